using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using Karnholt.Tests.World;
using Xunit;

namespace Karnholt.Tests.Content.Battle;

/// <summary>Every template id the shipped tables name has its template, drawn with the world view's art.</summary>
public sealed class BattleTemplateTests : BattleTest
{
    private static IEnumerable<T> Records<T>(string table) where T : class =>
        ConfigJson.ParseTable<short, T>(Resources.LoadText("Config/" + table)!).Configs.Values;

    [Fact]
    public void EveryBodyOfTheCharacterTableHasABattleAndALobbyTemplate()
    {
        foreach (CharacterConfig character in Records<CharacterConfig>("character"))
        {
            GameObject body = Factory.GetCharacterPrefab(character.BodyPrefabId).Instantiate();
            Assert.Equal(PlaneShapeKind.Character, body.GetComponent<PlaneShape>()!.Kind);
            CharacterVisualAvatar avatar = body.GetComponent<CharacterVisualAvatar>()!;
            Assert.NotNull(avatar.GetWeaponRoot());
            Assert.NotNull(avatar.GetSpineRigid());
            Assert.NotNull(avatar.GetTrashContainer());
            Assert.NotNull(body.GetComponent<CharacterVisual>()!.EffectCollider);
            Assert.NotNull(body.GetComponent<CharacterVisualDead>());
            Animator animator = body.GetComponent<Animator>()!;
            Assert.All(new[] { "idle_walk", "start_attack_right", "start_attack_left" }, state => Assert.True(animator.HasState(Animator.StringToHash(state)), state));
            Assert.NotNull(Factory.GetCharacterUIPrefab(character.BodyPrefabId).Instantiate().GetComponent<CharacterVisualAvatar>());
        }
    }

    [Fact]
    public void EveryWeaponProjectileAndPickupOfTheTablesHasATemplate()
    {
        foreach (WeaponConfig weapon in Records<WeaponConfig>("weapon"))
        {
            WeaponVisual visual = Factory.GetWeaponPrefab(weapon.PrefabId).Instantiate<WeaponVisual>();
            Assert.Equal(PlaneShapeKind.Weapon, visual.GetRootRigid()!.GameObject.GetComponent<PlaneShape>()!.Kind);
        }
        foreach (ProjectileConfig projectile in Records<ProjectileConfig>("projectile"))
        {
            Assert.Equal(PlaneShapeKind.Projectile, Factory.ProjectilePrefabStorage[projectile.PrefabId]!.Instantiate<PlaneShape>().Kind);
        }
        foreach (StaticEntityConfig pickup in Records<StaticEntityConfig>("static_entity"))
        {
            Assert.Equal(PlaneShapeKind.Pickup, Factory.StaticEntitiesPrefabStorage[pickup.PrefabId]!.Instantiate<PlaneShape>().Kind);
        }
        Assert.Equal(VisualEffect.Type.DeployCharacter, Factory.VisualEffectsPrefabStorage[0]!.Instantiate<VisualEffect>().CurrentType);
        Assert.Equal(Records<WeaponConfig>("weapon").Max(w => w.PrefabId) + 1, Factory.WeaponPrefabStorage.Count);
    }
}
