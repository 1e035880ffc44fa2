/*
 * Builds the object trees of the battle's windows, rows and floating numbers in code and hands
 * their parts to the widget components that drive them. Register ties a builder to a template path
 * or a window type; nothing is built by calls from elsewhere, since the builders are private.
 * Windows that show repeated items load the item's template by path, and the overhead item in turn
 * loads the floating numbers' templates, so Register has to run before those builders do. No state
 * is kept between calls: a builder makes a fresh tree, fills in the component's fields and returns
 * the root.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The battle's windows: the overhead panels under everything, the lives bar along the bottom, the leaderboard under
/// the player bar at the top left, the kill feed and the pause button at the top right, the emote selector between
/// the stick and the lives bar, the round result in the middle and the stop-round question over a fog.
/// </summary>
internal static class BattleTemplates
{
    /// <summary>
    /// A higher depth draws on top. The overhead panels have the lowest value here and the
    /// stop-round question the highest, with the result just above the pause button. Two users
    /// derive from these: floating numbers sit at RoundInfoDepth + 2 = 14 and kill rows at
    /// BattleLogDepth + 1 = 29, so moving a base moves them too.
    /// </summary>
    public const int RoundInfoDepth = 12;
    public const int LevelingDepth = 26;
    public const int LeaderboardDepth = 27;
    public const int BattleLogDepth = 28;
    public const int ChatDepth = 29;
    public const int PauseDepth = 32;
    /// <summary>
    /// Shares 26 with the lives bar. The two do not meet on screen: the stamina back ends at y -299
    /// and the lives bar's back begins at -309.
    /// </summary>
    public const int StaminaDepth = 26;
    public const int ResultDepth = 34;
    public const int StopRoundDepth = 60;

    /// <summary>
    /// These paths are the keys for both registering and loading, so going through the constants
    /// keeps the two ends in step.
    /// </summary>
    public const string RoundInfoItemTemplate = UIManagerMap.TemplateFolder + "players_round_info_item";
    public const string DamageTemplate = UIManagerMap.TemplateFolder + "players_round_info_item_damage";
    public const string RatingTemplate = UIManagerMap.TemplateFolder + "players_round_info_item_rating";
    public const string HeroDamageTemplate = UIManagerMap.TemplateFolder + "round_leveling_widget_damage";
    public const string HeroResourceTemplate = UIManagerMap.TemplateFolder + "round_leveling_widget_resources";
    public const string BattleLogItemTemplate = UIManagerMap.TemplateFolder + "battle_log_item";

    /// <summary>
    /// Rows are built once, up front, so this is also the number of entries the widget is given to
    /// fill.
    /// </summary>
    private const int LeaderboardRows = 5;
    /// <summary>
    /// Both fills' full width, the left edge they start from and the widget's SeparatorStep come
    /// from this, so changing it resizes the whole lives bar together.
    /// </summary>
    private const float BarLength = 462f;

    private static readonly Color Parchment = DialogKit.Parchment;
    private static readonly Color Gold = DialogKit.Gold;
    private static readonly Size ResultFrame = new(480, 430);
    private static readonly Size StopRoundFrame = new(480, 260);

    /// <summary>
    /// Besides the victim's name in the kill feed, this colours the minus label of the rating
    /// number.
    /// </summary>
    private static readonly Color Victim = new(1f, 0.55f, 0.45f);

    /// <summary>Rises and eases out: the floating numbers' path upwards.</summary>
    private static AnimationCurve Rise => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>
    /// The order runs from the leaves up: the four floating numbers, then the overhead item that
    /// loads them, then the windows that load the item templates. Keep a template ahead of the
    /// builders that ask for it.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(DamageTemplate, () => BuildFloater<PlayersRoundInfoItemDamage>("Damage", Color.White, size: 30));
        Resources.RegisterTemplate(RatingTemplate, BuildRatingFloater);
        Resources.RegisterTemplate(HeroDamageTemplate, () => BuildFloater<RoundLevelingWidgetDamage>("HeroDamage", Color.White, size: 34));
        Resources.RegisterTemplate(HeroResourceTemplate, BuildResourceFloater);
        Resources.RegisterTemplate(RoundInfoItemTemplate, BuildRoundInfoItem);
        Resources.RegisterTemplate(BattleLogItemTemplate, BuildBattleLogItem);
        UiBuild.RegisterTemplate<PlayersRoundInfo>(BuildPlayersRoundInfo);
        UiBuild.RegisterTemplate<RoundLevelingWidget>(BuildRoundLeveling);
        UiBuild.RegisterTemplate<BattleLogWindow>(BuildBattleLog);
        UiBuild.RegisterTemplate<LeaderboardWidget>(BuildLeaderboard);
        UiBuild.RegisterTemplate<GameResultWidget>(BuildGameResult);
        UiBuild.RegisterTemplate<PauseGameWidget>(BuildPause);
        UiBuild.RegisterTemplate<StopRoundWindow>(BuildStopRound);
        UiBuild.RegisterTemplate<ChatWidget>(BuildChat);
        UiBuild.RegisterTemplate<BattleStaminaWidget>(BuildStamina);
    }

    private static GameObject BuildPlayersRoundInfo(string name)
    {
        PlayersRoundInfo window = UiBuild.Window<PlayersRoundInfo>(name, RoundInfoDepth, fog: false, sounds: false);
        window.Container = new GameObject("Container", UiBuild.Content(window)).Transform;
        // Loaded by the path Register uses for BuildRoundInfoItem; the container beside it starts
        // empty.
        window.ItemPrefab = Resources.LoadTemplate(RoundInfoItemTemplate);
        return window.GameObject;
    }

    /// <summary>
    /// The overhead panel: the name on top, under it a plate with the level badge, the hit point bar and figure, the
    /// rating band, and the stamina bar below the hit points; the emote floats over the name.
    /// </summary>
    private static GameObject BuildRoundInfoItem()
    {
        var root = new GameObject("PlayersRoundInfoItem");
        PlayersRoundInfoItem item = root.AddComponent<PlayersRoundInfoItem>();
        // The component sits on the root and the visuals under Main, so Main can be switched off
        // without deactivating the object that carries the component.
        var main = new GameObject("Main", root.Transform);
        item.Main = main;
        item.Padding = new Vector3(0f, 62f, 0f);
        var scaled = new GameObject("Scaled", main.Transform);
        // Only what hangs under this node follows the scaling: the plate, the name and the emote.
        // The floating numbers' containers are attached to Main instead and keep their size.
        item.ScalingObjecs = [scaled.Transform];
        // Flat at 1 from time 0 to time 1, so the curve itself adds no change of value.
        item.Curve = AnimationCurve.Linear(0f, 1f, 1f, 1f);

        // Holds the plate with its badge, bars and rating, but not the name or the emote, which
        // are siblings; hiding it leaves those two alone.
        var container = new GameObject("Container", scaled.Transform);
        item.Container = container;
        // Same sprite, size and place as Background2 but one depth lower and tinted to 35% black,
        // so it shows only where the upper one lets it through.
        item.SpriteBackground1 = UiBuild.Sprite(container.Transform, "Background1", "round-ss-2", new Size(218, 50), Vector2.Zero, depth: 0);
        item.SpriteBackground1.Color = new Color(0f, 0f, 0f, 0.35f);
        item.SpriteBackground2 = UiBuild.Sprite(container.Transform, "Background2", "round-ss-2", new Size(218, 50), Vector2.Zero, depth: 1);

        item.SpriteLevel = UiBuild.Sprite(container.Transform, "SpriteLevel", "round-ss-1", Size.Square(52), new Vector2(-86f, 0f), depth: 3);
        // A child of the badge, not of the plate, so it moves and hides with the badge. The rating
        // label hangs on its sprite in the same way.
        item.LabelLevel = UiBuild.Outlined(UiBuild.Label(item.SpriteLevel.Transform, "LabelLevel", new Size(40, 30), Vector2.Zero, Color.White, "1", depth: 5));
        item.ObjFrameLevel1 = Frame(container.Transform, "FrameLevel1", new Color(0.8f, 0.85f, 0.95f));
        item.ObjFrameLevel2 = Frame(container.Transform, "FrameLevel2", Gold);
        item.ObjFrameLevel3 = Frame(container.Transform, "FrameLevel3", new Color(0.45f, 0.95f, 0.7f));

        UiBuild.Sprite(container.Transform, "HpBack", "bar_back", new Size(98, 22), new Vector2(-6f, 5f), depth: 2);
        // The full width is read from the component itself, so the component has to be added
        // before this line. The back spans x -55 to 43 (98 wide around -6), and the fill starts at
        // -51, 4 units inside it.
        Sprite hp = UiBuild.Sprite(container.Transform, "SpriteHp", "bar_fill_red", new Size(item.SeparotMaxX, PlayersRoundInfoItem.FillHeight), new Vector2(-51f, 5f), depth: 3);
        // With the pivot on the left, x -51 is the fill's fixed edge: a narrower width shortens it
        // from the right. With a centred pivot it would shrink from both ends.
        hp.Pivot = Pivot.Left;
        item.SpriteHp = hp;
        item.LabelHp = UiBuild.Outlined(UiBuild.Label(container.Transform, "LabelHp", new Size(90, 22), new Vector2(-6f, 5f), Color.White, "0", depth: 5));
        UiBuild.Sprite(container.Transform, "StaminaBack", "bar_back", new Size(98, 10), new Vector2(-6f, -12f), depth: 2);
        // Starts at the same x as the hit points, so the two bars line up on the left; 6 high in a
        // back of 10, it leaves 2 units above and below.
        Sprite stamina = UiBuild.Sprite(container.Transform, "SpriteStamina", "bar_fill_blue", new Size(PlayersRoundInfoItem.StaminaFillMax, 6), new Vector2(-51f, -12f), depth: 3);
        stamina.Pivot = Pivot.Left;
        item.SpriteStamina = stamina;

        item.SpriteRating = UiBuild.Sprite(container.Transform, "SpriteRating", "round-rating-1", Size.Square(46), new Vector2(80f, 0f), depth: 3);
        item.LabelRating = UiBuild.Outlined(UiBuild.Label(item.SpriteRating.Transform, "LabelRating", new Size(40, 24), new Vector2(0f, 3f), Color.White, "0", depth: 5));

        item.LabelName = UiBuild.Outlined(UiBuild.Label(scaled.Transform, "LabelName", new Size(240, 28), new Vector2(0f, 40f), Parchment, string.Empty, depth: 5));
        Sprite smile = UiBuild.Sprite(scaled.Transform, "SpriteSmile", "smile-1", Size.Square(60), new Vector2(0f, 92f), depth: 6);
        Animator smileAnimator = smile.GameObject.AddComponent<Animator>();
        smileAnimator.DefineState("Smile", 0.6f, true);
        // The emote starts off twice over: the animator is disabled here and the object is
        // inactive below. Showing it animated takes both switches.
        smileAnimator.Enabled = false;
        smile.GameObject.SetActive(false);
        item.SpriteSmile = smile;
        item.SmileAnimator = smileAnimator;

        // Floating numbers spawn under these two nodes, damage 40 above the panel's origin and
        // rating 60 up and 60 to the right, so they do not start on top of each other.
        item.DamageContainer = new GameObject("DamageContainer", main.Transform).Transform;
        item.DamageContainer.LocalPosition = new Vector3(0f, 40f, 0f);
        item.RatingContainer = new GameObject("RatingContainer", main.Transform).Transform;
        item.RatingContainer.LocalPosition = new Vector3(60f, 60f, 0f);
        item.DamagePrefab = Resources.LoadTemplate(DamageTemplate);
        item.DamageHeroPrefab = Resources.LoadTemplate(HeroDamageTemplate);
        item.RatingHeroPrefab = Resources.LoadTemplate(RatingTemplate);
        item.ResourceHeroPrefab = Resources.LoadTemplate(HeroResourceTemplate);
        // Runs over the templates, not over spawned copies, so it happens once per overhead item
        // built and before any number is spawned from it. The element type is nullable, and a
        // template that failed to load would be passed on as null.
        foreach (Template? template in new[] { item.DamagePrefab, item.DamageHeroPrefab, item.RatingHeroPrefab, item.ResourceHeroPrefab })
        {
            PooledRows.Prepare(template);
        }
        return root;
    }

    /// <summary>A ring around the level badge, one colour per level above the first.</summary>
    private static GameObject Frame(Transform parent, string name, Color color)
    {
        // Drawn one depth below the badge with the same sprite and centre: 62 against the badge's
        // 52 leaves 5 units showing all round, which makes the ring. It starts inactive, so none
        // shows until a level calls for it.
        Sprite ring = UiBuild.Sprite(parent, name, "round-ss-1", Size.Square(62), new Vector2(-86f, 0f), depth: 2);
        ring.Color = color;
        ring.GameObject.SetActive(false);
        return ring.GameObject;
    }

    /// <summary>
    /// Common start of the floating numbers: a root with its own panel, two depths above the
    /// overhead panels, so numbers are drawn over them. The typed component comes back through the
    /// out parameter for the caller to attach its labels, as those differ by type.
    /// </summary>
    private static GameObject FloaterRoot<T>(string name, out T floater) where T : FloatingNumber, new()
    {
        var root = new GameObject(name);
        Panel panel = root.AddComponent<Panel>();
        panel.Depth = RoundInfoDepth + 2;
        floater = root.AddComponent<T>();
        floater.Panel = panel;
        floater.Curve = Rise;
        return root;
    }

    /// <summary>
    /// For numbers that need a single label. The size is the label's height, 30 for ordinary damage
    /// and 34 for the hero's; the text starts empty and is left to the component.
    /// </summary>
    private static GameObject BuildFloater<T>(string name, Color color, int size) where T : FloatingNumber, new()
    {
        GameObject root = FloaterRoot(name, out T floater);
        floater.Label = UiBuild.Outlined(UiBuild.Label(root.Transform, "Label", new Size(160, size), Vector2.Zero, color, string.Empty, depth: 8), rim: 2.5f);
        return root;
    }

    private static GameObject BuildRatingFloater()
    {
        // Gain and loss are two labels in the same spot rather than one recoloured, so only one of
        // them can be readable at a time.
        GameObject root = FloaterRoot("Rating", out PlayersRoundInfoItemRating floater);
        floater.LabelPlus = UiBuild.Outlined(UiBuild.Label(root.Transform, "LabelPlus", new Size(160, 30), Vector2.Zero, Gold, string.Empty, depth: 8), rim: 2.5f);
        floater.LabelMinus = UiBuild.Outlined(UiBuild.Label(root.Transform, "LabelMinus", new Size(160, 30), Vector2.Zero, Victim, string.Empty, depth: 8), rim: 2.5f);
        // Attached to the plus label, so a loss shown with that label hidden has no trophy.
        UiBuild.Sprite(floater.LabelPlus.Transform, "Icon", "icon_trophy", Size.Square(28), new Vector2(-50f, 0f), depth: 8);
        return root;
    }

    private static GameObject BuildResourceFloater()
    {
        GameObject root = FloaterRoot("Resource", out RoundLevelingWidgetResources floater);
        Label label = UiBuild.Outlined(UiBuild.Label(root.Transform, "Label", new Size(120, 32), Vector2.Zero, Color.White, string.Empty, depth: 8), rim: 2.5f);
        floater.Label = label;
        // The resource and coin icons have the same size and place, each under its own switchable
        // parent, and overlap if both are active. Only the resource icon is handed to the
        // component, since its sprite can vary; the coin's is fixed here.
        var res = new GameObject("DivRes", label.Transform);
        floater.Icon = UiBuild.Sprite(res.Transform, "Icon", "res-0", Size.Square(36), new Vector2(-50f, 0f), depth: 8);
        floater.DivRes = res;
        var coins = new GameObject("DivCoins", label.Transform);
        UiBuild.Sprite(coins.Transform, "Icon", "icon_gold", Size.Square(36), new Vector2(-50f, 0f), depth: 8);
        floater.DivCoins = coins;
        return root;
    }

    /// <summary>The lives bar along the bottom: a pale trailing fill under the red one, separators over both.</summary>
    private static GameObject BuildRoundLeveling(string name)
    {
        RoundLevelingWidget window = UiBuild.Window<RoundLevelingWidget>(name, LevelingDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        var at = new Vector2(0f, -326f);
        // 16 longer than the fills, so 8 units of back show at each end: 478 against 462.
        UiBuild.Sprite(content, "Back", "bar_back", new Size((int)BarLength + 16, 34), at, depth: 0);
        // The fills' fixed left edge: 0 - 462 / 2 = -231. Both are pivoted there, so setting their
        // widths moves only the right ends, and the pale one shows where it is the longer.
        float left = at.X - (BarLength * 0.5f);
        Sprite secondary = UiBuild.Sprite(content, "FillSecondary", "bar_fill_pale", new Size((int)BarLength, 22), new Vector2(left, at.Y), depth: 1);
        secondary.Pivot = Pivot.Left;
        Sprite main = UiBuild.Sprite(content, "FillMain", "bar_fill_red", new Size((int)BarLength, 22), new Vector2(left, at.Y), depth: 2);
        main.Pivot = Pivot.Left;
        window.FillSecondary = secondary;
        window.FillMain = main;
        window.SeparatorStep = BarLength;
        var separators = new GameObject("Separators", content);
        // The parent stands on the bar's left end, so a separator's local x is its distance along
        // the bar. The three marks all start at 0 there.
        separators.Transform.LocalPosition = new Vector3(left, at.Y, 0f);
        // Both arrays and the loop below use the same count of three, and index i in one belongs
        // to index i in the other; change them together.
        var marks = new Transform?[3];
        var hovers = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            Sprite mark = UiBuild.Sprite(separators.Transform, "Separator" + (i + 1), "bar_separator", new Size(8, 34), Vector2.Zero, depth: 3);
            // Hangs on its mark, 26 units above it, and so follows when the mark is moved along
            // the bar.
            Sprite hover = UiBuild.Sprite(mark.Transform, "Hover", "round-sg-1", Size.Square(26), new Vector2(0f, 26f), depth: 4);
            hover.GameObject.SetActive(false);
            marks[i] = mark.Transform;
            hovers[i] = hover.GameObject;
        }
        window.Separators = marks;
        window.SeparatorHovers = hovers;
        return window.GameObject;
    }

    private static GameObject BuildBattleLog(string name)
    {
        BattleLogWindow window = UiBuild.Window<BattleLogWindow>(name, BattleLogDepth, fog: false, sounds: false);
        var container = new GameObject("Container", UiBuild.Content(window));
        container.Transform.LocalPosition = new Vector3(380f, 300f, 0f);
        window.Container = container.Transform;
        window.ItemPrefab = Resources.LoadTemplate(BattleLogItemTemplate);
        return window.GameObject;
    }

    /// <summary>A kill: the killer's name, the blade, the victim's name, on a dark strip.</summary>
    private static GameObject BuildBattleLogItem()
    {
        var root = new GameObject("BattleLogItem");
        Panel panel = root.AddComponent<Panel>();
        // Each kill row has a panel of its own, one above the window's depth.
        panel.Depth = BattleLogDepth + 1;
        BattleLogWindowItem item = root.AddComponent<BattleLogWindowItem>();
        item.Panel = panel;
        UiBuild.Sprite(root.Transform, "Background", "notification_bg", new Size(380, 42), Vector2.Zero, depth: 0);
        Label killer = UiBuild.Outlined(UiBuild.Label(root.Transform, "TextKiller", new Size(160, 30), new Vector2(-26f, 0f), Gold, string.Empty, depth: 2));
        // Anchored by its right edge at -26, the name grows away from the blade: the icon reaches
        // 18 units from the centre, leaving a gap of 8, and the 160-wide label ends at -186,
        // inside the strip's edge at -190. The victim's name mirrors this.
        killer.Pivot = Pivot.Right;
        item.TextKiller = killer;
        item.SpriteIcon = UiBuild.Sprite(root.Transform, "Icon", "icon_kill", Size.Square(36), Vector2.Zero, depth: 1);
        Label victim = UiBuild.Outlined(UiBuild.Label(root.Transform, "TextVictim", new Size(160, 30), new Vector2(26f, 0f), Victim, string.Empty, depth: 2));
        victim.Pivot = Pivot.Left;
        item.TextVictim = victim;
        return root;
    }

    private static GameObject BuildLeaderboard(string name)
    {
        LeaderboardWidget window = UiBuild.Window<LeaderboardWidget>(name, LeaderboardDepth, fog: false, sounds: false);
        var container = new GameObject("Container", UiBuild.Content(window));
        container.Transform.LocalPosition = new Vector3(-500f, 140f, 0f);
        window.Container = container;
        UiBuild.Sprite(container.Transform, "TitleBackground", "notification_bg", new Size(150, 38), new Vector2(-60f, 28f), depth: 0);
        UiBuild.Outlined(UiBuild.TranslatedLabel(container.Transform, "Title", new Size(130, 30), new Vector2(-60f, 28f), Gold, "[LeaderboardWidget_title]", depth: 2));
        var rows = new List<LeaderboardWidgetItem>();
        for (int i = 0; i < LeaderboardRows; i++)
        {
            var row = new GameObject("Row" + (i + 1), container.Transform);
            // The step equals the row's height, so the strips touch: y runs -8, -40, -72, -104,
            // -136. Change the 32 here and in the background's size together.
            row.Transform.LocalPosition = new Vector3(0f, -8f - (i * 32f), 0f);
            LeaderboardWidgetItem item = row.AddComponent<LeaderboardWidgetItem>();
            UiBuild.Sprite(row.Transform, "Background", "notification_bg", new Size(270, 32), Vector2.Zero, depth: 0).Color = new Color(1f, 1f, 1f, 0.85f);
            Label label = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelName", new Size(180, 28), new Vector2(-115f, 0f), Color.White, string.Empty, depth: 2));
            label.Pivot = Pivot.Left;
            item.LabelName = label;
            Label score = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelScore", new Size(60, 28), new Vector2(115f, 0f), Color.White, string.Empty, depth: 2));
            score.Pivot = Pivot.Right;
            item.LabelScore = score;
            // Hidden until filled, so with fewer players than rows no empty strip is seen.
            row.SetActive(false);
            rows.Add(item);
        }
        // Index order is top to bottom, so entry 0 is the highest row.
        window.Items = rows;
        return window.GameObject;
    }

    /// <summary>The round result: the player's name over six captioned figures, the share button under them.</summary>
    private static GameObject BuildGameResult(string name)
    {
        GameResultWidget window = UiBuild.Window<GameResultWidget>(name, ResultDepth, fog: false);
        var container = new GameObject("Container", UiBuild.Content(window));
        container.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        window.Container = container;
        // It stands over the fight without a fog: touches on it go on to the play below.
        DialogKit.Frame(container.Transform, ResultFrame, depth: 0, blocksTouches: false);
        window.LabelName = UiBuild.Outlined(UiBuild.Label(container.Transform, "LabelName", new Size(400, 40), new Vector2(0f, 168f), Gold, string.Empty, depth: 3), rim: 2.5f);
        var rows = new List<GameResultWidgetItem>();
        for (int i = 0; i < GameResultWidget.Rows; i++)
        {
            // Rows are 38 high at a step of 44, leaving 6 between them. Six rows run from y 112 to
            // -108, and the last ends at -127, 6 above the share button's top at -133; a seventh
            // would run into the button.
            float y = 112f - (i * 44f);
            var row = new GameObject("Item" + (i + 1), container.Transform);
            row.Transform.LocalPosition = new Vector3(0f, y, 0f);
            UiBuild.Sprite(row.Transform, "Background", "frame_item", new Size(400, 38), Vector2.Zero, depth: 1);
            GameResultWidgetItem item = row.AddComponent<GameResultWidgetItem>();
            Label caption = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelName", new Size(240, 28), new Vector2(-180f, 0f), Parchment, string.Empty, depth: 3));
            caption.Pivot = Pivot.Left;
            item.LabelName = caption;
            Label score = UiBuild.Outlined(UiBuild.Label(row.Transform, "LabelScore", new Size(120, 28), new Vector2(180f, 0f), Color.White, "0", depth: 3));
            score.Pivot = Pivot.Right;
            item.LabelScore = score;
            rows.Add(item);
        }
        window.Items = rows;
        // The caption is a translation key in brackets, not the text itself; the titles and dialog
        // buttons use the same form.
        window.BtnShare = DialogKit.TextButton(container.Transform, "BtnShare", "btn_basic_green", new Size(220, 70), new Vector2(0f, -168f), "[GameResultWidget_share]", depth: 3);
        window.BtnShare.GameObject.AddComponent<TouchableUI>();
        return window.GameObject;
    }

    private static GameObject BuildPause(string name)
    {
        PauseGameWidget window = UiBuild.Window<PauseGameWidget>(name, PauseDepth, fog: false, sounds: false);
        Button pause = UiBuild.Button(UiBuild.Content(window), "BtnPause", "btn_basic_brown", Size.Square(72), new Vector2(590f, 310f));
        UiBuild.Sprite(pause.Transform, "Icon", "icon_pause", Size.Square(48), Vector2.Zero, depth: 3);
        pause.GameObject.AddComponent<TouchableUI>();
        window.BtnPause = pause;
        return window.GameObject;
    }

    private static GameObject BuildStopRound(string name)
    {
        // The dialog helper supplies the frame and the parent for the content, so unlike the other
        // windows here this one builds neither.
        StopRoundWindow window = DialogKit.Dialog<StopRoundWindow>(name, StopRoundDepth, StopRoundFrame, out Transform content);
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "LabelDesc", new Size(400, 60), new Vector2(0f, 50f), Parchment, "[StopRoundWindow_desc]", depth: 3), rim: 2.5f);
        // The buttons are 170 wide and centred 100 to either side, which leaves 30 between them
        // and keeps both inside the 480-wide frame.
        window.BtnYes = DialogKit.TextButton(content, "BtnYes", "btn_basic_green", new Size(170, 72), new Vector2(-100f, -58f), "[StopRoundWindow_yes]", depth: 3);
        window.BtnNo = DialogKit.TextButton(content, "BtnNo", "btn_basic_brown", new Size(170, 72), new Vector2(100f, -58f), "[StopRoundWindow_no]", depth: 3);
        return window.GameObject;
    }

    /// <summary>The chat button with the five emotes fanned above it; each emote's key is shown beside it on the keyboard.</summary>
    private static GameObject BuildChat(string name)
    {
        ChatWidget window = UiBuild.Window<ChatWidget>(name, ChatDepth, fog: false, sounds: false);
        var container = new GameObject("Container", UiBuild.Content(window));
        container.Transform.LocalPosition = new Vector3(-300f, -306f, 0f);
        window.Container = container;
        Button chat = UiBuild.Button(container.Transform, "BtnChat", "btn_basic_brown", Size.Square(72), Vector2.Zero);
        UiBuild.Sprite(chat.Transform, "Icon", "smile-1", Size.Square(50), Vector2.Zero, depth: 3);
        chat.GameObject.AddComponent<TouchableUI>();
        window.ChatButton = chat;
        // Smiles and the key labels are filled in the same loop, so index i in both arrays is the
        // same emote, while names, sprites and keys count from 1: index 0 is BtnSmile1, smile-1
        // and key "1".
        var smiles = new Button[ChatWidget.SmileCount];
        var helps = new List<GameObject>();
        for (int i = 0; i < smiles.Length; i++)
        {
            // Angles go from left to right along an arc of radius 130 around the chat button: 153,
            // 121.5, 90, 58.5 and 27 degrees, so the third emote is straight above at (0, 130).
            // The start and step are balanced for five; another count needs both changed to stay
            // centred.
            float angle = System.MathF.PI * (0.85f - (i * 0.175f));
            var at = new Vector2(System.MathF.Cos(angle) * 130f, System.MathF.Sin(angle) * 130f);
            Button smile = UiBuild.PlainButton(container.Transform, "BtnSmile" + (i + 1), "smile-" + (i + 1), Size.Square(80), at, depth: 4);
            smile.GameObject.AddComponent<TouchableUI>();
            smiles[i] = smile;
            Label key = UiBuild.Outlined(UiBuild.Label(smile.Transform, "HotKey", new Size(30, 26), new Vector2(34f, -30f), Color.White, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), depth: 5));
            // The label hangs on its emote button, so it hides with it, and is collected
            // separately so the key hints can be switched on their own.
            helps.Add(key.GameObject);
        }
        window.Smiles = smiles;
        window.HotKeysHelps = helps.ToArray();
        return window.GameObject;
    }

    private static GameObject BuildStamina(string name)
    {
        BattleStaminaWidget window = UiBuild.Window<BattleStaminaWidget>(name, StaminaDepth, fog: false, sounds: false);
        var container = new GameObject("Container", UiBuild.Content(window));
        container.Transform.LocalPosition = new Vector3(0f, -290f, 0f);
        window.Container = container;
        // 12 longer than the full fill, so 6 units of back show at each end once the fill starts
        // at minus half of FillMax.
        UiBuild.Sprite(container.Transform, "Back", "bar_back", new Size(BattleStaminaWidget.FillMax + 12, 18), Vector2.Zero, depth: 0);
        Sprite fill = UiBuild.Sprite(container.Transform, "Fill", "bar_fill_blue", new Size(BattleStaminaWidget.FillMax, 10), new Vector2(-BattleStaminaWidget.FillMax * 0.5f, 0f), depth: 1);
        // Pinned on the left as in the other bars, so a width between 0 and FillMax drains it from
        // the right.
        fill.Pivot = Pivot.Left;
        window.SpriteFill = fill;
        return window.GameObject;
    }
}
