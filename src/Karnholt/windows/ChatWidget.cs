using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The battle's emote selector: a button unfolds five emote buttons; the one chosen goes to the input with its next
/// message. Q opens and folds it, and while it is open the digits 1 to 5 choose. Every show starts folded.
/// </summary>
public sealed class ChatWidget : Window
{
    public const int SmileCount = 5;
    public const float UnfoldTime = 0.3f;
    public static readonly Vector3 UnfoldedScale = new(0.8f);

    private static readonly KeyCode[] SmileKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5];

    private Vector3[] _smileBasePositions = [];
    private Routine?[] _expandCorountines = [];
    private bool _widgetCollapsed;
    private bool _positionsInited;

    /// <summary>Template data.</summary>
    public Button? ChatButton { get; set; }

    /// <summary>The emote buttons 1 to 5, in order.</summary>
    public Button[] Smiles { get; set; } = [];

    public GameObject[] HotKeysHelps { get; set; } = [];

    public GameObject? Container { get; set; }

    public bool Collapsed => _widgetCollapsed;

    /// <summary>Bound on creation, not at the first frame: a press in the frame the selector opened is not lost.</summary>
    protected override void Awake()
    {
        ChatButton?.OnClick.Add(OnButtonChat);
        System.Action[] handlers = [OnChat1, OnChat2, OnChat3, OnChat4, OnChat5];
        for (int i = 0; i < Smiles.Length && i < handlers.Length; i++)
        {
            Smiles[i].OnClick.Add(handlers[i]);
        }
        foreach (GameObject help in HotKeysHelps)
        {
            help.SetActive(false);
        }
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (!_positionsInited)
        {
            _positionsInited = true;
            _smileBasePositions = new Vector3[Smiles.Length];
            _expandCorountines = new Routine?[Smiles.Length];
            for (int i = 0; i < Smiles.Length; i++)
            {
                _smileBasePositions[i] = Smiles[i].Transform.LocalPosition;
            }
        }
        Collapse();
        Container?.SetActive(true);
    }

    protected override void OnHide()
    {
    }

    /// <summary>Folds every emote button into the chat button, stopping any unfold still running.</summary>
    public void Collapse()
    {
        StopUnfolds();
        ResetSmilePositions();
        _widgetCollapsed = true;
    }

    public void Expand()
    {
        // Hidden, it has nothing to unfold: its next show starts folded.
        if (!_positionsInited || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        _widgetCollapsed = false;
        ResetSmilePositions();
        StopUnfolds();
        for (int i = 0; i < Smiles.Length; i++)
        {
            _expandCorountines[i] = StartRoutine(Unfold(Smiles[i].Transform, _smileBasePositions[i]));
        }
    }

    public void OnButtonChat()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (_widgetCollapsed)
        {
            Expand();
        }
        else
        {
            Collapse();
        }
    }

    public void OnChat1() => Choose(1);

    public void OnChat2() => Choose(2);

    public void OnChat3() => Choose(3);

    public void OnChat4() => Choose(4);

    public void OnChat5() => Choose(5);

    protected override void Update()
    {
        if (Container == null || !Container.ActiveInHierarchy)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Q))
        {
            OnButtonChat();
        }
        if (_widgetCollapsed)
        {
            return;
        }
        for (int i = 0; i < SmileKeys.Length; i++)
        {
            if (Input.GetKeyDown(SmileKeys[i]))
            {
                Choose(i + 1);
                return;
            }
        }
    }

    private void Choose(int smile)
    {
        if (IsDestroyed)
        {
            return;
        }
        CharacterControlsInput? input = CharacterControlsInput.Instance;
        if (input != null)
        {
            input.CurrentSmilePressed = smile;
        }
        Collapse();
    }

    private void StopUnfolds()
    {
        for (int i = 0; i < _expandCorountines.Length; i++)
        {
            StopRoutine(_expandCorountines[i]);
            _expandCorountines[i] = null;
        }
    }

    private void ResetSmilePositions()
    {
        foreach (Button smile in Smiles)
        {
            smile.Transform.LocalPosition = Vector3.Zero;
            smile.Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>Scale and position towards their targets, by a step fixed at the first frame's length.</summary>
    private static IEnumerator Unfold(Transform button, Vector3 basePosition)
    {
        Vector3 startScale = button.LocalScale;
        Vector3 startPosition = button.LocalPosition;
        float step = Time.DeltaTime;
        float t = 0f;
        while (t <= UnfoldTime)
        {
            float factor = System.Math.Clamp(t / UnfoldTime, 0f, 1f);
            button.LocalScale = Vector3.Lerp(startScale, UnfoldedScale, factor);
            button.LocalPosition = Vector3.Lerp(startPosition, basePosition, factor);
            t += step;
            yield return null;
        }
        button.LocalScale = UnfoldedScale;
        button.LocalPosition = basePosition;
    }
}
