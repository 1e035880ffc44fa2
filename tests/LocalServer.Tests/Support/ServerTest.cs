using System;
using System.Collections.Generic;
using System.IO;
using Karnholt.Fixtures;
using Microsoft.Data.Sqlite;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// A local server with an in-memory store on a stepped clock, and the clients a test makes; everything is
/// serviced from the test's thread. A test fails on an error the server logged that it did not declare.
/// </summary>
public abstract class ServerTest : IDisposable
{
    private readonly List<GameClient> _clients = [];
    private readonly LoggedErrors _errors = new();

    protected ServerTest()
    {
        Options = new ServerOptions { Seed = 7, Log = Log, Time = Time, Tables = ShippedTables };
        Server = KarnholtServer.Start(Options, Clock);
    }

    /// <summary>The shipped tables, read once for every server the tests start: reading them took half of a start.</summary>
    internal static ServerTables ShippedTables { get; } = ServerTables.Load(new ServerOptions().ConfigFolder);

    internal ManualClock Clock { get; } = new();

    internal ManualTime Time { get; } = new();

    /// <summary>The server's own log, which also takes what the shared request readers log.</summary>
    internal RecordingLog Log { get; } = new();

    internal ServerOptions Options { get; }

    internal KarnholtServer Server { get; private set; }

    public virtual void Dispose()
    {
        DisposeClients();
        Server.Dispose();
        GC.SuppressFinalize(this);
        CheckLoggedErrors();
    }

    /// <summary>An error whose message contains <paramref name="fragment"/> is provoked on purpose.</summary>
    internal void ExpectLoggedError(string fragment) => _errors.Expect(fragment);

    /// <summary>Fails on an error or exception in the server's log that no <see cref="ExpectLoggedError"/> declared.</summary>
    internal void CheckLoggedErrors() => _errors.Check(Log.Errors());

    /// <summary>Stops the server and starts a new one with the same options, as a restart of the process would.</summary>
    internal void Restart()
    {
        DisposeClients();
        Server.Dispose();
        Server = KarnholtServer.Start(Options, Clock);
    }

    /// <summary>Runs <paramref name="test"/> on a server whose store is a file in a fresh folder, then returns to the in-memory one.</summary>
    internal void WithStoreFolder(Action<string> test)
    {
        string folder = Path.Combine(Path.GetTempPath(), "karnholt-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            Options.DataFolder = folder;
            Restart();
            test(folder);
        }
        finally
        {
            Server.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            Options.DataFolder = null;
            Restart();
        }
    }

    private void DisposeClients()
    {
        foreach (GameClient client in _clients)
        {
            client.Dispose();
        }
        _clients.Clear();
    }

    internal void Service()
    {
        foreach (GameClient client in _clients)
        {
            client.Service();
        }
        Server.Service();
    }

    internal bool Until(Func<bool> condition) => Pump.Until(condition, Service);

    /// <summary>A client connected with encryption established, as the client's connection task leaves it.</summary>
    internal GameClient Connect(IRealtimeClock? clock = null) => Connect(new GameClient(Server.GamePort, clock));

    /// <summary>As <see cref="Connect(IRealtimeClock?)"/>, for a client made elsewhere (another transport).</summary>
    internal GameClient Connect(GameClient client)
    {
        ConnectInClear(client);
        client.StartEncryption();
        Assert.True(Until(() => client.IsEncrypted), "no encryption");
        return client;
    }

    /// <summary>Connects <paramref name="client"/> without asking for encryption; the test services it from now on.</summary>
    internal GameClient ConnectInClear(GameClient client)
    {
        _clients.Add(client);
        client.StartConnect();
        Assert.True(Until(() => client.IsConnected), "no connection");
        return client;
    }

    /// <summary>Sends and waits for the answer with the request's identifier.</summary>
    internal OperationResponse Request(GameClient client, byte operationCode, Dictionary<byte, object?> parameters, bool encrypt = false)
    {
        byte id = client.Send(operationCode, parameters, encrypt);
        // Identifiers wrap after 255 requests; an old answer under the same one must not count.
        client.Responses.Remove(id);
        Assert.True(Until(() => client.Responses.ContainsKey(id)), "no answer to operation " + operationCode);
        return client.Responses[id];
    }

    internal OperationResponse Login(GameClient client, string deviceId) =>
        Request(client, RequestOperationCode.Authenticate, Requests.Login(deviceId), encrypt: true);

    /// <summary>A connected, logged-in client and its user id.</summary>
    internal (GameClient Client, int UserId) LoggedIn(string deviceId)
    {
        GameClient client = Connect();
        OperationResponse response = Login(client, deviceId);
        Assert.Equal(0, response.ReturnCode);
        return (client, (int)HeroData(response)[PlayerPropertyCodes.UserId]!);
    }

    internal static Dictionary<int, object?> HeroData(OperationResponse response) =>
        Assert.IsType<Dictionary<int, object?>>(response.Parameters[DefaultNetworkCode.ResponseParam.HeroData]);

    internal static byte FailReason(OperationResponse response)
    {
        Assert.Equal(DefaultNetworkCode.ResponseCode.Failed, response.ReturnCode);
        return Assert.IsType<byte>(response.Parameters[DefaultNetworkCode.ResponseParam.FailReason]);
    }
}
