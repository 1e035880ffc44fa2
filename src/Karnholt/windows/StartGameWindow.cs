using System.Globalization;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The lobby's main screen, the bottom of its stack: the player's name, the selected character as an avatar with
/// arrows to change it, the fight button, the unlock of a locked character and the doors to the rest of the lobby.
/// The name is filtered and cut to <see cref="NameMaxLength"/> whenever it is stored, which happens before every
/// character change, before a fight and when the screen hides; the fight sends the stored name.
/// </summary>
public sealed class StartGameWindow : Window
{
    /// <summary>What a name field of a phone game holds: room for two short words, no more than a fight's name plate shows.</summary>
    public const int NameMaxLength = 16;

    private const string LogName = nameof(StartGameWindow);

    /// <summary>A player who has not named themselves yet is shown one of these.</summary>
    private static readonly string[] DefaultNames =
    [
        "Dorrik", "Halvard Stone", "Gruntil", "Ormund", "Berric Flint", "Kazrik",
        "Tovar Ironbrow", "Hoddin", "Valgrim", "Skarn", "Durgan Ashhand", "Melda",
        "Brunhal", "Fennick Delver", "Rurik Coalbeard", "Yorva", "Ottar", "Gundrik",
        "Harn Anvilson", "Sigrun", "Torvek", "Bram Kettle", "Egil Stoutmug", "Ulla",
        "Krag", "Marrow Pick", "Dagny", "Vorn Emberfist", "Hilde", "Grimble",
        "Orla Ironhip", "Tamrik", "Jorund", "Kelda Hammerhand", "Nils Barrelbelly", "Brask",
    ];

    /// <summary>The social connect prompt comes once per process, at the first show without a live social login.</summary>
    private static bool _noSocialWindowHandled;

    private GameObject? _avatar;

    static StartGameWindow()
    {
        EngineHost.RegisterReset(static () => _noSocialWindowHandled = false);
    }

    /// <summary>Template data: the name the player types, and the label that shows it.</summary>
    public TextInput? InputName { get; set; }

    public Label? LabelName { get; set; }

    public Button? BtnFight { get; set; }

    public Button? BtnBlacksmith { get; set; }

    public Button? BtnSettings { get; set; }

    public Button? BtnShop { get; set; }

    /// <summary>The top rating's door.</summary>
    public Button? BtnAchievment { get; set; }

    public Button? BtnSwipeLeft { get; set; }

    public Button? BtnSwipeRight { get; set; }

    public Button? BtnCharacterBuy { get; set; }

    public Button? BtnQuests { get; set; }

    public Label? LabelCharacterPrice { get; set; }

    /// <summary>The badge of unfinished quests on the quests button, and its count.</summary>
    public GameObject? DivQuests { get; set; }

    public Label? LabelQuestCount { get; set; }

    /// <summary>Whether this process has had its social connect prompt; fixtures about something else set it.</summary>
    internal static bool NoSocialWindowHandled
    {
        get => _noSocialWindowHandled;
        set => _noSocialWindowHandled = value;
    }

    /// <summary>The lobby avatar shown now; null while none is.</summary>
    public GameObject? Avatar => _avatar;

    public static int DefaultNameCount => DefaultNames.Length;

    /// <summary>One of the default names, each as likely.</summary>
    public static string GetRandomName() => DefaultNames[EngineRandom.Range(0, DefaultNames.Length)];

    /// <summary>The name as it may be stored and sent: cut to the limit, then filtered (a replacement is never longer than its match).</summary>
    public static string CleanName(string? name) => CensorMng.Censore(LimitName(name));

