using Engine;

namespace Core;

/// <summary>A marker behaviour of scene data; it has no logic of its own.</summary>
public sealed class PlayerProfile : Behaviour
{
}
