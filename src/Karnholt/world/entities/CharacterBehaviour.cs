namespace Karnholt;

/// <summary>A replicated character in the fight; the battle world fills it in.</summary>
public class CharacterBehaviour
{
}
