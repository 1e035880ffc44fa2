using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Security.Cryptography;
using Core;
using Karnholt.Server;
using Microsoft.Data.Sqlite;
using Realtime;
using Realtime.Kestrel;

namespace Karnholt.LocalServer;

/// <summary>
/// The game server's lobby on a <see cref="PeerServer"/>: login by device id and the inventory and economy
/// operations against the player store, the lobby events, the fight rooms, and an honest "no handler" for everything
/// else. Runs only inside <see cref="Service"/>, on its caller's thread.
/// </summary>
internal sealed partial class LobbyServer : IDisposable
{
    public const string ApplicationName = "Karnholt";

    /// <summary>The exchange's keys of Resource1 to Resource8, in order.</summary>
    internal static readonly byte[] ExchangeResourceKeys =
    [
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_1,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_2,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_3,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_4,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_5,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_6,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_7,
        ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_8,
    ];
    private const string LogPrefix = "LocalServer: ";

    private readonly PeerServer _server;

    // The request being handled; requests are handled one at a time and none is kept past its handling.
    private readonly PeerRequest _handled = new();
    private readonly PlayerStore _store;
    private readonly GameRules _rules;
    private readonly ServerTables _tables;
    private readonly IRealtimeClock _clock;
    private readonly ILogSink _log;
    private readonly long _lobbyUpdatePeriod;
    private readonly Dictionary<int, HeroRecord> _heroes = [];
    private readonly ECDsa _identity;
    private readonly List<ServerPeer> _kicked = [];
    private readonly ServerOptions _options;
    private readonly Admission _admission;
    private readonly LoginLimits _loginLimits;
    private readonly Matchmaking _matchmaking;
    private readonly string _tooManyInFlight;
    private readonly string _overRate;
    private long _nextLobbyUpdateAt;

    /// <param name="identity">Signs every key exchange; the lobby owns it from here on.</param>
    public LobbyServer(ServerOptions options, ServerTables tables, PlayerStore store, ECDsa identity, IRealtimeClock clock)
    {
        _identity = identity;
        _tables = tables;
        _store = store;
        _clock = clock;
        _options = options;
        _log = options.Log;
        _admission = new Admission(options, clock);
        _loginLimits = new LoginLimits(options, clock);
        _tooManyInFlight = "too many requests at once: at most " + options.MaxRequestsInFlight.ToString(CultureInfo.InvariantCulture) + " of a connection wait for their answers";
        _overRate = "too many requests: a connection sends at most " + (options.LobbyRequestsPerConnection?.PerSecond ?? 0).ToString(CultureInfo.InvariantCulture) + " a second; one that keeps on is cut off";
        _lobbyUpdatePeriod = Math.Max(1, options.LobbyUpdatePeriodInMs);
        _rules = new GameRules(tables, options, options.NewDraws());
        Operations = NewOperations();
        _matchmaking = new Matchmaking(options, tables, this, Faults);
        _server = new PeerServer(ApplicationName, Handle, clock)
        {
            MaxPeers = options.MaxPeers,
            KeyExchangesPerAddress = options.KeyExchangesPerAddress,
            KeyExchanges = options.KeyExchanges,
            RequiresEncryption = Operations.MustArriveSealed,
            MaxRequestsInFlight = options.MaxRequestsInFlight,
            RefuseRequest = (peer, request, delivery) => RefuseUnhandled(peer, request, delivery, _tooManyInFlight),
            RequestRate = options.LobbyRequestsPerConnection,
            RequestFloodFactor = options.LobbyRequestFloodFactor,
            OutsideRequestRate = static code => code == RequestOperationCode.FightInput,
            RefuseOverRate = (peer, request, delivery) => RefuseUnhandled(peer, request, delivery, _overRate),
            Gate = _admission,
            // Signs every key exchange, so a client that pins ServerIdentity knows it is talking to this server.
            IdentityKey = _identity,
            // Every operation reads its request while it is handled and keeps only values taken out of it.
            LendsRequests = true,
        };
        // Only the fights ask whether a reliable message arrived; the lobby's answers need no receipt.
        _server.SendWithoutReceipts(NetworkConfig.ChannelId.Lobby_Main_ServerToClient);
        _server.DebugReturn += OnDebugReturn;
        _server.PeerConnected += OnPeerConnected;
        _server.PeerDisconnected += OnPeerDisconnected;
        string address = options.ListenAddress.ToString();
        try
        {
            Port = Listen("UDP", address, options.GamePort, () => _server.StartUdp(options.ListenAddress, options.GamePort));
            ListenerLimits webSockets = ListenerLimits.For(options.MaxPeers) with { ConnectionsPerAddress = options.WebSocketsPerAddress };
            WebSocketPort = Listen("WebSocket", address, options.WebSocketPort, () => WebSocketListener.StartWebSocket(_server, null, options.WebSocketPort, webSockets, options.ListenAddress));
        }
        catch
        {
            // A port taken by someone else: the one already bound is given back, so a retry can have it.
            Dispose();
            throw;
        }
        _nextLobbyUpdateAt = clock.ElapsedMilliseconds + _lobbyUpdatePeriod;
    }

