using System;
using System.Numerics;
using Core;
using Engine;
using Engine.Rendering;
using CharacterFlags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.Fixtures;

/// <summary>
/// A battle shared by the battle frame benchmark and the allocation test: characters of every body, each with the
/// weapon the factory gave it, running circles under interpolation and swinging in turns; projectiles circling them;
/// pickups that come up or are dropped, rest, are taken and come again from their pools. Every third frame brings a
/// fight update, written as the fight-update mapping writes it (about 20 a second at 60 frames a second).
/// </summary>
public sealed class BattleWork
{
    public const float Frame = 1f / 60f;

    /// <summary>Fight updates in one pickup's round: it appears, rests, is taken, and stays away until the next.</summary>
    public const int PickupRound = 48;

    private const int Columns = 6;
    private const float Spacing = 5f;
    private const float Radius = 2f;

    /// <summary>Radians a second: 5.4 units a second, over half the bodies' top speed, so they step as they run.</summary>
    private const float TurnRate = 2.7f;

    /// <summary>Fight updates of one swing and of the pause after it.</summary>
    private const int SwingUpdates = 20;

    private const float ProjectileOrbit = 3.2f;
    private const float ProjectileTurnRate = 1.5f;
    private const int PickupTypes = 12;

    // Where a pickup's round is, in fight updates: it appears at 0, rests from RestFrom, is taken at TakenAt and is
    // not reported after it, so its taking ends, it goes back to its pool and it is made again at the next round.
    private const int RestFrom = 20;
    private const int TakenAt = 30;

    private const byte Idle = 1;
    private const byte Spawned = 2;
    private const byte DroppedByCharacter = 4;
    private const byte TakenByCharacter = 8;

    private readonly CharacterBehaviour[] _characters;
    private readonly ProjectileConfig[] _projectileConfigs;
    private readonly StaticEntityConfig[] _pickupConfigs;
    private readonly int _projectiles;
    private readonly int _pickups;
    private int _frame;
    private int _update;

    /// <summary>
    /// Builds the battle on an engine just reset: the client's content, the sound manager, the factory, the
    /// characters, the projectiles, and the first update of everything.
    /// </summary>
    public BattleWork(int characters, int projectiles = 0, int pickups = 0)
    {
        MakeBattle();
        GameObjectFactory factory = GameObjectFactory.Instance!;
        _characters = new CharacterBehaviour[characters];
        for (int i = 0; i < characters; i++)
        {
            short body = (short)((i % 4) + 1);
            short weapon = (short)((i % 7) + 1);
            var config = new CharacterConfig
            {
                ConfigId = body,
                BodyPrefabId = body,
                WeaponConfig = new WeaponConfig { ConfigId = weapon, PrefabId = weapon },
            };
            CharacterBehaviour character = factory.CreateCharacter((short)(i + 1), config, new Player(i + 1))
                ?? throw new InvalidOperationException("character " + i + " was not made");
            character.ImmediatlyTransform = true;
            _characters[i] = character;
        }
        _projectileConfigs = new ProjectileConfig[3];
        for (int i = 0; i < _projectileConfigs.Length; i++)
        {
            _projectileConfigs[i] = new ProjectileConfig { ConfigId = (short)(i + 1), PrefabId = (short)(i + 1) };
        }
        _pickupConfigs = new StaticEntityConfig[PickupTypes];
        for (int i = 0; i < PickupTypes; i++)
        {
            _pickupConfigs[i] = new StaticEntityConfig { ConfigId = (short)(i + 1), PrefabId = (short)(i + 1) };
        }
        _projectiles = projectiles;
        _pickups = pickups;
        Fire();
        ReportAll();
    }

    public int Count => _characters.Length;

    /// <summary>A battle as the base initialisation leaves it: the client's content, the sound manager and the object factory.</summary>
    public static void MakeBattle()
    {
        GameContent.Register();
        Resources.LoadTemplate(ImmortalSingletonManager.TemplateFolder + "SoundManager")!.Instantiate();
        Resources.LoadTemplate(ImmortalSingletonManager.TemplateFolder + "GameObjectFactory")!.Instantiate();
    }

    public CharacterBehaviour this[int index] => _characters[index];

    /// <summary>The width and depth of the ground the characters run on.</summary>
    public static Vector2 Ground(int characters) => new(Columns * Spacing, ((characters + Columns - 1) / Columns) * Spacing);

    /// <summary>One frame, after a fight update when one is due.</summary>
    public void Step()
    {
        if (++_frame % 3 == 0)
        {
            ReportAll();
        }
        EngineLoop.RunFrame(Frame);
    }

    /// <summary>
    /// A new volley: every projectile goes and is shot anew. A projectile lives at most its frame limit, so a run
    /// longer than that starts volleys between its measures.
    /// </summary>
    public void Fire()
    {
        GameObjectFactory factory = GameObjectFactory.Instance!;
        long now = TimeInfo.TimestampInMilliseconds;
        for (int i = 0; i < _projectiles; i++)
        {
            short id = (short)(i + 1);
            factory.DestroyProjectile(id);
            ProjectileBehaviour projectile = factory.CreateProjectile(id, _projectileConfigs[i % _projectileConfigs.Length]);
            CharacterBehaviour owner = _characters[i % _characters.Length];
            owner.WeaponBehaviour.Attack(id);
            ReportProjectile(projectile, i, now);
            projectile.Position = owner.CharacterModel.GetWeaponShootPosition(id);
            projectile.ProjectileModel!.PlaySoundOnDeploy();
        }
    }

