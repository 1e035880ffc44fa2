using System;
using System.Collections.Generic;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>
/// The round: the ranking after each step, and at the round's time its end, found here and only here: each client
/// that played it gets its result, every character still standing falls, and the next round starts.
/// </summary>
internal sealed class RoundSystem(FightState state, CombatSystem combat)
{
    private readonly FightActor[] _ranking = new FightActor[FightState.MaxCharacters];
    private readonly (int ActorId, int Points, int Kills)[] _standing = new (int, int, int)[FightState.MaxCharacters];
    private readonly (int ActorId, int Points, int Kills)[] _endedStanding = new (int, int, int)[FightState.MaxCharacters];
    private readonly List<(FightActor Actor, RoundResult Result, QuestRound Quests)> _endedRound = [];
    private int _endedCount;

    /// <summary>The actors by their places in the last ranking.</summary>
    public ReadOnlySpan<FightActor> Ranking => _ranking.AsSpan(0, state.Actors.Count);

    /// <summary>(actor id, points, kills) by place, as the last ranking had them.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> Standing => _standing.AsSpan(0, state.Actors.Count);

    /// <summary>The standing the last round ended with.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> EndedStanding => _endedStanding.AsSpan(0, _endedCount);

    /// <summary>Whether the round ended in the last step.</summary>
    public bool EndedInStep { get; private set; }

    /// <summary>The results of the clients that played the round that ended in the last step; empty in any other.</summary>
    public IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> EndedRound => _endedRound;

    /// <summary>Seconds the round under way has left.</summary>
    public double SecondsLeft => (double)(state.RoundTicks - (state.TickCount - state.RoundStartTick)) / RoomSettings.TicksPerSecond;

    /// <summary>The round's end when its time is up, then the ranking and each actor's time in its place.</summary>
    public void Step()
    {
        _endedRound.Clear();
        EndedInStep = state.TickCount - state.RoundStartTick >= state.RoundTicks;
        if (EndedInStep)
        {
            End();
        }
        Rank();
        foreach (FightActor actor in state.Actors)
        {
            actor.Round.TrackPlace(state.TickCount);
        }
    }

    /// <summary>The actor's round as it stands, ranked now, with the early leave's rule when it is <paramref name="leaving"/>.</summary>
    public (FightActor Actor, RoundResult Result, QuestRound Quests) ResultOf(FightActor actor, bool leaving)
    {
        Rank();
        return Result(actor, leaving);
    }

    /// <summary>The actor's round as last ranked.</summary>
    private (FightActor Actor, RoundResult Result, QuestRound Quests) Result(FightActor actor, bool leaving)
    {
        long tick = state.TickCount;
        bool penalty = leaving && tick - actor.Round.JoinedRoundTick < GameConfig.LeaveRoundWithoutRatingPenaltyMinTime * RoomSettings.TicksPerSecond;
        return (actor, FightRules.Result(actor, state.Actors.Count, penalty, leaving), FightRules.Quests(actor, tick));
    }

    /// <summary>
    /// Each client's result waits in <see cref="EndedRound"/> and its standing in <see cref="EndedStanding"/>,
    /// every character still standing falls, and the next round starts.
    /// </summary>
    private void End()
    {
        List<FightActor> actors = state.Actors;
        Rank();
        foreach (FightActor actor in actors)
        {
            if (actor.IsBot)
            {
                continue;
            }
            if (actor.Round.PlayedRound)
            {
                _endedRound.Add(Result(actor, leaving: false));
            }
            actor.Round.EndedPoints = actor.Round.Points;
            actor.Round.WriteStatistics(actor.Round.EndedStatistics);
        }
        Standing.CopyTo(_endedStanding);
        _endedCount = actors.Count;
        if (actors.Count > 0)
        {
            state.Event(new FightEvent(FightEvent.RoundEnded, _ranking[0], null, 0));
        }
        foreach (FightCharacter c in state.Characters)
        {
            if (c.Alive)
            {
                combat.Kill(c, null, Vector2.Zero);
                // The round's end is no death to wait out: the next round takes everyone at once.
                c.Owner.Fighter.DiedTick = -1;
            }
        }
        state.RoundsEnded++;
        state.RoundStartTick = state.TickCount;
        foreach (FightActor actor in actors)
        {
            actor.Round.ResetRound(state.TickCount, actor.Fighter.Character != null);
        }
    }

    /// <summary>Places by points, then kills, then the earlier actor id.</summary>
    private void Rank()
    {
        List<FightActor> actors = state.Actors;
        int count = actors.Count;
        for (int i = 0; i < count; i++)
        {
            FightActor actor = actors[i];
            int j = i;
            while (j > 0 && Before(actor, _ranking[j - 1]))
            {
                _ranking[j] = _ranking[j - 1];
                j--;
            }
            _ranking[j] = actor;
        }
        for (int i = 0; i < count; i++)
        {
            FightActor actor = _ranking[i];
            actor.Round.Place = i + 1;
            _standing[i] = (actor.ActorId, actor.Round.Points, actor.Round.Kills);
        }
    }

    private static bool Before(FightActor a, FightActor b)
    {
        if (a.Round.Points != b.Round.Points)
        {
            return a.Round.Points > b.Round.Points;
        }
        return a.Round.Kills != b.Round.Kills ? a.Round.Kills > b.Round.Kills : a.ActorId < b.ActorId;
    }
}
