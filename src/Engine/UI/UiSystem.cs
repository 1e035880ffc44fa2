using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Hit testing and the touch side of the UI. A screen point resolves to the topmost collider of an active UI
/// under it: higher camera depth first, then higher panel depth, then higher widget depth, then later in the
/// tree. Only colliders whose widget (if any) is enabled and visible, whose panels are not faded out and whose
/// clipping panels show the point count. Once a frame, after the updates, a touch that begins on a collider
/// presses it (its press listener hears true, a button shows its hover sprite) and one that ends on the object it
/// pressed clicks that object's button. Nothing here allocates per frame.
/// </summary>
public static class UiSystem
{
    /// <summary>Alpha at or below which a widget or panel counts as invisible and lets touches through.</summary>
    public const float VisibleAlpha = 0.001f;

    private const int MaxClipDepth = 16;

    private static readonly int[] FingerIds = new int[Input.MaxTouches];
    private static readonly GameObject?[] PressedBy = new GameObject?[Input.MaxTouches];
    private static readonly bool[] FingerUsed = new bool[Input.MaxTouches];
    private static readonly List<Grid> PendingGrids = new();

    /// <summary>The object of the topmost collider under the screen point, or null.</summary>
    public static GameObject? HitTest(Vector2 screenPoint) => Raycast(screenPoint, out UiHit hit) ? hit.GameObject : null;

    public static bool Raycast(Vector2 screenPoint, out UiHit hit)
    {
        // The search state lives on the stack: a hit test made from inside another one cannot disturb it.
        var search = default(HitSearch);
        for (int r = 0; r < UiRoot.Count; r++)
        {
            UiRoot root = UiRoot.GetRoot(r);
            Camera? camera = root.Camera;
            if (camera == null || !camera.IsActiveAndEnabled || !root.IsActiveAndEnabled)
            {
                continue;
            }
            search.Begin(root, camera, screenPoint);
            search.Walk(root.Transform, 0, 1f);
        }
        hit = search.Found ? search.Best : default;
        return search.Found;
    }

    /// <summary>The finger's pressed object, or null.</summary>
    public static GameObject? PressedObject(int fingerId)
    {
        int slot = FindFinger(fingerId);
        return slot < 0 ? null : PressedBy[slot];
    }

    /// <summary>A press and release of <paramref name="target"/>, as a touch beginning and ending on it would make.</summary>
    internal static void Tap(GameObject target)
    {
        Press(target);
        Release(target, target);
    }

    internal static void QueueReposition(Grid grid) => PendingGrids.Add(grid);

