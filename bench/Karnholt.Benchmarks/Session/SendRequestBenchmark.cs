/*
 * Measures a request's time and allocations on an engine that moves only when Frame is called.
 * Setup registers the managers, starts the server and steps frames until the connection is valid.
 * Request then uses that one connection for every call, and Dispose closes it.
 */
using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Core;
using Engine;
using Realtime;

namespace Karnholt.Benchmarks.Session;

/// <summary>
/// One request end to end: a <see cref="SendRequestTask"/> sends through <see cref="NetworkEngine"/> and an encrypted
/// in-memory peer to a <see cref="PeerServer"/> that echoes it; the answer comes back inside the next engine frame,
/// goes onto the bus and completes the task.
/// </summary>
[MemoryDiagnoser]
public class SendRequestBenchmark : IDisposable
{
    private const float StepFrame = 0.02f;
    /// <summary>
    /// Bounds both waits, for the connection and for an answer: 100 frames of 0.02 s are 2 s of
    /// engine time, after which the caller throws instead of hanging.
    /// </summary>
    private const int MaxFrames = 100;

    private readonly EventObserver<ServerResponseWrapper> _responses = new();
    private PeerServer? _server;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        NetworkSettings.Register();
        GlobalContext.Instance.Add<TimingManager>();
        GlobalContext.Instance.Add<TaskManager>();
        GlobalContext.Instance.Add<NetworkEngine>();
        GlobalContext.Instance.Add<NetworkObjectFactory>();
        // The answer returns parameter 0 under the same key; 33 and 34 are not sent back.
        _server = new PeerServer("Karnholt", static (peer, request, delivery) =>
            peer.SendResponse(new OperationResponse(request.OperationCode, 0, null, new Dictionary<byte, object?> { [0] = request.Parameters[0] }), delivery));
        NetworkEngine.PeerFactory = new InMemoryPeerFactory(_server);
        _responses.Subscribe(OnResponse);
        NetworkEngine.Instance!.Connect(new ConnectionSettings());
        for (int i = 0; i < MaxFrames && !NetworkEngine.Instance.IsValid(); i++)
        {
            Frame();
        }
        if (!NetworkEngine.Instance.IsValid())
        {
            throw new InvalidOperationException("The engine did not connect");
        }
    }

    [Benchmark]
    public int Request()
    {
        var data = new Dictionary<byte, object?> { [33] = (short)7, [34] = 2 };
        var task = new SendRequestTask(new RequestData(RequestOperationCode.UpgradeWeapon, data, true, true, 0), OnMatched);
        task.Launch();
        for (int i = 0; i < MaxFrames && task.CurrentState == Task.State.Active; i++)
        {
            Frame();
        }
        // The loop also ends when the frames run out or the task stops in another state, so only
        // Completed counts as answered.
        if (task.CurrentState != Task.State.Completed)
        {
            throw new InvalidOperationException("The request was not answered");
        }
        // A running total over all calls, not this request's count; returning it gives the
        // benchmark a result to consume.
        return _heard;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        NetworkEngine.Instance?.CloseConnection();
        _server?.Dispose();
        EngineHost.Reset();
        GC.SuppressFinalize(this);
    }

    private static void OnMatched(IServerResponse response)
    {
    }

    private void OnResponse(ServerResponseWrapper wrapper) => _heard++;

    /// <summary>
    /// The server goes first, so that a request already waiting there is answered in time for the
    /// engine's step of the same frame.
    /// </summary>
    private void Frame()
    {
        _server!.Service();
        EngineLoop.RunFrame(StepFrame);
    }
}
