/*
 * Checks the shipped config tables against the battle templates by instantiating the template
 * behind each record and inspecting how the instance is wired. Records parses a table's text and
 * hands its rows to the two table-driven tests, so a new row is covered without editing them.
 * Those tests look at components and references on fresh instances and step no frames. The shadow
 * test instead spawns a character, moves its spine by hand and runs one frame after each move,
 * because it reads what the frame made of the new height.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Karnholt.Tests.World;
using Xunit;

namespace Karnholt.Tests.Content.Battle;

/// <summary>Every template id the shipped tables name has its template, drawn with the world view's art.</summary>
public sealed class BattleTemplateTests : BattleTest
{
    /// <summary>
    /// Parses the text on each call and drops the short keys, since the tests need only the rows.
    /// The null-forgiving mark only silences the compiler: a table that could not be loaded is not
    /// caught here.
    /// </summary>
    private static IEnumerable<T> Records<T>(string table) where T : class =>
        ConfigJson.ParseTable<short, T>(Resources.LoadText("Config/" + table)!).Configs.Values;

    [Fact]
    public void EveryBodyOfTheCharacterTableHasABattleAndALobbyTemplate()
    {
        // The first row that fails ends the test, so later rows are not reported until it passes.
        foreach (CharacterConfig character in Records<CharacterConfig>("character"))
        {
            // One body id is looked up twice, here for the battle template and at the end of the
            // loop for the lobby one, so both lookups must know each id in the table.
            GameObject body = Factory.GetCharacterPrefab(character.BodyPrefabId).Instantiate();
            Assert.Equal(PlaneShapeKind.Character, body.GetComponent<PlaneShape>()!.Kind);
            CharacterVisualAvatar avatar = body.GetComponent<CharacterVisualAvatar>()!;
            Assert.NotNull(avatar.GetWeaponRoot());
            Assert.NotNull(avatar.GetSpineRigid());
            Assert.NotNull(avatar.GetTrashContainer());
            Assert.NotNull(body.GetComponent<CharacterVisual>()!.EffectCollider);
            Assert.NotNull(body.GetComponent<CharacterVisualDead>());
            Animator animator = body.GetComponent<Animator>()!;
            // States are looked up by the hash of their name, which a misspelt name would also
            // yield without an error. The name is passed as the message so that a failure tells
            // which state is absent.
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
            Transform root = visual.GetRootRigid()!.Transform;
            // The shape is read from the root rigid's object, not from the visual's own object, so
            // the weapon's picture has to sit on the part that turns.
            Assert.Equal(PlaneShapeKind.Weapon, root.GameObject.GetComponent<PlaneShape>()!.Kind);
            WeaponEffect effect = visual.Effect!;
            Assert.Same(root, effect.Transform.Parent); // the trail follows the root's turn
            Assert.True(effect.GetComponent<BoxCollider>()!.IsTrigger); // the blade's hits reach the effect
            Assert.NotNull(effect.GetComponent<AudioSource>());
            // Negating the "or" demands that both are off: a trail or a particle system that plays
            // on awake fails the check by itself.
            Assert.False(effect.AttackTrail!.PlayOnAwake || effect.CollisionParticles!.PlayOnAwake);
            Assert.Equal(new Vector3(WeaponVisual.RestScale), visual.Transform.LocalScale);
        }
        foreach (ProjectileConfig projectile in Records<ProjectileConfig>("projectile"))
        {
            GameObject shot = Factory.ProjectilePrefabStorage[projectile.PrefabId]!.Instantiate();
            Assert.Equal(PlaneShapeKind.Projectile, shot.GetComponent<PlaneShape>()!.Kind);
            ProjectileBehaviour behaviour = shot.GetComponent<ProjectileBehaviour>()!;
            // Identity is compared, not mere presence: the behaviour must refer to the model on
            // its own instance, and a reference to another copy would fail.
            Assert.Same(shot.GetComponent<ProjectileModel>(), behaviour.ProjectileModel);
            Assert.NotNull(behaviour.ProjectileModel!.DeploySound);
        }
        foreach (StaticEntityConfig pickup in Records<StaticEntityConfig>("static_entity"))
        {
            GameObject item = Factory.StaticEntitiesPrefabStorage[pickup.PrefabId]!.Instantiate();
            Assert.Equal(PlaneShapeKind.Pickup, item.GetComponent<PlaneShape>()!.Kind);
            StaticEntityBehaviour behaviour = item.GetComponent<StaticEntityBehaviour>()!;
            Assert.Same(item.GetComponent<StaticEntityVisual>(), behaviour.StaticEntityModel.StaticEntityVisual);
            // Both flights end at rest, and the drop starts there.
            Assert.Equal(behaviour.DefaultHeight, behaviour.SpawnCurve.Evaluate(1f), 4);
            Assert.Equal(behaviour.DefaultHeight, behaviour.DropCurve.Evaluate(0f), 4);
            Assert.Equal(behaviour.DefaultHeight, behaviour.DropCurve.Evaluate(1f), 4);
        }
        Assert.Equal(VisualEffect.Type.DeployCharacter, Factory.VisualEffectsPrefabStorage[0]!.Instantiate<VisualEffect>().CurrentType);
        // Prefab ids index the storage from zero, so its length is the highest id plus one: with 4
        // as the highest id, 5 entries. A template appended beyond the last id in the table fails
        // here.
        Assert.Equal(Records<WeaponConfig>("weapon").Max(w => w.PrefabId) + 1, Factory.WeaponPrefabStorage.Count);
    }

    [Fact]
    public void ABodysShadowFollowsItsSpineAndFadesAsItFliesAndAPickupsLiesUnderIt()
    {
        CharacterBehaviour character = Spawn(1);
        GameObject body = character.CharacterModel.CharacterVisual!.GameObject;
        FakeShadow shadow = body.GetComponentInChildren<FakeShadow>()!;
        Transform spine = body.Transform.Find("Spine")!;
        Assert.Same(spine, shadow.ShadowOwner);
        MeshRenderer renderer = shadow.GetComponent<MeshRenderer>()!;
        // The shadow is read only after a frame has run, with the spine still at its spawned
        // height.
        EngineLoop.RunFrame(Frame);
        Assert.True(renderer.Enabled);
        Assert.Equal(0f, shadow.Transform.Position.Y, 4);

        // Thrown up by a fall: half faded at 4.5, gone at 7.
        spine.Position = new Vector3(spine.Position.X, 4.5f, spine.Position.Z);
        EngineLoop.RunFrame(Frame);
        Assert.Equal(0.5f, renderer.SharedMaterial!.GetFloat(FakeShadow.OpacityProperty), 3);
        spine.Position = new Vector3(spine.Position.X, 7f, spine.Position.Z);
        EngineLoop.RunFrame(Frame);
        // Past the fade the renderer itself is switched off, so the test looks at Enabled here and
        // not at the opacity.
        Assert.False(renderer.Enabled);

        GameObject item = Factory.StaticEntitiesPrefabStorage[1]!.Instantiate();
        Assert.Same(item.Transform, item.GetComponentInChildren<FakeShadow>()!.ShadowOwner);
    }
}