    internal static void Update()
    {
        for (int i = 0; i < UiRoot.Count; i++)
        {
            UiRoot.GetRoot(i).Fit();
        }
        ReadOnlySpan<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            Touch touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Began(touch.FingerId, HitTest(touch.Position));
                    break;
                case TouchPhase.Ended:
                    Ended(touch.FingerId, HitTest(touch.Position));
                    break;
                case TouchPhase.Canceled:
                    Ended(touch.FingerId, null);
                    break;
            }
        }
        for (int i = 0; i < PendingGrids.Count; i++)
        {
            Grid grid = PendingGrids[i];
            if (grid.RepositionNow && !grid.IsDestroyed)
            {
                grid.Reposition();
            }
        }
        PendingGrids.Clear();
    }

    internal static void Reset()
    {
        Array.Clear(FingerIds);
        Array.Clear(PressedBy);
        Array.Clear(FingerUsed);
        PendingGrids.Clear();
        UiRoot.ResetAll();
        UiDriver.Reset();
    }

    private static void Began(int fingerId, GameObject? target)
    {
        int slot = FindFinger(fingerId);
        if (slot < 0)
        {
            slot = Array.IndexOf(FingerUsed, false);
            if (slot < 0)
            {
                return;
            }
        }
        FingerUsed[slot] = true;
        FingerIds[slot] = fingerId;
        PressedBy[slot] = target;
        if (target != null)
        {
            Press(target);
        }
    }

    private static void Ended(int fingerId, GameObject? releasedOver)
    {
        int slot = FindFinger(fingerId);
        if (slot < 0)
        {
            return;
        }
        GameObject? pressed = PressedBy[slot];
        FingerUsed[slot] = false;
        PressedBy[slot] = null;
        if (pressed != null)
        {
            Release(pressed, releasedOver);
        }
    }

    private static int FindFinger(int fingerId)
    {
        for (int i = 0; i < FingerUsed.Length; i++)
        {
            if (FingerUsed[i] && FingerIds[i] == fingerId)
            {
                return i;
            }
        }
        return -1;
    }

    private static void Press(GameObject target)
    {
        target.GetComponent<PressListener>()?.Raise(true);
        target.GetComponent<Button>()?.SetHovered(true);
    }

    /// <summary>Ends a press; a release over the pressed object clicks its button when it is still live and enabled.</summary>
    private static void Release(GameObject pressed, GameObject? releasedOver)
    {
        if (pressed.IsDestroyed)
        {
            return;
        }
        pressed.GetComponent<PressListener>()?.Raise(false);
        Button? button = pressed.GetComponent<Button>();
        if (button == null)
        {
            return;
        }
        button.SetHovered(false);
        if (releasedOver == pressed && button.IsActiveAndEnabled && button.IsEnabled)
        {
            button.OnClick.Invoke();
        }
    }

    /// <summary>One hit test: the ray of the root being walked, the clipping panels above the walk, and the best candidate so far.</summary>
    private struct HitSearch
    {
        private Ray _ray;
        private float _reach;
        private float _cameraDepth;
        private UiRoot? _root;
        private int _order;
        private ClipPanels _clips;
        private int _clipCount;
        private float _bestCamera;
        private int _bestPanel;
        private int _bestWidget;
        private int _bestOrder;

        public bool Found;
        public UiHit Best;

        public void Begin(UiRoot root, Camera camera, Vector2 screenPoint)
        {
            _root = root;
            _cameraDepth = camera.Depth;
            _ray = camera.ScreenPointToRay(screenPoint);
            _reach = camera.FarClipPlane - camera.NearClipPlane;
            _clipCount = 0;
        }

        public void Walk(Transform t, int panelDepth, float alpha)
        {
            GameObject go = t.GameObject;
            if (!go.ActiveInHierarchy)
            {
                return;
            }
            bool clips = false;
            Panel? panel = go.GetComponent<Panel>();
            if (panel != null && panel.Enabled)
            {
                alpha *= panel.Alpha;
                panelDepth = panel.Depth;
                if (panel.Clipping && _clipCount < MaxClipDepth)
                {
                    _clips[_clipCount++] = panel;
                    clips = true;
                }
            }
            if (alpha > VisibleAlpha)
            {
                Collider? collider = go.GetComponent<Collider>();
                if (collider != null && collider.Enabled)
                {
                    Consider(collider, panelDepth, alpha);
                }
                for (int i = 0; i < t.ChildCount; i++)
                {
                    Walk(t.GetChild(i), panelDepth, alpha);
                }
            }
            if (clips)
            {
                _clipCount--;
            }
        }

        private void Consider(Collider collider, int panelDepth, float alpha)
        {
            int order = _order++;
            Widget? widget = collider.GameObject.GetComponent<Widget>();
            if (widget != null && (!widget.Enabled || widget.Alpha * alpha <= VisibleAlpha))
            {
                return;
            }
            // A widget scaled to nothing (folded away) is out of reach, though a ray may touch its degenerate box.
            Vector3 size = collider.Bounds.Size;
            if (size.X <= 0f || size.Y <= 0f || !collider.Raycast(_ray, out RaycastHit hit, _reach))
            {
                return;
            }
            for (int i = 0; i < _clipCount; i++)
            {
                if (!_clips[i]!.ContainsWorldPoint(hit.Point))
                {
                    return;
                }
            }
            int widgetDepth = widget?.Depth ?? 0;
            if (Found && !Above(_cameraDepth, panelDepth, widgetDepth, order))
            {
                return;
            }
            Found = true;
            Best = new UiHit(collider, widget, _root!, hit.Point);
            _bestCamera = _cameraDepth;
            _bestPanel = panelDepth;
            _bestWidget = widgetDepth;
            _bestOrder = order;
        }

        private readonly bool Above(float camera, int panel, int widget, int order)
        {
            if (camera != _bestCamera)
            {
                return camera > _bestCamera;
            }
            if (panel != _bestPanel)
            {
                return panel > _bestPanel;
            }
            return widget != _bestWidget ? widget > _bestWidget : order > _bestOrder;
        }
    }

    [InlineArray(MaxClipDepth)]
    private struct ClipPanels
    {
        private Panel? _panel;
    }
}
