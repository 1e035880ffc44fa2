using System;
using System.Collections.Generic;
using Realtime;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// What the clients hear of each step, read from the step's result and the room's read-only view alone. Every step
/// each client gets one fight update, unreliably on the room channel: the characters, the projectiles, the pickups of
/// the sectors around its view, the sectors it left, its hits, the top chart and its round statistics. The roster
/// travels reliably beside it, so no join, kill or leave is lost with an update: a client gets the whole roster when
/// it deploys, and each step's roster events after. A character's records, and an actor's place in the chart, go to a
/// client only once it has acknowledged the roster message naming them (<see cref="FightClientView"/>). What an
/// update carries is its <see cref="FightUpdatePlan"/>'s, its bytes the <see cref="FightUpdateEncoder"/>'s; what
/// becomes of it is its link's.
/// </summary>
internal sealed class FightReplicator
{
    /// <summary>Sectors each way around a client's view centre whose pickups its updates carry.</summary>
    public const int ViewSectors = 4;

    /// <summary>Updates that name a sector the client's view left, so one lost update does not keep its pickups.</summary>
    public const int AbandonRepeats = 3;

    /// <summary>Idle pickups, the top chart and the statistics go every this many steps; changes go at once.</summary>
    public const int SlowEvery = 5;

    /// <summary>Characters nearest the client's view that go right after its own, before the rest take turns.</summary>
    public const int NearestCharacters = 8;

    /// <summary>Updates without a character after which it goes before anything but the client's own.</summary>
    public const int UrgentUpdates = ClientKeepsUpdates - 2;

    /// <summary>The client drops a character from its world when this many updates came without it.</summary>
    private const int ClientKeepsUpdates = 5;

    private readonly IFightStateView _room;
    private readonly FightUpdatePlan _plan;
    private readonly FightUpdateEncoder _encoder = new();
    private readonly short[] _hitPairs = new short[2 * FightStepFacts.MaxHitsTold];

    private readonly Dictionary<FightActor, FightClientView> _views = new(ReferenceEqualityComparer.Instance);

    public FightReplicator(IFightStateView room)
    {
        _room = room;
        _plan = new FightUpdatePlan(room.Arena, room.Pickups.Length);
    }

    /// <summary>Updates that did not go: too large for the link, dropped by a fault, or refused by the link.</summary>
    public long UpdatesNotSent { get; private set; }

    /// <summary>Updates their links took (one a fault holds back counts as it is taken), and their bytes as written.</summary>
    public long UpdatesSent { get; private set; }

    public long UpdateBytes { get; private set; }

    /// <summary>Updates that carried less than all there was, by relevance.</summary>
    public long UpdatesFilled { get; private set; }

    /// <summary>The largest update body sent so far.</summary>
    public int LargestUpdate { get; private set; }

    /// <summary>A client came into the room: it is told of it from its first deploy on.</summary>
    public void Add(FightActor actor, IFightLink link) =>
        _views[actor] = new FightClientView(link, _room.Arena.SectorCount, _room.Arena.Size / 2f);

    /// <summary>A client left: it is told nothing more.</summary>
    public void Remove(FightActor actor) => _views.Remove(actor);

    /// <summary>What the client in the room has been told, or null for a bot or an actor not in the room.</summary>
    public FightClientView? ViewOf(FightActor actor) => _views.GetValueOrDefault(actor);

    /// <summary>
    /// Tells the clients what the step did: when the round ended in it, each client's updates show its chart and
    /// statistics from then until it deploys again; the step's roster events and the whole roster where it is due;
    /// then each client's update.
    /// </summary>
    public void Send(in FightStepResult result, long timestamp)
    {
        if (result.RoundEnded)
        {
            ShowEndedRound(result.EndedStanding);
        }
        SendRoster(result.Events, timestamp);
        FightStepFacts step = FightStepFacts.Of(result, _hitPairs);
        _plan.Gather(_room.Characters, _room.Projectiles, _room.Pickups);
        bool slow = step.Tick % SlowEvery == 0;
        IReadOnlyList<FightActor> actors = _room.Actors;
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            if (ViewOf(actor) is { HasRoster: true } view)
            {
                SendUpdate(actor, view, step, timestamp, slow);
            }
        }
    }

    /// <summary>Each client's updates show the chart of <paramref name="endedStanding"/> and the statistics its round ended with.</summary>
    private void ShowEndedRound(ReadOnlySpan<(int ActorId, int Points, int Kills)> endedStanding)
    {
        IReadOnlyList<FightActor> actors = _room.Actors;
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            if (ViewOf(actor) is { } view)
            {
                int[] statistics = actor.Round.EndedStatistics;
                statistics.CopyTo(view.ShownStatistics, 0);
                FightUpdateEncoder.Chart(endedStanding, view, actor.ActorId, actor.Round.EndedPoints, statistics[1], statistics[0], view.ShownChart);
                view.ShowsLastRound = true;
            }
        }
    }

    private void SendRoster(ReadOnlySpan<FightEvent> events, long timestamp)
    {
        int roster = 0;
        // From the last: a deploy before the round's end in the same step is one of the round that ended.
        bool endAhead = false;
        for (int i = events.Length - 1; i >= 0; i--)
        {
            FightEvent e = events[i];
            roster += e.IsRoster ? 1 : 0;
            endAhead |= e.Type == FightEvent.RoundEnded;
            // A client's own deploy brings it the whole roster; its updates show the new round from then.
            if (e.Type == FightInfoParam.EventType.CharacterSpawned && ViewOf(e.Actor) is { } deployed)
            {
                deployed.RosterDue = true;
                deployed.ShowsLastRound &= endAhead;
            }
        }
        IReadOnlyList<FightActor> actors = _room.Actors;
        if (roster > 0)
        {
            _encoder.Events(timestamp, events);
            for (int a = 0; a < actors.Count; a++)
            {
                if (ViewOf(actors[a]) is { HasRoster: true, RosterDue: false } view)
                {
                    DeliveryReceipt receipt = view.Link.SendReliable(_encoder.Written);
                    foreach (FightEvent e in events)
                    {
                        view.Told(e, receipt);
                    }
                }
            }
        }
        for (int a = 0; a < actors.Count; a++)
        {
            if (ViewOf(actors[a]) is { RosterDue: true } view)
            {
                view.RosterDue = false;
                view.HasRoster = true;
                _encoder.Roster(timestamp, actors, _room.Characters);
                view.ToldAll(actors, _room.Characters, view.Link.SendReliable(_encoder.Written));
            }
        }
    }

    private void SendUpdate(FightActor actor, FightClientView view, in FightStepFacts step, long timestamp, bool slow)
    {
        _plan.Choose(actor, view, step, _room.Characters, slow);
        UpdatesFilled += _plan.ByRelevance ? 1 : 0;
        _encoder.Update(actor, view, _plan, step, _room, timestamp);
        _plan.Carried(view);
        int length = _encoder.Length;
        if (length > view.Link.MaxUpdateBody || !view.Link.SendUpdate(_encoder.Written))
        {
            UpdatesNotSent++;
            return;
        }
        UpdatesSent++;
        UpdateBytes += length;
        LargestUpdate = Math.Max(LargestUpdate, length);
    }
}
