using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Core;
using Engine;
using Engine.Rendering;

namespace Karnholt;

/// <summary>
/// A map scene built from its layout: the ground in one tile per culling sector, the walls and obstacles, the spawn
/// zones, and the camera at the follow camera's resting height over the middle. The scenery is prepared as a scene
/// author would: each sector's pieces under the sector tool, merged by material into the sector roots the culling
/// shows and hides; what reaches too far past its sector is cut along the sectors when it is an upright box, and
/// otherwise stands alone as a large object.
/// </summary>
public static class ArenaScene
{
    private const float FieldOfView = 60f;
    private const float PoolRim = 0.8f;
    private const float ZoneHeight = 0.02f;

    /// <summary>Scenery this tall or taller stands between the follow camera and the hero; lower scenery does not.</summary>
    private const float TallHeight = 2f;

    private static readonly Color GroundLight = new(0.63f, 0.55f, 0.4f);
    private static readonly Color GroundShade = new(0.6f, 0.52f, 0.37f);
    private static readonly Color Water = new(0.22f, 0.47f, 0.74f);
    private static readonly Vector2 WaterFlow = new(0.05f, 0.02f);
    private static readonly Color CharacterZone = new(0.5f, 0.75f, 1f, 0.85f);
    private static readonly Color FoodZone = new(0.6f, 0.88f, 0.35f, 0.85f);

    /// <summary>By <see cref="MapObstacle.Type"/>: the colour from above and the height; a pool's is its rim's.</summary>
    private static readonly (string Name, Color Color, float Height)[] Looks =
    [
        ("Wall", new Color(0.43f, 0.43f, 0.47f), 3f),
        ("Rock", new Color(0.5f, 0.46f, 0.41f), 2f),
        ("Pillar", new Color(0.74f, 0.71f, 0.64f), 4f),
        ("Crate", new Color(0.6f, 0.42f, 0.23f), 1.2f),
        ("PoolRim", new Color(0.56f, 0.54f, 0.5f), 0.3f),
    ];

    /// <summary>Sets the camera up and builds the arena of <paramref name="sceneName"/>'s layout; without one, only the camera.</summary>
    public static void Build(string sceneName, GameObject cameraObject)
    {
        MapLayout? layout = Layout(sceneName);
        Vector2 mapSize = layout == null ? VisibilityChecker.DefaultMapSize : ToClient(layout.MapSize);
        SetUpCamera(cameraObject, mapSize);
        if (layout != null)
        {
            new Arena(layout).Build();
            PlaceCameraObstacles(layout);
        }
    }

    /// <summary>The shipped layout of a scene, or null (with an error logged) when there is none or the table is refused.</summary>
    public static MapLayout? Layout(string sceneName)
    {
        try
        {
            string? text = Resources.LoadText(MapLayouts.ResourcePath);
            if (text != null && MapLayouts.Parse(text).Configs.TryGetValue(sceneName, out MapLayout? layout))
            {
                return layout;
            }
            Debug.LogError("No map layout for the scene " + sceneName);
        }
        catch (Exception e)
        {
            Debug.LogError("The map layouts could not be read: " + e.Message);
        }
        return null;
    }

    private static void SetUpCamera(GameObject cameraObject, Vector2 mapSize)
    {
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>().FieldOfView = FieldOfView;
        // Heard from until the follow camera hands the listener to the hero's character.
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<CharacterCamera>().FitBoundaries(mapSize);
        cameraObject.AddComponent<PostEffect>().Enabled = false;
        CharacterCameraConfig rest = RestingCamera();
        var focus = new Vector3(mapSize.X * 0.5f, 0f, mapSize.Y * 0.5f);
        cameraObject.Transform.Position = focus + new Vector3(0f, rest.Height_min, -rest.Distance_min);
        cameraObject.Transform.LookAt(focus);
    }

    /// <summary>The camera record of the first character, as the hero's will mostly be; the table's defaults before the tables load.</summary>
    private static CharacterCameraConfig RestingCamera()
    {
        CharacterConfigStorage.Instance.BaseConfigs.TryGetValue(1, out CharacterConfig? first);
        return (first == null ? null : CharacterCameraConfigStorage.Instance.GetConfig(first.CameraConfigId)) ?? new CharacterCameraConfig();
    }

