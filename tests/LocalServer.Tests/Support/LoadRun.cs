using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Realtime;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// Many clients at once against one server, from one thread: each connects with encryption, logs in with its own
/// device id and runs its operations one after another (seeded exchanges, weapon takes and unlocks). Each client
/// keeps what its acknowledged answers imply, so the store can be checked against exactly that.
/// </summary>
internal sealed class LoadRun : IDisposable
{
    private readonly KarnholtServer _server;
    private readonly Client[] _clients;
    private readonly int _operations;
    private readonly Action? _network;
    private readonly bool _servicesServer;

    /// <param name="portOf">The UDP port client i connects to (a relay in between); the game port when null.</param>
    /// <param name="network">Runs after the clients and after the server in each pass (a relay's forwarding).</param>
    /// <param name="firstClient">The number of the first client, so that runs side by side have devices of their own.</param>
    /// <param name="servicesServer">False when another thread services the server, as a server process of its own would.</param>
    public LoadRun(KarnholtServer server, int clients, int operations, int seed, Func<int, int>? portOf = null, Action? network = null, int firstClient = 0, bool servicesServer = true)
    {
        _server = server;
        _operations = operations;
        _network = network;
        _servicesServer = servicesServer;
        var random = Seeded.Random(seed);
        _clients = new Client[clients];
        for (int i = 0; i < clients; i++)
        {
            int port = portOf?.Invoke(i) ?? server.GamePort;
            _clients[i] = new Client(new GameClient(port), "load-" + (firstClient + i).ToString(CultureInfo.InvariantCulture), (uint)random.Next());
        }
    }

    /// <summary>Milliseconds from sending each operation to its answer, logins excluded.</summary>
    public List<double> Latencies { get; } = [];

    /// <summary>Time spent inside the server's service calls, which is all the server's work.</summary>
    public TimeSpan ServerTime { get; private set; }

    public int Iterations { get; private set; }

    /// <summary>Requests sent and answers received, logins included.</summary>
    public (int Sent, int Answered) Counts { get; private set; }

    /// <summary>Runs until every client is done or the iteration bound passes; true when all finished.</summary>
    public bool Run(int maxIterations)
    {
        foreach (Client client in _clients)
        {
            client.Connection.StartConnect();
        }
        bool done = Pump.Until(AllDone, Step, maxIterations);
        int sent = 0;
        int answered = 0;
        foreach (Client client in _clients)
        {
            sent += client.Sent;
            answered += client.Answered + client.Connection.AllResponses.Count;
        }
        Counts = (sent, answered);
        return done;
    }

    /// <summary>Each client whose stored hero differs from what its acknowledged answers say, with the difference.</summary>
    public List<string> Mismatches()
    {
        var mismatches = new List<string>();
        foreach (Client client in _clients)
        {
            HeroRecord? stored = client.UserId is int id ? _server.Store.Load(id) : null;
            if (stored == null)
            {
                mismatches.Add(client.DeviceId + ": not stored");
                continue;
            }
            string expected = client.Expected.Describe();
            string actual = Model.Of(stored).Describe();
            if (expected != actual)
            {
                mismatches.Add(client.DeviceId + ": expected " + expected + ", stored " + actual);
            }
        }
        return mismatches;
    }

    public void Dispose()
    {
        foreach (Client client in _clients)
        {
            client.Connection.Dispose();
        }
    }

    private bool AllDone()
    {
        foreach (Client client in _clients)
        {
            if (client.Step != Stage.Done)
            {
                return false;
            }
        }
        return true;
    }

    private void Step()
    {
        foreach (Client client in _clients)
        {
            client.Connection.Service();
            int sent = client.Sent;
            Advance(client);
            if (client.Sent != sent)
            {
                // A client sends what it asked for at once, as the client's frame does, not a whole pass later.
                client.Connection.Service();
            }
        }
        _network?.Invoke();
        if (_servicesServer)
        {
            long start = Stopwatch.GetTimestamp();
            _server.Service();
            ServerTime += Stopwatch.GetElapsedTime(start);
        }
        _network?.Invoke();
        Iterations++;
    }

    private void Advance(Client client)
    {
        GameClient connection = client.Connection;
        switch (client.Step)
        {
            case Stage.Connecting when connection.IsConnected:
                connection.StartEncryption();
                client.Step = Stage.Encrypting;
                break;
            case Stage.Encrypting when connection.IsEncrypted:
                client.Send(RequestOperationCode.Authenticate, Requests.Login(client.DeviceId), encrypt: true);
                client.Step = Stage.LoggingIn;
                break;
            case Stage.LoggingIn when client.Answer() is { } login:
                if (login.ReturnCode == 0)
                {
                    Dictionary<int, object?> hero = (Dictionary<int, object?>)login.Parameters[DefaultNetworkCode.ResponseParam.HeroData]!;
                    client.UserId = (int)hero[PlayerPropertyCodes.UserId]!;
                    client.Expected = Model.Of(hero);
                }
                client.Step = Stage.Operating;
                SendNext(client);
                break;
            case Stage.Operating when client.Answer() is { } answer:
                Latencies.Add(Stopwatch.GetElapsedTime(client.SentAt).TotalMilliseconds);
                if (answer.ReturnCode == 0)
                {
                    client.Expected.Apply(client.Pending);
                }
                SendNext(client);
                break;
        }
    }

