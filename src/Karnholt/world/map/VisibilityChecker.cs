using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Shows only the culling sectors of the map scene that the main camera can see, every frame: the sectors under its
/// view of the ground, widened by a margin, enter and the others leave. A sector's scenery hangs under its root; the
/// large objects stay shown while one of their sectors is. The sizes are scene data, the defaults those of a
/// 150 by 150 map in sectors of 15. The pass allocates nothing: its lists are made once.
/// </summary>
public sealed class VisibilityChecker : Behaviour
{
    public static readonly Vector2 DefaultMapSize = new(150f, 150f);
    public static readonly Vector2 DefaultSectorSize = new(15f, 15f);

    /// <summary>How far past the camera's view of the ground a sector still counts as seen, across and along.</summary>
    public const float ViewShapeMargin = 5.0f;

    /// <summary>One root per sector, at the sector's id (index x × sectors along y + index y).</summary>
    public GameObject?[] SectorRoots = [];

    public LargeObjectVisibility[] LargeObjects = [];

    public Vector2 MapSize = DefaultMapSize;

    public Vector2 SectorSize = DefaultSectorSize;

    private const int _bottomLeftCameraPoint = 0;
    private const int _bottomRightCameraPoint = 1;
    private const int _topRightCameraPoint = 2;
    private const int _topLeftCameraPoint = 3;
    private const float _viewShapeHorizontalOffset = ViewShapeMargin;
    private const float _viewShapeVerticalOffset = ViewShapeMargin;

    private readonly Vector2[] _cameraViewShape = new Vector2[4];
    private VisibilityMap? _visibilityMap;
    private List<VisibilitySector> _remainedVisibleSectors = new();
    private List<VisibilitySector> _incomingVisibleSectors = new();
    private List<VisibilitySector> _abandonedSectors = new();
    private List<VisibilitySector?> _visibleSectors = new();

    public VisibilityMap? VisibilityMap => _visibilityMap;

    /// <summary>The sectors under the main camera's view now, x outer and y inner; none without a camera or a map.</summary>
    public IReadOnlyList<VisibilitySector?> VisibleSectors => ComputeVisibleSectors();

    protected override void Awake()
    {
        string? error = SectoredMap<VisibilitySector>.CheckSizes(MapSize, SectorSize);
        if (error != null)
        {
            // Nothing is hidden: a scene that cannot be culled is still shown whole.
            Debug.LogError("VisibilityChecker: " + error);
            Enabled = false;
            return;
        }
        var map = new VisibilityMap(MapSize, SectorSize);
        map.Init(SectorRoots);
        for (int i = 0; i < LargeObjects.Length; i++)
        {
            map.AddLargeObject(LargeObjects[i]);
        }
        int total = map.SectorsTotalAmount;
        _remainedVisibleSectors = new List<VisibilitySector>(total);
        _incomingVisibleSectors = new List<VisibilitySector>(total);
        _abandonedSectors = new List<VisibilitySector>(total);
        _visibleSectors = new List<VisibilitySector?>(total);
        map.OnLeaveSectors(new List<VisibilitySector>(map.Sectors));
        _visibilityMap = map;
    }

    protected override void Update()
    {
        // Without a camera there is no view to follow: what is shown stays shown.
        if (_visibilityMap == null || Camera.Main == null)
        {
            return;
        }
        UpdateVisibleSectors();
        // Shown before hidden, so a large object passing from a leaving sector to an entering one stays active.
        if (_incomingVisibleSectors.Count > 0)
        {
            _visibilityMap.OnEnterSectors(_incomingVisibleSectors);
        }
        if (_abandonedSectors.Count > 0)
        {
            _visibilityMap.OnLeaveSectors(_abandonedSectors);
        }
    }

