/*
 * Sends requests through a connected client to the running lobby server and checks the answer, the
 * events and the stored hero record against each other. LoggedIn gives a client and the user id
 * that the store is read by; Request then sends one operation and returns its answer. Gold serves
 * as the witness: the account of device-a starts with 500, so a balance still at 500 shows that a
 * refused operation charged nothing. Work that arrives without an answer to wait for, such as a
 * purchase report, is reached by pumping with Until or Pump.For before it is asserted.
 */
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class OperationTests : ServerTest
{
    [Fact]
    public void AnUpgradeAnswersItsDrawAndTheNewHeroDataAndTheStoreHoldsIt()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // The same triple comes back below as the weapon's record (2, 2, 1), both in the answer
        // and in the store.
        OperationResponse response = Request(client, RequestOperationCode.UpgradeWeapon, Requests.Upgrade(2, 2, 1));

        Assert.Equal(0, response.ReturnCode);
        Assert.True(Assert.IsType<bool>(response.Parameters[UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded]));
        // The hero data carries the whole weapon list, so the weapon the account began with, (1,
        // 1, 1), must still stand beside the new one.
        Assert.Equal([(1, 1, 1), (2, 2, 1)], LoginTests.Records(HeroData(response)[PlayerPropertyCodes.WeaponData]));
        // Read from the store and not from the answer, so an upgrade that was answered but not
        // saved fails here.
        Assert.Equal(new OwnedWeapon(2, 2, 1), Server.Store.Load(userId)!.Weapons[2]);
    }

    [Fact]
    public void EveryLobbyOperationIsAnsweredAndStoredWhenItsRulesPass()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // The exchange has to go encrypted: in clear the server drops it unanswered, and there
        // would be no return code to check.
        Assert.Equal(0, Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true).ReturnCode);
        Assert.Equal(0, Request(client, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
        Assert.Equal(0, Request(client, RequestOperationCode.UnlockCharacter, Requests.Unlock(3)).ReturnCode);

        HeroRecord stored = Server.Store.Load(userId)!;
        // Checked after all three requests, so the charges must add up: 500 - 15 - 250 leaves 235
        // gold.
        Assert.Equal((500 - 15 - 250, 11), (stored.MoneyGold, stored.Resource1));
        Assert.Equal(new OwnedCharacter(3, 3, 1), stored.Characters[3]);
    }

    [Fact]
    public void ARefusedOperationAnswersItsReasonAndStoresNothing()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // Character 1 is already unlocked on a new account, which makes this request well formed
        // but against the rules.
        OperationResponse response = Request(client, RequestOperationCode.UnlockCharacter, Requests.Unlock(1));

        Assert.Equal(UnlockCharacterNetworkCode.FailReason.CharacterAlreadyUnlocked, FailReason(response));
        // A refusal carries no hero data, unlike the successful upgrade above.
        Assert.False(response.Parameters.ContainsKey(DefaultNetworkCode.ResponseParam.HeroData));
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
    }

    /// <summary>
    /// Each row is an operation, its parameters and the reason expected. The values are boxed, so
    /// the exact type counts: 2L under key 33 is refused although (short)2 is accepted in a
    /// complete upgrade. The first exchange row stops at key 39 and so lacks 40; the second has all
    /// eight keys but a double under 33. A null, an array and a string in a number's place end in
    /// the same reason as a key left out. The last two rows have codes with no handler, so their
    /// parameters do not matter.
    /// </summary>
    public static TheoryData<byte, Dictionary<byte, object?>, byte> Malformed() => new()
    {
        { RequestOperationCode.UpgradeWeapon, new() { [33] = (short)2, [34] = (short)2 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.UpgradeWeapon, new() { [33] = "2", [34] = (short)2, [35] = (short)1 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.UpgradeWeapon, new() { [33] = 2L, [34] = (short)2, [35] = (short)1 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.TakeWeapon, new() { [33] = null, [34] = (short)1 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.UnlockCharacter, new() { [33] = new object?[] { (short)2 } }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.ExchangeGoldForResources, new() { [33] = 1, [34] = 0, [35] = 0, [36] = 0, [37] = 0, [38] = 0, [39] = 0 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.ExchangeGoldForResources, new() { [33] = 1.5, [34] = 0, [35] = 0, [36] = 0, [37] = 0, [38] = 0, [39] = 0, [40] = 0 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.MakePurchase, new() { [35] = 1 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.MakePurchase, new(), DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.Authenticate, new() { [33] = 12345 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.JoinFight, new() { [34] = "name" }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.Admin_BroadcastMessage, new() { [33] = "text" }, DefaultNetworkCode.FailReason.NoHandlerForOperationCode },
        { 99, new(), DefaultNetworkCode.FailReason.NoHandlerForOperationCode },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedOrUnknownRequestIsRefusedAndTheServerGoesOnServing(byte operationCode, Dictionary<byte, object?> parameters, byte reason)
    {
        // A mistyped parameter is refused by the shared readers, which log it as the server.
        ExpectLoggedError("readBuffer= ");
        // The text ends after the first digit of the code, so it fits a mistyped parameter under
        // 33 as well as any other code in the thirties.
        ExpectLoggedError("InvalidCastException: Parameter 3");
        (GameClient client, int userId) = LoggedIn("device-a");
        // Every row goes encrypted because some of the operations, such as the login and the
        // purchase, get no answer at all in clear, and the reason could not be read.
        OperationResponse response = Request(client, operationCode, parameters, encrypt: true);

        Assert.Equal(operationCode, response.OperationCode);
        Assert.Equal(reason, FailReason(response));
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
        // A valid request on the same connection must still succeed, which shows that the bad one
        // cost neither the connection nor the login.
        Assert.Equal(0, Request(client, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
    }

    [Fact]
    public void APurchaseIsPaidStoredAnsweredAndThenReportedWithWhatItGave()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // Copied to an array before the purchase, so the comparison at the end has the amounts as
        // they were.
        int[] before = Server.Store.Load(userId)!.Resources.ToArray();

        OperationResponse response = Request(client, RequestOperationCode.MakePurchase, Requests.Purchase(3), encrypt: true);
        // The report is an event apart from the answer, so having the answer does not mean it has
        // arrived; the test pumps until it has.
        Assert.True(Until(() => client.Events.Exists(static e => e.Code == EventOperationCode.CompletePurchase)));

        Assert.Equal(0, response.ReturnCode);
        Assert.Equal(0, HeroData(response)[PlayerPropertyCodes.MoneyGold]);
        EventData report = Assert.Single(client.Events, static e => e.Code == EventOperationCode.CompletePurchase);
        // The keys are read in their listed order, which must be the order of the stored
        // resources, since the last assertion pairs the two by position.
        int[] received = CompletePurchaseNetworkCode.ReceivedResourceKeys.Select(k => Assert.IsType<int>(report.Parameters[k])).ToArray();
        // Only the total of 60 is fixed here; how it is split among the resources is left open,
        // except that the one at index 7 gets none.
        Assert.Equal(60, received.Sum());
        Assert.Equal(0, received[7]);
        // With no gold given, the key is left out of the report and not sent as zero.
        Assert.False(report.Parameters.ContainsKey(CompletePurchaseNetworkCode.EventParam.ReceivedGold));
        HeroRecord stored = Server.Store.Load(userId)!;
        Assert.Equal(0, stored.MoneyGold);
        // Ties the report to the store: for each resource, the amount before plus the amount
        // reported must equal the amount now held.
        Assert.Equal(before.Zip(received, static (had, got) => had + got), stored.Resources);
    }

    /// <summary>
    /// Pack 4 is refused with a reason of its own, 36, while packs 9 and 0 share reason 4.
    /// </summary>
    [Theory]
    [InlineData(4, 36)]
    [InlineData(9, 4)]
    [InlineData(0, 4)]
    public void APurchaseRefusedForItsGoldOrAnUnknownPackIsNotReportedAndStoresNothing(short pack, byte reason)
    {
        (GameClient client, int userId) = LoggedIn("device-a");

        OperationResponse response = Request(client, RequestOperationCode.MakePurchase, Requests.Purchase(pack), encrypt: true);
        // An event sent wrongly could come after the answer, so the test keeps pumping for a while
        // before it asserts that there is none.
        Pump.For(20, Service);

        Assert.Equal(reason, FailReason(response));
        Assert.DoesNotContain(client.Events, static e => e.Code == EventOperationCode.CompletePurchase);
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
    }

    [Fact]
    public void AMissingParameterIsNamedInTheMessage()
    {
        (GameClient client, _) = LoggedIn("device-a");
        // Keys 33 and 34 are present and valid, so 35 is the first one that can be found missing.
        OperationResponse response = Request(client, RequestOperationCode.UpgradeWeapon, new() { [33] = (short)2, [34] = (short)2 });
        Assert.Equal("Parameter with code 35 is missing", response.Parameters[DefaultNetworkCode.ResponseParam.Message]);
    }

    [Fact]
    public void AnOperationBeforeTheLoginHasNoActor()
    {
        // Connected but not logged in: the request itself is valid, so the missing actor is the
        // only ground for refusal.
        GameClient client = Connect();
        Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(Request(client, RequestOperationCode.TakeWeapon, Requests.Take(1, 1))));
    }

    [Fact]
    public void ARequestWithoutItsIdentifierIsRefusedAndTheKeepAliveAndInputGetNoAnswer()
    {
        (GameClient client, _) = LoggedIn("device-a");
        // SendRaw adds no identifier, unlike Send, so this is the one request of the three that
        // should be answered, with a refusal.
        client.SendRaw(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
        client.Send(RequestOperationCode.Refresh, []);
        client.Send(RequestOperationCode.FightInput, new() { [33] = new byte[] { 1, 2 } });
        // The baseline has to be taken before Until pumps; an answer already counted in it would
        // leave the wait with nothing to see.
        int before = client.AllResponses.Count;
        Assert.True(Until(() => client.AllResponses.Count > before));
        // Gives a wrong answer to the keep-alive or the input time to arrive, so that Single below
        // would find two.
        Pump.For(50, Service);

        OperationResponse response = Assert.Single(client.AllResponses.GetRange(before, client.AllResponses.Count - before));
        Assert.Equal((RequestOperationCode.TakeWeapon, DefaultNetworkCode.FailReason.MissingParamError), (response.OperationCode, FailReason(response)));
    }

    /// <summary>An identifier under key 0 that is not a byte cannot be matched by the client: refused as missing, the operation not done.</summary>
    [Theory]
    [InlineData(7)]
    [InlineData("7")]
    public void ARequestWhoseIdentifierIsNotAByteIsRefusedAndNotDone(object identifier)
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // The answer is found by its position after this count, as there is no byte identifier to
        // match it by.
        int before = client.AllResponses.Count;

        // Character 3 can be unlocked by this account, so only the identifier can cause the
        // refusal.
        client.SendRaw(RequestOperationCode.UnlockCharacter, new() { [DefaultNetworkCode.RequestParam.TemporaryIdentifier] = identifier, [33] = (short)3 });
        Assert.True(Until(() => client.AllResponses.Count > before));

        OperationResponse response = client.AllResponses[before];
        Assert.Equal((RequestOperationCode.UnlockCharacter, DefaultNetworkCode.FailReason.MissingParamError), (response.OperationCode, FailReason(response)));
        // An unlock that went through would have lowered the gold, so 500 shows it was not done.
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
    }

    /// <summary>A scripted refusal with no message of its own answers its reason alone.</summary>
    [Fact]
    public void AScriptedRefusalWithoutAMessageAnswersItsReasonAlone()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // Unlocking character 3 would succeed on this account, so the refusal below can only come
        // from the script.
        Server.Control.FailNext(RequestOperationCode.UnlockCharacter, UnlockCharacterNetworkCode.FailReason.CharacterAlreadyUnlocked);

        OperationResponse refused = Request(client, RequestOperationCode.UnlockCharacter, Requests.Unlock(3));

        Assert.Equal(UnlockCharacterNetworkCode.FailReason.CharacterAlreadyUnlocked, FailReason(refused));
        Assert.False(refused.Parameters.ContainsKey(DefaultNetworkCode.ResponseParam.Message));
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
    }
}
