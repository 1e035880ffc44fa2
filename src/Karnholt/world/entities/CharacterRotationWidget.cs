using Engine;

namespace Karnholt;

/// <summary>Marks the part of a body that turns with the character.</summary>
public class CharacterRotationWidget : Behaviour
{
}