    private void SendNext(Client client)
    {
        if (client.Done == _operations)
        {
            client.Step = Stage.Done;
            return;
        }
        client.Done++;
        uint pick = (uint)client.Random.Next();
        switch (pick % 4)
        {
            case 0:
            case 1:
                int[] amounts = new int[8];
                for (int i = 0; i < 7; i++)
                {
                    amounts[i] = client.Random.Next(3);
                }
                client.Pending = new Operation(amounts, 0);
                client.Send(RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(amounts), encrypt: true);
                break;
            case 2:
                short character = (short)(2 + (pick / 4 % 2));
                client.Pending = new Operation(null, character);
                client.Send(RequestOperationCode.UnlockCharacter, Requests.Unlock(character));
                break;
            default:
                client.Pending = new Operation(null, 0);
                client.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
                break;
        }
    }

    private enum Stage
    {
        Connecting,
        Encrypting,
        LoggingIn,
        Operating,
        Done,
    }

    /// <summary>One operation in flight: the amounts of an exchange, or the character of an unlock.</summary>
    private readonly record struct Operation(int[]? Exchange, short Unlock);

    private sealed class Client(GameClient connection, string deviceId, uint seed)
    {
        public GameClient Connection { get; } = connection;

        public string DeviceId { get; } = deviceId;

        public Random Random { get; } = Seeded.Random((int)seed);

        public Stage Step { get; set; }

        public int Done { get; set; }

        public int Sent { get; private set; }

        public int? UserId { get; set; }

        public Model Expected { get; set; } = new();

        public Operation Pending { get; set; }

        public long SentAt { get; private set; }

        private byte _waiting;

        public void Send(byte operationCode, Dictionary<byte, object?> parameters, bool encrypt = false)
        {
            _waiting = Connection.Send(operationCode, parameters, encrypt);
            Connection.Responses.Remove(_waiting);
            SentAt = Stopwatch.GetTimestamp();
            Sent++;
        }

        /// <summary>Answers taken so far; the client's record of them is cleared, so that a long run keeps none.</summary>
        public int Answered { get; private set; }

        public OperationResponse? Answer()
        {
            if (!Connection.Responses.Remove(_waiting, out OperationResponse? answer))
            {
                return null;
            }
            Answered += Connection.AllResponses.Count;
            Connection.AllResponses.Clear();
            return answer;
        }
    }

    /// <summary>The part of a hero the operations change: gold, resources and unlocked characters.</summary>
    private sealed class Model
    {
        private static readonly Dictionary<short, int> UnlockPrices = new() { [2] = 250, [3] = 250 };

        public int Gold { get; private set; }

        public int[] Resources { get; } = new int[8];

        public SortedSet<short> Characters { get; } = [];

        public static Model Of(HeroRecord hero)
        {
            var model = new Model { Gold = hero.MoneyGold };
            hero.Resources.CopyTo(model.Resources, 0);
            model.Characters.UnionWith(hero.Characters.Keys);
            return model;
        }

        public static Model Of(Dictionary<int, object?> heroData)
        {
            var model = new Model { Gold = (int)heroData[PlayerPropertyCodes.MoneyGold]! };
            for (int i = 0; i < 8; i++)
            {
                model.Resources[i] = (int)heroData[PlayerPropertyCodes.Resource1 << i]!;
            }
            byte[] characters = (byte[])heroData[PlayerPropertyCodes.CharactersData]!;
            for (int offset = 0; offset < characters.Length; offset += 6)
            {
                model.Characters.Add(BitConverter.ToInt16(characters, offset + 2));
            }
            return model;
        }

        public void Apply(Operation operation)
        {
            if (operation.Exchange is { } amounts)
            {
                Gold -= GoldExchangeConfig.CalculateGoldForExchange(new Price
                {
                    Resource1 = amounts[0], Resource2 = amounts[1], Resource3 = amounts[2], Resource4 = amounts[3],
                    Resource5 = amounts[4], Resource6 = amounts[5], Resource7 = amounts[6],
                });
                for (int i = 0; i < 8; i++)
                {
                    Resources[i] += amounts[i];
                }
            }
            else if (operation.Unlock != 0)
            {
                Gold -= UnlockPrices[operation.Unlock];
                Characters.Add(operation.Unlock);
            }
        }

        public string Describe() =>
            "gold " + Gold.ToString(CultureInfo.InvariantCulture) + ", resources " + string.Join(",", Resources) + ", characters " + string.Join(",", Characters);
    }
}
