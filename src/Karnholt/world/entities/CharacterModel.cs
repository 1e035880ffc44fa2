using Engine;

namespace Karnholt;

/// <summary>A replicated character's identity and game data, on the character root object; the battle world fills it in.</summary>
public class CharacterModel : Behaviour
{
}
