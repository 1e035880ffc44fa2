/*
 * Asks the server for the rating table with a request that has no parameters, then turns the
 * untyped answer into typed rows. The base task sends the request and hands the matched answer to
 * OnResponse, which collects everything in locals and only then writes to the shared model. The
 * small readers at the end throw FormatException for a missing or mistyped value, and a single
 * catch in OnResponse turns that into a parse failure.
 */
using System;
using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// Fetches the season's top rating into <see cref="ModelManager.TopRatingModel"/>: the best eight players, the
/// player's own row written over one of them, and the season's end. The model changes only when the whole answer
/// has been read, so a damaged answer leaves the last table as it was.
/// </summary>
public sealed class GetTopRatingTask : OperationTask<GetTopRatingTask>
{
    protected override byte OperationCode => RequestOperationCode.GetRatingTableInfo;

    /// <summary>
    /// Returning true with an empty map still sends the request; false would make Activate return
    /// without sending, leaving the task active.
    /// </summary>
    protected override bool FillRequest(Dictionary<byte, object?> parameters) => true;

    /// <summary>A place record as a row of the table.</summary>
    public static TopRatingModelItem ToPlaceModel(object?[] record)
    {
        // Checked before indexing, so a short record raises the FormatException that OnResponse
        // catches; extra values are ignored.
        if (record.Length < GetRatingTableInfoNetworkCode.ResponseParam.PlaceInfo.Length)
        {
            throw new FormatException("a place record of " + record.Length + " values");
        }
        return new TopRatingModelItem
        {
            Avatar = Optional<string>(record[GetRatingTableInfoNetworkCode.ResponseParam.PlaceInfo.AvatarUrl], "AvatarUrl"),
            Name = Optional<string>(record[GetRatingTableInfoNetworkCode.ResponseParam.PlaceInfo.Name], "Name"),
            Rating = Required<int>(record[GetRatingTableInfoNetworkCode.ResponseParam.PlaceInfo.Rating], "Rating"),
            Place = Required<int>(record[GetRatingTableInfoNetworkCode.ResponseParam.PlaceInfo.Place], "Place"),
        };
    }

    /// <summary>The row the player's own place replaces: its own among the first seven, else the last.</summary>
    public static int HeroRowIndex(int place) => place <= TopRatingModel.PlayersMaxAmount - 1 ? place - 1 : TopRatingModel.PlayersMaxAmount - 1;

    protected override void OnResponse(IServerResponse response)
    {
        if (!IsCompleted(response))
        {
            Fail(FailReasonType.GameLogicError);
            return;
        }
        long seasonEnd;
        List<TopRatingModelItem> players;
        try
        {
            object?[] top = Required<object?[]>(Value(response, GetRatingTableInfoNetworkCode.ResponseParam.TopPlacesInfo), "TopPlacesInfo");
            object?[] own = Required<object?[]>(Value(response, GetRatingTableInfoNetworkCode.ResponseParam.HeroPlaceInfo), "HeroPlaceInfo");
            seasonEnd = Required<long>(Value(response, GetRatingTableInfoNetworkCode.ResponseParam.RatingSeasonEndTimestamp), "RatingSeasonEndTimestamp");
            // Extra places are ignored, but fewer would make the loop below index past the array.
            if (top.Length < TopRatingModel.PlayersMaxAmount)
            {
                throw new FormatException(top.Length + " top places, fewer than " + TopRatingModel.PlayersMaxAmount);
            }
            players = new List<TopRatingModelItem>(TopRatingModel.PlayersMaxAmount);
            for (int i = 0; i < TopRatingModel.PlayersMaxAmount; i++)
            {
                players.Add(ToPlaceModel(Required<object?[]>(top[i], "TopPlacesInfo[" + i + "]")));
            }
            TopRatingModelItem hero = ToPlaceModel(own);
            // Place 0 would give row index -1, so it is refused before the list is touched.
            if (hero.Place < 1)
            {
                throw new FormatException("the player's place is " + hero.Place);
            }
            hero.IsHero = true;
            // With eight rows, place 3 overwrites index 2, while places 8 and 50 both overwrite
            // index 7.
            players[HeroRowIndex(hero.Place)] = hero;
        }
        catch (FormatException e)
        {
            Debug.LogError("GetTopRatingTask: the top rating cannot be read: " + e.Message);
            Fail(RequestTask.FailReasonType.ParseError);
            return;
        }
        TopRatingModel model = ModelManager.Instance!.TopRatingModel;
        model.SeasonEndTimestamp = seasonEnd;
        model.Players = players;
        Complete();
    }

    /// <summary>
    /// An absent key and a stored null both come back as null, which Required reports as missing.
    /// </summary>
    private static object? Value(IServerResponse response, byte key) => response.Data.TryGetValue(key, out object? value) ? value : null;

    /// <summary>
    /// The match is on the exact boxed type, with no numeric conversion: a short where an int is
    /// expected throws.
    /// </summary>
    private static T Required<T>(object? value, string name) => value is T typed
        ? typed
        : throw new FormatException(name + " is " + (value == null ? "missing" : "a " + value.GetType().Name) + ", not a " + typeof(T).Name);

    /// <summary>
    /// Only null is let through; a value of the wrong type still throws.
    /// </summary>
    private static T? Optional<T>(object? value, string name) where T : class => value == null ? null : Required<T>(value, name);
}
