using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The lobby's smaller screens, each a framed panel over the fog: the top rating with its eight places, the quests
/// and the quest popup, the settings, the server list with its row, and the rating prompt with its five stars.
/// </summary>
internal static class LobbyScreenTemplates
{
    /// <summary>Above the lobby's screen and bar, below the social windows and the system popups.</summary>
    public const int Depth = 45;

    /// <summary>The quest popup comes up in battle too: above everything but the notifications and the system popups.</summary>
    public const int QuestAlertDepth = 140;

    /// <summary>The rating prompt opens above whatever screen is up.</summary>
    public const int RateDepth = 70;

    public const string ServerRowTemplate = UIManagerMap.TemplateFolder + "select_server_window_item";

    private const int QuestRows = GameConfig.MaxConcurrentQuests;

    private static readonly Color Gold = BlacksmithTemplates.Gold;
    private static readonly Color Parchment = BlacksmithTemplates.Parchment;

    public static void Register()
    {
        UiBuild.RegisterTemplate<TopRatingWindow>(BuildTopRating);
        UiBuild.RegisterTemplate<QuestWindow>(BuildQuests);
        UiBuild.RegisterTemplate<QuestActionWindow>(BuildQuestAlert);
        UiBuild.RegisterTemplate<SettingsWindow>(BuildSettings);
        UiBuild.RegisterTemplate<SelectServerWindow>(BuildSelectServer);
        UiBuild.RegisterTemplate<RateGameWindow>(BuildRateGame);
        Resources.RegisterTemplate(ServerRowTemplate, BuildServerRow);
    }

    /// <summary>The window over its fog with its framed panel and title; the panel's content goes on <paramref name="content"/>.</summary>
    private static T Dialog<T>(string name, int depth, int width, int height, string titleKey, out Transform content) where T : Window, new()
    {
        T window = UiBuild.Window<T>(name, depth, fog: true);
        content = BlacksmithTemplates.Dialog(window, width, height);
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", width - 200, 54, new Vector2(0f, (height * 0.5f) - 50f), Gold, titleKey, 3), 3f);
        return window;
    }

    private static GameObject BuildTopRating(string name)
    {
        const int width = 780;
        const int height = 680;
        TopRatingWindow window = Dialog<TopRatingWindow>(name, Depth, width, height, "[TopRating_title]", out Transform content);
        window.BtnClose = BlacksmithTemplates.DialogClose(content, width, height);
        window.LabelSeasonUntil = UiBuild.Label(content, "LabelSeasonUntil", 640, 34, new Vector2(0f, 242f), Parchment, string.Empty, 3);
        for (int i = 0; i < TopRatingModel.PlayersMaxAmount; i++)
        {
            window.RatinsItem.Add(RatingRow(content, i, new Vector2(0f, 180f - (i * 62f))));
        }
        return window.GameObject;
    }

    /// <summary>A place: the number, the picture, the name and the rating; the player's own row is green.</summary>
    private static TopRatingWindowItem RatingRow(Transform parent, int index, Vector2 at)
    {
        const int rowWidth = 680;
        var row = new GameObject("Row" + index.ToString(CultureInfo.InvariantCulture), parent);
        row.Transform.LocalPosition = new Vector3(at, 0f);
        TopRatingWindowItem item = row.AddComponent<TopRatingWindowItem>();
        UiBuild.Sprite(row.Transform, "Background", "mbg-vk", rowWidth, 56, Vector2.Zero, 2);
        item.DivItYou = UiBuild.Sprite(row.Transform, "DivItYou", "mbg-android", rowWidth, 56, Vector2.Zero, 3).GameObject;
        item.LabePlace = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabePlace", 70, 40, new Vector2(-(rowWidth * 0.5f) + 44f, 0f), Gold, "0", 5), 3f);
        var avatarAt = new Vector2(-(rowWidth * 0.5f) + 110f, 0f);
        UiBuild.Sprite(row.Transform, "NoAvatar", "icon_avatar", 42, 42, avatarAt, 4);
        item.TextureAvatar = UiBuild.Texture(row.Transform, "TextureAvatar", 44, avatarAt, 5);
        Label playerName = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelName", 300, 36, new Vector2(avatarAt.X + 40f, 0f), Color.White, string.Empty, 5));
        playerName.Pivot = Pivot.Left;
        item.LabelName = playerName;
        UiBuild.Sprite(row.Transform, "Trophy", "icon_trophy", 38, 38, new Vector2((rowWidth * 0.5f) - 150f, 0f), 5);
        Label score = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelScore", 110, 36, new Vector2((rowWidth * 0.5f) - 124f, 0f), Gold, "0", 5));
        score.Pivot = Pivot.Left;
        item.LabelScore = score;
        return item;
    }

