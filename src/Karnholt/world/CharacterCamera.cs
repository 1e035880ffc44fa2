using Core;

namespace Karnholt;

/// <summary>
/// The battle scene's camera, which the quality settings find by this mark. Following the hero joins here with the
/// follow camera's own work; until then the camera stays where its scene put it.
/// </summary>
public sealed class CharacterCamera : SceneSingleton<CharacterCamera>
{
}
