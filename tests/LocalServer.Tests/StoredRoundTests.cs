using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A room's round results as the lobby stores them: added to the held hero within its bounds, then told to its clients.</summary>
public sealed class StoredRoundTests : ServerTest
{
    /// <summary>
    /// A hero at the given rating and, for gold, silver, experience and the first resource, at the given amount;
    /// then a round that moves the rating and adds five of each. The rating stays within 0 and the greatest rating,
    /// the amounts within an int.
    /// </summary>
    [Theory]
    [InlineData(100, 15, 1000, 115, 1005)]
    [InlineData(1, -1, 0, 0, 5)]
    [InlineData(0, -1, 0, 0, 5)]
    [InlineData(10, -20, 0, 0, 5)]
    [InlineData(GameConfig.MaxRating - 1, 1, int.MaxValue - 5, GameConfig.MaxRating, int.MaxValue)]
    [InlineData(GameConfig.MaxRating, 1, int.MaxValue - 4, GameConfig.MaxRating, int.MaxValue)]
    [InlineData(GameConfig.MaxRating - 10, 20, int.MaxValue, GameConfig.MaxRating, int.MaxValue)]
    public void ARoundAddsToTheHeroWithinItsBoundsAndItsClientFightsOnWithTheStoredHero(short rating, int change, int amount, short storedRating, int storedAmount)
    {
        int userId = StoredAt("device-a", hero =>
        {
            hero.Rating = rating;
            hero.MoneyGold = hero.MoneySilver = hero.ExpTotal = hero.Resources[0] = amount;
        });
        var link = new RecordingLink();
        var actor = new FightActor(userId, "A", link);
        var results = new List<IReadOnlyList<RoundResult>>();
        Server.RoundEnded += results.Add;
        RoundResult round = Result(userId, change);

        Store(actor, round);

        HeroRecord stored = Server.Store.Load(userId)!;
        Assert.Equal((storedRating, storedAmount, storedAmount, storedAmount, storedAmount), (stored.Rating, stored.MoneyGold, stored.MoneySilver, stored.ExpTotal, stored.Resource1));
        RoundResult kept = Assert.Single(Server.Store.Rounds(userId));
        Assert.Equal((userId, change), (kept.UserId, kept.RatingChange));
        Assert.Same(round, Assert.Single(Assert.Single(results)));
        // The client fights on with the stored rating and experience, and its hero data comes with a fight update.
        Assert.Equal((storedRating, storedAmount), (actor.Loadout.Rating, actor.Loadout.ExpTotal));
        (byte code, Dictionary<byte, object?> data) = Assert.Single(link.Reliable);
        Assert.Equal(EventOperationCode.FightUpdate, code);
        var heroData = Assert.IsType<Dictionary<int, object?>>(data[DefaultNetworkCode.ResponseParam.HeroData]);
        Assert.Equal((storedRating, storedAmount), ((short)heroData[PlayerPropertyCodes.Rating]!, (int)heroData[PlayerPropertyCodes.MoneyGold]!));
        Assert.Empty(Assert.IsType<object?[]>(data[FightUpdateNetworkCode.EventParam.SectorsInfo]));
        Assert.IsType<long>(data[FightUpdateNetworkCode.EventParam.Timestamp]);
        // The held hero is the stored one: the next change starts from it.
        Assert.Equal(storedRating, (short)HeroData(Login(Connect(), "device-a"))[PlayerPropertyCodes.Rating]!);
    }

    /// <summary>A round of a player nobody plays now (a bot's, or a hero gone) stores nothing and tells nobody; the others' rounds are stored.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoundOfAHeroTheServerDoesNotHoldIsNotStored(bool withAHeldOne)
    {
        (_, int held) = LoggedIn("device-a");
        var results = new List<IReadOnlyList<RoundResult>>();
        Server.RoundEnded += results.Add;
        var strangerLink = new RecordingLink();
        var heldLink = new RecordingLink();
        List<(FightActor, RoundResult, QuestRound)> rounds = [(new FightActor(held + 100, "Gone", strangerLink), Result(held + 100, 5), new QuestRound(held + 100))];
        if (withAHeldOne)
        {
            rounds.Add((new FightActor(held, "A", heldLink), Result(held, 5), new QuestRound(held)));
        }

        ((IFightHost)Server.Lobby).StoreRoundResults(rounds);

        Assert.Null(Server.Store.Load(held + 100));
        Assert.Empty(strangerLink.Reliable);
        Assert.Equal(withAHeldOne ? 1 : 0, Server.Store.Rounds(held).Count);
        Assert.Equal(withAHeldOne ? 1 : 0, heldLink.Reliable.Count);
        Assert.Equal(withAHeldOne ? 1 : 0, results.Count);
    }

    /// <summary>A round's resources are added one for one as far as the shorter of its list and the hero's goes.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(GameRules.ResourceCount)]
    [InlineData(GameRules.ResourceCount + 2)]
    public void ARoundsResourcesAddUpToTheShorterList(int count)
    {
        (_, int userId) = LoggedIn("device-a");
        int[] before = [.. Server.Store.Load(userId)!.Resources];
        int[] found = Enumerable.Range(1, count).ToArray();

        Store(new FightActor(userId, "A", new RecordingLink()), Result(userId, 0) with { Resources = found });

        int[] expected = before.Select((r, i) => i < count ? r + found[i] : r).ToArray();
        Assert.Equal(expected, Server.Store.Load(userId)!.Resources);
    }

