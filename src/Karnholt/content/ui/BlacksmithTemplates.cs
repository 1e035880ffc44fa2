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
    public const string RowTemplate = UIManagerMap.TemplateFolder + "blacksmith_window_item";
    public const string ResourceTemplate = UIManagerMap.TemplateFolder + "blacksmith_window_resources_item";

    public const int BlacksmithDepth = 35;
    public const int ConfirmDepth = 50;
    public const int ResultDepth = 52;

    /// <summary>Rows of the list: six fit, more scroll.</summary>
    private const int RowWidth = 660;
    private const int RowHeight = 82;
    private const int RowStep = 88;
    private const int ListHeight = RowStep * 6;
    private static readonly Vector2 ListAt = new(-262f, -22f);

    /// <summary>The stand: the view's camera frames 1.7 of its units, so a weapon fills most of its height.</summary>
    private const int ViewWidth = 430;
    private const int ViewHeight = 300;
    private static readonly Vector2 ViewAt = new(352f, 110f);

    private const int IconSize = 58;

    public static readonly Color Parchment = new(1f, 0.93f, 0.78f);
    public static readonly Color Gold = new(1f, 0.86f, 0.42f);
    public static readonly Color Missing = new(1f, 0.42f, 0.36f);
    public static readonly Color Success = new(0.6f, 0.95f, 0.45f);

    private static readonly Color RowNormal = new(0.42f, 0.41f, 0.46f);
    private static readonly Color RowSelected = new(0.95f, 0.7f, 0.38f);

    public static void Register()
    {
        Resources.RegisterTemplate(RowTemplate, BuildRow);
        Resources.RegisterTemplate(ResourceTemplate, BuildResourceItem);
        UiBuild.RegisterTemplate<BlacksmithWindow>(BuildBlacksmith);
        UiBuild.RegisterTemplate<BlacksmithConfirmWindow>(BuildConfirm);
        UiBuild.RegisterTemplate<BlacksmithResultWindow>(BuildResult);
    }

    /// <summary>A full screen of its own: a backdrop that takes every touch, and the big bronze-rimmed panel.</summary>
    public static Transform Screen(Window window, string titleKey, out Button close)
    {
        Transform content = UiBuild.Content(window);
        Sprite backdrop = UiBuild.Sprite(content, "Backdrop", "fog", UiBuild.FullScreen, UiBuild.FullScreen, Vector2.Zero);
        backdrop.Color = new Color(0.05f, 0.045f, 0.05f);
        backdrop.AddBoxCollider();
        UiBuild.Sprite(content, "Background", "window_bg", 1264, 704, Vector2.Zero, 1);
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", 600, 58, new Vector2(0f, 300f), Gold, titleKey, 3), 3f);
        close = CloseButton(content, new Vector2(582f, 302f));
        return content;
    }

    /// <summary>A dialog's panel over its fog.</summary>
    public static Transform Dialog(Window window, int width, int height)
    {
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "window_bg", width, height, Vector2.Zero, 1);
        return content;
    }

    /// <summary>The close cross in a dialog's top right corner.</summary>
    public static Button DialogClose(Transform content, int width, int height) => CloseButton(content, new Vector2((width * 0.5f) - 30f, (height * 0.5f) - 30f));

    public static Button CloseButton(Transform parent, Vector2 at)
    {
        Button close = UiBuild.Button(parent, "BtnClose", "btn_basic_brown", 64, 64, at, null, 6);
        UiBuild.Sprite(close.Transform, "Icon", "icon_close", 40, 40, Vector2.Zero, 7);
        return close;
    }

    /// <summary>A gold coin and a figure to its right, the figure's label returned.</summary>
    public static Label GoldFigure(Transform parent, string name, Vector2 at, int height, int depth)
    {
        Label figure = UiBuild.Outlined(UiBuild.Label(parent, name, 220, height, at + new Vector2((height * 0.5f) + 8f, 0f), Gold, "0", depth));
        figure.Pivot = Pivot.Left;
        UiBuild.Sprite(figure.Transform, "Icon", "icon_gold", height, height, new Vector2(-(height * 0.5f) - 6f, 0f), depth);
        return figure;
    }

    /// <summary>A resource in a small frame with its amount in the corner; the missing state tints both red.</summary>
    private static GameObject BuildResourceItem()
    {
        var root = new GameObject("ResourceItem");
        BlacksmithWindowResourcesItem item = root.AddComponent<BlacksmithWindowResourcesItem>();
        item.NormalBg = UiBuild.Sprite(root.Transform, "NormalBg", "frame_item", IconSize, IconSize, Vector2.Zero, 3).GameObject;
        Sprite missing = UiBuild.Sprite(root.Transform, "MissingBg", "frame_item", IconSize, IconSize, Vector2.Zero, 3);
        missing.Color = Missing;
        item.MissingBg = missing.GameObject;
        item.Icon = UiBuild.Sprite(root.Transform, "Icon", "res-0", IconSize - 14, IconSize - 14, new Vector2(0f, 3f), 4);
        var corner = new Vector2((IconSize * 0.5f) + 2f, -(IconSize * 0.5f) + 8f);
        item.Count = Corner(UiBuild.Label(root.Transform, "Count", 60, 26, corner, Color.White, "0", 5));
        item.MissingCount = Corner(UiBuild.Label(root.Transform, "MissingCount", 60, 26, corner, Missing, "0", 5));
        return root;
    }

    private static Label Corner(Label label)
    {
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
        Button main = UiBuild.Button(root.Transform, "BtnMain", "row_item", RowWidth, RowHeight, Vector2.Zero, null, 1);
        main.HoverSprite = main.NormalSprite;
        main.DisabledSprite = main.NormalSprite;
        row.BtnMain = main;
        row.SpriteBackground = main.Target;
        row.ColorBgNormal = RowNormal;
        row.ColorBgSelected = RowSelected;

        float left = -(RowWidth * 0.5f) + 22f;
        row.LabelTitleNormal = Title(root.Transform, "LabelTitleNormal", left, Color.White);
        row.LabelTitleHover = Title(root.Transform, "LabelTitleHover", left, Gold);
        row.LabelTitleHover.GameObject.SetActive(false);

        var icons = new BlacksmithWindowResourcesItem[4];
        Template icon = Resources.LoadTemplate(ResourceTemplate)!;
        for (int i = 0; i < icons.Length; i++)
        {
            GameObject made = icon.Instantiate(root.Transform);
            made.Name = "Resource" + i;
            made.Transform.LocalPosition = new Vector3(left + 20f + (i * 76f), -15f, 0f);
            made.Transform.LocalScale = new Vector3(0.8f);
            icons[i] = made.GetComponent<BlacksmithWindowResourcesItem>()!;
        }
        row.Resources = icons;

        row.BtnBuy = UiBuild.Button(root.Transform, "BtnBuy", "btn_basic_green", 170, 62, new Vector2(228f, 0f), null, 3);
        row.LabelBtnBuy = UiBuild.Outlined(UiBuild.Label(row.BtnBuy.Transform, "Label", 150, 44, Vector2.Zero, Color.White, string.Empty, 4));
        Label maximum = UiBuild.Outlined(UiBuild.TranslatedLabel(root.Transform, "DivMaximumLevel", 170, 40, new Vector2(228f, 0f), Gold, "[Blacksmith_maxLevel]", 3));
        row.DivMaximumLevel = maximum.GameObject;
        maximum.GameObject.SetActive(false);

        row.BtnWear = UiBuild.Button(root.Transform, "BtnWear", "btn_basic_brown", 130, 62, new Vector2(70f, 0f), null, 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(row.BtnWear.Transform, "Label", 110, 44, Vector2.Zero, Color.White, "[Blacksmith_btnWear]", 4));
        var worn = new GameObject("DivWeared", root.Transform);
        worn.Transform.LocalPosition = new Vector3(70f, 0f, 0f);
        UiBuild.Sprite(worn.Transform, "Tick", "icon_check", 34, 34, new Vector2(-46f, 0f), 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(worn.Transform, "Label", 100, 30, new Vector2(14f, 0f), Success, "[Blacksmith_worn]", 3));
        row.DivWeared = worn;
        return root;
    }

    private static Label Title(Transform parent, string name, float left, Color color)
    {
        Label title = UiBuild.Outlined(UiBuild.Label(parent, name, 330, 32, new Vector2(left, 19f), color, string.Empty, 2));
        title.Pivot = Pivot.Left;
        return title;
    }

    private static GameObject BuildBlacksmith(string name)
    {
        BlacksmithWindow window = UiBuild.Window<BlacksmithWindow>(name, BlacksmithDepth, fog: false);
        Transform content = Screen(window, "[BlacksmithWindow_title]", out Button close);
        window.BtnClose = close;

        // The list: a clipping panel that scrolls, its grid's first row at the top.
        UiBuild.Sprite(content, "ListBackground", "frame_item", RowWidth + 36, ListHeight + 24, ListAt, 2).Color = new Color(0.55f, 0.5f, 0.5f);
        var list = new GameObject("List", content);
        list.Transform.LocalPosition = new Vector3(ListAt, 0f);
        Panel panel = list.AddComponent<Panel>();
        panel.Depth = BlacksmithDepth + 1;
        panel.Clipping = true;
        panel.BaseClipRegion = new Vector4(0f, 0f, RowWidth + 20, ListHeight + 6);
        window.PanelToScale = panel;
        window.ScrollView = list.AddComponent<ScrollView>();
        var gridObject = new GameObject("Grid", list.Transform);
        gridObject.Transform.LocalPosition = new Vector3(0f, (ListHeight * 0.5f) - (RowStep * 0.5f), 0f);
        Grid grid = gridObject.AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Vertical;
        grid.CellHeight = RowStep;
        window.Grid = grid;
        window.ItemPrefab = Resources.LoadTemplate(RowTemplate);
        // On screens narrower than 7 to 4 the whole screen shrinks to the width; the list's clip grows back to its height.
        window.ObjectToScale = [content];

        // The stand: the camera looks into the screen at the container, which lays the weapon's length up the view.
        UiBuild.Sprite(content, "ViewFrame", "frame_item", ViewWidth + 24, ViewHeight + 24, ViewAt, 2);
        Sprite glow = UiBuild.Sprite(content, "ViewGlow", "loading_bg", ViewWidth, ViewHeight, ViewAt, 3);
        glow.Color = new Color(1f, 0.9f, 0.8f);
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
        camera.OrthographicSize = 0.85f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 10f;
        // The weapon models are on the default layer; the window's own widgets are on the UI's.
        camera.CullingMask = 1 << 0;
        camera.TargetTexture = texture;
        cameraObject.SetActive(false);
        window.TranslatorCamera = cameraObject;
        var stand = new GameObject("TranslatorStand", content);
        stand.Transform.LocalPosition = new Vector3(ViewAt, 0f);
        stand.Transform.LocalRotation = Rotations.Euler(0f, 0f, -40f);
        var container = new GameObject("TranslatorContainer", stand.Transform);
        container.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        window.TranslatorContainer = container.Transform;

        float figuresY = ViewAt.Y - (ViewHeight * 0.5f) - 44f;
        window.LabelDamage = Figure(content, "Damage", "[BlacksmithWindow_damage]", new Vector2(ViewAt.X - 110f, figuresY));
        window.LabelSpeed = Figure(content, "Speed", "[BlacksmithWindow_speed]", new Vector2(ViewAt.X + 110f, figuresY));

        // The hero's stock under the stand.
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "ResourcesCaption", 420, 30, new Vector2(ViewAt.X, -140f), Parchment, "[BlacksmithWindow_resources]", 3));
        var strip = new GameObject("HeroResources", content);
        strip.Transform.LocalPosition = new Vector3(ViewAt.X, -196f, 0f);
        Grid resources = strip.AddComponent<Grid>();
        resources.CellWidth = IconSize + 6;
        resources.Centred = true;
        window.HeroResourcesGrid = resources;
        window.HeroResourcePrefab = Resources.LoadTemplate(ResourceTemplate);
        window.HeroCoinsCount = GoldFigure(content, "HeroCoinsCount", new Vector2(ViewAt.X - 60f, -268f), 44, 4);
        return window.GameObject;
    }

    /// <summary>A caption over a figure.</summary>
    private static Label Figure(Transform parent, string name, string captionKey, Vector2 at)
    {
        UiBuild.Outlined(UiBuild.TranslatedLabel(parent, name + "Caption", 200, 28, at + new Vector2(0f, 20f), Parchment, captionKey, 3));
        return UiBuild.Outlined(UiBuild.Label(parent, name, 200, 40, at - new Vector2(0f, 14f), Color.White, string.Empty, 3));
    }

    private static GameObject BuildConfirm(string name)
    {
        BlacksmithConfirmWindow window = UiBuild.Window<BlacksmithConfirmWindow>(name, ConfirmDepth, fog: true);
        Transform content = Dialog(window, 720, 470);
        window.BtnClose = DialogClose(content, 720, 470);
        window.LabelTitleCreate = UiBuild.Outlined(UiBuild.Label(content, "LabelTitleCreate", 560, 52, new Vector2(0f, 172f), Parchment, string.Empty, 3), 3f);
        window.LabelTitleUpgrade = UiBuild.Outlined(UiBuild.Label(content, "LabelTitleUpgrade", 560, 52, new Vector2(0f, 172f), Gold, string.Empty, 3), 3f);
        window.LabelChance = UiBuild.Outlined(UiBuild.Label(content, "LabelChance", 560, 32, new Vector2(0f, 128f), Success, string.Empty, 3));
        window.LabelDesc = UiBuild.Label(content, "LabelDesc", 600, 34, new Vector2(0f, 80f), Color.White, string.Empty, 3);

        // The price icons sit on a strip that is green with the resources at hand and red without.
        Sprite normal = UiBuild.Sprite(content, "DivNormal", "frame_item", 600, 108, new Vector2(0f, 0f), 2);
        normal.Color = new Color(0.55f, 0.85f, 0.5f);
        window.DivNormal = normal.GameObject;
        Sprite missing = UiBuild.Sprite(content, "DivMissing", "frame_item", 600, 108, new Vector2(0f, 0f), 2);
        missing.Color = new Color(0.95f, 0.5f, 0.45f);
        window.DivMissing = missing.GameObject;
        var gridObject = new GameObject("Grid", content);
        Grid grid = gridObject.AddComponent<Grid>();
        grid.CellWidth = IconSize + 20;
        grid.Centred = true;
        window.Grid = grid;
        window.ItemPrefab = Resources.LoadTemplate(ResourceTemplate);

        window.BtnCraft = UiBuild.Button(content, "BtnCraft", "btn_basic_green", 330, 88, new Vector2(0f, -142f), null, 3);
        window.LabelBtn = UiBuild.Outlined(UiBuild.Label(window.BtnCraft.Transform, "Label", 300, 50, Vector2.Zero, Color.White, string.Empty, 4));
        window.BtnExit = UiBuild.Button(content, "BtnExit", "btn_basic_brown", 220, 80, new Vector2(-160f, -142f), "[BlacksmithConfirmWindow_exit]", 3);

        var forGold = new GameObject("DivMissingResourcesForGold", content);
        window.DivMissingResourcesForGold = forGold;
        window.BtnBuyMissingResources = UiBuild.Button(forGold.Transform, "BtnBuyMissingResources", "btn_basic_green", 260, 80, new Vector2(140f, -142f), null, 3);
        Transform buy = window.BtnBuyMissingResources.Transform;
        Label caption = UiBuild.Outlined(UiBuild.TranslatedLabel(buy, "Caption", 120, 40, new Vector2(-8f, 0f), Color.White, "[BlacksmithConfirmWindow_buyMissing]", 4));
        caption.Pivot = Pivot.Right;
        window.LabelMissingBtn = GoldFigure(buy, "LabelMissingBtn", new Vector2(22f, 0f), 38, 4);
        window.LabelMissingBtn.Color = Color.White;
        window.LabelGold = UiBuild.Label(content, "LabelGold", 200, 30, new Vector2(0f, -200f), Gold, string.Empty, 3);
        window.LabelGold.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static GameObject BuildResult(string name)
    {
        BlacksmithResultWindow window = UiBuild.Window<BlacksmithResultWindow>(name, ResultDepth, fog: true);
        Transform content = Dialog(window, 600, 380);
        window.BtnOk = UiBuild.Button(content, "BtnOk", "btn_basic_green", 240, 84, new Vector2(0f, -110f), "[Window_ok]", 3);
        window.DivSucceeded = Outcome(content, "DivSucceeded", "icon_check", Success, "[BlacksmithResultWindow_succeeded]", "[BlacksmithResultWindow_succeededDesc]");
        window.DivFailed = Outcome(content, "DivFailed", "icon_close", Missing, "[BlacksmithResultWindow_failed]", "[BlacksmithResultWindow_failedDesc]");
        return window.GameObject;
    }

    private static GameObject Outcome(Transform parent, string name, string icon, Color color, string titleKey, string descKey)
    {
        var div = new GameObject(name, parent);
        UiBuild.Sprite(div.Transform, "Icon", icon, 84, 84, new Vector2(0f, 110f), 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(div.Transform, "Title", 500, 54, new Vector2(0f, 40f), color, titleKey, 3), 3f);
        UiBuild.TranslatedLabel(div.Transform, "Desc", 500, 64, new Vector2(0f, -20f), Color.White, descKey, 3);
        return div;
    }
}