    public int Port { get; }

    /// <summary>The public half of the identity key (SubjectPublicKeyInfo), for clients to pin.</summary>
    public byte[] ServerIdentity => _identity.ExportSubjectPublicKeyInfo();

    /// <summary>Heroes held in memory: those of the peers logged in now.</summary>
    internal int HeroesInMemory => _heroes.Count;

    internal int PeerCount => _server.Peers.Count;

    /// <summary>The same game server over WebSocket (ws), as the browser build reaches it.</summary>
    public int WebSocketPort { get; }

    /// <summary>Who may connect, and the connections that have not logged in.</summary>
    internal Admission Admission => _admission;

    /// <summary>Every operation the lobby takes, by code: whether it must arrive sealed, and its handler.</summary>
    internal LobbyOperations Operations { get; }

    /// <summary>Set once the web server runs: the login answer names its download addresses.</summary>
    public SettingsWebServer? Web { get; set; }

    public ServerControl? Control { get; set; }

    public double ServerSeconds => SettingsWebServer.ServerSeconds(_clock);

    /// <summary>Waits for traffic on the game server's sockets, at most <paramref name="timeoutMilliseconds"/>.</summary>
    public bool WaitForTraffic(int timeoutMilliseconds) => Control?.Silent != true && _server.WaitForTraffic(timeoutMilliseconds);

    /// <summary>
    /// Steps the fight rooms, receives and answers, drops the peers kicked since the last call and those that did not
    /// log in in time, sends the lobby update when due. An unexpected fault of one of these stages costs only its own
    /// work of the pass, with one line in the log a pass at most, and the service goes on.
    /// </summary>
    public void Service()
    {
        // A silent server is a hung one: nothing is received, acknowledged or sent until it speaks again.
        if (Control?.Silent == true)
        {
            return;
        }
        // The steps' updates go out with the peers' service right after.
        for (ServiceStage stage = ServiceStage.Rooms; stage <= ServiceStage.LobbyUpdate; stage++)
        {
            try
            {
                RunStage(stage);
            }
            catch (Exception e)
            {
                _serviceFaults.Add(stage, e);
            }
        }
        _serviceFaults.EndPass(_clock.ElapsedMilliseconds, _log);
    }

    public int Kick(int userId)
    {
        int count = 0;
        foreach (ServerPeer peer in _server.Peers)
        {
            if (peer.Tag is int id && id == userId && KickOut(peer))
            {
                count++;
            }
        }
        return count;
    }

    public void Broadcast(string text) =>
        SendToLoggedIn(EventOperationCode.BroadcastMessage, new Dictionary<byte, object?> { [BroadcastMessageNetworkCode.EventParam.Text] = text }, reliable: true);

    public void AskUserRateApp() => SendToLoggedIn(EventOperationCode.AskUserRateApp, [], reliable: true);

    public void Dispose()
    {
        _server.Dispose();
        _identity.Dispose();
    }

