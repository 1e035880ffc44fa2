/*
 * Each top chart event rewrites the rows by position: the first row takes the first entry of the
 * list, the second row the second, and so on; nothing here adds or removes rows. Listening runs
 * from OnShow to OnHide and is separate from visibility. HandleShow and HandleHide only switch the
 * container and put the rows out of sight, so after HandleShow the board is empty until the next
 * event. A row keeps the values of its last Setup beside its labels and works with either label
 * missing.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The fight's top places, as each top chart announcement brings them; the hero's row in the hero's colours.</summary>
public sealed class LeaderboardWidget : Window
{
    private readonly EventObserver<TopChartEvent> _leaderboardObserver = new();

    /// <summary>Template data.</summary>
    public List<LeaderboardWidgetItem> Items { get; set; } = new();

    public GameObject? Container { get; set; }

    protected override void OnShow(BaseWindowArgs? args) => _leaderboardObserver.Subscribe(OnTopChart);

    protected override void OnHide() => _leaderboardObserver.Unsubscribe();

    protected override void OnDestroy() => OnHide();

    public void HandleShow()
    {
        Container?.SetActive(true);
        HideRows();
    }

    public void HandleHide()
    {
        Container?.SetActive(false);
        HideRows();
    }

    private void HideRows()
    {
        // Only the objects are switched off: a row keeps its old name and points until the next
        // Setup, so it must be filled whenever it is shown again.
        foreach (LeaderboardWidgetItem item in Items)
        {
            item.GameObject.SetActive(false);
        }
    }

    private void OnTopChart(TopChartEvent e)
    {
        if (IsDestroyed)
        {
            return;
        }
        List<TopChartModel.PlaceData> places = e.TopChartModel.Places;
        for (int i = 0; i < Items.Count; i++)
        {
            // The loop runs over rows, not places: with 5 rows and 3 places, rows 3 and 4 are
            // switched off; with 7 places the last two are not shown.
            bool shown = i < places.Count;
            Items[i].GameObject.SetActive(shown);
            if (shown)
            {
                TopChartModel.PlaceData place = places[i];
                Items[i].Setup(place.Place, place.PlayerName, place.Points, place.IsHero);
            }
        }
    }
}

/// <summary>One place of the leaderboard: "place. name" and the points.</summary>
public sealed class LeaderboardWidgetItem : Behaviour
{
    /// <summary>Template data.</summary>
    public Label? LabelName { get; set; }

    public Label? LabelScore { get; set; }

    public Color ColorNormalText { get; set; } = Color.White;

    public Color ColorNormalBorder { get; set; } = new(0.1f, 0.07f, 0.06f, 0.85f);

    public Color ColorHeroText { get; set; } = new(1f, 0.86f, 0.42f);

    public Color ColorHeroBorder { get; set; } = new(0.35f, 0.18f, 0.02f);

    /// <summary>What the row shows, as its last set-up gave it.</summary>
    public int Place { get; private set; }

    public string PlayerName { get; private set; } = string.Empty;

    public int Score { get; private set; }

    public bool IsHero { get; private set; }

    /// <summary>
    /// Both name colours are set on each call, because a row that held the hero may hold another
    /// player in the next chart.
    /// </summary>
    public void Setup(int place, string name, int score, bool isHero)
    {
        (Place, PlayerName, Score, IsHero) = (place, name, score, isHero);
        if (LabelName != null)
        {
            LabelName.Text = LangStorage.Format("{0}. {1}", place, name);
            LabelName.Color = isHero ? ColorHeroText : ColorNormalText;
            LabelName.EffectColor = isHero ? ColorHeroBorder : ColorNormalBorder;
        }
        if (LabelScore != null)
        {
            LabelScore.Text = LangStorage.Format("{0}", score);
        }
    }

    /// <summary>
    /// Colours stay as they were, since the next Setup sets them again; the row is not hidden.
    /// </summary>
    public void Reset()
    {
        (Place, PlayerName, Score, IsHero) = (0, string.Empty, 0, false);
        if (LabelName != null)
        {
            LabelName.Text = string.Empty;
        }
        if (LabelScore != null)
        {
            LabelScore.Text = string.Empty;
        }
    }
}
