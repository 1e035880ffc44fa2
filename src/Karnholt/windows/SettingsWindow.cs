/*
 * Shows and changes the player's stored settings. DataStorage holds the state and the window keeps
 * no copy: a press writes the new value, lets the quality or sound manager apply it, then redraws
 * the buttons from storage. Start binds the buttons, while OnShow fills in the server name and
 * user id and draws both groups of switches.
 */
using System.Globalization;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The game server in use and the player's user id, the graphics quality, sound and music, the support mail and
/// the way to the server list. Every switch is stored at once.
/// </summary>
public sealed class SettingsWindow : Window
{
    public const string SelectedSprite = "btn_basic_green";
    public const string UnselectedSprite = "btn_basic_brown";

    /// <summary>Template data.</summary>
    public Button? BtnClose { get; set; }

    public Button? BtnSupport { get; set; }

    public Button? BtnSound { get; set; }

    public Button? BtnMusic { get; set; }

    public Button? BtnLow { get; set; }

    public Button? BtnNormal { get; set; }

    public Button? BtnMax { get; set; }

    public Button? BtnEditServer { get; set; }

    public Label? LabelUserId { get; set; }

    public Label? LabelServer { get; set; }

    public Sprite? SprLow { get; set; }

    public Sprite? SprNormal { get; set; }

    public Sprite? SprMax { get; set; }

    public GameObject? SoundOn { get; set; }

    public GameObject? SoundOff { get; set; }

    public GameObject? MusicOn { get; set; }

    public GameObject? MusicOff { get; set; }

    /// <summary>The buttons mark the stored quality; a missing value is the normal one, as the quality manager reads it.</summary>
    public void ConfigurateQuality()
    {
        int quality = DataStorage.GetInteger(DataStorage.StorageKey.Setting_Quality);
        // Low, normal and max are stored as -1, 0 and 1, the same numbers the buttons pass to
        // SetQuality. Any other stored value marks no button.
        Mark(BtnLow, SprLow, quality == -1);
        Mark(BtnNormal, SprNormal, quality == 0);
        Mark(BtnMax, SprMax, quality == 1);
    }

    /// <summary>
    /// On and off are separate objects, switched as opposites so that one of each pair shows. A
    /// flag never stored reads as on.
    /// </summary>
    public void ConfigurateAudio()
    {
        bool sound = DataStorage.GetBool(DataStorage.StorageKey.Setting_Sound, true);
        bool music = DataStorage.GetBool(DataStorage.StorageKey.Setting_Music, true);
        SoundOn?.SetActive(sound);
        SoundOff?.SetActive(!sound);
        MusicOn?.SetActive(music);
        MusicOff?.SetActive(!music);
    }

    protected override void Start()
    {
        BtnClose?.OnClick.Add(CloseScreen);
        BtnSupport?.OnClick.Add(static () => SocialManager.Instance?.CreateSupportMessage());
        BtnLow?.OnClick.Add(() => SetQuality(-1));
        BtnNormal?.OnClick.Add(() => SetQuality(0));
        BtnMax?.OnClick.Add(() => SetQuality(1));
        BtnSound?.OnClick.Add(() => Toggle(DataStorage.StorageKey.Setting_Sound));
        BtnMusic?.OnClick.Add(() => Toggle(DataStorage.StorageKey.Setting_Music));
        // Opens the server list, where the change itself is asked about and launched.
        BtnEditServer?.OnClick.Add(static () => UIManager.Instance?.ShowWindow<SelectServerWindow>(null));
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        ServerPingResultModel? pings = ModelManager.Instance?.ServerPingResultModel;
        // The order matters: the results must load before the chosen server is looked up. If a
        // step fails, the label keeps the text it had.
        if (pings != null && pings.Load() && pings.GetChoosedServer() is { } chosen && LabelServer != null)
        {
            LabelServer.Text = chosen.server_name ?? string.Empty;
        }
        if (LabelUserId != null)
        {
            LabelUserId.Text = Hero.Instance.UserId.ToString(CultureInfo.InvariantCulture);
        }
        ConfigurateQuality();
        ConfigurateAudio();
    }

    protected override void OnHide()
    {
    }

    private static void Mark(Button? button, Sprite? marker, bool selected)
    {
        // One sprite serves the normal and hover states as well as the marker; if hover were left
        // out, a button under the pointer would show its earlier state.
        string sprite = selected ? SelectedSprite : UnselectedSprite;
        if (button != null)
        {
            button.NormalSprite = sprite;
            button.HoverSprite = sprite;
        }
        if (marker != null)
        {
            marker.SpriteName = sprite;
        }
    }

    private void SetQuality(int quality)
    {
        // Stored first because the calls below are given no value: ConfigurateQuality reads the
        // setting back, and a later write would leave the old button marked.
        DataStorage.SetInteger(DataStorage.StorageKey.Setting_Quality, quality);
        QualityManager.Instance?.Configurate();
        ConfigurateQuality();
    }

    /// <summary>A missing flag is on, so the first press on a fresh device turns it off.</summary>
    private void Toggle(DataStorage.StorageKey key)
    {
        // The default has to match the one in ConfigurateAudio, or the first press would not flip
        // what the player sees.
        DataStorage.SetBool(key, !DataStorage.GetBool(key, true));
        // Runs for either key, so sound and music share this one path.
        SoundManager.Instance?.Configure();
        ConfigurateAudio();
    }
}