    /// <summary>
    /// The follow camera's circles where the walls and the tall obstacles stand, in the layout's order: a round one is
    /// its footprint; a box is covered along its length by circles half its width apart, so the far edge they push the
    /// camera to stays within an eighth of the width past the box's own.
    /// </summary>
    private static void PlaceCameraObstacles(MapLayout layout)
    {
        var root = new GameObject("CameraObstacles");
        var circles = new List<CameraObstacle>();
        for (int i = 0; i < layout.Obstacles.Length; i++)
        {
            MapObstacle obstacle = layout.Obstacles[i];
            if (Looks[(int)obstacle.Kind].Height < TallHeight)
            {
                continue;
            }
            var at = new GameObject(obstacle.Kind + i.ToString(CultureInfo.InvariantCulture), root.Transform);
            Vector2 centre = ToClient(obstacle.Position), size = ToClient(obstacle.Size);
            at.Transform.Position = new Vector3(centre.X, 0f, centre.Y);
            if (obstacle.Shape == MapObstacle.ShapeType.Round)
            {
                circles.Add(Circle(at, Vector2.Zero, size.X * 0.5f));
                continue;
            }
            bool alongX = size.X >= size.Y;
            float length = alongX ? size.X : size.Y, width = alongX ? size.Y : size.X;
            float step = width * 0.5f;
            float radius = MathF.Sqrt((step * step) + (step * step * 0.25f));
            // The box's long axis on the plane, turned by its yaw as its look is.
            Vector3 axis3 = Vector3.Transform(alongX ? Vector3.UnitX : Vector3.UnitZ, Rotations.Yaw(obstacle.Rotation));
            var axis = new Vector2(axis3.X, axis3.Z);
            int count = Math.Max(1, (int)MathF.Ceiling((length - width) / step) + 1);
            float first = -(count - 1) * step * 0.5f;
            for (int c = 0; c < count; c++)
            {
                circles.Add(Circle(at, axis * (first + (c * step)), radius));
            }
        }
        root.AddComponent<CameraObstacleContainer>().CameraObstacles = circles.ToArray();
    }

    private static CameraObstacle Circle(GameObject at, Vector2 offset, float radius)
    {
        CameraObstacle circle = at.AddComponent<CameraObstacle>();
        circle.CenterPosition = offset;
        circle.Radius = radius;
        return circle;
    }

    private static Vector2 ToClient(Vec2 v) => new Vector2(v.X, v.Y) * ClientConfig.ServerToClientPositionModifier;

    private static Material Material(string name, Color color) => new(name) { Color = color };

