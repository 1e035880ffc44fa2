/*
 * Estimates the delay to each server in the model and stores it in that server's pingResult.
 * Activate creates and starts one Pinger per server, then a coroutine updates them all each frame.
 * Peer callbacks tell a Pinger whether it is connected, and only then does its Update add samples.
 * When the loop ends the peers are stopped first, then the medians are copied back by index and
 * the task completes.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;
using Realtime;

namespace Karnholt;

/// <summary>
/// Measures every listed server with a temporary peer of its own, once per frame, until each connected pinger has
/// sampled for <see cref="CheckTimeInSec"/> or <see cref="PingTimeoutInSec"/> passed; then writes each server's ping.
/// </summary>
public sealed class GetServerPingTask : SubscribableTask<GetServerPingTask>
{
    /// <summary>
    /// Covers connecting and sampling together. A server that connects after 5 s gets only about 2
    /// s of samples, yet still receives their median.
    /// </summary>
    public const float PingTimeoutInSec = 7.0f;
    public const float CheckTimeInSec = 3.0f;

    /// <summary>
    /// Same order as the model's servers: Measure pairs the two lists by index, so the server list
    /// must keep its length and order while measuring. Entries are only added, so an instance
    /// serves one activation.
    /// </summary>
    private readonly List<Pinger> _pingers = new();

    public GetServerPingTask(ServerRemoteConfigurationModel model)
    {
        Model = model;
    }

    public ServerRemoteConfigurationModel Model { get; }

    public override void Activate()
    {
        base.Activate();
        List<ServerRemoteConfigurationModelServerItem> servers = Model.servers;
        Debug.Log("GetServerPingTask::Activate total servers to ping = " + servers.Count.ToString(CultureInfo.InvariantCulture), Debug.Type.Ping);
        foreach (ServerRemoteConfigurationModelServerItem server in servers)
        {
            var pinger = new Pinger();
            pinger.Start(ConnectionSettings.Of(server));
            _pingers.Add(pinger);
        }
        TimingManager.Instance!.StartCoroutine(Measure(servers));
    }

    private IEnumerator Measure(List<ServerRemoteConfigurationModelServerItem> servers)
    {
        var nextFrame = new WaitForUpdateCM();
        // The finally block releases the peers even if an update throws; in that case no results
        // are written and Complete is not reached.
        try
        {
            yield return nextFrame;
            float timeSpent = 0f;
            bool allReady;
            do
            {
                float dt = Time.DeltaTime;
                allReady = true;
                for (int i = 0; i < _pingers.Count; i++)
                {
                    _pingers[i].Update(dt);
                    // One server that never connects keeps this false, so the loop then runs until
                    // the timeout. With no servers it stays true and the loop ends after one pass.
                    allReady &= _pingers[i].IsPingReady;
                }
                timeSpent += dt;
                nextFrame.Reset();
                yield return nextFrame;
            }
            while (timeSpent < PingTimeoutInSec && !allReady);
        }
        finally
        {
            StopPingers();
        }
        for (int i = 0; i < servers.Count; i++)
        {
            // Reading after the stop works because Stop leaves the collected samples in place.
            servers[i].pingResult = _pingers[i].Ping;
        }
        Complete();
    }

    private void StopPingers()
    {
        for (int i = 0; i < _pingers.Count; i++)
        {
            _pingers[i].Stop();
        }
    }

    /// <summary>The sample at index count / 2 of the sorted samples (the upper middle for an even count); <see cref="long.MaxValue"/> without one.</summary>
    internal static long MedianOf(List<int> samples)
    {
        if (samples.Count == 0)
        {
            return ServerRemoteConfigurationModelServerItem.Unreachable;
        }
        // Sorts the caller's list in place. For 40, 10, 30, 20 the sorted index 4 / 2 = 2 gives
        // 30; a single spike, as in 20, 22, 900, leaves the result at 22.
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>
    /// One server's measurement: a peer on the game port whose round trips are sampled once per frame; UDP on 5055,
    /// and in the browser build, which has no UDP, the server's own WebSocket kind on 9090, as it connects.
    /// </summary>
    public sealed class Pinger : IPeerListener
    {
        private readonly List<int> _pingResults = new();
        private Peer? _peer;
        private bool _isConnected;
        /// <summary>
        /// Counts down only while connected, so connecting time does not shorten the sampling.
        /// </summary>
        private float _checkTimeLeft = CheckTimeInSec;

        public bool IsPingReady { get; private set; }

        /// <summary>The median sample in ms.</summary>
        public long Ping => MedianOf(_pingResults);

        public void Start(ConnectionSettings settings)
        {
            bool browser = NativeManager.PLATFORM_WEBGL;
            _peer = NetworkEngine.PeerFactory.Create(browser ? (ConnectionProtocol)settings.Protocol : ConnectionProtocol.Udp, this);
            _peer.DisconnectTimeout = ClientConfig.DiconnectTimeoutInMs;
            _peer.DebugOut = DebugLevel.Error;
            settings.Port = browser ? NetworkEngine.BrowserPort : NetworkEngine.DevicePort;
            // The return value is ignored: only a Connect status starts sampling, so a failed
            // attempt ends with no samples and the unreachable value.
            _ = _peer.Connect(settings.ConnectionString, settings.ApplicationName);
        }

        public void Update(float dt)
        {
            if (_peer == null)
            {
                return;
            }
            // Serviced before the connection check, because the connection attempt itself needs
            // servicing to progress.
            _peer.Service();
            if (!_isConnected)
            {
                return;
            }
            _peer.FetchServerTimestamp();
            // Half the round trip approximates the one-way delay, in whole ms: 85 becomes 42.
            _pingResults.Add(_peer.RoundTripTime / 2);
            _checkTimeLeft -= dt;
            // With frames of 0.5 s this turns true on the sixth connected update. Sampling
            // continues afterwards, until the slowest pinger is ready or time runs out.
            IsPingReady = _checkTimeLeft <= 0f;
        }

        /// <summary>Ends the peer for good: its socket is released and nothing of it is serviced again.</summary>
        public void Stop()
        {
            if (_peer == null)
            {
                return;
            }
            _peer.Disconnect();
            _peer.Dispose();
            _peer = null;
            _isConnected = false;
        }

        public void DebugReturn(DebugLevel level, string message)
        {
            if (level is DebugLevel.Error or DebugLevel.Warning)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "PingData DebugReturn: {0}", message), Debug.Type.Ping);
            }
        }

        public void OnOperationResponse(OperationResponse operationResponse) =>
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "PingData OnOperationResponse: {0}", operationResponse), Debug.Type.Ping);

        public void OnStatusChanged(StatusCode statusCode)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "PingData OnStatusChanged: {0}", statusCode), Debug.Type.Ping);
            switch (statusCode)
            {
                case StatusCode.Connect:
                    _isConnected = true;
                    break;
                // These statuses leave the connected flag as it was, so sampling goes on if it had
                // begun.
                case StatusCode.QueueOutgoingReliableWarning:
                case StatusCode.QueueOutgoingUnreliableWarning:
                case StatusCode.SendError:
                case StatusCode.QueueOutgoingAcksWarning:
                case StatusCode.QueueIncomingReliableWarning:
                case StatusCode.QueueIncomingUnreliableWarning:
                case StatusCode.QueueSentWarning:
                case StatusCode.InternalReceiveException:
                case StatusCode.ServerAddressInvalid:
                case StatusCode.EncryptionEstablished:
                case StatusCode.EncryptionFailedToEstablish:
                    break;
                // Any other status halts sampling but keeps the samples and the remaining time, so
                // a later Connect would resume the countdown where it stopped.
                default:
                    _isConnected = false;
                    break;
            }
        }

        public void OnEvent(EventData eventData)
        {
        }
    }
}