    /// <summary>A main camera looking down at the whole ground at an angle, over the ground's bounds.</summary>
    public void AddView()
    {
        Vector2 ground = Ground(_characters.Length);
        var centre = new Vector3((ground.X - Spacing) * 0.5f, 0f, (ground.Y - Spacing) * 0.5f);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = centre + new Vector3(0f, 30f, -14f);
        camera.Transform.Rotation = Rotations.Euler(65f, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 45f;
        var map = new GameObject("Map");
        map.Transform.Position = centre;
        map.AddComponent<MapBounds>().Size = ground + new Vector2(Spacing, Spacing);
    }

    /// <summary>A snapshot as the fight-update mapping writes it: velocities measured from the one before, health carried on.</summary>
    public static void Report(CharacterBehaviour character, Vector2 position, float rotation, long timestamp) =>
        ServerMappingManager.FillServerState(character, timestamp, position, rotation, 0f, null, 0, 0);

    /// <summary>
    /// A pickup's record as the fight-update mapping applies it: made when new, the status's state, the interacting
    /// character for a drop or a taking, the place, and the state entered afresh.
    /// </summary>
    public static StaticEntityBehaviour ReportPickup(short id, StaticEntityConfig config, Vector2 position, byte status, CharacterBehaviour? interacting)
    {
        GameObjectFactory factory = GameObjectFactory.Instance!;
        StaticEntityBehaviour pickup = factory.GetStaticEntity(id) ?? factory.CreateStaticEntity(id, config);
        ServerMappingManager.UpdateStaticEntity(pickup, status, interacting, position);
        return pickup;
    }

    private static Vector2 CentreOf(int character) => new(character % Columns * Spacing, character / Columns * Spacing);

    /// <summary>Each character's snapshot and status, each projectile's state and each pickup's record, at the server time now.</summary>
    private void ReportAll()
    {
        long now = TimeInfo.TimestampInMilliseconds;
        float seconds = (float)(now % 3_600_000 * 0.001);
        for (int i = 0; i < _characters.Length; i++)
        {
            CharacterBehaviour character = _characters[i];
            float angle = (i * 0.7f) + (seconds * TurnRate);
            Vector2 position = CentreOf(i) + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Radius);
            float rotation = Rotations.YawOf(new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)));

            Report(character, position, rotation, now);
            // Half the characters swing while the other half rest, and the other way round.
            bool swinging = ((_update / SwingUpdates) + i) % 2 == 0;
            int status = swinging ? CharacterFlags.IsWeaponActivated | CharacterFlags.IsWeaponAttacking | (i % 2 == 0 ? CharacterFlags.IsAttakingToLeft : 0) : 0;
            character.ApplyStatus(status, Vector2.Zero);
            character.UpdateServerState();
        }
        GameObjectFactory factory = GameObjectFactory.Instance!;
        for (int i = 0; i < _projectiles; i++)
        {
            ProjectileBehaviour? projectile = factory.GetProjectile((short)(i + 1));
            if (projectile != null)
            {
                ReportProjectile(projectile, i, now);
                projectile.Position = projectile.State.Position;
            }
        }
        for (int i = 0; i < _pickups; i++)
        {
            ReportPickupRound(i);
        }
        _update++;
    }

    /// <summary>Projectile <paramref name="index"/> circles its owner's ground, a little farther out than the owner runs.</summary>
    private void ReportProjectile(ProjectileBehaviour projectile, int index, long now)
    {
        float seconds = (float)(now % 3_600_000 * 0.001);
        float angle = (index * 2.1f) + (seconds * ProjectileTurnRate);
        var radial = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        ProjectileBehaviour.ServerState state = projectile.State;
        state.Position = CentreOf(index % _characters.Length) + (radial * ProjectileOrbit);
        state.Velocity = new Vector2(-radial.Y, radial.X) * (ProjectileOrbit * ProjectileTurnRate);
        state.Timestamp = now;
    }

    /// <summary>Pickup <paramref name="index"/>'s record of this update, if its round has one.</summary>
    private void ReportPickupRound(int index)
    {
        int round = (_update + (index * 7)) % PickupRound;
        byte status = round == 0 ? (index % 2 == 0 ? Spawned : DroppedByCharacter)
            : round >= RestFrom && round < TakenAt ? Idle
            : round == TakenAt ? TakenByCharacter
            : (byte)0;
        if (status == 0)
        {
            return;
        }
        int at = index % _characters.Length;
        var offset = new Vector2((index / _characters.Length % 2 * 2) - 1, 1f) * (Spacing * 0.5f);
        ReportPickup((short)(index + 1), _pickupConfigs[index % PickupTypes], CentreOf(at) + offset, status, _characters[at]);
    }
}
