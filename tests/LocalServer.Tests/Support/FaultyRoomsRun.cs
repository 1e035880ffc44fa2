using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Realtime;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// Fight rooms of which a seeded few fail: every client logs in, joins and deploys, then each planned room throws once,
/// at a step and in a stage of its own. A client of a failed room is kicked; it connects again, logs in, joins and
/// deploys as the client does, and keeps when each came. The others count their updates. Each client is moved on by
/// <see cref="Pass"/> from one thread at a time; the times are the run's clock's.
/// </summary>
internal sealed class FaultyRoomsRun : IDisposable
{
    private readonly KarnholtServer _server;
    private readonly Func<long> _now;
    private readonly Fighter[] _fighters;
    private readonly List<Fault> _faults = [];

    /// <param name="now">The run's clock in milliseconds: the server's stepped clock, or a stopwatch beside a server on its own.</param>
    public FaultyRoomsRun(KarnholtServer server, int clients, Func<long> now)
    {
        _server = server;
        _now = now;
        _fighters = new Fighter[clients];
        for (int i = 0; i < clients; i++)
        {
            _fighters[i] = new Fighter(this, "room-fault-" + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    public IReadOnlyList<Fighter> Fighters => _fighters;

    public IReadOnlyList<Fault> Faults => _faults;

    /// <summary>Moves every client on until all are deployed, <paramref name="service"/> running the server between; false past the bound.</summary>
    public bool Join(Action service, int maxIterations) => Pump.Until(() => Array.TrueForAll(_fighters, static f => f.IsFighting), () =>
    {
        Pass(_fighters);
        service();
    }, maxIterations);

    /// <summary>
    /// Plans <paramref name="count"/> faults in rooms chosen by <paramref name="seed"/>, each within
    /// <paramref name="withinSteps"/> steps from now, in the step or the send. Called while nothing services the server.
    /// </summary>
    public void PlanFaults(int count, int withinSteps, int seed)
    {
        var random = Seeded.Random(seed);
        List<FightRoom> rooms = [.. _server.Lobby.Rooms];
        for (int i = 0; i < count && rooms.Count > 0; i++)
        {
            FightRoom room = rooms[random.Next(rooms.Count)];
            rooms.Remove(room);
            var fault = new Fault(room.Number, room.Simulation.TickCount + 1 + random.Next(withinSteps), random.Next(2) == 0 ? FightRoom.Stage.Step : FightRoom.Stage.Send);
            _faults.Add(fault);
            room.BeforeStage = stage =>
            {
                if (stage == fault.Stage && room.Simulation.TickCount >= fault.Step && fault.At < 0)
                {
                    fault.At = _now();
                    throw new InvalidOperationException("the load run's fault in the " + stage.ToString() + " of room " + fault.Room.ToString(CultureInfo.InvariantCulture));
                }
            };
            foreach (FightActor actor in room.Simulation.Actors)
            {
                if (Array.Find(_fighters, f => f.UserId == actor.ActorId) is { } fighter)
                {
                    fighter.Fault = fault;
                }
            }
        }
    }

    /// <summary>Services each of <paramref name="fighters"/> and moves it on one stage when it may.</summary>
    public void Pass(IReadOnlyList<Fighter> fighters)
    {
        foreach (Fighter fighter in fighters)
        {
            fighter.Pass();
        }
    }

    /// <summary>Whether every client of a failed room fights again.</summary>
    public bool AllBack => Array.TrueForAll(_fighters, static f => f.Fault == null || f.FightingAgainAt >= 0);

    /// <summary>The fewest updates any client of a room that did not fail has counted.</summary>
    public long FewestUpdatesOfTheOthers => _fighters.Where(static f => f.Fault == null).Select(static f => f.Updates).DefaultIfEmpty(0).Min();

    public void Dispose()
    {
        foreach (Fighter fighter in _fighters)
        {
            fighter.Connection.Dispose();
        }
    }

    /// <summary>A planned fault: the room, the room's step count it throws at, and where; when it threw.</summary>
    internal sealed class Fault(int room, long step, FightRoom.Stage stage)
    {
        public int Room { get; } = room;

        public long Step { get; } = step;

        public FightRoom.Stage Stage { get; } = stage;

        /// <summary>When the room threw, by the run's clock; -1 before.</summary>
        public long At { get; set; } = -1;
    }

    /// <summary>One player: a client connection, made again after a kick.</summary>
    internal sealed class Fighter(FaultyRoomsRun run, string deviceId)
    {
        private byte _waiting;

        public GameClient Connection { get; private set; } = Started(run._server);

        public int UserId { get; private set; }

        /// <summary>The fault of the room it fought in first, or null.</summary>
        public Fault? Fault { get; set; }

        /// <summary>Fight updates received since its first deploy.</summary>
        public long Updates { get; private set; }

        /// <summary>When the kick's disconnect came, it logged in again, and the first update of its new fight came; -1 before.</summary>
        public long KickedAt { get; private set; } = -1;

        public long LoggedInAgainAt { get; private set; } = -1;

        public long FightingAgainAt { get; private set; } = -1;

        /// <summary>Joined and deployed, in its first fight or the one after a kick.</summary>
        public bool IsFighting => Now == Progress.Fighting;

        private Progress Now { get; set; }

        public void Pass()
        {
            Connection.Service();
            if (Now == Progress.Fighting)
            {
                Count();
                return;
            }
            if (Advance())
            {
                // What it asked for goes at once, as the client's frame sends it.
                Connection.Service();
            }
        }

        private static GameClient Started(KarnholtServer server)
        {
            var connection = new GameClient(server.GamePort);
            connection.StartConnect();
            return connection;
        }

        private void Count()
        {
            foreach (EventData e in Connection.Events)
            {
                if (e.Code == EventOperationCode.FightUpdate && !e.Parameters.ContainsKey(FightUpdateNetworkCode.EventParam.FightInfoEvents)
                    && !e.Parameters.ContainsKey(FightUpdateNetworkCode.EventParam.FightInfoActors) && !e.Parameters.ContainsKey(DefaultNetworkCode.ResponseParam.HeroData))
                {
                    Updates++;
                    if (KickedAt >= 0 && FightingAgainAt < 0)
                    {
                        FightingAgainAt = run._now();
                    }
                }
            }
            Connection.Events.Clear();
            if (!Connection.IsConnected)
            {
                // Kicked: as the client does, it connects again and goes back to a fight.
                KickedAt = run._now();
                Connection.Dispose();
                Connection = Started(run._server);
                Now = Progress.Connecting;
            }
        }

        /// <summary>The next stage once the last one's answer came; true when something was sent.</summary>
        private bool Advance()
        {
            switch (Now)
            {
                case Progress.Connecting when Connection.IsConnected:
                    Connection.StartEncryption();
                    Now = Progress.Encrypting;
                    return true;
                case Progress.Encrypting when Connection.IsEncrypted:
                    Send(RequestOperationCode.Authenticate, Requests.Login(deviceId), encrypt: true);
                    Now = Progress.LoggingIn;
                    return true;
                case Progress.LoggingIn when Answer() is { } login:
                    UserId = (int)((Dictionary<int, object?>)login.Parameters[DefaultNetworkCode.ResponseParam.HeroData]!)[PlayerPropertyCodes.UserId]!;
                    LoggedInAgainAt = KickedAt >= 0 ? run._now() : -1;
                    Send(RequestOperationCode.JoinFight, new Dictionary<byte, object?>
                    {
                        [JoinFightNetworkCode.RequestParam.Slots] = new object?[] { new object?[] { (short)1, (short)1 } },
                        [JoinFightNetworkCode.RequestParam.PlayerName] = deviceId,
                    }, encrypt: true);
                    Now = Progress.Joining;
                    return true;
                case Progress.Joining when Answer() is not null:
                    Send(RequestOperationCode.StartFight, new Dictionary<byte, object?> { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)0 });
                    Now = Progress.Starting;
                    return true;
                case Progress.Starting when Answer() is not null:
                    Now = Progress.Fighting;
                    return false;
                default:
                    return false;
            }
        }

        private void Send(byte operationCode, Dictionary<byte, object?> parameters, bool encrypt = false)
        {
            _waiting = Connection.Send(operationCode, parameters, encrypt);
            Connection.Responses.Remove(_waiting);
        }

        /// <summary>The answer to the request in flight, which must have passed.</summary>
        private OperationResponse? Answer()
        {
            if (!Connection.Responses.Remove(_waiting, out OperationResponse? answer))
            {
                return null;
            }
            Connection.AllResponses.Clear();
            return answer.ReturnCode == 0 ? answer : throw new InvalidOperationException(deviceId + ": operation " + answer.OperationCode.ToString(CultureInfo.InvariantCulture) + " refused: " + answer.DebugMessage);
        }
    }

    private enum Progress
    {
        Connecting,
        Encrypting,
        LoggingIn,
        Joining,
        Starting,
        Fighting,
    }
}
