using System.Collections.Generic;
using System.Globalization;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The quests: given at login when due, moved by round results. A round's result is stored in one transaction and
/// then told to the player's connections: a progress event (20) for each quest that moved, the finished ones last,
/// and after a finished or a newly given one the next quest and when it comes (21).
/// </summary>
internal sealed partial class LobbyServer
{
    private QuestRules? _questRules;

    private QuestRules Quests => _questRules ??= new QuestRules(_tables, _options.NewDraws());

    private long UnixNow => _options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// What follows each stored round of a fight room, once per human player: moves the player's quests by the round's
    /// figures, gives a quest that is due, stores the hero and tells every connection of the player. Returns false for
    /// a player the store does not have.
    /// </summary>
    internal bool ProgressQuests(QuestRound round)
    {
        HeroRecord? hero = _heroes.TryGetValue(round.UserId, out HeroRecord? held) ? held : _store.Load(round.UserId);
        if (hero == null)
        {
            _log.Warning(LogPrefix + "a round result for player " + round.UserId.ToString(CultureInfo.InvariantCulture) + ", whom the store does not have");
            return false;
        }
        long now = UnixNow;
        HeroRecord changed = hero.Clone();
        List<OwnedQuest> moved = Quests.Progress(changed, round);
        bool given = Quests.GiveDue(changed, now);
        if (moved.Count == 0 && !given)
        {
            return true;
        }
        _store.Save(changed);
        if (held != null)
        {
            _heroes[round.UserId] = changed;
        }
        Dictionary<int, object?> heroData = changed.ToHeroData();
        bool finished = false;
        foreach (OwnedQuest quest in moved)
        {
            finished |= quest.IsDone;
            SendToPlayer(round.UserId, EventOperationCode.QuestProgress, new Dictionary<byte, object?>
            {
                [CompleteQuestNetworkCode.EventParam.QuestConfigId] = quest.ConfigId,
                [DefaultNetworkCode.ResponseParam.HeroData] = heroData,
            });
        }
        // The announcement carries the hero data too, so a quest given with no progress event still reaches the player.
        if ((finished || given) && changed.NextQuestConfigId != 0)
        {
            SendToPlayer(round.UserId, EventOperationCode.NextQuestInfo, new Dictionary<byte, object?>
            {
                [NextQuestInfoNetworkCode.EventParam.TimeLeft] = QuestRules.SecondsUntilNext(changed, now),
                [NextQuestInfoNetworkCode.EventParam.QuestConfigId] = changed.NextQuestConfigId,
                [DefaultNetworkCode.ResponseParam.HeroData] = heroData,
            });
        }
        return true;
    }

    /// <summary>A login's hero with the quests due by now; stored when any were given.</summary>
    private HeroRecord WithDueQuests(HeroRecord hero)
    {
        HeroRecord changed = hero.Clone();
        if (!Quests.GiveDue(changed, UnixNow))
        {
            return hero;
        }
        _store.Save(changed);
        return changed;
    }

    private void SendToPlayer(int userId, byte eventCode, Dictionary<byte, object?> parameters)
    {
        var serverEvent = new ServerEvent(eventCode, parameters, false, false, NetworkConfig.ChannelId.Lobby_Main_ServerToClient);
        foreach (ServerPeer peer in _server.Peers)
        {
            if (peer.Tag is int id && id == userId && peer.IsConnected && !_kicked.Contains(peer))
            {
                Send(peer, serverEvent);
            }
        }
    }
}
