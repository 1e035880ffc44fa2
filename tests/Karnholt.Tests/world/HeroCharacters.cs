namespace Karnholt.Tests.World;

/// <summary>The hero's fight characters as the object factory makes them for a fight update: body 1 with weapon 1.</summary>
internal static class HeroCharacters
{
    /// <summary>The factory's character for the hero under <paramref name="id"/>; its making announces it spawned.</summary>
    public static CharacterBehaviour Spawn(short id, short cameraConfigId = 0)
    {
        Hero.Instance.ActiveFightCharacterId = id;
        var config = new CharacterConfig { ConfigId = 1, BodyPrefabId = 1, CameraConfigId = cameraConfigId, WeaponConfig = new WeaponConfig { ConfigId = 1, PrefabId = 1 } };
        return GameObjectFactory.Instance!.CreateCharacter(id, config, Hero.Instance)!;
    }
}
