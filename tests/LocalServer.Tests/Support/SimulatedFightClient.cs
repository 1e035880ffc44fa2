using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Core;
using Realtime;
using Realtime.Wire;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// A client's connection under bad conditions, with the client's own roster at its end. Reliable messages arrive in
/// their order after <see cref="ReliableDelay"/> and every resend a loss costs, and are acknowledged as they arrive;
/// unreliable ones arrive at once unless lost. The end reads what arrives as the client does: the roster with the
/// client's <see cref="FightInfo"/>, each character record looked up in it when its character is new to the world,
/// the chart's actors likewise; what the roster logs is kept in <see cref="Errors"/>.
/// </summary>
internal sealed class SimulatedFightClient : IFightLink, ILogSink
{
    /// <summary>Milliseconds a lost datagram costs before it is sent again.</summary>
    public const int ResendDelay = 60;

    private readonly List<(long Arrives, long Order, bool Reliable, byte[] Body)> _flight = [];
    private readonly List<long> _acknowledgedAt = [0];
    private readonly Dictionary<short, (Vector2 Position, long Update)> _world = [];
    private readonly Random _random;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private long _order;
    private long _lastReliableArrival;
    private long _updates;

    public SimulatedFightClient(int reliableDelay, int lossPercent, int seed)
    {
        ReliableDelay = reliableDelay;
        LossPercent = lossPercent;
        _random = Seeded.Random(seed);
        Roster.OnRemoveCharacter = id => _world.Remove(id);
    }

    public int ReliableDelay { get; }

    public int LossPercent { get; }

    /// <summary>The link's time in milliseconds; the test moves it on.</summary>
    public long Now { get; set; }

    public FightInfo Roster { get; } = new();

    /// <summary>Where the client's world has each character, by the last update it applied.</summary>
    public IReadOnlyDictionary<short, (Vector2 Position, long Update)> World => _world;

    public List<string> Errors { get; } = [];

    public int UpdatesReceived { get; private set; }

    public int MaxUpdateBody => 1018;

    public bool SendUpdate(ReadOnlySpan<byte> body)
    {
        if (!Lost())
        {
            _flight.Add((Now, _order++, false, body.ToArray()));
        }
        return true;
    }

    public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body)
    {
        long arrives = Now + ReliableDelay;
        while (Lost())
        {
            arrives += ResendDelay;
        }
        // In order: none overtakes one before it.
        arrives = Math.Max(arrives, _lastReliableArrival);
        _lastReliableArrival = arrives;
        long acknowledged = arrives;
        while (Lost())
        {
            acknowledged += ResendDelay;
        }
        _acknowledgedAt.Add(Math.Max(acknowledged, _acknowledgedAt[^1]));
        _flight.Add((arrives, _order++, true, body.ToArray()));
        return new DeliveryReceipt(0, _acknowledgedAt.Count - 1);
    }

    public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
    {
    }

    public DeliveryState GetDeliveryState(DeliveryReceipt receipt) =>
        receipt.Sequence < _acknowledgedAt.Count && _acknowledgedAt[(int)receipt.Sequence] <= Now ? DeliveryState.Delivered : DeliveryState.Pending;

    /// <summary>Applies, in the order they arrive, what has arrived by <see cref="Now"/>; returns whether an update was among it.</summary>
    public bool Receive()
    {
        _flight.Sort(static (a, b) => a.Arrives != b.Arrives ? a.Arrives.CompareTo(b.Arrives) : a.Order.CompareTo(b.Order));
        int taken = 0;
        bool update = false;
        ILogSink? sink = Debug.Sink;
        Debug.Sink = this;
        try
        {
            for (; taken < _flight.Count && _flight[taken].Arrives <= Now; taken++)
            {
                (_, _, bool reliable, byte[] body) = _flight[taken];
                EventData e = WireCodec.ReadEvent(body);
                if (reliable)
                {
                    ApplyRoster(e.Parameters);
                }
                else
                {
                    ApplyUpdate(e.Parameters);
                    update = true;
                }
                Roster.Update();
            }
        }
        finally
        {
            Debug.Sink = sink;
        }
        _flight.RemoveRange(0, taken);
        return update;
    }

    private void ApplyRoster(Dictionary<byte, object?> data)
    {
        if (data.TryGetValue(FightInfoEvents, out object? events))
        {
            Roster.DeserializeEvents((object?[])events!);
            return;
        }
        if (data.TryGetValue(FightInfoActors, out object? actors))
        {
            Roster.DeserializeActors((object?[])actors!);
        }
        if (data.TryGetValue(FightInfoCharacters, out object? characters))
        {
            Roster.DeserializeCharacters((object?[])characters!);
        }
    }

    private void ApplyUpdate(Dictionary<byte, object?> data)
    {
        UpdatesReceived++;
        _updates++;
        foreach (Dictionary<byte, object?> sector in ((object?[])data[SectorsInfo]!).Cast<Dictionary<byte, object?>>())
        {
            if (!sector.TryGetValue(SectorParam.Characters, out object? records))
            {
                continue;
            }
            foreach (object?[] record in ((object?[])records!).Cast<object?[]>())
            {
                short id = (short)record[SectorParam.CharacterParam.Id]!;
                if (!_world.ContainsKey(id))
                {
                    // A character new to the world is made from its roster entry, as the client makes it.
                    Roster.GetCharacter(id);
                }
                var position = new Vector2((float)record[SectorParam.CharacterParam.PositionX]!, (float)record[SectorParam.CharacterParam.PositionY]!);
                _world[id] = (position, _updates);
            }
        }
        if (data.TryGetValue(TopChartInfo, out object? chart))
        {
            int[] places = (int[])chart!;
            for (int i = 0; i < places.Length - 1; i += 3)
            {
                if (places[i] != -1)
                {
                    Roster.GetActor(places[i]);
                }
            }
        }
        // A character not heard of in a few updates is gone from the client's world until its next record.
        var stale = new List<short>();
        foreach ((short id, (Vector2 _, long update)) in _world)
        {
            if (_updates - update >= GameObjectFactory.MaxUpdateDelta)
            {
                stale.Add(id);
            }
        }
        stale.ForEach(id => _world.Remove(id));
    }

    private bool Lost() => LossPercent > 0 && _random.Next(100) < LossPercent;

    void ILogSink.Log(string message)
    {
    }

    void ILogSink.Warning(string message)
    {
    }

    void ILogSink.Error(string message) => Record(message);

    void ILogSink.Exception(Exception exception) => Record(exception.ToString());

    private void Record(string message)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            Errors.Add(message + " (at " + Now.ToString(CultureInfo.InvariantCulture) + " ms)");
        }
    }
}
