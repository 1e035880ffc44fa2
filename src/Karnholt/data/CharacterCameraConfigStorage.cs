using Core;

namespace Karnholt;

/// <summary>The follow camera table ("Config/character_camera"); the key decides lookups, not the record's own id.</summary>
public sealed class CharacterCameraConfigStorage : ConfigStorage<short, CharacterCameraConfig>
{
    public static CharacterCameraConfigStorage Instance => StaticSingleton<CharacterCameraConfigStorage>.Instance;
}