    /// <summary>The sectors under the widened view's bounding box, whichever way the camera is turned.</summary>
    private List<VisibilitySector?> ComputeVisibleSectors()
    {
        _visibleSectors.Clear();
        Camera? camera = Camera.Main;
        if (_visibilityMap == null || camera == null)
        {
            return _visibleSectors;
        }
        UpdateCameraViewShape(camera);
        Vector2 min = _cameraViewShape[0], max = _cameraViewShape[0];
        for (int i = 1; i < _cameraViewShape.Length; i++)
        {
            min = Vector2.Min(min, _cameraViewShape[i]);
            max = Vector2.Max(max, _cameraViewShape[i]);
        }
        _visibilityMap.CalculateVisibilitySectorIndexCoordinates(min, out short fromX, out short fromY);
        _visibilityMap.CalculateVisibilitySectorIndexCoordinates(max, out short toX, out short toY);
        for (short x = fromX; x <= toX; x++)
        {
            for (short y = fromY; y <= toY; y++)
            {
                if (_visibilityMap.IsSectorExists(x, y))
                {
                    _visibleSectors.Add(_visibilityMap.GetSector(x, y));
                }
            }
        }
        return _visibleSectors;
    }

    /// <summary>Splits last frame's sectors into those still visible and those abandoned; the rest of the visible ones come in.</summary>
    private void UpdateVisibleSectors()
    {
        List<VisibilitySector?> visible = ComputeVisibleSectors();
        _remainedVisibleSectors.AddRange(_incomingVisibleSectors);
        _incomingVisibleSectors.Clear();
        _abandonedSectors.Clear();
        int kept = 0;
        for (int i = 0; i < _remainedVisibleSectors.Count; i++)
        {
            VisibilitySector sector = _remainedVisibleSectors[i];
            int found = visible.IndexOf(sector);
            if (found >= 0)
            {
                visible[found] = null;
                _remainedVisibleSectors[kept++] = sector;
            }
            else
            {
                _abandonedSectors.Add(sector);
            }
        }
        _remainedVisibleSectors.RemoveRange(kept, _remainedVisibleSectors.Count - kept);
        for (int i = 0; i < visible.Count; i++)
        {
            if (visible[i] is VisibilitySector sector)
            {
                _incomingVisibleSectors.Add(sector);
            }
        }
    }

    /// <summary>
    /// Where the rays through the viewport's corners meet the ground, each widened outwards by the margins. A ray that
    /// never comes down to the ground, at or above the horizon, is taken to the far side of the map along its heading.
    /// </summary>
    private void UpdateCameraViewShape(Camera camera)
    {
        Vector3 c = camera.Transform.Position;
        Vector2 topLeft = GroundPoint(camera, c, 0f, 1f);
        Vector2 bottomLeft = GroundPoint(camera, c, 0f, 0f);
        Vector2 topRight = GroundPoint(camera, c, 1f, 1f);
        Vector2 bottomRight = GroundPoint(camera, c, 1f, 0f);
        const float h = _viewShapeHorizontalOffset, v = _viewShapeVerticalOffset;
        _cameraViewShape[_bottomLeftCameraPoint] = new Vector2(bottomLeft.X - h, bottomLeft.Y - v);
        _cameraViewShape[_bottomRightCameraPoint] = new Vector2(bottomRight.X + h, bottomRight.Y - v);
        _cameraViewShape[_topRightCameraPoint] = new Vector2(topRight.X + h, topRight.Y + v);
        _cameraViewShape[_topLeftCameraPoint] = new Vector2(topLeft.X - h, topLeft.Y + v);
    }

    private Vector2 GroundPoint(Camera camera, Vector3 c, float viewportX, float viewportY)
    {
        Vector3 w = camera.ViewportToWorldPoint(new Vector3(viewportX, viewportY, 1f));
        Vector3 d = c - w;
        if (c.Y > 0f && d.Y > 1e-6f)
        {
            Vector3 g = c - (d * (c.Y / d.Y));
            return new Vector2(g.X, g.Z);
        }
        var heading = new Vector2(-d.X, -d.Z);
        if (c.Y <= 0f || heading.LengthSquared() < 1e-12f)
        {
            return new Vector2(c.X, c.Z);
        }
        float far = 2f * (MapSize.X + MapSize.Y);
        return new Vector2(c.X, c.Z) + (Vector2.Normalize(heading) * far);
    }
}