    private static GameObject BuildQuests(string name)
    {
        const int width = 860;
        const int height = 620;
        QuestWindow window = Dialog<QuestWindow>(name, Depth, width, height, "[QuestWindow_title]", out Transform content);
        window.BtnClose = BlacksmithTemplates.DialogClose(content, width, height);
        for (int i = 0; i < QuestRows; i++)
        {
            window.QuestItems.Add(QuestRow(content, "Quest" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 130f - (i * 150f)), 4));
        }
        Label none = UiBuild.TranslatedLabel(content, "DivNo", 700, 48, new Vector2(0f, -10f), Parchment, "[QuestWindow_noQuests]", 3);
        none.GameObject.SetActive(false);
        window.DivNo = none.GameObject;
        return window.GameObject;
    }

    /// <summary>A quest: its picture in a frame, its description, its progress and its gold.</summary>
    private static QuestWindowItem QuestRow(Transform parent, string name, Vector2 at, int depth)
    {
        const int rowWidth = 760;
        var row = new GameObject(name, parent);
        row.Transform.LocalPosition = new Vector3(at, 0f);
        QuestWindowItem item = row.AddComponent<QuestWindowItem>();
        UiBuild.Sprite(row.Transform, "Background", "mbg-vk", rowWidth, 130, Vector2.Zero, depth);
        var iconAt = new Vector2(-(rowWidth * 0.5f) + 74f, 0f);
        UiBuild.Sprite(row.Transform, "Frame", "frame_item", 108, 108, iconAt, depth + 1);
        item.SpriteIcon = UiBuild.Sprite(row.Transform, "SpriteIcon", string.Format(CultureInfo.InvariantCulture, QuestWindowItem.IconFormat, 1), 88, 88, iconAt, depth + 2);
        Label desc = UiBuild.Label(row.Transform, "LabelDesc", 440, 80, new Vector2(iconAt.X + 76f, 8f), Parchment, string.Empty, depth + 2);
        desc.Pivot = Pivot.Left;
        item.LabelDesc = desc;
        item.LabelProgres = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelProgres", 150, 44, new Vector2((rowWidth * 0.5f) - 90f, 24f), Color.White, "0/0", depth + 2), 3f);
        item.LabelCountGold = BlacksmithTemplates.GoldFigure(row.Transform, "LabelCountGold", new Vector2((rowWidth * 0.5f) - 150f, -28f), 38, depth + 2);
        return item;
    }

    private static GameObject BuildQuestAlert(string name)
    {
        QuestActionWindow window = UiBuild.Window<QuestActionWindow>(name, QuestAlertDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "window_bg", 840, 236, new Vector2(0f, 214f), 1);
        window.LabelText = UiBuild.Outlined(UiBuild.Label(content, "LabelTitle", 600, 48, new Vector2(0f, 292f), Gold, string.Empty, 3), 3f);
        window.questItem = QuestRow(content, "questItem", new Vector2(0f, 196f), 2);
        return window.GameObject;
    }

    private static GameObject BuildSettings(string name)
    {
        const int width = 800;
        const int height = 600;
        SettingsWindow window = Dialog<SettingsWindow>(name, Depth, width, height, "[SettingsWindow_title]", out Transform content);
        window.BtnClose = BlacksmithTemplates.DialogClose(content, width, height);

        Caption(content, "ServerCaption", "[SettingsWindow_server]", 170f);
        window.LabelServer = Value(content, "LabelServer", 170f);
        window.BtnEditServer = TextButton(content, "BtnEditServer", "btn_basic_brown", 200, 64, new Vector2(250f, 170f), "[SettingsWindow_change]");
        Caption(content, "UserIdCaption", "[SettingsWindow_userId]", 100f);
        window.LabelUserId = Value(content, "LabelUserId", 100f);

        Caption(content, "QualityCaption", "[SettingsWindow_quality]", 20f);
        (window.BtnLow, window.SprLow) = QualityButton(content, "Low", "[SettingsWindow_low]", 0f);
        (window.BtnNormal, window.SprNormal) = QualityButton(content, "Normal", "[SettingsWindow_normal]", 168f);
        (window.BtnMax, window.SprMax) = QualityButton(content, "Max", "[SettingsWindow_max]", 336f);

        (window.BtnSound, window.SoundOn, window.SoundOff) = AudioButton(content, "Sound", "[SettingsWindow_sound]", new Vector2(-150f, -90f));
        (window.BtnMusic, window.MusicOn, window.MusicOff) = AudioButton(content, "Music", "[SettingsWindow_music]", new Vector2(150f, -90f));
        window.BtnSupport = TextButton(content, "BtnSupport", "btn_basic_brown", 380, 72, new Vector2(0f, -210f), "[SettingsWindow_support]");
        return window.GameObject;
    }

    private static void Caption(Transform parent, string name, string key, float y)
    {
        Label caption = UiBuild.Outlined(UiBuild.TranslatedLabel(parent, name, 220, 40, new Vector2(-340f, y), Gold, key, 3));
        caption.Pivot = Pivot.Left;
    }

    private static Label Value(Transform parent, string name, float y)
    {
        Label value = UiBuild.Outlined(UiBuild.Label(parent, name, 260, 40, new Vector2(-110f, y), Color.White, string.Empty, 3));
        value.Pivot = Pivot.Left;
        return value;
    }

    /// <summary>A quality button from the left of the value column, with its marker bar under it.</summary>
    private static (Button, Sprite) QualityButton(Transform parent, string name, string key, float x)
    {
        var at = new Vector2(-70f + x, 20f);
        Button button = TextButton(parent, "Btn" + name, SettingsWindow.UnselectedSprite, 156, 64, at, key);
        Sprite marker = UiBuild.Sprite(parent, "Spr" + name, SettingsWindow.UnselectedSprite, 120, 12, at + new Vector2(0f, -44f), 3);
        return (button, marker);
    }

    /// <summary>A switch with the speaker, its caption and a tick or cross for on and off.</summary>
    private static (Button, GameObject, GameObject) AudioButton(Transform parent, string name, string key, Vector2 at)
    {
        Button button = UiBuild.Button(parent, "Btn" + name, "btn_basic_brown", 260, 84, at, null);
        UiBuild.Sprite(button.Transform, "Icon", "icon_sound", 56, 56, new Vector2(-88f, 3f), 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(button.Transform, "Label", 120, 40, new Vector2(6f, 3f), Color.White, key, 4));
        GameObject on = UiBuild.Sprite(button.Transform, name + "On", "icon_check", 44, 44, new Vector2(92f, 3f), 4).GameObject;
        GameObject off = UiBuild.Sprite(button.Transform, name + "Off", "icon_close", 40, 40, new Vector2(92f, 3f), 4).GameObject;
        return (button, on, off);
    }

    private static GameObject BuildSelectServer(string name)
    {
        const int width = 760;
        const int height = 600;
        SelectServerWindow window = Dialog<SelectServerWindow>(name, Depth + 1, width, height, "[SelectServerWindow_title]", out Transform content);
        var grid = new GameObject("Grid", content);
        grid.Transform.LocalPosition = new Vector3(0f, 160f, 0f);
        window.Grid = grid.AddComponent<Grid>();
        window.Grid.Arrangement = GridArrangement.Vertical;
        window.Grid.CellHeight = 92f;
        window.ItemPrefab = Resources.LoadTemplate(ServerRowTemplate);
        window.BtnCancel = TextButton(content, "BtnCancel", "btn_basic_brown", 260, 76, new Vector2(0f, -226f), "[SelectServerWindow_cancel]");
        return window.GameObject;
    }

    /// <summary>A server: the whole row is its button, with the radio mark, the name and the ping.</summary>
    private static GameObject BuildServerRow()
    {
        const int rowWidth = 640;
        var row = new GameObject("SelectServerWindowItem");
        SelectServerWindowItem item = row.AddComponent<SelectServerWindowItem>();
        item.BtnMain = UiBuild.Button(row.Transform, "BtnMain", "frame_item", rowWidth + 8, 88, Vector2.Zero, null, 2);
        item.SpriteBg = UiBuild.Sprite(row.Transform, "SpriteBg", "mbg-vk", rowWidth, 80, Vector2.Zero, 3);
        item.SpriteCheck = UiBuild.Sprite(row.Transform, "SpriteCheck", "radio_off", 52, 52, new Vector2(-(rowWidth * 0.5f) + 46f, 0f), 4);
        Label server = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelServerName", 360, 40, new Vector2(-(rowWidth * 0.5f) + 90f, 0f), Color.White, string.Empty, 4));
        server.Pivot = Pivot.Left;
        item.LabelServerName = server;
        Label ping = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelServerPing", 160, 40, new Vector2((rowWidth * 0.5f) - 24f, 0f), Gold, string.Empty, 4));
        ping.Pivot = Pivot.Right;
        item.LabelServerPing = ping;
        return row;
    }

    private static GameObject BuildRateGame(string name)
    {
        const int width = 720;
        const int height = 460;
        RateGameWindow window = Dialog<RateGameWindow>(name, RateDepth, width, height, "[RateGameWindow_title]", out Transform content);
        window.BtnClose = BlacksmithTemplates.DialogClose(content, width, height);
        UiBuild.TranslatedLabel(content, "Description", 600, 40, new Vector2(0f, 110f), Parchment, "[RateGameWindow_desc]", 3);
        for (int k = 0; k < RateGameWindow.MaxStars; k++)
        {
            float x = (k - 2) * 116f;
            Button star = UiBuild.Button(content, "BtnStart" + (k + 1).ToString(CultureInfo.InvariantCulture), "star-off", 104, 104, new Vector2(x, 20f), null);
            window.BtnStars[k] = star;
            window.SprStars[k] = UiBuild.Sprite(content, "SprStart" + (k + 1).ToString(CultureInfo.InvariantCulture), "star-off", 30, 30, new Vector2((k - 2) * 36f, -62f), 3);
        }
        window.BtnOk = TextButton(content, "BtnOk", "btn_basic_green", 260, 80, new Vector2(0f, -150f), "[RateGameWindow_ok]");
        return window.GameObject;
    }

    private static Button TextButton(Transform parent, string name, string sprite, int width, int height, Vector2 at, string captionKey)
    {
        Button button = UiBuild.Button(parent, name, sprite, width, height, at, null);
        UiBuild.Outlined(UiBuild.TranslatedLabel(button.Transform, "Label", width - 30, height / 2, new Vector2(0f, 3f), Color.White, captionKey, 4));
        return button;
    }
}