    /// <summary>
    /// The table of operations. Those the client always seals: the login with the device id, the gold exchange and
    /// purchase, joining and leaving a fight, the social accounts' operations, the app's rating and the save.
    /// </summary>
    private LobbyOperations NewOperations() => new(
    [
        LobbyOperation.Answered(RequestOperationCode.Authenticate, mustArriveSealed: true, Login),
        // It expects no answer; the traffic alone keeps the connection alive.
        LobbyOperation.Unanswered(RequestOperationCode.Refresh, mustArriveSealed: false, static (_, _) => { }),
        LobbyOperation.Answered(RequestOperationCode.AttachSocialAccount, mustArriveSealed: true, AttachSocialAccount),
        LobbyOperation.Answered(RequestOperationCode.ChooseSocialAccount, mustArriveSealed: true, ChooseSocialAccount),
        LobbyOperation.Answered(RequestOperationCode.GetRatingTableInfo, mustArriveSealed: false, (peer, _, response) => GetRatingTableInfo(peer, response)),
        LobbyOperation.Answered(RequestOperationCode.UserRatedApp, mustArriveSealed: true, UserRatedApp),
        LobbyOperation.Answered(RequestOperationCode.CompleteSocialChallenge, mustArriveSealed: true, CompleteSocialChallenge),
        LobbyOperation.Answered(RequestOperationCode.SaveUserData, mustArriveSealed: true, (peer, _, response) => SaveUserData(peer, response)),
        LobbyOperation.Answered(RequestOperationCode.JoinFight, mustArriveSealed: true, JoinFight),
        LobbyOperation.Answered(RequestOperationCode.StartFight, mustArriveSealed: false, StartFight),
        LobbyOperation.Answered(RequestOperationCode.LeaveFight, mustArriveSealed: true, (peer, _, response) => LeaveFight(peer, response)),
        LobbyOperation.Unanswered(RequestOperationCode.FightInput, mustArriveSealed: false, FightInput),
        LobbyOperation.Answered(RequestOperationCode.TakeWeapon, mustArriveSealed: false, TakeWeapon),
        LobbyOperation.Answered(RequestOperationCode.UpgradeWeapon, mustArriveSealed: false, UpgradeWeapon),
        LobbyOperation.Answered(RequestOperationCode.MakePurchase, mustArriveSealed: true, MakePurchase),
        LobbyOperation.Answered(RequestOperationCode.AddBonusPack, mustArriveSealed: false, AddBonusPack),
        LobbyOperation.Answered(RequestOperationCode.UnlockCharacter, mustArriveSealed: false, UnlockCharacter),
        LobbyOperation.Answered(RequestOperationCode.ExchangeGoldForResources, mustArriveSealed: true, ExchangeGoldForResources),
    ]);

    private void Handle(ServerPeer peer, OperationRequest operationRequest, DeliveryOptions delivery)
    {
        PeerRequest request = _handled.Read(operationRequest);
        LobbyOperation? operation = Operations.Find(request.OperationCode);
        if (operation?.Take is { } take)
        {
            take(peer, request);
            return;
        }
        ScriptedAnswer? script = Control?.Take(request.OperationCode);
        if (script?.What == ScriptedAnswer.Kind.NoAnswer)
        {
            return;
        }

        var response = new ServerResponse(request, !delivery.Reliable, delivery.Encrypt, delivery.Channel);
        ServerEvent? followUp = null;
        if (!request.HasTemporaryIdentifier)
        {
            response.FailByMissingParam(DefaultNetworkCode.RequestParam.TemporaryIdentifier);
        }
        else if (script?.What == ScriptedAnswer.Kind.Fail)
        {
            if (script.Message == null)
            {
                response.FailBy(script.FailReason);
            }
            else
            {
                response.FailBy(script.FailReason, script.Message);
            }
        }
        else if (operation?.Answer is { } answer)
        {
            followUp = Answer(answer, peer, request, response, delivery);
        }
        else
        {
            response.FailBy(DefaultNetworkCode.FailReason.NoHandlerForOperationCode);
        }
        if (script?.What == ScriptedAnswer.Kind.WrongValue)
        {
            response.Data[script.Key] = script.Value;
        }
        Send(peer, response);
        if (followUp != null)
        {
            Send(peer, followUp);
        }
    }

