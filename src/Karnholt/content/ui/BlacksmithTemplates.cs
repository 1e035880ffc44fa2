/*
 * Builds the blacksmith's UI in code: a list row, a resource icon, the main screen and two
 * dialogs. Register hands a builder for each to the template registry, and a later load or window
 * opening gets its objects from there. The builders nest through that registry, as the screen
 * loads the row and icon templates, and the row loads the icon template for its price slots. Each
 * builder creates widgets, stores them in the fields of a window or row component and returns the
 * root object; texts, amounts and most choices between overlapping widgets are left to whoever
 * uses those fields. Positions are offsets from the parent's centre.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The blacksmith's templates: the screen (the weapon list on the left; the weapon on its stand, its figures, the
/// hero's resources and gold on the right), its row, the resource icon the shop's popups share, the confirm dialog
/// and the result dialog. The screen covers the lobby and its player bar: it shows the gold itself.
/// </summary>
internal static class BlacksmithTemplates
{
    /// <summary>
    /// The same key serves registration in Register and loading in the builders, so both sides must
    /// go through these constants.
    /// </summary>
    public const string RowTemplate = UIManagerMap.TemplateFolder + "blacksmith_window_item";
    public const string ResourceTemplate = UIManagerMap.TemplateFolder + "blacksmith_window_resources_item";

    /// <summary>
    /// The depths set the stacking: the confirm dialog stands over the screen and the result over
    /// the confirm dialog. The screen's list panel takes BlacksmithDepth + 1, so the gap up to
    /// ConfirmDepth must stay.
    /// </summary>
    public const int BlacksmithDepth = 35;
    public const int ConfirmDepth = 50;
    public const int ResultDepth = 52;

    /// <summary>Rows of the list: six fit, more scroll.</summary>
    private const int RowWidth = 660;
    private const int RowHeight = 82;
    /// <summary>
    /// The row height plus a gap of 6. ListHeight is six of these steps, 528, and the clip region
    /// and the grid's start are both worked out from it.
    /// </summary>
    private const int RowStep = 88;
    private const int ListHeight = RowStep * 6;
    /// <summary>
    /// The list's backing is 696 wide, so around this centre it spans -610 to 86. The stand's frame
    /// starts at 352 - 227 = 125, so widening the rows by much means moving one of the two.
    /// </summary>
    private static readonly Vector2 ListAt = new(-262f, -22f);

    /// <summary>The stand: the view's camera frames 1.7 of its units, so a weapon fills most of its height.</summary>
    private const int ViewWidth = 430;
    private const int ViewHeight = 300;
    private static readonly Vector2 ViewAt = new(352f, 110f);

    /// <summary>
    /// Also the base of the grids' cell widths: the hero's strip adds 6 and the confirm dialog adds
    /// 20, so a bigger icon spreads the cells with it.
    /// </summary>
    private const int IconSize = 58;

    private static readonly Color Parchment = DialogKit.Parchment;
    private static readonly Color Gold = DialogKit.Gold;

    private static readonly Size ConfirmFrame = new(720, 470);
    private static readonly Size ResultFrame = new(600, 380);

    /// <summary>
    /// Besides short resources, this colours the failed outcome in the result dialog, as Success
    /// colours the worn mark, the chance and the good outcome.
    /// </summary>
    public static readonly Color Missing = new(1f, 0.42f, 0.36f);
    public static readonly Color Success = new(0.6f, 0.95f, 0.45f);

    /// <summary>
    /// These two go into the row component, which tints one background sprite with them; there is
    /// no second sprite for a selected row.
    /// </summary>
    private static readonly Color RowNormal = new(0.42f, 0.41f, 0.46f);
    private static readonly Color RowSelected = new(0.95f, 0.7f, 0.38f);

    /// <summary>
    /// Must run before any of these templates is loaded: BuildRow uses the resource template
    /// without a null check, and the screen and the confirm dialog load theirs while being built.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(RowTemplate, BuildRow);
        Resources.RegisterTemplate(ResourceTemplate, BuildResourceItem);
        UiBuild.RegisterTemplate<BlacksmithWindow>(BuildBlacksmith);
        UiBuild.RegisterTemplate<BlacksmithConfirmWindow>(BuildConfirm);
        UiBuild.RegisterTemplate<BlacksmithResultWindow>(BuildResult);
    }

    /// <summary>A gold coin and a figure to its right, the figure's label returned.</summary>
    public static Label GoldFigure(Transform parent, string name, Vector2 at, int height, int depth)
    {
        // The label is shifted right to leave room for the coin. With height 44 the label moves by
        // 30 and the coin sits 28 back from it, which puts the coin's centre about at the given
        // point.
        Label figure = UiBuild.Outlined(UiBuild.Label(parent, name, new Size(220, height), at + new Vector2((height * 0.5f) + 8f, 0f), Gold, "0", depth: depth));
        figure.Pivot = Pivot.Left;
        // The coin is a child of the label, so moving or hiding the returned label takes the coin
        // along.
        UiBuild.Sprite(figure.Transform, "Icon", "icon_gold", Size.Square(height), new Vector2(-(height * 0.5f) - 6f, 0f), depth: depth);
        return figure;
    }

    /// <summary>A resource in a small frame with its amount in the corner; the missing state tints both red.</summary>
    private static GameObject BuildResourceItem()
    {
        // The normal and missing variants of the frame and of the amount lie in the same place,
        // and both are left active here. Code that fills the item has to show one of each pair, or
        // they draw over each other.
        var root = new GameObject("ResourceItem");
        BlacksmithWindowResourcesItem item = root.AddComponent<BlacksmithWindowResourcesItem>();
        item.NormalBg = UiBuild.Sprite(root.Transform, "NormalBg", "frame_item", Size.Square(IconSize), Vector2.Zero, depth: 3).GameObject;
        Sprite missing = UiBuild.Sprite(root.Transform, "MissingBg", "frame_item", Size.Square(IconSize), Vector2.Zero, depth: 3);
        missing.Color = Missing;
        item.MissingBg = missing.GameObject;
        item.Icon = UiBuild.Sprite(root.Transform, "Icon", "res-0", Size.Square(IconSize - 14), new Vector2(0f, 3f), depth: 4);
        // For an icon of 58 this is (31, -21): 2 past the frame's right edge and 8 above its
        // bottom.
        var corner = new Vector2((IconSize * 0.5f) + 2f, -(IconSize * 0.5f) + 8f);
        item.Count = Corner(UiBuild.Label(root.Transform, "Count", new Size(60, 26), corner, Color.White, "0", depth: 5));
        item.MissingCount = Corner(UiBuild.Label(root.Transform, "MissingCount", new Size(60, 26), corner, Missing, "0", depth: 5));
        return root;
    }

    private static Label Corner(Label label)
    {
        // Anchored at the right, a longer amount grows leftwards over the icon instead of out into
        // the next cell.
        label.Pivot = Pivot.Right;
        return UiBuild.Outlined(label);
    }

    /// <summary>
    /// A weapon's row: the row itself selects; the name over the next level's price on the left, take (or the
    /// mark of the weapon in hand) and craft or upgrade (or the last level's mark) on the right.
    /// </summary>
    private static GameObject BuildRow()
    {
        var root = new GameObject("BlacksmithItem");
        BlacksmithWindowItem row = root.AddComponent<BlacksmithWindowItem>();
        // The button spans the whole row at depth 1, and the other parts sit at depth 2 and up, so
        // the take and craft buttons lie above it.
        Button main = UiBuild.Button(root.Transform, "BtnMain", "row_item", new Size(RowWidth, RowHeight), Vector2.Zero, depth: 1);
        // Hover and disabled reuse the normal sprite, so the row's look changes through the
        // background tint and the title pair, not by a sprite swap.
        main.HoverSprite = main.NormalSprite;
        main.DisabledSprite = main.NormalSprite;
        row.BtnMain = main;
        row.SpriteBackground = main.Target;
        row.ColorBgNormal = RowNormal;
        row.ColorBgSelected = RowSelected;

        // Half of 660 is 330, so the left edge of the texts is at -308.
        float left = -(RowWidth * 0.5f) + 22f;
        // Two labels in one spot, white and gold, with the gold one off at first. Both need the
        // weapon's name written, or it vanishes when they swap.
        row.LabelTitleNormal = Title(root.Transform, "LabelTitleNormal", left, Color.White);
        row.LabelTitleHover = Title(root.Transform, "LabelTitleHover", left, Gold);
        row.LabelTitleHover.GameObject.SetActive(false);

        // Four price slots are made once per row, whatever the price; a weapon that needs fewer
        // resources leaves some to be hidden.
        var icons = new BlacksmithWindowResourcesItem[4];
        Template icon = Resources.LoadTemplate(ResourceTemplate)!;
        for (int i = 0; i < icons.Length; i++)
        {
            GameObject made = icon.Instantiate(root.Transform);
            made.Name = "Resource" + i;
            // The slots' centres fall at -288, -212, -136 and -60. At 0.8 scale a frame is about
            // 46 wide, so the last ends near -37, clear of the take button, which starts at 5.
            made.Transform.LocalPosition = new Vector3(left + 20f + (i * 76f), -15f, 0f);
            made.Transform.LocalScale = new Vector3(0.8f);
            icons[i] = made.GetComponent<BlacksmithWindowResourcesItem>()!;
        }
        row.Resources = icons;

        // The craft button and the last level's mark share the spot at 228. The mark starts
        // hidden, so a fresh row shows the button, its caption still blank.
        row.BtnBuy = UiBuild.Button(root.Transform, "BtnBuy", "btn_basic_green", new Size(170, 62), new Vector2(228f, 0f), depth: 3);
        row.LabelBtnBuy = UiBuild.Outlined(UiBuild.Label(row.BtnBuy.Transform, "Label", new Size(150, 44), Vector2.Zero, Color.White, string.Empty, depth: 4));
        Label maximum = UiBuild.Outlined(UiBuild.TranslatedLabel(root.Transform, "DivMaximumLevel", new Size(170, 40), new Vector2(228f, 0f), Gold, "[Blacksmith_maxLevel]", depth: 3));
        row.DivMaximumLevel = maximum.GameObject;
        maximum.GameObject.SetActive(false);

        row.BtnWear = UiBuild.Button(root.Transform, "BtnWear", "btn_basic_brown", new Size(130, 62), new Vector2(70f, 0f), depth: 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(row.BtnWear.Transform, "Label", new Size(110, 44), Vector2.Zero, Color.White, "[Blacksmith_btnWear]", depth: 4));
        // An empty parent groups tick and text so that one switch shows the worn mark. It shares
        // its spot with BtnWear, and both are active when the row is built.
        var worn = new GameObject("DivWeared", root.Transform);
        worn.Transform.LocalPosition = new Vector3(70f, 0f, 0f);
        UiBuild.Sprite(worn.Transform, "Tick", "icon_check", Size.Square(34), new Vector2(-46f, 0f), depth: 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(worn.Transform, "Label", new Size(100, 30), new Vector2(14f, 0f), Success, "[Blacksmith_worn]", depth: 3));
        row.DivWeared = worn;
        return root;
    }

    private static Label Title(Transform parent, string name, float left, Color color)
    {
        Label title = UiBuild.Outlined(UiBuild.Label(parent, name, new Size(330, 32), new Vector2(left, 19f), color, string.Empty, depth: 2));
        title.Pivot = Pivot.Left;
        return title;
    }

    private static GameObject BuildBlacksmith(string name)
    {
        // No fog here, because DialogKit.Screen lays its own full backdrop that takes the touches.
        BlacksmithWindow window = UiBuild.Window<BlacksmithWindow>(name, BlacksmithDepth, fog: false);
        Transform content = DialogKit.Screen(window, "[BlacksmithWindow_title]", out Button close);
        window.BtnClose = close;

        // The list: a clipping panel that scrolls, its grid's first row at the top.
        UiBuild.Sprite(content, "ListBackground", "frame_item", new Size(RowWidth + 36, ListHeight + 24), ListAt, depth: 2).Color = new Color(0.55f, 0.5f, 0.5f);
        var list = new GameObject("List", content);
        list.Transform.LocalPosition = new Vector3(ListAt, 0f);
        Panel panel = list.AddComponent<Panel>();
        // The list has a panel of its own so that it can clip and scroll, one step above the
        // window's depth.
        panel.Depth = BlacksmithDepth + 1;
        panel.Clipping = true;
        // Centre, then size: 680 by 534. That is 20 wider than a row and 6 taller than six steps,
        // so the outer rows are not cut at their edges.
        panel.BaseClipRegion = new Vector4(0f, 0f, RowWidth + 20, ListHeight + 6);
        window.PanelToScale = panel;
        window.ScrollView = list.AddComponent<ScrollView>();
        var gridObject = new GameObject("Grid", list.Transform);
        // Half the list's height less half a step: 264 - 44 = 220 for the first row's centre. The
        // sixth then lies at -220, and both stay inside the clip.
        gridObject.Transform.LocalPosition = new Vector3(0f, (ListHeight * 0.5f) - (RowStep * 0.5f), 0f);
        Grid grid = gridObject.AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Vertical;
        grid.CellHeight = RowStep;
        window.Grid = grid;
        window.ItemPrefab = Resources.LoadTemplate(RowTemplate);
        // On screens narrower than 7 to 4 the whole screen shrinks to the width; the list's clip grows back to its height.
        window.ObjectToScale = [content];

        // The stand: the camera looks into the screen at the container, which lays the weapon's length up the view.
        UiBuild.Sprite(content, "ViewFrame", "frame_item", new Size(ViewWidth + 24, ViewHeight + 24), ViewAt, depth: 2);
        Sprite glow = UiBuild.Sprite(content, "ViewGlow", "loading_bg", new Size(ViewWidth, ViewHeight), ViewAt, depth: 3);
        glow.Color = new Color(1f, 0.9f, 0.8f);
        // The texture has the same size as the widget that shows it, so the picture is not
        // stretched. The camera draws into it and the widget displays it; change both sizes
        // together through the constants.
        var texture = new RenderTexture("BlacksmithView", ViewWidth, ViewHeight);
        var shown = new GameObject("ViewTexture", content);
        shown.Transform.LocalPosition = new Vector3(ViewAt, 0f);
        TextureWidget view = shown.AddComponent<TextureWidget>();
        view.Width = ViewWidth;
        view.Height = ViewHeight;
        view.Depth = 4;
        view.MainTexture = texture;
        var cameraObject = new GameObject("TranslatorCamera", content);
        cameraObject.Transform.LocalPosition = new Vector3(ViewAt, -5f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // This is half the height seen, so the view is 1.7 high and, at 430 by 300, about 2.44
        // wide.
        camera.OrthographicSize = 0.85f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 10f;
        // The weapon models are on the default layer; the window's own widgets are on the UI's.
        camera.CullingMask = 1 << 0;
        camera.TargetTexture = texture;
        // The camera is built switched off, so the view is not drawn until TranslatorCamera is
        // activated.
        cameraObject.SetActive(false);
        window.TranslatorCamera = cameraObject;
        // Two nested objects keep the turns apart: the container's turn stands the weapon up
        // first, then the stand tilts the result by 40 degrees in the plane of the view.
        var stand = new GameObject("TranslatorStand", content);
        stand.Transform.LocalPosition = new Vector3(ViewAt, 0f);
        stand.Transform.LocalRotation = Rotations.Euler(0f, 0f, -40f);
        var container = new GameObject("TranslatorContainer", stand.Transform);
        container.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        window.TranslatorContainer = container.Transform;

        // 110 - 150 - 44 = -84: the figures hang 44 below the view's lower edge and follow if the
        // stand is moved or resized.
        float figuresY = ViewAt.Y - (ViewHeight * 0.5f) - 44f;
        window.LabelDamage = Figure(content, "Damage", "[BlacksmithWindow_damage]", new Vector2(ViewAt.X - 110f, figuresY));
        window.LabelSpeed = Figure(content, "Speed", "[BlacksmithWindow_speed]", new Vector2(ViewAt.X + 110f, figuresY));

        // The hero's stock under the stand.
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "ResourcesCaption", new Size(420, 30), new Vector2(ViewAt.X, -140f), Parchment, "[BlacksmithWindow_resources]", depth: 3));
        var strip = new GameObject("HeroResources", content);
        strip.Transform.LocalPosition = new Vector3(ViewAt.X, -196f, 0f);
        Grid resources = strip.AddComponent<Grid>();
        resources.CellWidth = IconSize + 6;
        resources.Centred = true;
        window.HeroResourcesGrid = resources;
        window.HeroResourcePrefab = Resources.LoadTemplate(ResourceTemplate);
        window.HeroCoinsCount = GoldFigure(content, "HeroCoinsCount", new Vector2(ViewAt.X - 60f, -268f), height: 44, depth: 4);
        return window.GameObject;
    }

    /// <summary>A caption over a figure.</summary>
    private static Label Figure(Transform parent, string name, string captionKey, Vector2 at)
    {
        // The caption's box ends 6 above the given point, just where the figure's box begins (-14
        // + 20), so the two touch without overlapping.
        UiBuild.Outlined(UiBuild.TranslatedLabel(parent, name + "Caption", new Size(200, 28), at + new Vector2(0f, 20f), Parchment, captionKey, depth: 3));
        return UiBuild.Outlined(UiBuild.Label(parent, name, new Size(200, 40), at - new Vector2(0f, 14f), Color.White, string.Empty, depth: 3));
    }

    private static GameObject BuildConfirm(string name)
    {
        BlacksmithConfirmWindow window = DialogKit.Dialog<BlacksmithConfirmWindow>(name, ConfirmDepth, ConfirmFrame, out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, ConfirmFrame);
        // Two titles in the same place, parchment for crafting and the kit's gold for upgrading.
        // Neither has a key, so both start blank and the window writes the text.
        window.LabelTitleCreate = DialogKit.Title(content, ConfirmFrame, color: Parchment, name: "LabelTitleCreate");
        window.LabelTitleUpgrade = DialogKit.Title(content, ConfirmFrame, name: "LabelTitleUpgrade");
        window.LabelChance = UiBuild.Outlined(UiBuild.Label(content, "LabelChance", new Size(560, 32), new Vector2(0f, 128f), Success, string.Empty, depth: 3));
        window.LabelDesc = UiBuild.Label(content, "LabelDesc", new Size(600, 34), new Vector2(0f, 80f), Color.White, string.Empty, depth: 3);

        // The price icons sit on a strip that is green with the resources at hand and red without.
        Sprite normal = UiBuild.Sprite(content, "DivNormal", "frame_item", new Size(600, 108), new Vector2(0f, 0f), depth: 2);
        normal.Color = new Color(0.55f, 0.85f, 0.5f);
        window.DivNormal = normal.GameObject;
        Sprite missing = UiBuild.Sprite(content, "DivMissing", "frame_item", new Size(600, 108), new Vector2(0f, 0f), depth: 2);
        missing.Color = new Color(0.95f, 0.5f, 0.45f);
        window.DivMissing = missing.GameObject;
        // The grid stays at the content's origin, the centre of both strips, so the centred icons
        // land on the strip. Cells are 78 wide, so seven fit its 600.
        var gridObject = new GameObject("Grid", content);
        Grid grid = gridObject.AddComponent<Grid>();
        grid.CellWidth = IconSize + 20;
        grid.Centred = true;
        window.Grid = grid;
        window.ItemPrefab = Resources.LoadTemplate(ResourceTemplate);

        // Centred and 330 wide, this button covers -165 to 165 and so overlaps both BtnExit and
        // the buy button. It is the alternative to that pair, not a third choice beside them.
        window.BtnCraft = UiBuild.Button(content, "BtnCraft", "btn_basic_green", new Size(330, 88), new Vector2(0f, -142f), depth: 3);
        window.LabelBtn = UiBuild.Outlined(UiBuild.Label(window.BtnCraft.Transform, "Label", new Size(300, 50), Vector2.Zero, Color.White, string.Empty, depth: 4));
        window.BtnExit = DialogKit.TextButton(content, "BtnExit", "btn_basic_brown", new Size(220, 80), new Vector2(-160f, -142f), "[BlacksmithConfirmWindow_exit]", depth: 3);

        // This group holds the buy button but not BtnExit, which hangs on the content. Switching
        // the group leaves BtnExit as it was.
        var forGold = new GameObject("DivMissingResourcesForGold", content);
        window.DivMissingResourcesForGold = forGold;
        window.BtnBuyMissingResources = UiBuild.Button(forGold.Transform, "BtnBuyMissingResources", "btn_basic_green", new Size(260, 80), new Vector2(140f, -142f), depth: 3);
        Transform buy = window.BtnBuyMissingResources.Transform;
        Label caption = UiBuild.Outlined(UiBuild.TranslatedLabel(buy, "Caption", new Size(120, 40), new Vector2(-8f, 0f), Color.White, "[BlacksmithConfirmWindow_buyMissing]", depth: 4));
        // Caption and price grow away from each other: the caption ends at -8, and the coin begins
        // a little right of the button's centre.
        caption.Pivot = Pivot.Right;
        window.LabelMissingBtn = GoldFigure(buy, "LabelMissingBtn", new Vector2(22f, 0f), height: 38, depth: 4);
        // GoldFigure colours its label gold; on the green button the price is white like the
        // caption.
        window.LabelMissingBtn.Color = Color.White;
        window.LabelGold = UiBuild.Label(content, "LabelGold", new Size(200, 30), new Vector2(0f, -200f), Gold, string.Empty, depth: 3);
        window.LabelGold.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static GameObject BuildResult(string name)
    {
        BlacksmithResultWindow window = DialogKit.Dialog<BlacksmithResultWindow>(name, ResultDepth, ResultFrame, out Transform content);
        window.BtnOk = DialogKit.TextButton(content, "BtnOk", "btn_basic_green", new Size(240, 84), new Vector2(0f, -110f), "[Window_ok]", depth: 3);
        // Both outcomes are built in the same place and left active, so the window has to show one
        // and hide the other.
        window.DivSucceeded = Outcome(content, "DivSucceeded", "icon_check", Success, "[BlacksmithResultWindow_succeeded]", "[BlacksmithResultWindow_succeededDesc]");
        window.DivFailed = Outcome(content, "DivFailed", "icon_close", Missing, "[BlacksmithResultWindow_failed]", "[BlacksmithResultWindow_failedDesc]");
        return window.GameObject;
    }

    private static GameObject Outcome(Transform parent, string name, string icon, Color color, string titleKey, string descKey)
    {
        // The group sits at the dialog's centre. Icon, title and text are stacked downwards from
        // 152 to -52, which leaves a gap of 16 above the OK button's top at -68.
        var div = new GameObject(name, parent);
        UiBuild.Sprite(div.Transform, "Icon", icon, Size.Square(84), new Vector2(0f, 110f), depth: 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(div.Transform, "Title", new Size(500, 54), new Vector2(0f, 40f), color, titleKey, depth: 3), rim: 3f);
        UiBuild.TranslatedLabel(div.Transform, "Desc", new Size(500, 64), new Vector2(0f, -20f), Color.White, descKey, depth: 3);
        return div;
    }
}
