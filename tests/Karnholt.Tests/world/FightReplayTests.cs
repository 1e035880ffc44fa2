/*
 * Runs one scripted fight twice and compares a text picture of the world after each of its 200
 * updates. In the first run Script builds each update from its number and the current clock, and a
 * deep copy is recorded before the update is launched; the second run takes the recorded copies
 * after the engine host has been reset. Run sets up the battle and, for each update, launches it,
 * plays three frames and calls Describe. Describe sorts by id and formats with fixed decimals, so
 * two pictures differ only where the worlds do.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;
using B = Karnholt.Fixtures.FightUpdateBuilder;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.Tests.World;

/// <summary>
/// A fight is the fight updates and the clock, nothing else: 200 updates recorded from a first run, replayed on a
/// fresh world on the same manual clock, leave after every update the same roster, characters and drawn positions.
/// </summary>
public sealed class FightReplayTests : KarnholtTest
{
    private const int Updates = 200;
    private const int FramesPerUpdate = 3;
    private const int Hero = 1001;

    private static readonly MapConfig Map = new() { ConfigId = 4, MapSize = new Vec2(2400f, 2400f), SectorSize = new Vec2(600f, 600f) };

    [Fact]
    public void TwoHundredRecordedUpdatesReplayedOnAFreshWorldLeaveTheSameWorldAfterEachUpdate()
    {
        List<Dictionary<byte, object?>> recording = new();
        List<string> first = Run(n =>
        {
            Dictionary<byte, object?> update = Script(n, TimeInfo.LocalTimestampInMilliseconds).Build();
            // The copy is taken before the launch, so nothing the handling does to the update's
            // containers can reach the recording.
            recording.Add((Dictionary<byte, object?>)Copy(update)!);
            return update;
        });
        CheckLoggedErrors();

        // The second run needs a host as new as the first one had; anything left from the first
        // fight would show as a difference from update 0 on.
        EngineHost.Reset();
        SimulatedHosts.Install();
        List<string> replay = Run(n => recording[n]);

        Assert.Equal(Updates, first.Count);
        for (int n = 0; n < Updates; n++)
        {
            // Comparing update by update makes the message name the first one where the worlds
            // part, with both pictures.
            Assert.True(first[n] == replay[n], "update " + n + ":\n  first  " + first[n] + "\n  replay " + replay[n]);
        }
        // The fight did what it was written to: joins, a kill and a removal, a death swept, a leave, the hero killed.
        Assert.Equal("1001 Hero 0, 1002 Bera 1, 1004 Dain 1 | 1<1001 3<1003 4<1004 5<1002", first[^1][..first[^1].IndexOf(" || ", StringComparison.Ordinal)]);
        Assert.Contains("1 Hero hp", first[^1], StringComparison.Ordinal);
        Assert.Contains("†", first[^1], StringComparison.Ordinal);
        // Character 2 was removed at 70, and Bera's new character has id 5. The leading space
        // matters in these checks: it keeps a name in the actor list, such as "1003 Cort", from
        // matching.
        Assert.DoesNotContain(" 2 Bera", first[100], StringComparison.Ordinal);
        // Cort's character died at 100 and is last reported at 110. It is still drawn then and
        // gone by 120, though no update asked for its body to be removed.
        Assert.Contains(" 3 Cort", first[110], StringComparison.Ordinal);
        Assert.DoesNotContain(" 3 Cort", first[120], StringComparison.Ordinal);
    }

    /// <summary>A world built afresh, then every update with its frames; what the world holds after each.</summary>
    private static List<string> Run(Func<int, Dictionary<byte, object?>> update)
    {
        // The battle, its managers and the hero's id must be in place before the first update is
        // launched.
        BattleWork.MakeBattle();
        ClientHost.AddManagers(typeof(CharactersMapManager));
        Karnholt.Hero.Instance.UserId = Hero;
        ServerMappingManager mapping = FightUpdateWork.Mirror(Map);
        var world = new List<string>();
        for (int n = 0; n < Updates; n++)
        {
            B.Event(update(n)).Launch();
            // The frames run before the picture is taken, so it shows positions as drawn after
            // three frames, not just the values received.
            EngineLoop.RunFrames(FramesPerUpdate, 1f / 60f);
            world.Add(Describe(mapping));
        }
        return world;
    }

    /// <summary>
    /// The fight: Hero (1001) and Bera (1002) from the start; Cort joins at 20, Dain at 40 and changes team; the hero
    /// kills Bera's character at 60, removed at 70, and Bera comes back at 80; Cort dies alone at 100 and is swept;
    /// Cort leaves at 150; Dain kills the hero at 170.
    /// </summary>
    private static B Script(int n, long timestamp)
    {
        var update = new B(timestamp);
        // Only the first update carries the full lists of actors and characters; later changes to
        // the roster come as events.
        if (n == 0)
        {
            update.Actors(B.Actor(1001, "Hero", 0, 0, 0, (1, 0, 1, 0)), B.Actor(1002, "Bera", 0, 0, 1, (2, 0, 3, 0))).Characters((1001, 1), (1002, 2));
        }
        var events = new List<object?[]>();
        switch (n)
        {
            case 20:
                events.Add(B.Joined(B.Actor(1003, "Cort", 10, 0, 1, (3, 0, 2, 0))));
                events.Add(B.Spawned(1003, 3));
                break;
            case 40:
                events.Add(B.Joined(B.Actor(1004, "Dain", 20, 0, 0, (4, 0, 4, 0))));
                events.Add(B.Spawned(1004, 4));
                // Dain joins with team 0 and moves to team 1 in the same update, so this event
                // must stay behind the join.
                events.Add(B.JoinedTeam(1004, 1));
                break;
            case 60:
                events.Add(B.Killed(2, 1001, 5f));
                break;
            case 70:
                events.Add(B.Removed(2));
                break;
            case 80:
                events.Add(B.Spawned(1002, 5));
                break;
            case 100:
                events.Add(B.Died(3, 4f));
                break;
            case 150:
                events.Add(B.Left(1003));
                break;
            case 170:
                events.Add(B.Killed(1, 1004, 6f));
                break;
        }
        if (events.Count > 0)
        {
            update.Events(events.ToArray());
        }

        var characters = new List<object?[]>();
        AddCharacter(characters, n, 1, spawn: 0, death: 170, removal: -1, last: Updates);
        // The last report is the removal itself, so character 2 goes by request. Character 3 below
        // has no removal: its reports just stop after 110.
        AddCharacter(characters, n, 2, spawn: 0, death: 60, removal: 70, last: 70);
        AddCharacter(characters, n, 3, spawn: 20, death: 100, removal: -1, last: 110);
        AddCharacter(characters, n, 4, spawn: 40, death: -1, removal: -1, last: Updates);
        AddCharacter(characters, n, 5, spawn: 80, death: -1, removal: -1, last: Updates);
        // Every ten updates a new projectile id begins, with the byte 1 in its first report and 0
        // in the nine after it. Update 37 gives id 303, byte 0 and x = 500 + 20 * 7 = 640.
        update.Sector(0, characters.ToArray(), [B.Projectile((short)(300 + (n / 10)), 1, n % 10 == 0 ? (byte)1 : (byte)0, 500f + (20 * (n % 10)), 500f, 400f, 0f, 1001)]);
        // Pickup 401 reports status 8 in updates 10, 30, 50 and so on, and status 1 in the others;
        // pickup 400 does not change.
        update.Sector(1, pickups: [B.Pickup(400, 1, 900f, 300f, 1), B.Pickup(401, 2, 950f, 320f, n % 20 == 10 ? (byte)8 : (byte)1, 1)]);
        if (n % 10 == 5)
        {
            update.TopChart([(1001, n, n / 10), (1002, n / 2, 1)], (1001, n, n / 10), 1);
        }
        if (n % 25 == 0)
        {
            update.RoundStatistics(1, n / 25, n * 3, n, n / 5, n / 20);
        }
        if (n % 30 == 15)
        {
            update.AbandonedSectors(3);
        }
        update.Damage(4, (short)(n % 7));
        return update;
    }

    /// <summary>
    /// Character <paramref name="id"/>, reported from its spawn to its last update, running a circle of its own; it dies
    /// at its death and has its body removed at its removal (-1 for none).
    /// </summary>
    private static void AddCharacter(List<object?[]> records, int n, short id, int spawn, int death, int removal, int last)
    {
        // Both ends count: a character is reported in its spawn update and in its last one.
        if (n < spawn || n > last)
        {
            return;
        }
        // The id shifts both the phase and the centre, so no two characters share a path.
        // Character 1 circles (750, 600) and character 5 (1350, 600), both with radius 120, well
        // inside the map.
        float angle = (n * 0.12f) + id;
        float x = 600f + (150f * id) + (120f * MathF.Cos(angle));
        float y = 600f + (120f * MathF.Sin(angle));
        int status = Flags.Default;
        // A death of -1 means none, hence the test for zero or more. Character 2 reports JustDied
        // at 60, IsDead from 61, and IsDead with NeedRemoveBody at 70.
        if (death >= 0 && n == death)
        {
            status = Flags.JustDied;
        }
        else if (death >= 0 && n > death)
        {
            status = Flags.IsDead | (n == removal ? Flags.NeedRemoveBody : 0);
        }
        else if (n % 15 == 3)
        {
            // The weapon is active at 3, 18, 33 and so on, with the attack to the left in the even
            // ones, such as 18.
            status = Flags.IsWeaponActivated | (n % 2 == 0 ? Flags.IsAttakingToLeft : 0);
        }
        // One update in four leaves health out, so a missing value is replayed too. Otherwise it
        // drops by 1 every three updates: 100 at the spawn, 34 after 199 updates.
        short? health = n % 4 == 1 ? null : (short)Math.Max(5, 100 - ((n - spawn) / 3));
        // This is the angle in degrees plus 90, the direction of travel on the circle, wrapped to
        // -180 up to 180. For 100 degrees: 370 % 360 - 180 = -170.
        float rotation = (((angle * 57.29578f) + 270f) % 360f) - 180f;
        records.Add(B.Character(id, x, y, rotation: rotation, status: status, health: health, level: (byte)(1 + ((n - spawn) / 60)), deadX: 1.5f, deadY: -0.5f));
    }

    private static string Describe(ServerMappingManager mapping)
    {
        FightInfo roster = mapping.FightInfo;
        // Sorting by id takes the dictionary's own order out of the comparison; the characters
        // below are sorted for the same reason.
        string actors = string.Join(", ", roster.Actors.Values.OrderBy(a => a.ActorId).Select(a => a.ActorId + " " + a.Name + " " + a.TeamIndex));
        string owners = string.Join(" ", roster.Characters.Values.OrderBy(c => c.CharacterId).Select(c => c.CharacterId + "<" + c.OwnerId));
        GameObjectFactory factory = GameObjectFactory.Instance!;
        var characters = new List<CharacterBehaviour>();
        for (int i = 0; i < factory.CharacterCount; i++)
        {
            characters.Add(factory.CharacterAt(i));
        }
        string world = string.Join("; ", characters.OrderBy(c => c.CharacterModel.CharacterId).Select(c =>
        {
            CharacterModel model = c.CharacterModel;
            Vector3 at = c.Transform.Position;
            return string.Format(
                CultureInfo.InvariantCulture,
                "{0} {1} hp{2} lv{3} ({4:F4}, {5:F4}, {6:F4}) {7:F3}{8}",
                model.CharacterId,
                model.OwnerName,
                model.HealthPoints,
                model.RoundLevel,
                at.X,
                at.Y,
                at.Z,
                c.Rotation,
                c.IsAlive ? string.Empty : " †");
        }));
        string chart = string.Join(",", mapping.TopChartModel.Places.Select(p => p.Place + p.PlayerName + p.Points));
        string things = string.Format(CultureInfo.InvariantCulture, "p{0} s{1}", factory.ProjectileCount, factory.StaticEntityCount);
        // The test cuts the roster part off at the first " || ", so that separator must not appear
        // earlier in the text.
        return actors + " | " + owners + " || " + world + " || " + things + " || " + chart + " | " + RoundStatisticModel.Instance.Kills + " | " + mapping.UpdateCounter;
    }

    /// <summary>A deep copy of an update, as a recording holds it: new containers, new boxes of the same values.</summary>
    private static object? Copy(object? value) => value switch
    {
        Dictionary<byte, object?> map => map.ToDictionary(e => e.Key, e => Copy(e.Value)),
        object?[] array => array.Select(Copy).ToArray(),
        Array array => array.Clone(),
        null => null,
        ValueType or string => CopyBox(value),
        _ => throw new ArgumentException("no recording for " + value.GetType().Name),
    };

    /// <summary>
    /// Each arm boxes its value under its own type, which must be kept because the readers tell a
    /// short from an int. The string arm helps here: with numbers alone, C# would settle on float
    /// as the common type and convert them all.
    /// </summary>
    private static object CopyBox(object value) => value switch
    {
        string s => new string(s.AsSpan()),
        short s => s,
        int i => i,
        long l => l,
        float f => f,
        byte b => b,
        _ => throw new ArgumentException("no recording for " + value.GetType().Name),
    };
}
