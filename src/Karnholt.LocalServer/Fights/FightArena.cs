using System;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>
/// The ground a room plays on, from the map table and the shared map layout: its bounds, what stands on it (every
/// obstacle blocks, walls and pools alike) and the client's sector grid, in the simulation's units.
/// </summary>
internal sealed class FightArena
{
    private readonly Obstacle[] _obstacles;

    public FightArena(MapConfig map, MapLayout layout)
    {
        Map = map;
        Size = new Vector2(map.MapSize.X, map.MapSize.Y);
        SectorSize = new Vector2(map.SectorSize.X, map.SectorSize.Y);
        // The client's grid: ceil(size / sector) a side, numbered column by column.
        SectorsX = (int)MathF.Ceiling(Size.X / SectorSize.X);
        SectorsY = (int)MathF.Ceiling(Size.Y / SectorSize.Y);
        _obstacles = new Obstacle[layout.Obstacles.Length];
        for (int i = 0; i < _obstacles.Length; i++)
        {
            MapObstacle o = layout.Obstacles[i];
            float yaw = o.Rotation * MathF.PI / 180f;
            _obstacles[i] = new Obstacle(
                new Vector2(o.Position.X, o.Position.Y),
                o.Shape == MapObstacle.ShapeType.Round,
                new Vector2(o.Size.X / 2f, o.Size.Y / 2f),
                MathF.Cos(yaw),
                MathF.Sin(yaw));
        }
        CharacterSpawnZones = map.CharacterSpawnZones ?? layout.CharacterSpawnZones;
        FoodSpawnZones = map.FoodSpawnZones ?? layout.FoodSpawnZones;
    }

    public MapConfig Map { get; }

    public Vector2 Size { get; }

    public Vector2 SectorSize { get; }

    public int SectorsX { get; }

    public int SectorsY { get; }

    public int SectorCount => SectorsX * SectorsY;

    public Vec3[] CharacterSpawnZones { get; }

    public Vec3[] FoodSpawnZones { get; }

    /// <summary>The client's sector of a position: a point on a boundary belongs to the lower sector, one off the map to the nearest border sector.</summary>
    public short SectorOf(Vector2 p) => (short)(IndexOf(p.Y, SectorSize.Y, SectorsY) + (IndexOf(p.X, SectorSize.X, SectorsX) * SectorsY));

    public short SectorAt(int indexX, int indexY) => (short)(indexY + (indexX * SectorsY));

    public int SectorIndexX(float x) => IndexOf(x, SectorSize.X, SectorsX);

    public int SectorIndexY(float y) => IndexOf(y, SectorSize.Y, SectorsY);

    /// <summary>Where a circle at <paramref name="p"/> ends once pushed out of every obstacle and kept on the map.</summary>
    public Vector2 Resolve(Vector2 p, float radius)
    {
        // Two passes settle a circle wedged between two obstacles.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (ref readonly Obstacle o in _obstacles.AsSpan())
            {
                p = o.PushOut(p, radius);
            }
        }
        return Vector2.Clamp(p, new Vector2(radius), Size - new Vector2(radius));
    }

    /// <summary>Whether a circle at <paramref name="p"/> overlaps an obstacle or leaves the map.</summary>
    public bool Blocks(Vector2 p, float radius)
    {
        if (p.X < radius || p.Y < radius || p.X > Size.X - radius || p.Y > Size.Y - radius)
        {
            return true;
        }
        foreach (ref readonly Obstacle o in _obstacles.AsSpan())
        {
            if (o.PushOut(p, radius) != p)
            {
                return true;
            }
        }
        return false;
    }

    private static int IndexOf(float v, float sector, int count) => Math.Clamp((int)MathF.Ceiling(v / sector) - 1, 0, count - 1);

    /// <summary>A box (its half sides and its yaw) or a disc (its radius is the half of its size's x).</summary>
    private readonly record struct Obstacle(Vector2 Centre, bool Round, Vector2 Half, float Cos, float Sin)
    {
        /// <summary>The farthest its footprint reaches from its centre.</summary>
        private float Extent { get; } = Round ? Half.X : Half.Length();

        public Vector2 PushOut(Vector2 p, float radius)
        {
            Vector2 d = p - Centre;
            // Most lie far off: a circle a unit beyond the footprint's reach is left as it is, far past any rounding.
            float clear = Extent + radius + 1f;
            if (d.LengthSquared() > clear * clear)
            {
                return p;
            }
            if (Round)
            {
                float reach = Half.X + radius;
                float distanceSquared = d.LengthSquared();
                if (distanceSquared >= reach * reach)
                {
                    return p;
                }
                float distance = MathF.Sqrt(distanceSquared);
                return distance < 1e-3f ? Centre + new Vector2(0f, reach) : Centre + (d * (reach / distance));
            }
            // Into the box's frame: a yaw turns +y towards +x.
            var local = new Vector2((d.X * Cos) - (d.Y * Sin), (d.X * Sin) + (d.Y * Cos));
            var nearest = Vector2.Clamp(local, -Half, Half);
            Vector2 off = local - nearest;
            float offSquared = off.LengthSquared();
            if (offSquared >= radius * radius)
            {
                return p;
            }
            Vector2 pushed;
            if (offSquared > 1e-6f)
            {
                pushed = nearest + (off * (radius / MathF.Sqrt(offSquared)));
            }
            else
            {
                // The centre is inside: out along the nearest side.
                float toX = Half.X - MathF.Abs(local.X), toY = Half.Y - MathF.Abs(local.Y);
                pushed = toX < toY
                    ? new Vector2(MathF.CopySign(Half.X + radius, local.X), local.Y)
                    : new Vector2(local.X, MathF.CopySign(Half.Y + radius, local.Y));
            }
            return Centre + new Vector2((pushed.X * Cos) + (pushed.Y * Sin), (-pushed.X * Sin) + (pushed.Y * Cos));
        }
    }
}
