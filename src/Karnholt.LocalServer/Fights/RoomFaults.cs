using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// One room's side of the update faults of <see cref="FightFaults"/>: each client's link is wrapped in a
/// <see cref="FaultyFightLink"/> as it joins, and what those links hold back goes out once due, ahead of the room's
/// first update of a step, so after the step's roster as the other updates.
/// </summary>
internal sealed class RoomFaults(FightFaults faults)
{
    private readonly Dictionary<FightActor, FaultyFightLink> _links = new(ReferenceEqualityComparer.Instance);
    // The links that have played a fault, and so may hold updates back.
    private readonly HashSet<FaultyFightLink> _playing = new(ReferenceEqualityComparer.Instance);
    private bool _due;

    /// <summary>The time of the room's step, from which a held update's delay counts.</summary>
    public long Now { get; private set; }

    /// <summary>The link the room sends <paramref name="actor"/>'s traffic through.</summary>
    public FaultyFightLink Wrap(FightActor actor, IFightLink link)
    {
        var faulty = new FaultyFightLink(link, faults, this);
        _links[actor] = faulty;
        return faulty;
    }

    /// <summary>The client left: what its link holds back does not go.</summary>
    public void Forget(FightActor actor)
    {
        if (_links.Remove(actor, out FaultyFightLink? link))
        {
            _playing.Remove(link);
        }
    }

    /// <summary>A step begins at <paramref name="now"/>: its first update sends what has come due before it.</summary>
    public void Step(long now)
    {
        Now = now;
        _due = true;
    }

    /// <summary>Sends, once a step, the held updates whose time has come.</summary>
    public void SendDue()
    {
        if (!_due)
        {
            return;
        }
        _due = false;
        foreach (FaultyFightLink link in _playing)
        {
            link.SendDue(Now);
        }
    }

    /// <summary>The link plays a fault on an update.</summary>
    public void Playing(FaultyFightLink link) => _playing.Add(link);
}
