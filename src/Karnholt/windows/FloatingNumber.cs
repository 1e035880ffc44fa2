using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// A number that rises from where it was spawned and fades: its label moves from its start towards its end (x
/// straight, y along the curve), its panel fades past <see cref="FadeFrom"/>, and the number stays at its spawn
/// point while its parent moves. At the end of its duration it goes back to its pool.
/// </summary>
public abstract class FloatingNumber : Behaviour
{
    private Vector3 _labelStart;
    private Vector3 _labelEnd;
    private Vector3 _spawnPosition;
    private float _timer;
    private bool _running;

    /// <summary>Template data.</summary>
    public Label? Label { get; set; }

    public Panel? Panel { get; set; }

    public AnimationCurve Curve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public float Duration { get; set; } = 1.2f;

    /// <summary>The share of the duration after which the panel fades.</summary>
    protected virtual float FadeFrom => 0.6f;

    /// <summary>Seconds since the number started.</summary>
    public float Timer => _timer;

    /// <summary>Alpha past the fade start: 1 − k unless a number fades otherwise.</summary>
    protected virtual float FadeAlpha(float k) => 1f - k;

    /// <summary>Starts the number: the label's text and start, its end, and where the number stays.</summary>
    protected void Begin(string text, Vector3 labelStart, Vector3 end, Vector3 spawnPosition)
    {
        Transform.LocalScale = Vector3.One;
        if (Label != null)
        {
            Label.Transform.LocalScale = Vector3.One;
            Label.Text = text;
            Label.Transform.LocalPosition = labelStart;
        }
        if (Panel != null)
        {
            Panel.Alpha = 1f;
        }
        _labelStart = labelStart;
        _labelEnd = end;
        _spawnPosition = spawnPosition;
        _timer = 0f;
        _running = true;
    }

    protected override void Update()
    {
        if (!_running || Label == null)
        {
            return;
        }
        float k = Duration > 0f ? _timer / Duration : 1f;
        float curve = Curve.Evaluate(k);
        Label.Transform.LocalPosition = new Vector3(
            _labelStart.X + ((_labelEnd.X - _labelStart.X) * k),
            _labelStart.Y + ((_labelEnd.Y - _labelStart.Y) * curve),
            0f);
        if (Panel != null && k > FadeFrom)
        {
            Panel.Alpha = System.Math.Clamp(FadeAlpha(k), 0f, 1f);
        }
        Transform.Position = _spawnPosition;
        _timer += Time.DeltaTime;
        if (_timer >= Duration)
        {
            _timer = 0f;
            _running = false;
            ObjectPools.Recycle(GameObject);
        }
    }

    protected override void LateUpdate()
    {
        if (_running)
        {
            Transform.Position = _spawnPosition;
        }
    }

    protected override void OnDisable() => _running = false;
}

/// <summary>A hit the player dealt, over the character hit: "-{0}", rising 100 and drifting 50 to the right.</summary>
public sealed class PlayersRoundInfoItemDamage : FloatingNumber
{
    public const string Format = "-{0}";

    public void Setup(int damage)
    {
        var start = new Vector3(EngineRandom.Range(-10, 10), EngineRandom.Range(-10, 0), 0f);
        Begin(LangStorage.Format(Format, damage), start, start + new Vector3(50f, 100f, 0f), Transform.Position);
    }
}

/// <summary>A change of the player's rating over their character: "+{0}" on the plus label, or the minus label; 5 s.</summary>
public sealed class PlayersRoundInfoItemRating : FloatingNumber
{
    public PlayersRoundInfoItemRating()
    {
        Duration = 5f;
    }

    public Label? LabelPlus { get; set; }

    public Label? LabelMinus { get; set; }

    protected override float FadeFrom => 0.85f;

    protected override float FadeAlpha(float k) => 1f - ((k - 0.85f) / 0.15f);

    public void Setup(int delta)
    {
        LabelPlus?.GameObject.SetActive(delta > 0);
        LabelMinus?.GameObject.SetActive(delta < 0);
        Label = delta > 0 ? LabelPlus : delta < 0 ? LabelMinus : null;
        string text = delta > 0 ? LangStorage.Format("+{0}", delta) : LangStorage.Format("{0}", delta);
        Begin(text, Vector3.Zero, new Vector3(50f, 50f, 0f), Transform.Position);
    }
}

/// <summary>A change of the player's own health: a gain "+{0}" in the life colours, a loss in the damage colours.</summary>
public sealed class RoundLevelingWidgetDamage : FloatingNumber
{
    public RoundLevelingWidgetDamage()
    {
        Duration = 2.7f;
    }

    public Color ColorDamage { get; set; } = new(1f, 0.3f, 0.25f);

    public Color ColorBorderDamage { get; set; } = new(0.3f, 0.03f, 0.02f);

    public Color ColorLife { get; set; } = new(0.45f, 1f, 0.4f);

    public Color ColorBorderLife { get; set; } = new(0.05f, 0.25f, 0.04f);

    public void SetupDelta(int delta, float posX)
    {
        bool gain = delta > 0;
        if (Label != null)
        {
            Label.Color = gain ? ColorLife : ColorDamage;
            Label.EffectColor = gain ? ColorBorderLife : ColorBorderDamage;
        }
        var start = new Vector3(posX, EngineRandom.Range(-10, 0), 0f);
        Begin(gain ? LangStorage.Format("+{0}", delta) : LangStorage.Format("{0}", delta), start,
            Transform.LocalPosition + new Vector3(50f, -100f, 0f), Label?.Transform.Position ?? Transform.Position);
    }
}

/// <summary>Resources or gold the player's character collected: an amount beside the resource's icon or the gold's.</summary>
public sealed class RoundLevelingWidgetResources : FloatingNumber
{
    public const string IconFormat = "res-{0}";

    public RoundLevelingWidgetResources()
    {
        Duration = 2.7f;
    }

    public Sprite? Icon { get; set; }

    public GameObject? DivRes { get; set; }

    public GameObject? DivCoins { get; set; }

    public void SetupDelta(int delta, float posX)
    {
        var start = new Vector3(posX, EngineRandom.Range(-10, 0), 0f);
        Begin(delta > 0 ? LangStorage.Format("+{0}", delta) : LangStorage.Format("{0}", delta), start,
            Transform.LocalPosition + new Vector3(100f, -100f, 0f), Label?.Transform.Position ?? Transform.Position);
    }

    public void SetupResources(int delta, int resIndex, float posX)
    {
        if (Icon != null)
        {
            Icon.SpriteName = LangStorage.Format(IconFormat, resIndex);
        }
        SetupDelta(delta, posX);
        DivRes?.SetActive(true);
        DivCoins?.SetActive(false);
    }

    public void SetupCoins(int delta, float posX)
    {
        SetupDelta(delta, posX);
        DivRes?.SetActive(false);
        DivCoins?.SetActive(true);
    }
}
