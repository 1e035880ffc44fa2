namespace Karnholt;

/// <summary>A replicated character's identity and game data; the battle world fills it in.</summary>
public class CharacterModel
{
}
