using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Engine.Rendering;
using Engine.UI;
using Realtime;
using Karnholt.Tests.Session.Operations;
using Karnholt.Tests.Shell;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>
/// The lobby as the client has it once logged in: the lobby scene's objects, the persistent objects (the object
/// factory among them), the shipped character, weapon and quest tables, the English texts, and the session to the
/// in-memory server of <see cref="OperationTest"/>, with the purchase manager. The hero owns the first character with
/// the first weapon and may own more; the other characters of the tables are locked, the other weapons uncrafted.
/// Analytics are on and recorded.
/// </summary>
public abstract class LobbyTest : OperationTest
{
    protected const int StartingGold = 500;

    protected LobbyTest()
        : base(typeof(WWWRequestManager), typeof(InnapManager), typeof(SocialManager), typeof(ModelManager), typeof(PlayerStorage))
    {
        Analytics.Current = AnalyticsJournal;
        ModelManager.Instance!.ServerConfigurationModel.anal_enabled = true;
        LobbyScene.Build(new GameObject("Main Camera"), UiRoot.GetRoot(0));
        ImmortalSingletonManager.Instance.InitializeSingletons();
        CharacterConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.CharacterConfigPath)!);
        WeaponConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.WeaponConfigPath)!);
        QuestConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.QuestConfigPath)!);
        ResPackConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.ResPackConfigPath)!);
        LangStorage.Instance.Init(Resources.LoadText("Config/language/en")!);
        // The lobby as a player sees it after the first show's social connect prompt; the prompt's own tests clear this.
        StartGameWindow.NoSocialWindowHandled = true;
    }

    protected SimulatedAnalytics AnalyticsJournal { get; } = new();

    protected static UIManager Ui => UIManager.Instance!;

    protected static StartGameWindow Lobby => Ui.GetWindow<StartGameWindow>()!;

    protected static bool DisabledSoundPlayed =>
        SoundManager.Instance!.Pool.Any(s => s.IsPlaying && s.Clip?.Name == nameof(SoundId.Button_Disabled));

    protected static bool LoadingShown => Shows<LoadingWindow>();

    protected static PlayerInfoWidget Bar => Ui.GetWindow<PlayerInfoWidget>()!;

    /// <summary>The custom analytics events sent, in order.</summary>
    protected List<string> AnalyticsEvents => AnalyticsJournal.CallsOf(nameof(SimulatedAnalytics.CustomEvent)).Select(c => (string)c.Args[0]!).ToList();

    /// <summary>
    /// The hero's profile as the login brings it: the gold and rating, the owned characters (config id = inventory
    /// index, each with the first weapon), the crafted weapons (config id, inventory index, level; the first weapon
    /// at level 1 unless given), Resource1 to Resource7 and the quests in progress (config id, progress, goal).
    /// </summary>
    protected static void GiveHero(int gold = StartingGold, short rating = 0, short[]? owned = null, (short, short, short)[]? quests = null,
        (short, short, short)[]? weapons = null, int[]? resources = null)
    {
        owned ??= [1];
        var properties = new Dictionary<int, object?>
        {
            [Player.Property.UserId] = 7,
            [Player.Property.MoneyGold] = gold,
            [Player.Property.Rating] = rating,
            [Player.Property.CharactersData] = Blob(owned.Select(id => (id, id, (short)1)).ToArray()),
            [Player.Property.WeaponData] = Blob(weapons ?? [(1, 1, 1)]),
        };
        if (quests != null)
        {
            properties[Player.Property.QuestData] = Blob(quests);
        }
        for (int i = 0; resources != null && i < resources.Length; i++)
        {
            properties[Player.Property.Resource1 << i] = resources[i];
        }
        PlayerStorage.Instance!.ParseHeroData(HeroData(properties));
    }

    /// <summary>The lobby transition's two shows, then frames until the windows have settled.</summary>
    protected void OpenLobby()
    {
        Ui.ShowWindow<StartGameWindow>(null);
        Ui.ShowPopup<PlayerInfoWidget>(null);
        Frames(30);
    }

    /// <summary>The capture at 1280 × 720 matches its kept picture, and every sprite in it has art.</summary>
    protected static void AssertLooksAsKept(string picture)
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        ReferencePicture.AssertMatches(picture);
        Assert.Empty(SpriteAtlas.MissingNames);
    }

    /// <summary>The texts of the keys in the player's language, as notifications show them.</summary>
    protected static List<string> Texts(params string[] keys) => keys.Select(LangStorage.Instance.Translate).ToList();

    /// <summary>Whether the window of class T exists and shows.</summary>
    protected static bool Shows<T>() where T : Window => Ui.IsWindowsSpawned<T>() && Ui.GetWindow<T>()!.IsShowing;

    /// <summary>The requests of one operation the server received, in order.</summary>
    protected List<OperationRequest> Sent(byte operationCode) =>
        Requests.Select(r => r.Request).Where(r => r.OperationCode == operationCode).ToList();

    /// <summary>Presses the button as a player does: one shown since the last frame began is pressed a frame later.</summary>
    protected void Click(Button? button)
    {
        Assert.NotNull(button);
        ClickOutcome outcome = UiDriver.Click(button);
        if (outcome == ClickOutcome.NotYetShown)
        {
            UiDriver.Frame();
            outcome = UiDriver.Click(button);
        }
        Assert.True(outcome == ClickOutcome.Clicked, UiDriver.LastRefusal);
    }

    /// <summary>What the window shows of the selected character: its body's name, and which of fight, blacksmith, unlock and price show.</summary>
    protected static string Shown()
    {
        StartGameWindow w = Lobby;
        string body = w.Avatar == null || w.Avatar.IsDestroyed ? "none" : w.Avatar.Name;
        string Flag(Component? c, string name) => c != null && c.GameObject.ActiveSelf ? name : "-";
        return string.Join(" ", body, Flag(w.BtnFight, "fight"), Flag(w.BtnBlacksmith, "blacksmith"), Flag(w.BtnCharacterBuy, "unlock"),
            w.LabelCharacterPrice != null && w.LabelCharacterPrice.GameObject.ActiveSelf ? w.LabelCharacterPrice.Text : "-");
    }

    protected static Dictionary<byte, object?> HeroData(Dictionary<int, object?> properties) =>
        new() { [DefaultNetworkCode.ResponseParam.HeroData] = properties };

    protected static byte[] Blob((short, short, short)[] records) => HeroFixture.Blob(records);
}
