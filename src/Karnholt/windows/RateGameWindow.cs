using Engine.UI;

namespace Karnholt;

/// <summary>
/// Asks for a mark of one to five stars when the server requests it; the mark goes to the server, and five stars
/// also open the game's store page. Closing it tells the server the player declined.
/// </summary>
public sealed class RateGameWindow : Window
{
    public const int MaxStars = 5;

    private int _stars;

    /// <summary>Template data: the star buttons and sprites, 1 to 5 in order.</summary>
    public Button? BtnClose { get; set; }

    public Button? BtnOk { get; set; }

    public Button?[] BtnStars { get; } = new Button?[MaxStars];

    public Sprite?[] SprStars { get; } = new Sprite?[MaxStars];

    public int Stars => _stars;

    public void ConfigurateStar(int stars)
    {
        _stars = stars;
        for (int k = 1; k <= MaxStars; k++)
        {
            string sprite = k <= stars ? "star-on" : "star-off";
            if (SprStars[k - 1] is { } star)
            {
                star.SpriteName = sprite;
            }
            if (BtnStars[k - 1] is { } button)
            {
                button.NormalSprite = sprite;
            }
        }
    }

    protected override void Start()
    {
        BtnClose?.OnClick.Add(OnButtonClose);
        for (int k = 1; k <= MaxStars; k++)
        {
            int stars = k;
            BtnStars[k - 1]?.OnClick.Add(() => ConfigurateStar(stars));
        }
        BtnOk?.OnClick.Add(OnButtonOk);
    }

    protected override void OnShow(BaseWindowArgs? args) => ConfigurateStar(0);

    protected override void OnHide()
    {
    }

    private void OnButtonOk()
    {
        if (_stars == MaxStars)
        {
            MarketManager.OpenMarket();
        }
        ServerAppRatingTask.CreateRatedForMark(_stars).Launch();
        UIManager.Instance?.HideWindow(false);
    }

    private void OnButtonClose()
    {
        ServerAppRatingTask.CreateDidntWantToRate().Launch();
        UIManager.Instance?.HideWindow(false);
    }
}
