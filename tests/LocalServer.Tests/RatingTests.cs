/*
 * Drives the lobby's rating table, app rating, save request and bonus packs through a connected
 * game client, then checks both the answer and what the store holds. A test usually logs a device
 * in, sends one operation through Request, and reads either ReturnCode for success or FailReason
 * for a refusal. SetRating prepares ratings behind the server's back and Place unpacks the table's
 * rows, while SeasonEnd is called directly because it depends only on the time it is given.
 * Numeric keys such as 33 and 34 are request parameters, and their values must be boxed in the
 * type the operation reads.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The season's top rating, the app's rating, the save and the bonus packs.</summary>
public sealed class RatingTests : ServerTest
{
    /// <summary>
    /// Unpacks one row of the table, which is an untyped array of exactly four values in the order
    /// place, name, avatar, rating. The asserts pin the boxed types too, so a rating sent as a
    /// short would fail here. Name and avatar may be null, as they are in an empty place.
    /// </summary>
    private static (int Place, string? Name, string? Avatar, int Rating) Place(object? record)
    {
        object?[] values = Assert.IsType<object?[]>(record);
        Assert.Equal(4, values.Length);
        return (Assert.IsType<int>(values[0]), (string?)values[1], (string?)values[2], Assert.IsType<int>(values[3]));
    }

    /// <summary>
    /// Writes straight to the store, past any hero the server holds in memory. The user must
    /// already have a stored hero, since a null from Load is not handled.
    /// </summary>
    private void SetRating(int userId, short rating)
    {
        HeroRecord hero = Server.Store.Load(userId)!;
        hero.Rating = rating;
        Server.Store.Save(hero);
    }

    [Fact]
    public void TheTopRatingListsTheBestEightTheEarlierFirstAmongEqualsAndThePlayersOwnPlace()
    {
        // The player's rating is set while nobody plays the hero, so the login reads it back.
        (GameClient first, int me) = LoggedIn("device-me");
        first.Disconnect();
        // The server notices the disconnect only as it is serviced, so the test waits for the hero
        // to leave memory before changing its stored rating.
        Assert.True(Until(() => Server.HeroesInMemory == 0));
        SetRating(me, 120);
        var ids = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            (_, int id) = LoggedIn("device-" + i);
            ids.Add(id);
            // Devices 0 to 8 get 100, 110 and so on up to 180, and device 9 gets 500. Seven of
            // them therefore beat the player's 120, and device 2 (100 + 20) equals it.
            SetRating(id, (short)(i == 9 ? 500 : 100 + (i * 10)));
        }
        // A tie with the eighth: the earlier hero keeps the place.
        SetRating(ids[0], 110);
        GameClient client = Connect();
        Assert.Equal(0, Login(client, "device-me").ReturnCode);
        // A date in December makes the season's end cross into the next year, which the last
        // assertion checks.
        Time.Now = new DateTimeOffset(2026, 12, 19, 3, 0, 0, TimeSpan.Zero);

        OperationResponse response = Request(client, RequestOperationCode.GetRatingTableInfo, []);

        Assert.Equal(0, response.ReturnCode);
        object?[] top = Assert.IsType<object?[]>(response.Parameters[GetRatingTableInfoNetworkCode.ResponseParam.TopPlacesInfo]);
        Assert.Equal(
            [(1, 500), (2, 180), (3, 170), (4, 160), (5, 150), (6, 140), (7, 130), (8, 120)],
            top.Select(Place).Select(static p => (p.Place, p.Rating)));
        Assert.Equal("Player " + ids[9], Place(top[0]).Name);
        // Equal at 120 with the hero of device-2: the player's hero is the earlier, so it has the eighth place.
        Assert.Equal("Player " + me, Place(top[7]).Name);
        // The player's own place comes as a separate row of the same four values, and here it must
        // agree with the eighth row of the table.
        Assert.Equal((8, "Player " + me, null, 120), Place(response.Parameters[GetRatingTableInfoNetworkCode.ResponseParam.HeroPlaceInfo]));
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(),
            Assert.IsType<long>(response.Parameters[GetRatingTableInfoNetworkCode.ResponseParam.RatingSeasonEndTimestamp]));
    }

    [Fact]
    public void WithFewerThanEightPlayersTheRestAreEmptyPlacesSoTheTableStillHasEight()
    {
        (GameClient client, int me) = LoggedIn("device-a");

        OperationResponse response = Request(client, RequestOperationCode.GetRatingTableInfo, []);

        object?[] top = Assert.IsType<object?[]>(response.Parameters[GetRatingTableInfoNetworkCode.ResponseParam.TopPlacesInfo]);
        Assert.Equal(8, top.Length);
        Assert.Equal((1, "Player " + me, null, 0), Place(top[0]));
        // A new hero's rating is 0 as well, so only the null name tells an empty place from a real
        // one. Empty places still carry their numbers, 2 to 8.
        Assert.All(top.Skip(1).Select(Place), static p => Assert.Equal((null, 0), (p.Name, p.Rating)));
        Assert.Equal(Enumerable.Range(1, 8), top.Select(static t => Place(t).Place));
        Assert.Equal(1, Place(response.Parameters[GetRatingTableInfoNetworkCode.ResponseParam.HeroPlaceInfo]).Place);
    }

    /// <summary>
    /// Each hour is completed with 59:59. The first row is thus the last second of January, ending
    /// on 1 February, while 00:59:59 on 1 February already belongs to the season ending on 1 March.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 31, 23, 2026, 2)]
    [InlineData(2026, 2, 1, 0, 2026, 3)]
    [InlineData(2026, 12, 31, 23, 2027, 1)]
    public void ASeasonIsACalendarMonth(int year, int month, int day, int hour, int endYear, int endMonth) =>
        Assert.Equal(
            new DateTimeOffset(endYear, endMonth, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(),
            LobbyServer.SeasonEnd(new DateTimeOffset(year, month, day, hour, 59, 59, TimeSpan.Zero)));

    /// <summary>
    /// A refusal of 0 means the mark is accepted. The rows take both ends of the range, 0 and 5,
    /// and the values just outside it, -1 and 6.
    /// </summary>
    [Theory]
    [InlineData(4, false, 0)]
    [InlineData(0, true, 0)]
    [InlineData(5, false, 0)]
    [InlineData(6, false, DefaultNetworkCode.FailReason.ServerLogicError)]
    [InlineData(-1, false, DefaultNetworkCode.FailReason.ServerLogicError)]
    public void TheAppsRatingKeepsTheLatestMarkFromNoneToFive(int mark, bool declined, byte refusal)
    {
        (GameClient client, int me) = LoggedIn("device-a");

        OperationResponse response = Request(client, RequestOperationCode.UserRatedApp, new() { [33] = mark, [34] = declined }, encrypt: true);

        if (refusal == 0)
        {
            Assert.Equal(0, response.ReturnCode);
            Assert.Equal((mark, declined), Server.Store.AppRating(me));
        }
        else
        {
            Assert.Equal(refusal, FailReason(response));
            // Null means nothing was stored, which differs from the stored pair (0, true) of a
            // player who declined.
            Assert.Null(Server.Store.AppRating(me));
        }
    }

    [Fact]
    public void TheRatingAndTheSaveTravelSealedAndTheSaveIsAnsweredForAPlayerOnly()
    {
        Assert.True(Server.Lobby.Operations.MustArriveSealed(RequestOperationCode.UserRatedApp));
        Assert.True(Server.Lobby.Operations.MustArriveSealed(RequestOperationCode.SaveUserData));
        GameClient stranger = Connect();
        // The request is sent encrypted, so the refusal is due to the missing login and not to how
        // it travelled.
        Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(Request(stranger, RequestOperationCode.SaveUserData, [], encrypt: true)));
        (GameClient client, _) = LoggedIn("device-a");
        Assert.Equal(0, Request(client, RequestOperationCode.SaveUserData, [], encrypt: true).ReturnCode);
    }

    [Theory]
    [InlineData(RequestOperationCode.GetRatingTableInfo)]
    [InlineData(RequestOperationCode.UserRatedApp)]
    [InlineData(RequestOperationCode.AddBonusPack)]
    public void BeforeTheLoginThereIsNoPlayerToListRateOrGiveABonusTo(byte code)
    {
        GameClient stranger = Connect();
        // One parameter set serves all three operations. The cast to object lets each branch box
        // its own type, a short for the bonus code and an int for the mark; without it both would
        // take one common numeric type.
        OperationResponse response = Request(stranger, code, new() { [33] = code == RequestOperationCode.AddBonusPack ? (object)(short)2 : 4, [34] = false }, encrypt: true);
        Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(response));
        Assert.False(response.Parameters.ContainsKey(GetRatingTableInfoNetworkCode.ResponseParam.TopPlacesInfo));
    }

    [Fact]
    public void ABonusPackIsGivenOnceAndTheChallengesChestOnlyByTheChallenge()
    {
        (GameClient client, int me) = LoggedIn("device-a");
        // The code is sent as a short, and every claim goes over the same logged-in connection, so
        // later claims see the effect of earlier ones.
        OperationResponse Claim(short code) => Request(client, RequestOperationCode.AddBonusPack, new() { [33] = code });

        OperationResponse first = Claim(2);
        Assert.Equal(0, first.ReturnCode);
        Assert.Equal(500 + 80, Assert.IsType<int>(HeroData(first)[PlayerPropertyCodes.MoneyGold]));
        Assert.Equal(AddBonusPackNetworkCode.FailReason.AlreadyUsed, FailReason(Claim(2)));
        Assert.Equal(0, Claim(3).ReturnCode);
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(Claim(BonusCode.JoinSocialCommunity)));
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(Claim(BonusCode.CompleteSocialChallenges)));
        HeroRecord stored = Server.Store.Load(me)!;
        // Only the accepted codes are recorded, in the order claimed; the repeat and the two
        // refused codes leave no trace.
        Assert.Equal([2, 3], stored.BonusClaims);
        // Gold is still the 580 of the first claim, so neither the repeat nor pack 3 added any.
        Assert.Equal(500 + 80, stored.MoneyGold);

        for (int i = 0; i < SocialRules.ChallengesForBonus; i++)
        {
            Assert.Equal(0, Request(client, RequestOperationCode.CompleteSocialChallenge, new() { [33] = "friend-" + i }, encrypt: true).ReturnCode);
        }
        // The same claim was refused with ServerLogicError before the challenges. Now it counts as
        // already used, because completing the last challenge gave the bonus without a claim.
        Assert.Equal(AddBonusPackNetworkCode.FailReason.AlreadyUsed, FailReason(Claim(BonusCode.CompleteSocialChallenges)));
    }
}
