using System.Collections.Generic;
using System.Globalization;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The lobby's social account operations: linking a social account (2), keeping one of the two accounts a social
/// account joined (3) and recording an invited friend (6). Social ids and friends' identities are read as plain
/// values, never through the readers that log what they could not read, and never logged.
/// </summary>
internal sealed partial class LobbyServer
{
    /// <summary>The platform each connection logged in from, which names an account with no social link.</summary>
    private readonly Dictionary<ServerPeer, short> _loginPlatforms = [];

    /// <summary>The link of each connection that waits for the player's choice.</summary>
    private readonly Dictionary<ServerPeer, PendingChoice> _pendingChoices = [];

    private SocialRules? _socialRules;

    private SocialRules Social => _socialRules ??= new SocialRules(_tables);

    /// <summary>A new login starts a new session: a choice the connection left open is gone.</summary>
    private void OnSocialLogin(ServerPeer peer, PeerRequest request)
    {
        _loginPlatforms[peer] = request.Data.TryGetValue(AuthNetworkCode.RequestParam.PlatformType, out object? platform) && platform is short value ? value : (short)3;
        _pendingChoices.Remove(peer);
    }

    private void ForgetSocialSession(ServerPeer peer)
    {
        _loginPlatforms.Remove(peer);
        _pendingChoices.Remove(peer);
    }

    /// <summary>
    /// A social account nobody has links to this player at once; one this player has already changes nothing; one
    /// of another player answers both accounts, the one in use first, and waits for the choice.
    /// </summary>
    private void AttachSocialAccount(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!request.Data.TryGetValue(AttachSocialAccountNetworkCode.RequestParam.SocialNetworkUid, out object? uid) || uid is not string socialId || !SocialRules.IsIdentity(socialId))
        {
            response.FailByMissingParam(AttachSocialAccountNetworkCode.RequestParam.SocialNetworkUid);
            return;
        }
        if (!Read(request, response, AttachSocialAccountNetworkCode.RequestParam.SocialNetworkType, out short type))
        {
            return;
        }
        if (!SocialRules.IsNetwork(type))
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError);
            return;
        }
        if (peer.Tag is not int userId)
        {
            response.FailBy(DefaultNetworkCode.FailReason.ActorIsNull);
            return;
        }
        var network = (SocialNetworkType)type;
        string identityHash = SocialRules.IdentityHash(socialId);
        int? owner = _store.FindSocialLink(network, identityHash);
        _pendingChoices.Remove(peer);
        if (owner == null)
        {
            _store.Link(network, identityHash, userId);
            _log.Log(LogPrefix + "player " + userId.ToString(CultureInfo.InvariantCulture) + " linked a " + network + " account");
        }
        if (owner == null || owner == userId)
        {
            response.Data[AttachSocialAccountNetworkCode.ResponseParam.NeedReconnect] = false;
            return;
        }
        _pendingChoices[peer] = new PendingChoice(userId, owner.Value, network, identityHash);
        response.ResponseCode = AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice;
        response.Data[AttachSocialAccountNetworkCode.ResponseParam.CurrentAccountData] = AccountRecord(userId, _loginPlatforms.GetValueOrDefault(peer, (short)3));
        response.Data[AttachSocialAccountNetworkCode.ResponseParam.ExternalAccountData] = AccountRecord(owner.Value, 3);
    }

    /// <summary>
    /// Keeps the chosen account and drops the other: its social accounts and its devices go to the kept one. Every
    /// other connection playing the dropped account is kicked, so it logs in again; so does this one when it played
    /// the dropped account, which the answer tells it.
    /// </summary>
    private void ChooseSocialAccount(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!Read(request, response, ChooseSocialAccountNetworkCode.RequestParam.IsExternalAccountChosen, out bool external))
        {
            return;
        }
        // The link is checked again: another choice may have moved the social account meanwhile.
        if (!_pendingChoices.Remove(peer, out PendingChoice? choice) || peer.Tag is not int userId || userId != choice.Current
            || _store.FindSocialLink(choice.Network, choice.IdentityHash) != choice.External)
        {
            response.FailBy(ChooseSocialAccountNetworkCode.FailReason.NoAccountsToChoose);
            return;
        }
        (int kept, int dropped) = external ? (choice.External, choice.Current) : (choice.Current, choice.External);
        _store.KeepAccount(kept, dropped);
        _log.Log(LogPrefix + "player " + dropped.ToString(CultureInfo.InvariantCulture) + " dropped, its devices now play player " + kept.ToString(CultureInfo.InvariantCulture));
        if (external)
        {
            peer.Tag = null;
        }
        Kick(dropped);
        _heroes.Remove(dropped);
        response.Data[ChooseSocialAccountNetworkCode.ResponseParam.NeedReconnect] = external;
    }

    private void CompleteSocialChallenge(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!request.Data.TryGetValue(CompleteSocialChallengeNetworkCode.RequestParam.UserIdentity, out object? value) || value is not string friend)
        {
            response.FailByMissingParam(CompleteSocialChallengeNetworkCode.RequestParam.UserIdentity);
            return;
        }
        bool given = false;
        if (Change(peer, response, hero => Social.CompleteChallenge(hero, friend, out given)))
        {
            response.Data[CompleteSocialChallengeNetworkCode.ResponseParam.IsBonusGiven] = given;
        }
    }

    /// <summary>An account as the player choosing sees it: what it is known by, and its rating.</summary>
    private Dictionary<byte, object?> AccountRecord(int userId, short loginPlatform)
    {
        HeroRecord? hero = _heroes.TryGetValue(userId, out HeroRecord? held) ? held : _store.Load(userId);
        return new Dictionary<byte, object?>
        {
            [AttachSocialAccountNetworkCode.ResponseParam.AccountData.UserAccountType] = (byte)SocialRules.AccountType(_store.LinkedNetwork(userId), loginPlatform),
            [AttachSocialAccountNetworkCode.ResponseParam.AccountData.Rating] = hero?.Rating ?? (short)0,
        };
    }

    /// <summary>A link that waits for the choice: the account in use, the one the social account belongs to, and the social account.</summary>
    private sealed record PendingChoice(int Current, int External, SocialNetworkType Network, string IdentityHash);
}
