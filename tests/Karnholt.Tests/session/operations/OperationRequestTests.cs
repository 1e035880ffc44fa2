/*
 * Checks what each operation task puts on the wire: operation code, delivery flags, and parameter
 * keys with their exact value types. A row name is turned by Row into a task and its expected
 * request; the test launches the task against the scripted Answer and compares the one request
 * recorded. Further tests cover the join, whose content depends on the selected character, its
 * weapon and the stored player data, and which fails without sending when either of the first two
 * is missing.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

public sealed class OperationRequestTests : OperationTest
{
    public OperationRequestTests()
        : base(typeof(ModelManager))
    {
        // The join's answer below names map 3, and the join completes only if that map has a
        // config.
        MapConfigStorage.Instance.SetConfig(3, new MapConfig { ConfigId = 3 });
        // What each operation needs to complete: the joined map, the upgrade's outcome.
        Answer = static request => request.OperationCode switch
        {
            RequestOperationCode.JoinFight => Reply(request, 0, new Dictionary<byte, object?> { [33] = (short)3 }),
            RequestOperationCode.UpgradeWeapon => Reply(request, 0, new Dictionary<byte, object?> { [33] = true }),
            RequestOperationCode.AttachSocialAccount => Reply(request, 0, new Dictionary<byte, object?> { [35] = false }),
            RequestOperationCode.ChooseSocialAccount => Reply(request, 0, new Dictionary<byte, object?> { [33] = false }),
            RequestOperationCode.GetRatingTableInfo => Reply(request, 0, RatingOperationTests.Table(3)),
            _ => Echo(request),
        };
    }

    /// <summary>
    /// Rows carry names only, so each task is built inside the running test, after the constructor
    /// and the hero's records are in place.
    /// </summary>
    public static TheoryData<string> Rows => ["take", "craft", "upgrade", "unlock", "exchange", "join", "start", "leave", "attach", "choose current", "choose external", "challenge",
        "top rating", "rated 4", "declined", "save", "bonus"];

    /// <summary>The task of each row and what its request must carry besides key 0.</summary>
    private static (Task Task, byte Code, DeliveryOptions Delivery, Dictionary<byte, object?> Parameters) Row(string name)
    {
        // Both sets share the first two arguments; the third alone decides whether the request is
        // encrypted.
        var unencrypted = new DeliveryOptions(true, 0, false);
        var encrypted = new DeliveryOptions(true, 0, true);
        // The literal casts matter, because the comparison is by exact type: an int 5 in place of
        // (short)5 would fail. Two rows share code 41 and differ in the level asked for: a weapon
        // given without a level sends 1, and one at level 3 sends 4. In the exchange, Resource n
        // travels as an int under key 32 + n, so Resource5 = 11 is under 37, and neither money
        // amount is sent.
        return name switch
        {
            // Inventory indices, not config ids: config 7 is at index 5, config 3 at index 2.
            "take" => (new TakeWeaponTask(Weapon(7, 5), Character(3, 2)), 40, unencrypted,
                new() { [33] = (short)5, [34] = (short)2 }),
            "craft" => (new UpgradeWeaponTask(Weapon(7, 5)), 41, unencrypted,
                new() { [33] = (short)7, [34] = (short)5, [35] = (short)1 }),
            "upgrade" => (new UpgradeWeaponTask(Weapon(7, 5, level: 3)), 41, unencrypted,
                new() { [33] = (short)7, [34] = (short)5, [35] = (short)4 }),
            "unlock" => (new UnlockCharacterTask(Character(3, 2)), 44, unencrypted,
                new() { [33] = (short)3 }),
            // No gold travels, and the zero amounts do.
            "exchange" => (new BuyMissingResourcesForItemTask(new Price { MoneyGold = 90, MoneySilver = 4, Resource1 = 3, Resource5 = 11, Resource8 = 2 }), 45, encrypted,
                new() { [33] = 3, [34] = 0, [35] = 0, [36] = 0, [37] = 11, [38] = 0, [39] = 0, [40] = 2 }),
            "join" => (new PrepareFightTask(), 20, encrypted,
                new() { [33] = new object?[] { new object?[] { (short)2, (short)5 } }, [34] = "Brok" }),
            "start" => (new StartFightTask(), 21, unencrypted,
                new() { [33] = (byte)0 }),
            "leave" => (new LeaveFightTask(), 22, encrypted,
                new()),
            // The social identities travel sealed, the network as its 16-bit number.
            "attach" => (new AttachSocialAccountTask("vk-7", SocialNetworkType.Vkontakte), 2, encrypted,
                new() { [33] = "vk-7", [34] = (short)1 }),
            "choose current" => (new SendChosenSocialAccountTask(false), 3, encrypted,
                new() { [33] = false }),
            "choose external" => (new SendChosenSocialAccountTask(true), 3, encrypted,
                new() { [33] = true }),
            "challenge" => (new SocialFriendsRequestServerTask("friend-42"), 6, encrypted,
                new() { [33] = "friend-42" }),
            "top rating" => (new GetTopRatingTask(), 4, unencrypted, new()),
            // Both keys always travel, sealed.
            "rated 4" => (ServerAppRatingTask.CreateRatedForMark(4), 5, encrypted,
                new() { [33] = 4, [34] = false }),
            "declined" => (ServerAppRatingTask.CreateDidntWantToRate(), 5, encrypted,
                new() { [33] = 0, [34] = true }),
            "save" => (new SaveUserDataOnServerTask(), 7, encrypted, new()),
            "bonus" => (new AddBonusPackTask(BonusCode.CompleteSocialChallenges), 43, unencrypted,
                new() { [33] = (short)1 }),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachOperationSendsItsCodeFlagsAndExactlyTypedKeys(string row)
    {
        // One character of config 3 at inventory index 2 holds the weapon at index 5, which is
        // config 7. The join row reads its slot from these records.
        GiveHero([(3, 2, 5)], (7, 5, 0));
        DataStorage.SetString(DataStorage.StorageKey.PlayerName, "Brok");
        (Task task, byte code, DeliveryOptions delivery, Dictionary<byte, object?> parameters) = Row(row);

        Run(task);

        (OperationRequest request, DeliveryOptions sent) = Assert.Single(Requests);
        Assert.Equal(code, request.OperationCode);
        Assert.Equal(delivery, sent);
        // The value under key 0 is not known beforehand, so it is copied into the expected map and
        // only its type is checked. A request without key 0 already fails here, as the indexer
        // throws.
        parameters[0] = request.Parameters[0];
        Assert.IsType<byte>(request.Parameters[0]);
        AssertSameValue(parameters, request.Parameters);
        Assert.Equal(Task.State.Completed, task.CurrentState);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("https://avatars.example/12.png", true)]
    public void TheJoinSendsOneSlotAndTheAvatarOnlyWhenThereIsOne(string? avatar, bool sent)
    {
        // Two characters with different weapons show that the slot follows the selection: stepping
        // once picks inventory index 2 with weapon 6, not the first character's 0 and 0.
        GiveHero([(1, 0, 0), (3, 2, 6)], (1, 0, 0), (7, 6, 0));
        CharacterSelectionManager.Instance!.SelectNextCharacter();
        if (avatar != null)
        {
            DataStorage.SetString(DataStorage.StorageKey.PlayerSocialAvatar, avatar);
        }

        Run(new PrepareFightTask());

        Dictionary<byte, object?> parameters = Assert.Single(Requests).Request.Parameters;
        object?[] slots = Assert.IsType<object?[]>(parameters[33]);
        object?[] slot = Assert.IsType<object?[]>(Assert.Single(slots));
        Assert.Equal(new object?[] { (short)2, (short)6 }, slot);
        Assert.IsType<short>(slot[JoinFightNetworkCode.RequestParam.Slot.CharacterInventoryIndex]);
        Assert.IsType<short>(slot[JoinFightNetworkCode.RequestParam.Slot.WeaponInventoryIndex]);
        // No player name is stored in this test, and the key is still sent, with an empty string.
        // The avatar under key 36 behaves differently: it is left out when null or empty.
        Assert.Equal("", Assert.IsType<string>(parameters[34]));
        Assert.False(parameters.ContainsKey(35));
        Assert.Equal(sent, parameters.ContainsKey(36));
        if (sent)
        {
            Assert.Equal(avatar, Assert.IsType<string>(parameters[36]));
        }
        Assert.Contains("<color=#8B008B>Gameplay: </color>PrepareFightTask: Activate", Logged(LogType.Log));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJoinWithoutACharacterOrItsWeaponFailsAtOnceWithTheConfigurationNotice(bool hasCharacter)
    {
        if (hasCharacter)
        {
            // The character refers to weapon index 9 while the hero owns only index 5, so the
            // character is found and its weapon is not.
            GiveHero([(3, 2, 9)], (7, 5, 0));
            ExpectLoggedError("Cannot find weapon with inventory index 9");
            ExpectLoggedError("PrepareFightTask: selected character has no weapon");
        }
        else
        {
            ExpectLoggedError("Characters array is empty");
            ExpectLoggedError("PrepareFightTask: no selected character");
        }
        var task = new PrepareFightTask();

        task.Launch();

        // No frame has run since Launch, so the failure happens within the call itself. The reason
        // stays null, and a caller learns the cause only from the notification and the log.
        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Null(task.FailReason);
        Assert.Equal(["[notification_prepareFightTask_configError]"], Notifications);
        // A request queued by mistake would go out in these frames, so the check for none comes
        // after them.
        Frames(5);
        Assert.Empty(Requests);
    }

    /// <summary>Equal values of exactly the same types, arrays and maps element by element.</summary>
    private static void AssertSameValue(object? expected, object? actual)
    {
        // Null is settled first because GetType below would throw on it.
        if (expected == null)
        {
            Assert.Null(actual);
            return;
        }
        Assert.NotNull(actual);
        // Without this check a short 3 and an int 3 could be confused, though they are different
        // types to the server. It also makes the casts in the branches below valid.
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case object?[] array:
                var actualArray = (object?[])actual;
                // Checked before the loop, so a short array fails as a length mismatch and not as
                // an index out of range.
                Assert.Equal(array.Length, actualArray.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    AssertSameValue(array[i], actualArray[i]);
                }
                break;
            case Dictionary<byte, object?> map:
                var actualMap = (Dictionary<byte, object?>)actual;
                // Comparing the key sets catches a missing key as well as an extra one, whatever
                // the order of insertion; the loop alone would not notice extra keys.
                Assert.Equal(new SortedSet<byte>(map.Keys), new SortedSet<byte>(actualMap.Keys));
                foreach (KeyValuePair<byte, object?> pair in map)
                {
                    AssertSameValue(pair.Value, actualMap[pair.Key]);
                }
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
