using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Karnholt;

/// <summary>
/// The character root and the bodies, one per body template id of the shipped character table, for the battle and
/// for the lobby. A body is a small rig: a spine with head and arms as rigid bodies for the fall, the weapon mount
/// in the right hand, a trash container for a dropped weapon, the body's own hit collider, three voice sources and,
/// in battle, a blob shadow.
/// </summary>
internal static class CharacterTemplates
{
    private const float IdleLength = 1.2f;
    private const float HelloLength = 1.6f;
    private const int VoiceSources = 3;

    /// <summary>
    /// How much larger than its lobby look a battle body, a pickup and a shot are drawn: seen
    /// from the follow camera a body at the tables' size is a few pixels across. The server's shapes are the tables'.
    /// </summary>
    public const float BattleLookScale = 2.2f;

    /// <summary>How much larger a battle body's hand holds its weapon: swung at full size it reaches about as far as the server's weapon shapes.</summary>
    private const float BattleWeaponScale = 2.5f;

    /// <summary>By body template id; the attack clips raise their hit event a set time in.</summary>
    private static readonly BodyLook?[] Looks =
    [
        null,
        new("Brawler", new Color(0.32f, 0.52f, 0.82f), 0.9f, AttackLength: 0.6f, AttackDone: 0.25f),
        new("Ironhide", new Color(0.52f, 0.54f, 0.58f), 1.05f, AttackLength: 0.75f, AttackDone: 0.35f),
        new("Quickstep", new Color(0.36f, 0.7f, 0.34f), 0.8f, AttackLength: 0.5f, AttackDone: 0.2f),
        new("Emberbeard", new Color(0.9f, 0.42f, 0.16f), 0.95f, AttackLength: 0.65f, AttackDone: 0.3f),
    ];

    public static int BodyCount => Looks.Length - 1;

    /// <summary>
    /// The root, in this component order: the character behaviour, its model (the root's first model), the weapon's
    /// behaviour and model, an off listener.
    /// </summary>
    public static Template Root() => new("Battle/CharacterRoot", static () =>
    {
        var root = new GameObject("CharacterRoot");
        root.AddComponent<CharacterBehaviour>();
        root.AddComponent<CharacterModel>().SetUp(roundLevel: 1);
        root.AddComponent<WeaponBehaviour>();
        root.AddComponent<WeaponModel>();
        root.AddComponent<AudioListener>().Enabled = false;
        return root;
    });

    /// <summary>The battle bodies or the lobby bodies, indexed by body template id.</summary>
    public static Template?[] Bodies(bool battle)
    {
        var table = new Template?[Looks.Length];
        for (int id = 1; id < Looks.Length; id++)
        {
            BodyLook look = Looks[id]!;
            table[id] = battle
                ? new Template("Battle/Body" + look.Name, () => BuildBattleBody(look))
                : new Template("Lobby/Body" + look.Name, () => BuildLobbyBody(look));
        }
        return table;
    }

    private static GameObject BuildBattleBody(BodyLook look)
    {
        const float k = BattleLookScale;
        GameObject body = BuildRig(look, "Body" + look.Name, k, BattleWeaponScale, out Animator animator);
        var hit = new GameObject("HitCollider", body.Transform);
        hit.Tag = "Character";
        BoxCollider box = hit.AddComponent<BoxCollider>();
        box.Size = new Vector3(look.Size, 1.4f, look.Size) * k;
        box.Center = new Vector3(0f, 0.7f, 0f) * k;

        var voice = new GameObject("Voice", body.Transform);
        var sources = new List<AudioSource>(VoiceSources);
        for (int i = 0; i < VoiceSources; i++)
        {
            sources.Add(voice.AddComponent<AudioSource>());
        }
        CharacterAudio audio = body.AddComponent<CharacterAudio>();
        audio.SetUp(CharacterAudio.CharacterType.Dwarf, sources);
        body.AddComponent<CharacterVisualDead>();
        CharacterVisual visual = body.AddComponent<CharacterVisual>();
        visual.Animator = animator;
        visual.SetUp(audio, hit);
        body.GetComponent<CharacterAnimationEventObserver>()!.SetUp(visual, body.GetComponent<CharacterVisualRandomAnimation>());
        // Under the spine, so a falling body's shadow follows it and fades as it flies.
        BlobShadows.Under(body.Transform, body.Transform.Find("Spine")!, look.Size * k * 1.1f);
        return body;
    }

