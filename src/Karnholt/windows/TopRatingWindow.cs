using System;
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The season's best players as the server reports them, asked for at every show: a row per player with the
/// player's own row marked, and the day the season ends in the device's local time.
/// </summary>
public sealed class TopRatingWindow : Window
{
    public const string SeasonDateFormat = "dd.MM.yy";

    private long _shownSeasonEnd;

    /// <summary>Template data: the rows laid out in the template.</summary>
    public List<TopRatingWindowItem> RatinsItem { get; } = new();

    public Button? BtnClose { get; set; }

    public Label? LabelSeasonUntil { get; set; }

    /// <summary>The season end's local date as the label writes it, or null for a moment no calendar holds.</summary>
    public static string? SeasonEndDate(long seasonEndTimestamp)
    {
        if (seasonEndTimestamp < DateTimeOffset.MinValue.ToUnixTimeSeconds() || seasonEndTimestamp > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return null;
        }
        DateTimeOffset utc = DateTimeOffset.FromUnixTimeSeconds(seasonEndTimestamp);
        try
        {
            return TimeZoneInfo.ConvertTime(utc, Clock.LocalTimeZone).ToString(SeasonDateFormat, CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException)
        {
            // The zone's offset takes it past the calendar's ends.
            return null;
        }
    }

    public void OnButtonClose() => CloseScreen();

    protected override void Awake() => BtnClose?.OnClick.Add(OnButtonClose);

    protected override void OnShow(BaseWindowArgs? args)
    {
        LabelSeasonUntil?.GameObject.SetActive(false);
        foreach (TopRatingWindowItem row in RatinsItem)
        {
            row.GameObject.SetActive(false);
        }
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        var task = new GetTopRatingTask();
        task.AddOnComplete(OnModelGeted);
        task.AddOnFail(OnModelGetingFailed);
        task.Launch();
    }

    protected override void OnHide()
    {
    }

    public void OnModelGeted(GetTopRatingTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        if (IsDestroyed)
        {
            return;
        }
        TopRatingModel model = ModelManager.Instance!.TopRatingModel;
        _shownSeasonEnd = model.SeasonEndTimestamp;
        LangStorage.Translate("[TopRating_seasonDesc]", OnSeasonDescTranslated);
        for (int i = 0; i < RatinsItem.Count; i++)
        {
            bool shown = i < model.Players.Count;
            RatinsItem[i].GameObject.SetActive(shown);
            if (shown)
            {
                RatinsItem[i].Setup(model.Players[i]);
            }
        }
    }

    private void OnSeasonDescTranslated(string text)
    {
        string? date = SeasonEndDate(_shownSeasonEnd);
        if (IsDestroyed || LabelSeasonUntil == null || date == null)
        {
            return;
        }
        LabelSeasonUntil.Text = LangStorage.Format(text, date);
        LabelSeasonUntil.GameObject.SetActive(true);
    }

    /// <summary>The screen closes only when it is still the top one: a failure that comes late must not close another.</summary>
    public void OnModelGetingFailed(GetTopRatingTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        if (!IsDestroyed)
        {
            CloseScreen();
        }
        new SituationEvent(SituationEvent.Type.ServerTopRatingModelFailed).Launch();
    }
}
