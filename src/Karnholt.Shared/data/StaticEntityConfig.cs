using System;

namespace Karnholt;

/// <summary>A pickup or other object lying on a map: what it is and the template the world makes for it.</summary>
[Serializable]
public sealed class StaticEntityConfig
{
    public short ConfigId;
    public string? Comments;
    public short PrefabId;
    public Type StaticEntityType = Type.Food;

    /// <summary>The outline the server's simulation uses, in its units.</summary>
    public Vec2[] BodyShape = [new(22f, 22f), new(-22f, 22f), new(-22f, -22f), new(22f, -22f)];

    public enum Type
    {
        Food = 0,
        Gold = 1,
        Silver = 2,
        Resource = 3,
        Bonus = 4,
    }
}
