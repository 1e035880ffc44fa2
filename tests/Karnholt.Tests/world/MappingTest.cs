using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Core;
using Karnholt.Fixtures;

namespace Karnholt.Tests.World;

/// <summary>
/// A battle being mirrored (<see cref="FightUpdateWork.Mirror"/>) on a map of 6 × 4 sectors of 300 server units,
/// with actor 1001 for the hero.
/// Updates are 50 ms apart on the server's clock.
/// </summary>
public abstract class MappingTest : BattleTest
{
    protected const int Actor1 = 1001;
    protected const int Actor2 = 1002;
    protected const int Actor3 = 1003;

    /// <summary>Server units to client units.</summary>
    protected static readonly float K = ClientConfig.ServerToClientPositionModifier;

    private readonly EventObserver<TopChartEvent> _topChartEvents = new();

    protected MappingTest()
    {
        Hero.Instance.UserId = Actor1;
        Mapping = FightUpdateWork.Mirror(Map);
        _topChartEvents.Subscribe(OnTopChart);
        Timestamp = TimeInfo.LocalTimestampInMilliseconds;
    }

    protected static MapConfig Map { get; } = new()
    {
        ConfigId = 9,
        MapSize = new Vec2(1800f, 1200f),
        SectorSize = new Vec2(300f, 300f),
    };

    protected ServerMappingManager Mapping { get; }

    /// <summary>The server time of the next update.</summary>
    protected long Timestamp { get; set; }

    protected int TopChartEventCount { get; private set; }

    /// <summary>A player of each actor: actor 1001 is the hero. Slot 0 of each holds character config 1 with weapon 1.</summary>
    protected static object?[] Actor(int id, string name, byte team = 0) => FightUpdateBuilder.Actor(id, name, 100, 0, team, (1, 0, 1, 0));

    /// <summary>An update at the next timestamp; the one after it comes 50 ms later.</summary>
    protected FightUpdateBuilder Update()
    {
        var update = new FightUpdateBuilder(Timestamp);
        Timestamp += 50;
        return update;
    }

    /// <summary>The roster's whole lists: actors 1001 to 1003 with characters 1 to 3.</summary>
    protected FightUpdateBuilder UpdateWithRoster() =>
        Update()
            .Actors(Actor(Actor1, "Hero"), Actor(Actor2, "Bera", 1), Actor(Actor3, "Cort", 1))
            .Characters((Actor1, 1), (Actor2, 2), (Actor3, 3));

    protected static void Apply(FightUpdateBuilder update) => update.Wrap().Launch();

    /// <summary>The characters the factory holds, by id: the latest snapshot's position in server units, health, life.</summary>
    protected string Characters()
    {
        var characters = new List<CharacterBehaviour>();
        for (int i = 0; i < Factory.CharacterCount; i++)
        {
            characters.Add(Factory.CharacterAt(i));
        }
        return string.Join(" ", characters.OrderBy(c => c.CharacterModel.CharacterId).Select(c =>
        {
            Vector2 at = c.CurrentServerState.BodyPosition / K;
            return string.Format(
                CultureInfo.InvariantCulture,
                "{0}({1:0},{2:0})hp{3}{4}",
                c.CharacterModel.CharacterId,
                at.X,
                at.Y,
                c.CharacterModel.HealthPoints,
                c.IsAlive ? string.Empty : "†");
        }));
    }

    /// <summary>What the update left in the world, in one line.</summary>
    protected string World() => string.Format(
        CultureInfo.InvariantCulture,
        "{0} | p{6} s{7} | roster {1}/{2} | top {3} | place {4} | n {5}",
        Characters(),
        Mapping.FightInfo.Actors.Count,
        Mapping.FightInfo.Characters.Count,
        string.Join(",", Mapping.TopChartModel.Places.Select(p => p.Place + (p.IsHero ? "h" : string.Empty))),
        RoundStatisticModel.Instance.Place,
        Mapping.UpdateCounter,
        Factory.ProjectileCount,
        Factory.StaticEntityCount);

    private void OnTopChart(TopChartEvent e) => TopChartEventCount++;
}