    /// <summary>Answers into <paramref name="response"/>; a store that fails, or a handler, is answered as such and logged.</summary>
    private ServerEvent? Answer(LobbyAnswer answer, ServerPeer peer, PeerRequest request, ServerResponse response, DeliveryOptions delivery)
    {
        try
        {
            return answer(peer, request, response, delivery);
        }
        catch (Exception e) when (e is SqliteException or PlayerStoreException)
        {
            _log.Error(LogPrefix + "store failed on operation " + request.OperationCode.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            response.FailBy(DefaultNetworkCode.FailReason.GetInfoFromDatabaseError);
        }
        catch (Exception e)
        {
            _log.Error(LogPrefix + "operation " + request.OperationCode.ToString(CultureInfo.InvariantCulture) + " failed: " + e);
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError);
        }
        return null;
    }

    private void Login(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!ModuleTools.TryGetParam(request, AuthNetworkCode.RequestParam.PlatformUid, out string? deviceId))
        {
            response.FailByMissingParam(AuthNetworkCode.RequestParam.PlatformUid);
            return;
        }
        // A device id is short; anything empty, blank or huge is not one.
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > 256)
        {
            response.FailBy(AuthNetworkCode.FailReason.NoDeviceId);
            return;
        }

        AdmittedConnection admitted = _admission.Of(peer);
        if (_loginLimits.LoginRefusal(admitted, peer.RemoteAddress) is { } refused)
        {
            Refuse(response, refused);
            return;
        }

        HeroRecord? hero = _store.FindByDevice(deviceId);
        if (hero == null)
        {
            if (_loginLimits.NewHeroRefusal(admitted, peer.RemoteAddress, _store.HeroCount) is { } refusal)
            {
                Refuse(response, refusal);
                return;
            }
            long now = UnixNow;
            hero = _store.Create(deviceId, made =>
            {
                _rules.FillNewHero(made);
                Quests.GiveDue(made, now);
            });
            admitted.Heroes++;
            _log.Log(LogPrefix + "new player " + hero.UserId.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            hero = WithDueQuests(_heroes.TryGetValue(hero.UserId, out HeroRecord? held) ? held : hero);
        }
        // Logged in as another device now: the hero of the last one is this connection's no longer.
        if (peer.Tag is int previous && previous != hero.UserId)
        {
            // Its fight was the last hero's: it ends, stored as a leave, while that hero is still held.
            LeaveFightOnDisconnect(peer);
            peer.Tag = null;
            Release(previous);
        }
        _heroes[hero.UserId] = hero;
        peer.Tag = hero.UserId;
        _admission.LoggedIn(peer);
        OnSocialLogin(peer, request);

        AnswerLogin(request, response, hero);
    }

    /// <summary>A login's answer: the tables' versions and addresses (the language's by the request's locale) and the hero.</summary>
    private void AnswerLogin(PeerRequest request, ServerResponse response, HeroRecord hero)
    {
        if (!request.Data.TryGetValue(AuthNetworkCode.RequestParam.Locale, out object? locale) || locale is not byte localeByte)
        {
            localeByte = (byte)LocaleType.English;
        }
        Dictionary<byte, object?> data = response.Data;
        data[AuthNetworkCode.ResponseParam.IsActorInFight] = false;
        AddTable(data, "weapon", AuthNetworkCode.ResponseParam.WeaponConfigVersion, AuthNetworkCode.ResponseParam.WeaponConfigUrl);
        AddTable(data, "character", AuthNetworkCode.ResponseParam.CharacterConfigVersion, AuthNetworkCode.ResponseParam.CharacterConfigUrl);
        AddTable(data, "projectile", AuthNetworkCode.ResponseParam.ProjectileConfigVersion, AuthNetworkCode.ResponseParam.ProjectileLevelConfigUrl);
        AddTable(data, "silver_pack", AuthNetworkCode.ResponseParam.SilverPackConfigVersion, AuthNetworkCode.ResponseParam.SilverPackConfigUrl);
        AddTable(data, "exp_level", AuthNetworkCode.ResponseParam.ExpLevelConfigVersion, AuthNetworkCode.ResponseParam.ExpLevelConfigUrl);
        AddTable(data, ServerTables.LanguageName(localeByte), AuthNetworkCode.ResponseParam.LangConfigVersion, AuthNetworkCode.ResponseParam.LangConfigUrl);
        AddTable(data, "character_camera", AuthNetworkCode.ResponseParam.CharacterCameraConfigVersion, AuthNetworkCode.ResponseParam.CharacterCameraConfigUrl);
        AddTable(data, "map", AuthNetworkCode.ResponseParam.MapConfigVersion, AuthNetworkCode.ResponseParam.MapConfigUrl);
        AddTable(data, "res_pack", AuthNetworkCode.ResponseParam.ResPackConfigVersion, AuthNetworkCode.ResponseParam.ResPackConfigUrl);
        AddTable(data, "static_entity", AuthNetworkCode.ResponseParam.StaticEntityConfigVersion, AuthNetworkCode.ResponseParam.StaticEntityConfigUrl);
        AddTable(data, "bonus_pack", AuthNetworkCode.ResponseParam.BonusPackConfigVersion, AuthNetworkCode.ResponseParam.BonusPackConfigUrl);
        AddTable(data, "quest", AuthNetworkCode.ResponseParam.QuestConfigVersion, AuthNetworkCode.ResponseParam.QuestConfigUrl);
        data[DefaultNetworkCode.ResponseParam.HeroData] = hero.ToHeroData();
    }

    private void TakeWeapon(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (Read(request, response, TakeWeaponNetworkCode.RequestParam.WeaponInventoryIndex, out short weapon)
            && Read(request, response, TakeWeaponNetworkCode.RequestParam.CharacterInventoryIndex, out short character))
        {
            Change(peer, response, hero => _rules.TakeWeapon(hero, weapon, character));
        }
    }

    private void UpgradeWeapon(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (Read(request, response, UpgradeWeaponNetworkCode.RequestParam.WeaponConfigId, out short configId)
            && Read(request, response, UpgradeWeaponNetworkCode.RequestParam.WeaponInventoryIndex, out short index)
            && Read(request, response, UpgradeWeaponNetworkCode.RequestParam.NewLevel, out short level))
        {
            bool succeeded = false;
            if (Change(peer, response, hero => _rules.UpgradeWeapon(hero, configId, index, level, out succeeded)))
            {
                response.Data[UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded] = succeeded;
            }
        }
    }

    private void UnlockCharacter(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (Read(request, response, UnlockCharacterNetworkCode.RequestParam.CharacterConfigId, out short configId))
        {
            Change(peer, response, hero => _rules.UnlockCharacter(hero, configId));
        }
    }

    private void ExchangeGoldForResources(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        int[] amounts = new int[ExchangeResourceKeys.Length];
        for (int i = 0; i < amounts.Length; i++)
        {
            if (!Read(request, response, ExchangeResourceKeys[i], out amounts[i]))
            {
                return;
            }
        }
        Change(peer, response, hero => _rules.ExchangeGoldForResources(hero, amounts));
    }

    /// <summary>Buys the pack; the report of what it gave follows the answer on the same channel, so it arrives after it.</summary>
    private ServerEvent? MakePurchase(ServerPeer peer, PeerRequest request, ServerResponse response, DeliveryOptions delivery)
    {
        if (!Read(request, response, MakePurchaseNetworkCode.RequestParam.ResPackConfigId, out short packId))
        {
            return null;
        }
        int[] received = new int[GameRules.ResourceCount];
        if (!Change(peer, response, hero => _rules.MakePurchase(hero, packId, received)))
        {
            return null;
        }
        var report = new Dictionary<byte, object?>();
        for (int i = 0; i < received.Length; i++)
        {
            report[CompletePurchaseNetworkCode.ReceivedResourceKeys[i]] = received[i];
        }
        return new ServerEvent(EventOperationCode.CompletePurchase, report, false, delivery.Encrypt, delivery.Channel);
    }

    private void OnPeerConnected(ServerPeer peer) => _admission.Connected(peer);

    private void OnPeerDisconnected(ServerPeer peer)
    {
        LeaveFightOnDisconnect(peer);
        ForgetSocialSession(peer);
        _admission.Disconnected(peer);
        if (peer.Tag is int userId)
        {
            peer.Tag = null;
            Release(userId);
        }
    }

    // Every change is in the store before it is answered, so a hero no peer plays any more can go: the next login
    // reads it back. Without this the map would grow with every device id ever seen.
    private void Release(int userId)
    {
        foreach (ServerPeer other in _server.Peers)
        {
            if (other.Tag is int id && id == userId)
            {
                return;
            }
        }
        _heroes.Remove(userId);
    }

    /// <summary>A request over the connection's requests in flight or its rate, answered unhandled with why.</summary>
    private static void RefuseUnhandled(ServerPeer peer, OperationRequest operationRequest, DeliveryOptions delivery, string why)
    {
        var request = new PeerRequest(operationRequest);
        var response = new ServerResponse(request, !delivery.Reliable, delivery.Encrypt, delivery.Channel);
        response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, why);
        Send(peer, response);
    }

    private void Refuse(ServerResponse response, string why)
    {
        _log.Warning(LogPrefix + "refused a login: " + why);
        response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, why);
    }

    /// <summary>Binds a listener, naming what could not be bound: a port taken by another program is the usual cause.</summary>
    private static int Listen(string what, string address, int port, Func<int> start)
    {
        try
        {
            return start();
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            throw new IOException("the game server cannot listen for " + what + " on " + address + ":" + port.ToString(CultureInfo.InvariantCulture)
                + " (" + (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } ? "the port is in use" : e.Message) + ")", e);
        }
    }

    /// <summary>
    /// Applies a rule to a copy of the peer's hero; a change that passes is stored in one transaction before the
    /// copy replaces the hero and goes out as hero data. Returns whether the rule passed.
    /// </summary>
    private bool Change(ServerPeer peer, ServerResponse response, Func<HeroRecord, byte> rule)
    {
        if (peer.Tag is not int userId || !_heroes.TryGetValue(userId, out HeroRecord? hero))
        {
            response.FailBy(DefaultNetworkCode.FailReason.ActorIsNull);
            return false;
        }
        HeroRecord changed = hero.Clone();
        byte reason = rule(changed);
        if (reason != DefaultNetworkCode.FailReason.NoError)
        {
            response.FailBy(reason);
            return false;
        }
        _store.Save(changed);
        _heroes[userId] = changed;
        response.Data[DefaultNetworkCode.ResponseParam.HeroData] = changed.ToHeroData();
        return true;
    }

    private static bool Read<T>(PeerRequest request, ServerResponse response, byte key, out T value) where T : struct
    {
        if (ModuleTools.TryGetParam(request, key, out T found))
        {
            value = found;
            return true;
        }
        response.FailByMissingParam(key);
        value = default;
        return false;
    }

    private void AddTable(Dictionary<byte, object?> data, string name, byte versionKey, byte urlKey)
    {
        if (_tables.TryGet(name, out ConfigTable table) && Web != null)
        {
            data[versionKey] = table.Version;
            data[urlKey] = Web.ConfigUrl(name);
        }
    }

    // Each send encodes at once, so one event serves every recipient.
    private void SendToLoggedIn(byte eventCode, Dictionary<byte, object?> parameters, bool reliable)
    {
        var serverEvent = new ServerEvent(eventCode, parameters, !reliable, false, NetworkConfig.ChannelId.Lobby_Main_ServerToClient);
        foreach (ServerPeer peer in _server.Peers)
        {
            if (peer.Tag is int && peer.IsConnected && !_kicked.Contains(peer))
            {
                Send(peer, serverEvent);
            }
        }
    }

    private static void Send(ServerPeer peer, ServerResponse response) =>
        peer.SendResponse(
            new OperationResponse(response.OperationCode, response.ResponseCode, response.Data.TryGetValue(DefaultNetworkCode.ResponseParam.Message, out object? message) ? message as string : null, response.Data),
            new DeliveryOptions(!response.Unreliable, response.ChannelId, response.Encrypted));

    private static void Send(ServerPeer peer, ServerEvent serverEvent) =>
        peer.SendEvent(new EventData(serverEvent.OperationCode, serverEvent.Data), new DeliveryOptions(!serverEvent.Unreliable, serverEvent.ChannelId, serverEvent.Encrypted));

    private void OnDebugReturn(DebugLevel level, string message)
    {
        if (level <= DebugLevel.Error)
        {
            _log.Error(LogPrefix + message);
        }
        else
        {
            _log.Warning(LogPrefix + message);
        }
    }
}
