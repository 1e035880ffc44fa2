/*
 * Logs in to a running test server and checks what the answer carries: the hero's data, the config
 * versions and their download addresses, or the reason of a refusal. Most tests open a connection
 * with Connect or LoggedIn, send requests over it and read the hero back through HeroData. The
 * tests on stored heroes change gold with an exchange first, so that a hero read back from the
 * store can be told from a new one. Records decodes an item blob and Get downloads a config file;
 * both are internal, open to the assembly's other tests.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Threading;
using Engine;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class LoginTests : ServerTest
{
    /// <summary>
    /// One client serves the downloads of the whole class, as HttpClient is meant to be reused.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public void TheAnswerDecodesWithTheClientsOwnReaders()
    {
        GameClient client = Connect();
        OperationResponse response = Login(client, "device-a");

        Assert.Equal(0, response.ReturnCode);
        Assert.False(Assert.IsType<bool>(response.Parameters[AuthNetworkCode.ResponseParam.IsActorInFight]));
        Dictionary<int, object?> heroData = HeroData(response);
        // One record in each blob: a new hero owns a single character and a single weapon.
        Assert.Equal([(1, 1, 1)], Records(heroData[PlayerPropertyCodes.CharactersData]));
        Assert.Equal([(1, 1, 1)], Records(heroData[PlayerPropertyCodes.WeaponData]));
        // IsType wants the exact boxed type, so a rating sent as an int would fail here even with
        // the right number.
        Assert.IsType<short>(heroData[PlayerPropertyCodes.Rating]);
        // The client's tables are process state: this test starts and leaves them fresh.
        EngineHost.Reset();
        try
        {
            var player = new Player();
            string config = new ServerOptions().ConfigFolder;
            // The client's tables are filled from the server's own config folder before the player
            // reads its items.
            CharacterConfigStorage.Instance.InitBaseConfigs(File.ReadAllText(Path.Combine(config, "character.json")));
            WeaponConfigStorage.Instance.InitBaseConfigs(File.ReadAllText(Path.Combine(config, "weapon.json")));
            player.UpdateCommonProperties(heroData);
            // These are a new hero's starting amounts; the exchange tests below count from the
            // same 500 gold and 10 of Resource1.
            Assert.Equal((500, 10, 0), (player.MoneyGold, player.Resource1, player.Resource8));
            Assert.Equal("Player " + player.UserId, player.Name);
            Assert.Equal((1, 1, 1, false), player.Characters.Select(c => (c.CharacterConfigId, c.CharacterInventoryIndex, c.WeaponInventoryIndex, c.IsLocked)).Single());
            Assert.Equal((1, 1, 1), player.Weapons.Select(w => (w.WeaponConfigId, w.WeaponInventoryIndex, w.WeaponUpgradeLevel)).Single());
        }
        finally
        {
            // In a finally, so that a failed assertion above does not leave loaded tables to the
            // next test.
            EngineHost.Reset();
        }
    }

    /// <summary>The 6-byte records of an item blob: three little-endian shorts each.</summary>
    internal static List<(short, short, short)> Records(object? blob)
    {
        byte[] bytes = Assert.IsType<byte[]>(blob);
        // A blob cut inside a record fails here, as 13 bytes leave a remainder of 1. An empty blob
        // passes and gives an empty list.
        Assert.Equal(0, bytes.Length % ProfileRecords.RecordSize);
        var records = new List<(short, short, short)>();
        for (int offset = 0; offset < bytes.Length; offset += ProfileRecords.RecordSize)
        {
            // The shorts lie at offsets 0, 2 and 4 of the record: the bytes 1 0 1 0 1 0 read as
            // (1, 1, 1).
            records.Add((
                BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset)),
                BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset + 2)),
                BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset + 4))));
        }
        return records;
    }

    [Theory]
    [InlineData(AuthNetworkCode.ResponseParam.WeaponConfigVersion, AuthNetworkCode.ResponseParam.WeaponConfigUrl, "weapon.json")]
    [InlineData(AuthNetworkCode.ResponseParam.CharacterConfigVersion, AuthNetworkCode.ResponseParam.CharacterConfigUrl, "character.json")]
    [InlineData(AuthNetworkCode.ResponseParam.LangConfigVersion, AuthNetworkCode.ResponseParam.LangConfigUrl, "language/en.json")]
    [InlineData(AuthNetworkCode.ResponseParam.CharacterCameraConfigVersion, AuthNetworkCode.ResponseParam.CharacterCameraConfigUrl, "character_camera.json")]
    [InlineData(AuthNetworkCode.ResponseParam.MapConfigVersion, AuthNetworkCode.ResponseParam.MapConfigUrl, "map.json")]
    [InlineData(AuthNetworkCode.ResponseParam.StaticEntityConfigVersion, AuthNetworkCode.ResponseParam.StaticEntityConfigUrl, "static_entity.json")]
    [InlineData(AuthNetworkCode.ResponseParam.BonusPackConfigVersion, AuthNetworkCode.ResponseParam.BonusPackConfigUrl, "bonus_pack.json")]
    [InlineData(AuthNetworkCode.ResponseParam.QuestConfigVersion, AuthNetworkCode.ResponseParam.QuestConfigUrl, "quest.json")]
    [InlineData(AuthNetworkCode.ResponseParam.ProjectileConfigVersion, AuthNetworkCode.ResponseParam.ProjectileLevelConfigUrl, "projectile.json")]
    [InlineData(AuthNetworkCode.ResponseParam.SilverPackConfigVersion, AuthNetworkCode.ResponseParam.SilverPackConfigUrl, "silver_pack.json")]
    [InlineData(AuthNetworkCode.ResponseParam.ExpLevelConfigVersion, AuthNetworkCode.ResponseParam.ExpLevelConfigUrl, "exp_level.json")]
    [InlineData(AuthNetworkCode.ResponseParam.ResPackConfigVersion, AuthNetworkCode.ResponseParam.ResPackConfigUrl, "res_pack.json")]
    public void EveryTableTheClientRefreshesHasItsVersionAndADownloadOfTheShippedFile(byte versionKey, byte urlKey, string file)
    {
        OperationResponse response = Login(Connect(), "device-a");

        Assert.Equal(1, Assert.IsType<int>(response.Parameters[versionKey]));
        string url = Assert.IsType<string>(response.Parameters[urlKey]);
        // The slash after the host keeps a longer host name that merely starts the same from
        // passing.
        Assert.StartsWith(Server.SettingsHost + "/", url, StringComparison.Ordinal);
        // The download is compared as text with the file on disk, so an address that serves
        // another table's file fails too.
        Assert.Equal(File.ReadAllText(Path.Combine(Options.ConfigFolder, file)), Get(url));
    }

    [Fact]
    public void TheBrowserBuildsWebSocketClientLogsInAsTheSameHero()
    {
        (_, int userId) = LoggedIn("device-a");
        // Only the transport differs from the first login. The device id is the same, and it alone
        // has to lead to the same hero.
        GameClient browser = Connect(GameClient.OverWebSocket(Server.GameWebSocketPort));

        OperationResponse response = Login(browser, "device-a");
        Assert.Equal(0, response.ReturnCode);
        Assert.Equal(userId, HeroData(response)[PlayerPropertyCodes.UserId]);
    }

    [Fact]
    public void AHeroLeavesTheServersMemoryWithItsLastPeerAndComesBackAsStored()
    {
        (GameClient first, int userId) = LoggedIn("device-a");
        (GameClient second, _) = LoggedIn("device-a");
        // The exchange takes 30 gold, which marks the hero: the login at the end must show 470,
        // not a new hero's 500.
        Assert.Equal(0, Request(first, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(2), encrypt: true).ReturnCode);

        first.Disconnect();
        // Waiting until the server has dropped the first peer gives the next line its meaning;
        // before that the hero would be in memory anyway.
        Assert.True(Until(() => Server.PeerCount == 1));
        Assert.Equal(1, Server.HeroesInMemory);
        second.Disconnect();
        Assert.True(Until(() => Server.HeroesInMemory == 0));

        // No hero is in memory now, so this login has to read it from the store.
        Dictionary<int, object?> hero = HeroData(Login(Connect(), "device-a"));
        Assert.Equal((userId, 500 - 30), ((int)hero[PlayerPropertyCodes.UserId]!, (int)hero[PlayerPropertyCodes.MoneyGold]!));
    }

    /// <summary>A locale the login does not send as a byte, or one without a language of its own, downloads English.</summary>
    [Theory]
    [InlineData((byte)1, "ru")]
    [InlineData((byte)3, "pl")]
    [InlineData((byte)0, "en")]
    [InlineData((short)1, "en")]
    [InlineData(null, "en")]
    public void TheLanguageDownloadFollowsTheLocaleOfTheLogin(object? locale, string language)
    {
        // The locale is taken out first, so the null row sends none at all. The row with a short
        // of 1 has the number of the Russian row but the wrong type, and must give English.
        Dictionary<byte, object?> parameters = Requests.Login("device-a");
        parameters.Remove(AuthNetworkCode.RequestParam.Locale);
        if (locale != null)
        {
            parameters[AuthNetworkCode.RequestParam.Locale] = locale;
        }
        OperationResponse response = Request(Connect(), RequestOperationCode.Authenticate, parameters, encrypt: true);
        // The address ends in the bare language code, without the ".json" of the file on disk.
        Assert.EndsWith("/config/language/" + language, Assert.IsType<string>(response.Parameters[AuthNetworkCode.ResponseParam.LangConfigUrl]), StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondLoginAfterARestartOnTheSameStoreFindsTheSameHeroWithItsChanges()
    {
        // The store lies in a folder here, so the server that Restart brings up finds what the
        // first one wrote.
        WithStoreFolder(_ =>
        {
            (GameClient client, int userId) = LoggedIn("device-a");
            Assert.Equal(0, Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(2), encrypt: true).ReturnCode);
            // A second device must get another id, or the same id after the restart would prove
            // nothing.
            int other = LoggedIn("device-b").UserId;
            Assert.NotEqual(userId, other);

            Restart();
            (GameClient again, int sameId) = LoggedIn("device-a");
            Assert.Equal(userId, sameId);
            // LoggedIn returns only the client and the id, so a second login on the same
            // connection fetches the hero's data.
            Dictionary<int, object?> hero = HeroData(Login(again, "device-a"));
            // An exchange of 2 cost 30 gold and added 2 to the starting 10 of Resource1.
            Assert.Equal((500 - 30, 12), ((int)hero[PlayerPropertyCodes.MoneyGold]!, (int)hero[PlayerPropertyCodes.Resource1]!));
            Assert.Equal([(1, 1, 1)], Records(hero[PlayerPropertyCodes.CharactersData]));
        });
    }

    [Fact]
    public void AStoreThatFailsMakesTheOperationFailAndKeepsTheHeroAsStored()
    {
        // Both failing requests below log an error with this start; undeclared, they would fail
        // the test at its closing check.
        ExpectLoggedError("LocalServer: store failed on operation ");
        WithStoreFolder(delegate
        {
            (GameClient client, _) = LoggedIn("device-a");
            // The store's file admits only the server's own connection, so the damage is done through it.
            Server.Store.Execute("DROP TABLE weapons");

            // The hero's row is written before its weapons, so a kept half would show in its gold.
            OperationResponse failed = Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true);
            Assert.Equal(DefaultNetworkCode.FailReason.GetInfoFromDatabaseError, FailReason(failed));
            // Only one hero exists, so the query needs no condition. It must still hold the
            // starting 500 gold, though the exchange failed after writing the hero's row.
            Assert.Equal(500L, Server.Store.Scalar("SELECT gold FROM heroes"));
            // A login needs the store as well: it fails for the same reason and does not answer
            // with a hero that lacks its weapons.
            Assert.Equal(DefaultNetworkCode.FailReason.GetInfoFromDatabaseError, FailReason(Login(client, "device-a")));
        });
    }

    /// <summary>
    /// The last row mixes a tab, a line break and a no-break space, so a check for plain spaces
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData(" ")]
    [InlineData("  ")]
    [InlineData("\t\r\n\u00a0")]
    public void ALoginWithoutADeviceIdIsRefused(string? deviceId)
    {
        // The request is a valid login but for the device id, so the refusal can have no other
        // cause.
        Dictionary<byte, object?> parameters = Requests.Login("x");
        if (deviceId == null)
        {
            parameters.Remove(AuthNetworkCode.RequestParam.PlatformUid);
        }
        else
        {
            parameters[AuthNetworkCode.RequestParam.PlatformUid] = deviceId;
        }
        byte reason = FailReason(Request(Connect(), RequestOperationCode.Authenticate, parameters, encrypt: true));
        // An absent parameter and a blank one are refused for different reasons: the first as
        // missing, the second as no device id.
        Assert.Equal(deviceId == null ? DefaultNetworkCode.FailReason.MissingParamError : AuthNetworkCode.FailReason.NoDeviceId, reason);
        // A refused login must not leave a hero behind.
        Assert.Equal(0, Server.Store.HeroCount);
    }

    /// <summary>
    /// The limit is inclusive: 256 characters still log in, 257 do not.
    /// </summary>
    [Theory]
    [InlineData(256, true)]
    [InlineData(257, false)]
    public void ADeviceIdOfUpTo256CharactersLogsInAndALongerOneIsRefused(int length, bool logsIn)
    {
        OperationResponse response = Login(Connect(), new string('d', length));

        if (logsIn)
        {
            Assert.Equal(0, response.ReturnCode);
        }
        else
        {
            // Too long an id gets the same reason as a blank one.
            Assert.Equal(AuthNetworkCode.FailReason.NoDeviceId, FailReason(response));
        }
        Assert.Equal(logsIn ? 1 : 0, Server.Store.HeroCount);
    }

    /// <summary>
    /// Downloads the address and returns its body as text. A status outside the 200s fails the test
    /// with the address and the code, so an error page is never compared with a config file.
    /// </summary>
    internal static string Get(string url)
    {
        // One deadline of ten seconds covers both the sending and the opening of the body.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using HttpResponseMessage answer = Http.Send(new HttpRequestMessage(HttpMethod.Get, url), timeout.Token);
        Assert.True(answer.IsSuccessStatusCode, url + " answered " + (int)answer.StatusCode);
        using var reader = new StreamReader(answer.Content.ReadAsStream(timeout.Token), Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