    /// <summary>Rounds whose store failed are dropped, not stored with the next rounds: each round is stored once or not at all.</summary>
    [Fact]
    public void RoundsThatFailedToStoreAreNotStoredWithTheNext()
    {
        ExpectLoggedError("could not be stored");
        (_, int a) = LoggedIn("device-a");
        (_, int b) = LoggedIn("device-b");
        short rating = Server.Store.Load(a)!.Rating;
        Server.Store.Execute("CREATE TRIGGER no_rounds BEFORE INSERT ON fight_rounds BEGIN SELECT RAISE(ABORT, 'the disk is full'); END");
        Store(new FightActor(a, "A", new RecordingLink()), Result(a, 7));
        Server.Store.Execute("DROP TRIGGER no_rounds");

        Store(new FightActor(b, "B", new RecordingLink()), Result(b, 7));

        Assert.Empty(Server.Store.Rounds(a));
        Assert.Equal(rating, Server.Store.Load(a)!.Rating);
        Assert.Single(Server.Store.Rounds(b));
    }

    /// <summary>A hero that logged out before its round ended has neither its round nor its quests moved by it, while the held ones' move.</summary>
    [Fact]
    public void TheQuestsOfAHeroNoLongerHeldDoNotMove()
    {
        (GameClient client, int gone) = LoggedIn("device-a");
        (_, int held) = LoggedIn("device-b");
        client.Disconnect();
        Assert.True(Until(() => Server.HeroesInMemory == 1));
        HeroRecord before = Server.Store.Load(gone)!;

        ((IFightHost)Server.Lobby).StoreRoundResults(
        [
            (new FightActor(gone, "A", new RecordingLink()), Result(gone, 5), FirstQuestDone(gone)),
            (new FightActor(held, "B", new RecordingLink()), Result(held, 5), FirstQuestDone(held)),
        ]);

        Assert.Equal(before.Quests.Values.Select(static q => q.Progress), Server.Store.Load(gone)!.Quests.Values.Select(static q => q.Progress));
        Assert.Empty(Server.Store.Rounds(gone));
        Assert.Contains(Server.Store.Load(held)!.Quests.Values, static q => q.IsDone);
    }

    private QuestRound FirstQuestDone(int userId) =>
        QuestTests.Reaching(userId, ShippedTables.Quests[Server.Store.Load(userId)!.Quests.Keys.First()], 10_000);

    /// <summary>Only the hero's own clients hear of its stored round: another player's client in the same results is told of its own.</summary>
    [Fact]
    public void EachClientIsToldOfItsOwnHeroOnly()
    {
        (_, int a) = LoggedIn("device-a");
        (_, int b) = LoggedIn("device-b");
        var linkA = new RecordingLink();
        var linkB = new RecordingLink();
        var actorB = new FightActor(b, "B", linkB);

        ((IFightHost)Server.Lobby).StoreRoundResults(
        [
            (new FightActor(a, "A", linkA), Result(a, 30), new QuestRound(a)),
            (actorB, Result(b, 0), new QuestRound(b)),
        ]);

        Assert.Equal((short)30, (short)Assert.IsType<Dictionary<int, object?>>(Assert.Single(linkA.Reliable).Data[DefaultNetworkCode.ResponseParam.HeroData])[PlayerPropertyCodes.Rating]!);
        Assert.Equal((short)0, (short)Assert.IsType<Dictionary<int, object?>>(Assert.Single(linkB.Reliable).Data[DefaultNetworkCode.ResponseParam.HeroData])[PlayerPropertyCodes.Rating]!);
        Assert.Equal((short)0, actorB.Loadout.Rating);
    }

    private static RoundResult Result(int userId, int ratingChange) =>
        new(userId, 1, 16, 1, 0, 100, 0, 0, 10, 100, ratingChange, 5, 5, 5, new[] { 5, 0, 0, 0, 0, 0, 0, 0 }, false);

    private void Store(FightActor actor, RoundResult round) =>
        ((IFightHost)Server.Lobby).StoreRoundResults([(actor, round, new QuestRound(actor.ActorId))]);

    /// <summary>A logged-in hero changed in the store while nobody played it, so the login reads it back.</summary>
    private int StoredAt(string device, Action<HeroRecord> change)
    {
        (GameClient first, int userId) = LoggedIn(device);
        first.Disconnect();
        Assert.True(Until(() => Server.HeroesInMemory == 0));
        HeroRecord hero = Server.Store.Load(userId)!;
        change(hero);
        Server.Store.Save(hero);
        LoggedIn(device);
        return userId;
    }

    private sealed class RecordingLink : IFightLink
    {
        public List<(byte Code, Dictionary<byte, object?> Data)> Reliable { get; } = [];

        public int MaxUpdateBody => 1018;

        public bool SendUpdate(ReadOnlySpan<byte> body) => true;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => default;

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data) => Reliable.Add((eventCode, data));

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
    }
}