    /// <summary>At most <see cref="NameMaxLength"/> units, never ending in half of a pair of surrogates (a cut input may leave one).</summary>
    public static string LimitName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }
        string cut = name.Length > NameMaxLength ? name[..NameMaxLength] : name;
        return char.IsHighSurrogate(cut[^1]) ? cut[..^1] : cut;
    }

    /// <summary>Stores the shown name, clean.</summary>
    public void SaveName()
    {
        if (LabelName != null)
        {
            DataStorage.SetString(DataStorage.StorageKey.PlayerName, CleanName(LabelName.Text));
        }
    }

    /// <summary>Shows the stored name, or a default one (stored at the next save) when none is stored.</summary>
    public void LoadName()
    {
        string name = LimitName(DataStorage.GetString(DataStorage.StorageKey.PlayerName));
        if (name.Length == 0)
        {
            name = GetRandomName();
        }
        if (InputName != null)
        {
            InputName.CharacterLimit = NameMaxLength;
            InputName.Value = name;
            InputName.DefaultText = name;
        }
        if (LabelName != null)
        {
            LabelName.Text = name;
        }
    }

    /// <summary>
    /// Shows the selected character and the buttons that suit it: fight and blacksmith for an owned one, the unlock
    /// with its gold price for a locked one. With nothing to show (no characters yet, or an owned character whose
    /// weapon the profile lacks) there is no avatar and none of those buttons.
    /// </summary>
    public void ConfigureWindow()
    {
        Player.CharacterData? character = SelectedCharacter();
        bool shown = SpawnAvatar(character);
        bool locked = shown && character!.IsLocked;
        SetActive(BtnFight, shown && !locked);
        SetActive(BtnBlacksmith, shown && !locked);
        SetActive(BtnCharacterBuy, locked);
        LabelCharacterPrice?.GameObject.SetActive(locked);
        if (locked && LabelCharacterPrice != null)
        {
            LabelCharacterPrice.Text = character!.CharacterConfig.UnlockPrice.MoneyGold.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SpawnSelectedAvatar() => SpawnAvatar(SelectedCharacter());

    /// <summary>
    /// Replaces the avatar with the character's, greeting, with the weapon it carries in hand. A locked character
    /// carries none yet and shows its body alone; an owned one without its weapon shows nothing. False when no
    /// avatar is shown.
    /// </summary>
    public bool SpawnAvatar(Player.CharacterData? character)
    {
        if (_avatar != null)
        {
            ObjectPools.Recycle(_avatar);
            _avatar = null;
        }
        if (character == null)
        {
            return false;
        }
        Player.WeaponData? weapon = FindWeapon(character.WeaponInventoryIndex);
        if (weapon == null && !character.IsLocked)
        {
            Debug.LogError(LogName + ": character " + character.CharacterConfigId + " carries weapon " + character.WeaponInventoryIndex + ", which the hero does not own; no avatar shown");
            return false;
        }
        LobbyCharacterAvatarContainer? container = LobbyCharacterAvatarContainer.Instance;
        GameObjectFactory? factory = GameObjectFactory.Instance;
        if (container == null || factory == null)
        {
            return false;
        }
        _avatar = factory.CreateCharacterUI(character.CharacterConfig, container.Transform);
        DwarfUIObject? body = _avatar.GetComponent<DwarfUIObject>();
        body?.RunUIAnimation();
        if (weapon != null)
        {
            body?.CreateWeaponObject(weapon.WeaponConfig.PrefabId);
        }
        return true;
    }

    protected override void Awake()
    {
        BtnFight?.OnClick.Add(OnButtonFight);
        BtnBlacksmith?.OnClick.Add(OnButtonBlacksmith);
        BtnSettings?.OnClick.Add(OnButtonSettings);
        BtnShop?.OnClick.Add(OnButtonShop);
        BtnAchievment?.OnClick.Add(OnButtonAchievment);
        BtnSwipeLeft?.OnClick.Add(OnButtonPrevCharacter);
        BtnSwipeRight?.OnClick.Add(OnButtonNextCharacter);
        BtnCharacterBuy?.OnClick.Add(OnButtonCharacterBuy);
        BtnQuests?.OnClick.Add(OnButtonQuests);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (NativeManager.PLATFORM_WEBGL)
        {
            UIManager.Instance?.ShowPopup<FullScreenWidget>(null);
        }
        LoadName();
        ConfigureWindow();
        if (!_noSocialWindowHandled)
        {
            _noSocialWindowHandled = true;
            if (SocialManager.Instance?.IsSocialProvided() != true)
            {
                // Stacked above: this screen hides now and shows again when the prompt closes.
                UIManager.Instance?.ShowWindow<SocialConnectWindow>(null);
            }
        }
        int quests = Hero.Instance.Quests.Length;
        DivQuests?.SetActive(quests > 0);
        if (LabelQuestCount != null)
        {
            LabelQuestCount.Text = quests.ToString(CultureInfo.InvariantCulture);
        }
        DataStorage.AddInteger(DataStorage.StorageKey.WindowStartGame_showCounter);
    }

    protected override void OnHide() => SaveName();

    /// <summary>The browser build sends a player without a linked account to link one before the shop.</summary>
    internal static bool ShopOpensResourcesShop() =>
        !NativeManager.PLATFORM_WEBGL || NativeManager.PLATFORM_EDITOR || SocialManager.Instance?.IsSocialProvided() == true;

    /// <summary>The selected character, or null (with a warning, not the selection's error) while the hero has none.</summary>
    private static Player.CharacterData? SelectedCharacter()
    {
        if (Hero.Instance.Characters.Length == 0)
        {
            Debug.LogWarning(LogName + ": the hero has no characters to show");
            return null;
        }
        return CharacterSelectionManager.Instance?.SelectedCharacterData;
    }

    /// <summary>The hero's weapon at the index, or null; a locked character's missing weapon is no error.</summary>
    private static Player.WeaponData? FindWeapon(short inventoryIndex)
    {
        foreach (Player.WeaponData weapon in Hero.Instance.Weapons)
        {
            if (weapon.WeaponInventoryIndex == inventoryIndex)
            {
                return weapon;
            }
        }
        return null;
    }

    private static void SetActive(Button? button, bool active) => button?.GameObject.SetActive(active);

    private static void Analytics(string eventName) => AnalyticsManager.Event(eventName, 0f);

    private void OnButtonPrevCharacter()
    {
        SaveName();
        CharacterSelectionManager.Instance?.SelectPrevCharacter();
        ConfigureWindow();
    }

    private void OnButtonNextCharacter()
    {
        SaveName();
        CharacterSelectionManager.Instance?.SelectNextCharacter();
        ConfigureWindow();
    }

    private void OnButtonAchievment()
    {
        Analytics("StartGameWindow_OnButtonAchievment");
        UIManager.Instance?.ShowWindow<TopRatingWindow>(null);
    }

    /// <summary>The friend request promotion; no button of this screen leads to it.</summary>
    public void OnButtonRequests()
    {
        Analytics("OnButtonRequests");
        UIManager.Instance?.ShowWindow<SocialRequestWindow>(null);
    }

    private void OnButtonShop()
    {
        Analytics("StartGameWindow_OnButtonShop");
        if (ShopOpensResourcesShop())
        {
            UIManager.Instance?.ShowWindow<ResourcesShopWindow>(null);
        }
        else
        {
            UIManager.Instance?.ShowWindow<SocialConnectWindow>(new SocialConnectWindowArgs { SpecialCase = true });
        }
    }

    /// <summary>The blacksmith takes this screen's place: this screen leaves the stack, and the blacksmith's close brings it back.</summary>
    private void OnButtonBlacksmith()
    {
        Analytics("StartGameWindow_OnButtonBlacksmith");
        UIManager.Instance?.HideWindow(false);
        UIManager.Instance?.ShowScreen<BlacksmithWindow>(null);
    }

    private void OnButtonSettings()
    {
        Analytics("StartGameWindow_OnButtonSettings");
        UIManager.Instance?.ShowWindow<SettingsWindow>(null);
    }

    private void OnButtonQuests()
    {
        Analytics("StartGameWindow_OnButtonQuests");
        UIManager.Instance?.ShowWindow<QuestWindow>(null);
    }

    private void OnButtonFight()
    {
        Analytics("OnButtonFight");
        SaveName();
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        var task = new PrepareFightTask();
        task.AddOnComplete(OnPrepareFightCompleted);
        task.AddOnFail(OnPrepareFightFailed);
        task.Launch();
    }

    private void OnPrepareFightCompleted(PrepareFightTask task) => SceneStateMachine.Instance.ProcessToBattleScene(task.MapConfig);

    /// <summary>The task has told the player why.</summary>
    private void OnPrepareFightFailed(PrepareFightTask task) => UIManager.Instance?.HidePopup<LoadingWindow>();

    private void OnButtonCharacterBuy()
    {
        Player.CharacterData? character = SelectedCharacter();
        if (character == null)
        {
            return;
        }
        if (character.CharacterConfig.UnlockPrice.CanBuy(Hero.Instance))
        {
            UIManager.Instance?.ShowPopup<LoadingWindow>(null);
            var task = new UnlockCharacterTask(character);
            task.AddOnComplete(OnUnlockCompleted);
            task.AddOnFail(OnUnlockFailed);
            task.Launch();
            return;
        }
        InGameNotificationWindow.Show("[notification_needMoreGoldForPurchase]");
        SoundManager.Instance?.OnDisabledButtonClicked();
        // The lobby takes no action on the popup's answer.
        UIManager.Instance?.ShowPopup<NotEnouthGoldWindow>(new NotEnouthGoldWindowArgs(null));
    }

    private void OnUnlockCompleted(UnlockCharacterTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        ConfigureWindow();
    }

    private void OnUnlockFailed(UnlockCharacterTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        InGameNotificationWindow.Show("[notification_serverRequestFailed]");
        SoundManager.Instance?.OnDisabledButtonClicked();
    }
}
