using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The top of a UI: "UI Root" with the orthographic UI camera at "UI Root/Camera" and the parent of all windows at
/// "UI Root/Camera/Windows".
/// <para>
/// Units: widget sizes and positions are UI units. The screen is always <see cref="ReferenceHeight"/> UI units
/// tall, whatever its pixels: the camera's orthographic size is half the screen height in pixels, so one world
/// unit is one pixel, and the root is scaled by <c>Screen.Height / ReferenceHeight</c>. At a screen
/// <see cref="ReferenceHeight"/> pixels tall one UI unit is one pixel. The root's origin is the screen's centre;
/// screen points are pixels from the bottom-left, as touches are.
/// </para>
/// </summary>
public sealed class UiRoot : Behaviour
{
    /// <summary>The layer the UI's objects are on.</summary>
    public const int Layer = 5;

    public const int DefaultReferenceHeight = 720;

    private static readonly List<UiRoot> Roots = new();
    private int _referenceHeight = DefaultReferenceHeight;
    private int _appliedScreenHeight = -1;

    public int ReferenceHeight
    {
        get => _referenceHeight;
        set
        {
            _referenceHeight = value > 0 ? value : 1;
            _appliedScreenHeight = -1;
            Fit();
        }
    }

    /// <summary>Pixels per UI unit at the current screen height.</summary>
    public float PixelsPerUnit => (float)Screen.Height / _referenceHeight;

    /// <summary>The camera at "Camera" below the root.</summary>
    public Camera? Camera => Transform.Find("Camera")?.GameObject.GetComponent<Camera>();

    /// <summary>The parent of all windows, "Camera/Windows" below the root.</summary>
    public Transform? Windows => Transform.Find("Camera/Windows");

    public static int Count => Roots.Count;

    public static UiRoot GetRoot(int index) => Roots[index];

    /// <summary>Builds "UI Root", its camera and the windows parent, on the UI layer, fitted to the screen.</summary>
    public static UiRoot Create(string name = "UI Root")
    {
        var rootObject = new GameObject(name) { Layer = Layer };
        rootObject.AddComponent<Panel>();
        var cameraObject = new GameObject("Camera", rootObject.Transform) { Layer = Layer };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        camera.Depth = 10f;
        camera.CullingMask = 1 << Layer;
        _ = new GameObject("Windows", cameraObject.Transform) { Layer = Layer };
        UiRoot root = rootObject.AddComponent<UiRoot>();
        root.Fit();
        return root;
    }

    /// <summary>The UI root at or above a transform, or null when it is not part of a UI.</summary>
    public static UiRoot? Of(Transform t)
    {
        if (Roots.Count == 0)
        {
            return null;
        }
        for (Transform? at = t; at != null; at = at.Parent)
        {
            for (int i = 0; i < Roots.Count; i++)
            {
                if (Roots[i].GameObject == at.GameObject)
                {
                    return Roots[i];
                }
            }
        }
        return null;
    }

    /// <summary>Whether a transform belongs to a UI (its colliders serve the UI's hit testing, not physics).</summary>
    public static bool Contains(Transform t) => Of(t) != null;

    /// <summary>Keeps the camera and the scale in line with the screen; changes nothing while the screen stays.</summary>
    internal void Fit()
    {
        if (_appliedScreenHeight == Screen.Height)
        {
            return;
        }
        _appliedScreenHeight = Screen.Height;
        Camera? camera = Camera;
        if (camera != null)
        {
            camera.OrthographicSize = Screen.Height * 0.5f;
        }
        Transform.LocalScale = new Vector3(PixelsPerUnit);
    }

    internal static void ResetAll() => Roots.Clear();

    protected override void OnEnable()
    {
        Roots.Add(this);
        _appliedScreenHeight = -1;
        Fit();
    }

    protected override void OnDisable() => Roots.Remove(this);
}
