using System;
using System.Collections.Generic;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The lobby's smaller operations: the season's top rating (4), the player's mark for the game (5), the save of the
/// player's data (7) and the bonus packs (43).
/// </summary>
internal sealed partial class LobbyServer
{
    /// <summary>Unix seconds at which the season of <paramref name="now"/> ends: seasons are the calendar months (UTC).</summary>
    internal static long SeasonEnd(DateTimeOffset now)
    {
        var month = new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero);
        return month.AddMonths(1).ToUnixTimeSeconds();
    }

    /// <summary>
    /// The best eight and the player's own place. The answer always has eight places, as the client reads it: while
    /// fewer players are stored, the rest are empty places with nobody's name.
    /// </summary>
    private void GetRatingTableInfo(ServerPeer peer, ServerResponse response)
    {
        if (!HeroOf(peer, response, out HeroRecord? hero))
        {
            return;
        }
        List<(string Name, short Rating)> top = _store.TopRating(TopRatingPlaces);
        var places = new object?[TopRatingPlaces];
        for (int i = 0; i < places.Length; i++)
        {
            places[i] = i < top.Count ? PlaceRecord(i + 1, top[i].Name, top[i].Rating) : PlaceRecord(i + 1, null, 0);
        }
        response.Data[GetRatingTableInfoNetworkCode.ResponseParam.TopPlacesInfo] = places;
        response.Data[GetRatingTableInfoNetworkCode.ResponseParam.HeroPlaceInfo] = PlaceRecord(_store.PlaceOf(hero.UserId, hero.Rating), hero.Name, hero.Rating);
        response.Data[GetRatingTableInfoNetworkCode.ResponseParam.RatingSeasonEndTimestamp] = SeasonEnd(_options.Time.GetUtcNow());
    }

    /// <summary>Keeps the player's latest answer; a mark outside 0 to 5 is none the prompt can give.</summary>
    private void UserRatedApp(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!Read(request, response, UserRatedAppNetworkCode.RequestParam.Mark, out int mark)
            || !Read(request, response, UserRatedAppNetworkCode.RequestParam.DidntWantToRate, out bool declined)
            || !HeroOf(peer, response, out HeroRecord? hero))
        {
            return;
        }
        if (mark is < 0 or > 5)
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError);
            return;
        }
        _store.RateApp(hero.UserId, mark, declined);
    }

    /// <summary>Every change is stored before it is answered, so there is nothing left to save; the answer says so.</summary>
    private void SaveUserData(ServerPeer peer, ServerResponse response) => HeroOf(peer, response, out _);

    /// <summary>
    /// Gives a bonus pack of the table once per player. The friend challenge's chest comes only with the challenge's
    /// tenth friend: claimed here it counts as used once the challenge gave it, and is refused before.
    /// </summary>
    private void AddBonusPack(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!Read(request, response, AddBonusPackNetworkCode.RequestParam.BonusCode, out short code))
        {
            return;
        }
        Change(peer, response, hero =>
        {
            if (code == BonusCode.CompleteSocialChallenges)
            {
                return hero.SocialChallenges.Count >= SocialRules.ChallengesForBonus ? AddBonusPackNetworkCode.FailReason.AlreadyUsed : DefaultNetworkCode.FailReason.ServerLogicError;
            }
            if (!_tables.BonusPacks.TryGetValue(code, out BonusPackConfig? pack) || pack.Bonus is not { } bonus)
            {
                return DefaultNetworkCode.FailReason.ServerLogicError;
            }
            if (!hero.BonusClaims.Add(code))
            {
                return AddBonusPackNetworkCode.FailReason.AlreadyUsed;
            }
            hero.Gain(bonus);
            return DefaultNetworkCode.FailReason.NoError;
        });
    }

    private const int TopRatingPlaces = 8;

    private static object?[] PlaceRecord(int place, string? name, int rating) => [place, name, null, rating];

    /// <summary>The peer's hero, or false after failing the answer as one without a player.</summary>
    private bool HeroOf(ServerPeer peer, ServerResponse response, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HeroRecord? hero)
    {
        if (peer.Tag is int userId && _heroes.TryGetValue(userId, out hero))
        {
            return true;
        }
        hero = null;
        response.FailBy(DefaultNetworkCode.FailReason.ActorIsNull);
        return false;
    }
}
