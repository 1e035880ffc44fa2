using System;
using System.Numerics;
using Core;
using Engine;
using Engine.Rendering;

namespace Karnholt.Fixtures;

/// <summary>
/// A battle shared by the battle frame benchmark and the allocation test: characters of every body, each with a
/// weapon in its hand, running circles under interpolation. Every third frame brings a fight update's snapshots,
/// written as the fight-update mapping writes them (about 20 a second at 60 frames a second).
/// </summary>
public sealed class BattleWork
{
    public const float Frame = 1f / 60f;

    private const int Columns = 6;
    private const float Spacing = 5f;
    private const float Radius = 2f;

    /// <summary>Radians a second: 5.4 units a second, over half the bodies' top speed, so they step as they run.</summary>
    private const float TurnRate = 2.7f;

    private readonly CharacterBehaviour[] _characters;
    private int _frame;

    /// <summary>Builds the battle on an engine just reset: the client's content, the sound manager, the factory, the characters.</summary>
    public BattleWork(int characters)
    {
        MakeBattle();
        GameObjectFactory factory = GameObjectFactory.Instance!;
        _characters = new CharacterBehaviour[characters];
        for (int i = 0; i < characters; i++)
        {
            short body = (short)((i % 4) + 1);
            var config = new CharacterConfig { ConfigId = body, BodyPrefabId = body };
            CharacterBehaviour character = factory.CreateCharacter((short)(i + 1), config, new Player(i + 1))
                ?? throw new InvalidOperationException("character " + i + " was not made");
            // The weapon hangs from the mount as the weapon's own model hangs it.
            CharacterVisual visual = character.CharacterModel.CharacterVisual!;
            WeaponVisual weapon = factory.GetWeaponPrefab((short)((i % 7) + 1)).Instantiate<WeaponVisual>(visual.GetAvatar()!.GetWeaponRoot());
            weapon.SetKinematic(true);
            visual.WeaponVisual = weapon;
            character.ImmediatlyTransform = true;
            _characters[i] = character;
        }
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

    /// <summary>One frame, after a fight update's snapshots when one is due.</summary>
    public void Step()
    {
        if (++_frame % 3 == 0)
        {
            ReportAll();
        }
        EngineLoop.RunFrame(Frame);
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

    /// <summary>Each character's snapshot at the server time now: its place on its circle, velocities from the one before.</summary>
    private void ReportAll()
    {
        long now = TimeInfo.TimestampInMilliseconds;
        float seconds = (float)(now % 3_600_000 * 0.001);
        for (int i = 0; i < _characters.Length; i++)
        {
            CharacterBehaviour character = _characters[i];
            float angle = (i * 0.7f) + (seconds * TurnRate);
            var centre = new Vector2(i % Columns * Spacing, i / Columns * Spacing);
            Vector2 position = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Radius);
            float rotation = Rotations.YawOf(new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)));

            Report(character, position, rotation, now);
            character.UpdateServerState();
        }
    }
}
