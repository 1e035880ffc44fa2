/*
 * Builds the object trees of the lobby's dialogs and of the quest strip shown in battle. Register
 * ties a builder to its window type, and the server row to a path; it has to run before those
 * windows or rows are asked for. A builder makes the window, lays widgets out at fixed coordinates
 * around the middle of its content, and stores the parts that change in the window's own members.
 * Texts left empty here are for the window classes to fill, so a part that is built but not
 * assigned is out of their easy reach.
 */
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

    /// <summary>
    /// The row goes by this path rather than by a window type. Register and BuildSelectServer both
    /// use the constant, so the path that is registered and the path that is loaded cannot drift
    /// apart.
    /// </summary>
    public const string ServerRowTemplate = UIManagerMap.TemplateFolder + "select_server_window_item";

    /// <summary>
    /// The number of rows follows the game's quest limit, but the layout does not: rows step down
    /// by 150 from y 130, so three end at -235, while a fourth would be centred at -320, below the
    /// 620-high frame's edge at -310. Raising the limit past three means a new layout too.
    /// </summary>
    private const int QuestRows = GameConfig.MaxConcurrentQuests;

    private static readonly Color Parchment = DialogKit.Parchment;

    /// <summary>
    /// The frame sizes are constants because a dialog needs the same size twice: once for its frame
    /// and once for CornerClose, which places the close button by it. Passing different sizes would
    /// part the button from the corner.
    /// </summary>
    private static readonly Size TopRatingFrame = new(780, 680);
    private static readonly Size QuestsFrame = new(860, 620);
    private static readonly Size SettingsFrame = new(800, 600);
    private static readonly Size SelectServerFrame = new(760, 600);
    private static readonly Size RateFrame = new(720, 460);
    private static readonly Size QuestAlertFrame = new(840, 236);
    /// <summary>
    /// The strip is 236 high around y 214, so it spans 96 to 332. The heading and the quest row in
    /// BuildQuestAlert have coordinates of their own within that span and do not follow this value;
    /// move the three together.
    /// </summary>
    private static readonly Vector2 QuestAlertAt = new(0f, 214f);
    private static readonly Color Gold = DialogKit.Gold;

    /// <summary>
    /// The windows are registered by type and the server row by path. BuildSelectServer loads the
    /// row's template while it runs, so the row's registration must be done before that window is
    /// first built.
    /// </summary>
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

    /// <summary>
    /// Rows are added from the top down, so an item's index in RatinsItem is its line on the
    /// screen. They are 56 high and 62 apart, a gap of 6: the first is centred at 180, and the
    /// eighth at 180 - 7 * 62 = -254 ends at -282, inside the frame's bottom edge at -340.
    /// </summary>
    private static GameObject BuildTopRating(string name)
    {
        TopRatingWindow window = DialogKit.Dialog<TopRatingWindow>(name, Depth, TopRatingFrame, "[TopRating_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, TopRatingFrame);
        window.LabelSeasonUntil = UiBuild.Label(content, "LabelSeasonUntil", new Size(640, 34), new Vector2(0f, 242f), Parchment, string.Empty, depth: 3);
        for (int i = 0; i < TopRatingModel.PlayersMaxAmount; i++)
        {
            window.RatinsItem.Add(RatingRow(content, i, new Vector2(0f, 180f - (i * 62f))));
        }
        return window.GameObject;
    }

    /// <summary>A place: the number, the picture, the name and the rating; the player's own row is green.</summary>
    private static TopRatingWindowItem RatingRow(Transform parent, int index, Vector2 at)
    {
        // Horizontal places are counted from the row's edges, half of 680 being 340: the place
        // number is centred at -296, the picture at -230 and the trophy at 190. Changing the width
        // moves the columns with the edges, but the name keeps its 300 units and could then run
        // into the trophy.
        const int rowWidth = 680;
        var row = new GameObject("Row" + index.ToString(CultureInfo.InvariantCulture), parent);
        row.Transform.LocalPosition = new Vector3(at, 0f);
        TopRatingWindowItem item = row.AddComponent<TopRatingWindowItem>();
        UiBuild.Sprite(row.Transform, "Background", "mbg-vk", new Size(rowWidth, 56), Vector2.Zero, depth: 2);
        // The highlight has the background's size and lies one depth above it, under the texts and
        // the picture. It is kept as a GameObject so that it can be switched as a whole; nothing
        // here turns it off.
        item.DivItYou = UiBuild.Sprite(row.Transform, "DivItYou", "mbg-android", new Size(rowWidth, 56), Vector2.Zero, depth: 3).GameObject;
        item.LabePlace = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabePlace", new Size(70, 40), new Vector2(-(rowWidth * 0.5f) + 44f, 0f), Gold, "0", depth: 5), rim: 3f);
        var avatarAt = new Vector2(-(rowWidth * 0.5f) + 110f, 0f);
        UiBuild.Sprite(row.Transform, "NoAvatar", "icon_avatar", Size.Square(42), avatarAt, depth: 4);
        // The player's picture is 2 units larger than the placeholder and one depth above it, so a
        // loaded picture hides the placeholder without anything having to switch it off.
        item.TextureAvatar = UiBuild.Texture(row.Transform, "TextureAvatar", Size.Square(44), avatarAt, depth: 5);
        Label playerName = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelName", new Size(300, 36), new Vector2(avatarAt.X + 40f, 0f), Color.White, string.Empty, depth: 5));
        // With the pivot on the left, the position is where the text begins. Names of any length
        // start at -190, beside the picture, and the score below starts at 216, just right of the
        // trophy.
        playerName.Pivot = Pivot.Left;
        item.LabelName = playerName;
        UiBuild.Sprite(row.Transform, "Trophy", "icon_trophy", Size.Square(38), new Vector2((rowWidth * 0.5f) - 150f, 0f), depth: 5);
        Label score = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelScore", new Size(110, 36), new Vector2((rowWidth * 0.5f) - 124f, 0f), Gold, "0", depth: 5));
        score.Pivot = Pivot.Left;
        item.LabelScore = score;
        return item;
    }

    /// <summary>
    /// The rows are 130 high and 150 apart, which leaves 20 between them. They are built up front
    /// for the full quest limit, and the window decides which of them to show.
    /// </summary>
    private static GameObject BuildQuests(string name)
    {
        QuestWindow window = DialogKit.Dialog<QuestWindow>(name, Depth, QuestsFrame, "[QuestWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, QuestsFrame);
        for (int i = 0; i < QuestRows; i++)
        {
            window.QuestItems.Add(QuestRow(content, "Quest" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 130f - (i * 150f)), depth: 4));
        }
        Label none = UiBuild.TranslatedLabel(content, "DivNo", new Size(700, 48), new Vector2(0f, -10f), Parchment, "[QuestWindow_noQuests]", depth: 3);
        // The notice lies across the middle of the rows, so it starts hidden; the window has to
        // switch it on when there are no quests and keep the rows out of its way.
        none.GameObject.SetActive(false);
        window.DivNo = none.GameObject;
        return window.GameObject;
    }

    /// <summary>A quest: its picture in a frame, its description, its progress and its gold.</summary>
    private static QuestWindowItem QuestRow(Transform parent, string name, Vector2 at, int depth)
    {
        // This row serves both the quest window and the battle strip, so a change here shows in
        // both. Depths count up from the one passed in: the background at depth, the picture's
        // frame one above, the picture and the texts two above. The quest window passes 4 and the
        // strip 2, and the order within the row stays the same.
        const int rowWidth = 760;
        var row = new GameObject(name, parent);
        row.Transform.LocalPosition = new Vector3(at, 0f);
        QuestWindowItem item = row.AddComponent<QuestWindowItem>();
        UiBuild.Sprite(row.Transform, "Background", "mbg-vk", new Size(rowWidth, 130), Vector2.Zero, depth: depth);
        var iconAt = new Vector2(-(rowWidth * 0.5f) + 74f, 0f);
        UiBuild.Sprite(row.Transform, "Frame", "frame_item", Size.Square(108), iconAt, depth: depth + 1);
        // The sprite's name comes from the item's own format, here with number 1, so it follows
        // the same naming as the pictures set later. The invariant culture keeps the digits
        // independent of the player's language.
        item.SpriteIcon = UiBuild.Sprite(row.Transform, "SpriteIcon", string.Format(CultureInfo.InvariantCulture, QuestWindowItem.IconFormat, 1), Size.Square(88), iconAt, depth: depth + 2);
        // The description starts 76 right of the picture's centre, at -230, and its 440 units end
        // at 210. The progress figure is 150 wide around 290 and begins at 215, so there are only
        // 5 units to spare between them.
        Label desc = UiBuild.Label(row.Transform, "LabelDesc", new Size(440, 80), new Vector2(iconAt.X + 76f, 8f), Parchment, string.Empty, depth: depth + 2);
        desc.Pivot = Pivot.Left;
        item.LabelDesc = desc;
        item.LabelProgres = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelProgres", new Size(150, 44), new Vector2((rowWidth * 0.5f) - 90f, 24f), Color.White, "0/0", depth: depth + 2), rim: 3f);
        item.LabelCountGold = BlacksmithTemplates.GoldFigure(row.Transform, "LabelCountGold", new Vector2((rowWidth * 0.5f) - 150f, -28f), height: 38, depth: depth + 2);
        return item;
    }

    private static GameObject BuildQuestAlert(string name)
    {
        // Built straight from a window instead of through DialogKit.Dialog, because a dialog would
        // bring a title, a fog and a touch-blocking frame. The heading is therefore made by hand
        // and left empty for the window to set.
        QuestActionWindow window = UiBuild.Window<QuestActionWindow>(name, QuestAlertDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        // It stands over the fight without a fog: touches on it go on to the play below.
        DialogKit.Frame(content, QuestAlertFrame, at: QuestAlertAt, blocksTouches: false);
        // A strip, not a dialog: its heading is smaller than a dialog's title, to leave the quest its room.
        window.LabelText = UiBuild.Outlined(UiBuild.Label(content, "LabelTitle", new Size(600, 48), new Vector2(0f, 292f), Gold, string.Empty, depth: 3), rim: 3f);
        // The row is 130 high around y 196, so it spans 131 to 261. That keeps it under the
        // heading, whose lower edge is at 268, and above the strip's lower edge at 96.
        window.questItem = QuestRow(content, "questItem", new Vector2(0f, 196f), depth: 2);
        return window.GameObject;
    }

    /// <summary>
    /// Three columns hold the upper lines: captions from -340, values from -110 to 150, and the
    /// change button from 150 to 350. A line's caption and value must be given the same y, since
    /// nothing else ties them together.
    /// </summary>
    private static GameObject BuildSettings(string name)
    {
        SettingsWindow window = DialogKit.Dialog<SettingsWindow>(name, Depth, SettingsFrame, "[SettingsWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, SettingsFrame);

        Caption(content, "ServerCaption", "[SettingsWindow_server]", y: 170f);
        window.LabelServer = Value(content, "LabelServer", y: 170f);
        window.BtnEditServer = DialogKit.TextButton(content, "BtnEditServer", "btn_basic_brown", new Size(200, 64), new Vector2(250f, 170f), "[SettingsWindow_change]");
        Caption(content, "UserIdCaption", "[SettingsWindow_userId]", y: 100f);
        window.LabelUserId = Value(content, "LabelUserId", y: 100f);

        // The three quality buttons are 156 wide and 168 apart, which leaves 12 between them.
        // QualityButton adds its own start of -70, so the offsets 0, 168 and 336 put the centres
        // at -70, 98 and 266.
        Caption(content, "QualityCaption", "[SettingsWindow_quality]", y: 20f);
        (window.BtnLow, window.SprLow) = QualityButton(content, "Low", "[SettingsWindow_low]", x: 0f);
        (window.BtnNormal, window.SprNormal) = QualityButton(content, "Normal", "[SettingsWindow_normal]", x: 168f);
        (window.BtnMax, window.SprMax) = QualityButton(content, "Max", "[SettingsWindow_max]", x: 336f);

        (window.BtnSound, window.SoundOn, window.SoundOff) = AudioButton(content, "Sound", "[SettingsWindow_sound]", new Vector2(-150f, -90f));
        (window.BtnMusic, window.MusicOn, window.MusicOff) = AudioButton(content, "Music", "[SettingsWindow_music]", new Vector2(150f, -90f));
        window.BtnSupport = DialogKit.TextButton(content, "BtnSupport", "btn_basic_brown", new Size(380, 72), new Vector2(0f, -210f), "[SettingsWindow_support]");
        return window.GameObject;
    }

    private static void Caption(Transform parent, string name, string key, float y)
    {
        // The pivot is moved to the left after the label is made, so -340 is where the caption
        // begins whatever its length in the player's language.
        Label caption = UiBuild.Outlined(UiBuild.TranslatedLabel(parent, name, new Size(220, 40), new Vector2(-340f, y), Gold, key, depth: 3));
        caption.Pivot = Pivot.Left;
    }

    private static Label Value(Transform parent, string name, float y)
    {
        // This is a plain label, not a translated one: the server's name and the user's id are
        // data that the window writes in, not keys to look up.
        Label value = UiBuild.Outlined(UiBuild.Label(parent, name, new Size(260, 40), new Vector2(-110f, y), Color.White, string.Empty, depth: 3));
        value.Pivot = Pivot.Left;
        return value;
    }

    /// <summary>A quality button from the left of the value column, with its marker bar under it.</summary>
    private static (Button, Sprite) QualityButton(Transform parent, string name, string key, float x)
    {
        // The height 20 is fixed here and must match the y of the quality caption in
        // BuildSettings.
        var at = new Vector2(-70f + x, 20f);
        Button button = DialogKit.TextButton(parent, "Btn" + name, SettingsWindow.UnselectedSprite, new Size(156, 64), at, key);
        // The marker is 12 high and centred 44 below the button, whose lower edge is 32 below its
        // centre, so 6 units stay free between them. Button and marker both start with the
        // window's unselected sprite; the window marks the current choice by changing them.
        Sprite marker = UiBuild.Sprite(parent, "Spr" + name, SettingsWindow.UnselectedSprite, new Size(120, 12), at + new Vector2(0f, -44f), depth: 3);
        return (button, marker);
    }

    /// <summary>A switch with the speaker, its caption and a tick or cross for on and off.</summary>
    private static (Button, GameObject, GameObject) AudioButton(Transform parent, string name, string key, Vector2 at)
    {
        // The speaker, the caption and the two marks are children of the button, so they move and
        // hide with it. Sound and music use the same speaker picture, and only the caption tells
        // them apart.
        Button button = UiBuild.Button(parent, "Btn" + name, "btn_basic_brown", new Size(260, 84), at);
        UiBuild.Sprite(button.Transform, "Icon", "icon_sound", Size.Square(56), new Vector2(-88f, 3f), depth: 3);
        DialogKit.Caption(button, key, new Size(120, 40), new Vector2(6f, 3f));
        // The tick and the cross share one place and one depth, and neither is hidden here. The
        // window must show just one of them according to the setting, or they overlap.
        GameObject on = UiBuild.Sprite(button.Transform, name + "On", "icon_check", Size.Square(44), new Vector2(92f, 3f), depth: 4).GameObject;
        GameObject off = UiBuild.Sprite(button.Transform, name + "Off", "icon_close", Size.Square(40), new Vector2(92f, 3f), depth: 4).GameObject;
        return (button, on, off);
    }

    private static GameObject BuildSelectServer(string name)
    {
        // One above the shared depth, so that the list lies over the settings dialog, which has
        // the button for changing the server.
        SelectServerWindow window = DialogKit.Dialog<SelectServerWindow>(name, Depth + 1, SelectServerFrame, "[SelectServerWindow_title]", out Transform content);
        var grid = new GameObject("Grid", content);
        grid.Transform.LocalPosition = new Vector3(0f, 160f, 0f);
        // The list starts empty: the window makes its rows from ItemPrefab and the grid stacks
        // them from y 160. The cell height of 92 is set against the row's 88, leaving 4 between
        // rows, so the two have to change together.
        window.Grid = grid.AddComponent<Grid>();
        window.Grid.Arrangement = GridArrangement.Vertical;
        window.Grid.CellHeight = 92f;
        window.ItemPrefab = Resources.LoadTemplate(ServerRowTemplate);
        window.BtnCancel = DialogKit.TextButton(content, "BtnCancel", "btn_basic_brown", new Size(260, 76), new Vector2(0f, -226f), "[SelectServerWindow_cancel]");
        return window.GameObject;
    }

    /// <summary>A server: the whole row is its button, with the radio mark, the name and the ping.</summary>
    private static GameObject BuildServerRow()
    {
        // The row has no place of its own, as the grid sets it. The button's face is 8 units
        // larger than the background both ways and lies one depth below it, so 4 units of it show
        // as a rim around the row.
        const int rowWidth = 640;
        var row = new GameObject("SelectServerWindowItem");
        SelectServerWindowItem item = row.AddComponent<SelectServerWindowItem>();
        item.BtnMain = UiBuild.Button(row.Transform, "BtnMain", "frame_item", new Size(rowWidth + 8, 88), Vector2.Zero, depth: 2);
        item.SpriteBg = UiBuild.Sprite(row.Transform, "SpriteBg", "mbg-vk", new Size(rowWidth, 80), Vector2.Zero, depth: 3);
        item.SpriteCheck = UiBuild.Sprite(row.Transform, "SpriteCheck", "radio_off", Size.Square(52), new Vector2(-(rowWidth * 0.5f) + 46f, 0f), depth: 4);
        // The name runs from -230 to 130. The ping is pinned by its right edge at 296 and grows
        // leftwards to 136 at most, so changing digits never shift its right edge or reach the
        // name.
        Label server = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelServerName", new Size(360, 40), new Vector2(-(rowWidth * 0.5f) + 90f, 0f), Color.White, string.Empty, depth: 4));
        server.Pivot = Pivot.Left;
        item.LabelServerName = server;
        Label ping = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelServerPing", new Size(160, 40), new Vector2((rowWidth * 0.5f) - 24f, 0f), Gold, string.Empty, depth: 4));
        ping.Pivot = Pivot.Right;
        item.LabelServerPing = ping;
        return row;
    }

    /// <summary>
    /// Two rows of stars are built: large buttons to press, and small sprites underneath. Both
    /// start as unlit stars, and the window changes their sprites when a rating is chosen.
    /// </summary>
    private static GameObject BuildRateGame(string name)
    {
        RateGameWindow window = DialogKit.Dialog<RateGameWindow>(name, RateDepth, RateFrame, "[RateGameWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, RateFrame);
        UiBuild.TranslatedLabel(content, "Description", new Size(600, 40), new Vector2(0f, 110f), Parchment, "[RateGameWindow_desc]", depth: 3);
        for (int k = 0; k < RateGameWindow.MaxStars; k++)
        {
            // Subtracting 2 centres exactly five stars: k from 0 to 4 gives -232, -116, 0, 116 and
            // 232. Another MaxStars would need another middle index, both here and for the small
            // sprites.
            float x = (k - 2) * 116f;
            Button star = UiBuild.Button(content, "BtnStart" + (k + 1).ToString(CultureInfo.InvariantCulture), "star-off", Size.Square(104), new Vector2(x, 20f));
            // The window's arrays are written by index, so they must already exist with at least
            // MaxStars places. Indexes start at 0 while object names start at 1: BtnStars[0] is
            // the object BtnStart1.
            window.BtnStars[k] = star;
            window.SprStars[k] = UiBuild.Sprite(content, "SprStart" + (k + 1).ToString(CultureInfo.InvariantCulture), "star-off", Size.Square(30), new Vector2((k - 2) * 36f, -62f), depth: 3);
        }
        window.BtnOk = DialogKit.TextButton(content, "BtnOk", "btn_basic_green", new Size(260, 80), new Vector2(0f, -150f), "[RateGameWindow_ok]");
        return window.GameObject;
    }
}