    /// <summary>The lobby's body: the rig with the two greetings it plays when it appears.</summary>
    private static GameObject BuildLobbyBody(BodyLook look)
    {
        GameObject body = BuildRig(look, "LobbyBody" + look.Name, 1f, 1f, out Animator animator);
        animator.DefineState(DwarfUIObject.Hello1, HelloLength, false);
        animator.DefineState(DwarfUIObject.Hello2, HelloLength, false);
        body.AddComponent<DwarfUIObject>().Animator = animator;
        return body;
    }

    /// <summary>
    /// The shape, the animator with its states and the rig, common to the battle and the lobby body, <paramref name="k"/>
    /// times the look's size, the weapon mount scaling what it holds by <paramref name="weapon"/>. The body's own scale
    /// stays free for its level.
    /// </summary>
    private static GameObject BuildRig(BodyLook look, string name, float k, float weapon, out Animator animator)
    {
        var body = new GameObject(name);
        PlaneShape shape = body.AddComponent<PlaneShape>();
        shape.Kind = PlaneShapeKind.Character;
        shape.Size = new Vector2(look.Size, look.Size) * k;
        shape.Color = look.Color;

        animator = body.AddComponent<Animator>();
        animator.DefineState("idle_walk", IdleLength, true, new AnimationEvent(0.95f, "OnAnimationRandomize"));
        var hitEvent = new AnimationEvent(look.AttackDone / look.AttackLength, "OnAttackAnimationDone");
        animator.DefineState("start_attack_right", look.AttackLength, false, hitEvent);
        animator.DefineState("start_attack_left", look.AttackLength, false, hitEvent);
        animator.Play("idle_walk");
        CharacterVisualRandomAnimation random = body.AddComponent<CharacterVisualRandomAnimation>();
        random.SetUp(animator);
        body.AddComponent<CharacterAnimationEventObserver>().SetUp(null, random);

        float r = look.Size * 0.5f * k;
        GameObject spine = Bone(body.Transform, "Spine", new Vector3(0f, 0.55f, 0f) * k);
        CapsuleCollider torso = spine.AddComponent<CapsuleCollider>();
        torso.Radius = r * 0.7f;
        torso.Height = 0.7f * k;
        Bone(spine.Transform, "Head", new Vector3(0f, 0.55f, 0f) * k).AddComponent<SphereCollider>().Radius = r * 0.45f;
        Bone(spine.Transform, "Arm.L", new Vector3(-r, 0.05f * k, 0.1f * k)).AddComponent<SphereCollider>().Radius = r * 0.25f;
        GameObject right = Bone(spine.Transform, "Arm.R", new Vector3(r, 0.05f * k, 0.1f * k));
        right.AddComponent<SphereCollider>().Radius = r * 0.25f;
        var weaponRoot = new GameObject("WeaponRoot", right.Transform);
        weaponRoot.Transform.LocalPosition = new Vector3(0f, 0f, r * 0.4f);
        weaponRoot.Transform.LocalScale = new Vector3(weapon);
        var trash = new GameObject("Trash", body.Transform);
        body.AddComponent<CharacterVisualAvatar>().SetUp(weaponRoot.Transform, spine.Transform, spine.GetComponent<Rigidbody>()!, trash.Transform);
        return body;
    }

    /// <summary>A bone with its rigid body, held kinematic until the body falls.</summary>
    private static GameObject Bone(Transform parent, string name, Vector3 localPosition)
    {
        var bone = new GameObject(name, parent);
        bone.Transform.LocalPosition = localPosition;
        bone.AddComponent<Rigidbody>().IsKinematic = true;
        return bone;
    }

    private sealed record BodyLook(string Name, Color Color, float Size, float AttackLength, float AttackDone);
}
