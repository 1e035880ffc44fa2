using Engine;

namespace Karnholt;

/// <summary>A replicated character in the fight, on the character root object; the battle world fills it in.</summary>
public class CharacterBehaviour : Behaviour
{
}
