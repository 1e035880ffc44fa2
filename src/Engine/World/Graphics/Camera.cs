using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>
/// A camera's projection, for conversions only. Camera space is left-handed: x right, y up, z forward (the view
/// depth). The viewport is 0..1 from the bottom-left; screen points are pixels from the bottom-left of the whole
/// screen; a point's z is its depth in world units in front of the camera. Sums run in double so a round trip
/// returns the point it started from.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = new();
    private static Camera? _main;
    private float? _aspect;
    private RenderTexture? _targetTexture;

    /// <summary>The camera set explicitly, while it is enabled; otherwise the first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            if (_main != null && _main.IsActiveAndEnabled)
            {
                return _main;
            }
            for (int i = 0; i < EnabledCameras.Count; i++)
            {
                if (EnabledCameras[i].GameObject.CompareTag(MainCameraTag))
                {
                    return EnabledCameras[i];
                }
            }
            return null;
        }
        set => _main = value;
    }

    public static int EnabledCount => EnabledCameras.Count;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras with a higher depth draw later, on top.</summary>
    public float Depth { get; set; }

    public int CullingMask { get; set; } = ~0;

    /// <summary>
    /// Where the camera draws instead of the screen; a texture has one camera, so taking it from another leaves that
    /// one drawing to the screen. A camera with a target is seen only where a texture widget shows the texture.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set
        {
            if (_targetTexture != null && _targetTexture.Source == this)
            {
                _targetTexture.Source = null;
            }
            if (value?.Source is { } previous && previous != this)
            {
                previous._targetTexture = null;
            }
            _targetTexture = value;
            if (value != null)
            {
                value.Source = this;
            }
        }
    }

    /// <summary>Width over height; follows the screen until set.</summary>
    public float Aspect
    {
        get => _aspect ?? ((float)PixelWidth / PixelHeight);
        set => _aspect = value > 0f ? value : null;
    }

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    public void ResetAspect() => _aspect = null;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 p = t.Position;
        Rotate(Quaternion.Conjugate(t.Rotation), world.X - (double)p.X, world.Y - (double)p.Y, world.Z - (double)p.Z, out double x, out double y, out double z);
        Extents(z, out double halfWidth, out double halfHeight);
        return new Vector3((float)(0.5 + (x / halfWidth * 0.5)), (float)(0.5 + (y / halfHeight * 0.5)), (float)z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        double depth = viewport.Z;
        Extents(depth, out double halfWidth, out double halfHeight);
        double x = ((viewport.X * 2.0) - 1.0) * halfWidth;
        double y = ((viewport.Y * 2.0) - 1.0) * halfHeight;
        Transform t = Transform;
        Rotate(t.Rotation, x, y, depth, out double wx, out double wy, out double wz);
        Vector3 p = t.Position;
        return new Vector3((float)(p.X + wx), (float)(p.Y + wy), (float)(p.Z + wz));
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>A ray from the near plane through the point: from the eye outwards, or straight ahead when orthographic.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        Vector3 direction = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    internal static void ResetAll()
    {
        EnabledCameras.Clear();
        _main = null;
    }

    protected override void OnEnable() => EnabledCameras.Add(this);

    protected override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Half the view's width and height at a depth.</summary>
    private void Extents(double depth, out double halfWidth, out double halfHeight)
    {
        halfHeight = Orthographic ? OrthographicSize : depth * Math.Tan(FieldOfView * 0.5 * Math.PI / 180.0);
        halfWidth = halfHeight * Aspect;
        if (Math.Abs(halfHeight) < 1e-12)
        {
            halfHeight = 1e-12;
            halfWidth = 1e-12;
        }
    }

    private static void Rotate(Quaternion q, double x, double y, double z, out double rx, out double ry, out double rz)
    {
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // v' = v + 2w(u × v) + 2(u × (u × v)), u the vector part of q.
        double cx = (qy * z) - (qz * y), cy = (qz * x) - (qx * z), cz = (qx * y) - (qy * x);
        double ccx = (qy * cz) - (qz * cy), ccy = (qz * cx) - (qx * cz), ccz = (qx * cy) - (qy * cx);
        rx = x + (2.0 * ((qw * cx) + ccx));
        ry = y + (2.0 * ((qw * cy) + ccy));
        rz = z + (2.0 * ((qw * cz) + ccz));
    }
}