    private static GameObject Piece(Transform parent, string name, Vector2 at, float yaw, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(new Vector3(at.X, 0f, at.Y), Rotations.Yaw(yaw));
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>One build: the materials of the scene and the sector grid its pieces are sorted into.</summary>
    private sealed class Arena
    {
        private readonly MapLayout _layout;
        private readonly Vector2 _mapSize;
        private readonly Vector2 _sectorSize;
        private readonly Material[] _looks = new Material[Looks.Length];
        private readonly Material _water = Material("Water", Water);
        private readonly List<LargeObjectVisibility> _large = new();
        private Transform[] _sources = [];
        private SectoredMap<MapSector>? _grid;
        private Transform? _largeRoot;

        public Arena(MapLayout layout)
        {
            _layout = layout;
            _mapSize = ToClient(layout.MapSize);
            _sectorSize = ToClient(layout.SectorSize);
            for (int i = 0; i < Looks.Length; i++)
            {
                _looks[i] = Material(Looks[i].Name, Looks[i].Color);
            }
        }

        public void Build()
        {
            var arena = new GameObject("Arena");
            arena.Transform.Position = new Vector3(_mapSize.X * 0.5f, 0f, _mapSize.Y * 0.5f);
            arena.AddComponent<MapBounds>().Size = _mapSize;
            string? error = SectoredMap<MapSector>.CheckSizes(_mapSize, _sectorSize);
            if (error != null)
            {
                Debug.LogError("The arena's sectors: " + error);
                return;
            }
            _grid = new SectoredMap<MapSector>(_mapSize, _sectorSize);
            _largeRoot = new GameObject("LargeObjects").Transform;
            _largeRoot.GameObject.AddComponent<global::Core.StaticBatching>();
            SectorTool tool = new GameObject("SectorTool").AddComponent<SectorTool>();
            var sectors = new GameObject("Sectors");
            sectors.AddComponent<global::Core.StaticBatching>();
            tool.FinalSectorsContainer = sectors;
            LayGround(tool.Transform);
            foreach (MapObstacle obstacle in _layout.Obstacles)
            {
                Place(obstacle);
            }
            tool.ChangeUV2(0, true);
            tool.ProcessSectors();
            // Only the merged roots stay, as in a prepared scene.
            EngineObject.DestroyImmediate(tool.GameObject);

            var roots = new GameObject?[sectors.Transform.ChildCount];
            for (int i = 0; i < roots.Length; i++)
            {
                roots[i] = sectors.Transform.GetChild(i).GameObject;
            }
            VisibilityChecker culling = new GameObject("Visibility").AddComponent<VisibilityChecker>();
            culling.MapSize = _mapSize;
            culling.SectorSize = _sectorSize;
            culling.SectorRoots = roots;
            culling.LargeObjects = _large.ToArray();
            MarkSpawnZones();
        }

        /// <summary>A sector root per sector under the tool, in id order, each with its ground tile cut at the map's edge.</summary>
        private void LayGround(Transform tool)
        {
            SectoredMap<MapSector> grid = _grid!;
            _sources = new Transform[grid.SectorsTotalAmount];
            Material light = Material("Ground", GroundLight), shade = Material("GroundShade", GroundShade);
            for (short x = 0; x < grid.SectorsAmountX; x++)
            {
                for (short y = 0; y < grid.SectorsAmountY; y++)
                {
                    MapSector sector = grid.GetSector(x, y);
                    var source = new GameObject("Sector" + sector.SectorId.ToString(CultureInfo.InvariantCulture), tool);
                    source.Transform.Position = new Vector3(sector.MinX, 0f, sector.MinY);
                    _sources[sector.SectorId] = source.Transform;
                    var size = new Vector2(MathF.Min(sector.MaxX, _mapSize.X) - sector.MinX, MathF.Min(sector.MaxY, _mapSize.Y) - sector.MinY);
                    Piece(source.Transform, SectorTool.TerrainName, new Vector2(sector.MinX, sector.MinY), 0f, ArenaMeshes.Ground(size), (x + y) % 2 == 0 ? light : shade);
                }
            }
        }

        private void Place(MapObstacle obstacle)
        {
            Vector2 at = ToClient(obstacle.Position), size = ToClient(obstacle.Size);
            bool round = obstacle.Shape == MapObstacle.ShapeType.Round;
            Vector2 half = round ? new Vector2(size.X * 0.5f) : TurnedHalfExtents(size, obstacle.Rotation);
            MapSector sector = _grid!.GetSector(at);
            if (obstacle.Kind == MapObstacle.Type.Pool)
            {
                Pool(at, size, obstacle.Rotation, half);
            }
            else if (Fits(at - half, at + half, sector))
            {
                Piece(_sources[sector.SectorId], Looks[(int)obstacle.Kind].Name, at, round ? 0f : obstacle.Rotation, Mesh(obstacle.Kind, round, size), Look(obstacle.Kind));
            }
            else if (!round && IsUpright(obstacle.Rotation))
            {
                CutAlongSectors(obstacle.Kind, at - half, at + half);
            }
            else
            {
                Transform root = LargeRoot(obstacle.Kind, at, half);
                Piece(root, "Body", at, round ? 0f : obstacle.Rotation, Mesh(obstacle.Kind, round, size), Look(obstacle.Kind));
            }
        }

        /// <summary>Within the sector widened by the culling's margin: wherever it shows, its sector is shown.</summary>
        private static bool Fits(Vector2 min, Vector2 max, MapSector sector)
        {
            const float m = VisibilityChecker.ViewShapeMargin;
            return min.X >= sector.MinX - m && max.X <= sector.MaxX + m && min.Y >= sector.MinY - m && max.Y <= sector.MaxY + m;
        }

        private void CutAlongSectors(MapObstacle.Type kind, Vector2 min, Vector2 max)
        {
            SectoredMap<MapSector> grid = _grid!;
            grid.CalculateVisibilitySectorIndexCoordinates(min, out short fromX, out short fromY);
            grid.CalculateVisibilitySectorIndexCoordinates(max, out short toX, out short toY);
            for (short x = fromX; x <= toX; x++)
            {
                for (short y = fromY; y <= toY; y++)
                {
                    MapSector sector = grid.GetSector(x, y);
                    Vector2 low = Vector2.Max(min, new Vector2(sector.MinX, sector.MinY));
                    Vector2 high = Vector2.Min(max, new Vector2(sector.MaxX, sector.MaxY));
                    if (high.X - low.X > 1e-3f && high.Y - low.Y > 1e-3f)
                    {
                        Piece(_sources[sector.SectorId], Looks[(int)kind].Name, (low + high) * 0.5f, 0f, Mesh(kind, false, high - low), Look(kind));
                    }
                }
            }
        }

        /// <summary>Water that flows, in a stone rim merged from its four sides.</summary>
        private void Pool(Vector2 at, Vector2 size, float yaw, Vector2 half)
        {
            Transform root = LargeRoot(MapObstacle.Type.Pool, at, half);
            root.Rotation = Rotations.Yaw(yaw);
            GameObject water = Piece(root, "Water", Vector2.Zero, 0f, ArenaMeshes.Box(size - new Vector2(2f * PoolRim), 0.08f), _water);
            water.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            water.AddComponent<MoveUV>().UVSpeed = WaterFlow;

            var rim = new GameObject("Rim", root);
            rim.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            CombinedStaticMesh merge = rim.AddComponent<CombinedStaticMesh>();
            float height = Looks[(int)MapObstacle.Type.Pool].Height;
            Vector2 inner = size * 0.5f - new Vector2(PoolRim * 0.5f);
            (Vector2 At, Vector2 Size)[] sides =
            [
                (new Vector2(0f, -inner.Y), new Vector2(size.X, PoolRim)),
                (new Vector2(0f, inner.Y), new Vector2(size.X, PoolRim)),
                (new Vector2(-inner.X, 0f), new Vector2(PoolRim, size.Y - (2f * PoolRim))),
                (new Vector2(inner.X, 0f), new Vector2(PoolRim, size.Y - (2f * PoolRim))),
            ];
            foreach ((Vector2 sideAt, Vector2 sideSize) in sides)
            {
                GameObject side = Piece(rim.Transform, "Side", Vector2.Zero, 0f, ArenaMeshes.Box(sideSize, height), Look(MapObstacle.Type.Pool));
                side.Transform.SetLocalPositionAndRotation(new Vector3(sideAt.X, 0f, sideAt.Y), Quaternion.Identity);
            }
            merge.Combine();
            rim.GetComponent<MeshRenderer>()!.SharedMaterial = Look(MapObstacle.Type.Pool);
            while (rim.Transform.ChildCount > 0)
            {
                EngineObject.DestroyImmediate(rim.Transform.GetChild(0).GameObject);
            }
        }

        private Transform LargeRoot(MapObstacle.Type kind, Vector2 at, Vector2 half)
        {
            var root = new GameObject("Large" + Looks[(int)kind].Name, _largeRoot);
            root.Transform.Position = new Vector3(at.X, 0f, at.Y);
            LargeObjectVisibility large = root.AddComponent<LargeObjectVisibility>();
            large.LocalBottomLeft = -half;
            large.LocalTopRight = half;
            _large.Add(large);
            return root.Transform;
        }

        private void MarkSpawnZones()
        {
            var zones = new GameObject("SpawnZones");
            Mark(zones.Transform, _layout.CharacterSpawnZones, SpawnZoneHelper.Type.Character, CharacterZone);
            Mark(zones.Transform, _layout.FoodSpawnZones, SpawnZoneHelper.Type.Food, FoodZone);
        }

        private static void Mark(Transform parent, Vec3[] zones, SpawnZoneHelper.Type type, Color color)
        {
            float k = ClientConfig.ServerToClientPositionModifier;
            for (int i = 0; i < zones.Length; i++)
            {
                var zone = new GameObject(type + "SpawnZone" + i.ToString(CultureInfo.InvariantCulture), parent);
                zone.Transform.Position = new Vector3(zones[i].X * k, ZoneHeight, zones[i].Y * k);
                SpawnZoneHelper helper = zone.AddComponent<SpawnZoneHelper>();
                helper.SpawnType = type;
                helper.Radius = zones[i].Z * k;
                PlaneShape ring = zone.AddComponent<PlaneShape>();
                ring.Kind = PlaneShapeKind.Ring;
                ring.Size = new Vector2(2f * helper.Radius);
                ring.Color = color;
            }
        }

        private Material Look(MapObstacle.Type kind) => _looks[(int)kind];

        private static Mesh Mesh(MapObstacle.Type kind, bool round, Vector2 size)
        {
            float height = Looks[(int)kind].Height;
            return round ? ArenaMeshes.Round(size.X, height) : ArenaMeshes.Box(size, height);
        }

        private static Vector2 TurnedHalfExtents(Vector2 size, float yaw)
        {
            float a = yaw * Mathf.Deg2Rad, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            return new Vector2((c * size.X) + (s * size.Y), (s * size.X) + (c * size.Y)) * 0.5f;
        }

        /// <summary>Turned by a whole number of quarter turns, so its footprint is its bounding box.</summary>
        private static bool IsUpright(float yaw)
        {
            float quarter = yaw / 90f;
            return MathF.Abs(quarter - MathF.Round(quarter)) < 1e-4f;
        }
    }
}
