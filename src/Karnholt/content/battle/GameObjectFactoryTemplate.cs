using Core;
using Engine;

namespace Karnholt;

/// <summary>The template "Singletons/GameObjectFactory": the factory with every battle template table set.</summary>
internal static class GameObjectFactoryTemplate
{
    public const string Path = ImmortalSingletonManager.TemplateFolder + "GameObjectFactory";

    public static void Register()
    {
        // The tables are made once per registration and shared by every copy, as an asset's references are.
        Template root = CharacterTemplates.Root();
        Template?[] bodies = CharacterTemplates.Bodies(battle: true);
        Template?[] lobbyBodies = CharacterTemplates.Bodies(battle: false);
        Template?[] weapons = ItemTemplates.WeaponTable();
        Template?[] projectiles = ItemTemplates.ProjectileTable();
        Template?[] pickups = ItemTemplates.PickupTable();
        Template?[] effects = ItemTemplates.EffectTable();
        Resources.RegisterTemplate(Path, () =>
        {
            var go = new GameObject("GameObjectFactory");
            go.AddComponent<GameObjectFactory>().SetUp(root, bodies, lobbyBodies, weapons, projectiles, pickups, effects);
            return go;
        });
    }
}
