using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The social windows' templates, each a framed panel over the fog in the middle of the screen: the social connect
/// invitation, the account choice with its two account cards, the VK account, the VK invitations, the friend
/// requests with the chest's progress, and the chest's content; and the rows their lists spawn.
/// </summary>
internal static class SocialTemplates
{
    /// <summary>Above the lobby's screen and bar, below the system popups.</summary>
    public const int Depth = 60;

    public const string FriendRowTemplate = UIManagerMap.TemplateFolder + "social_request_window_item";
    public const string ResourceRowTemplate = UIManagerMap.TemplateFolder + "social_promo_resource_item";

    private const int RowWidth = 620;
    private const int RowHeight = 84;
    private const float RowStep = 92f;

    private static readonly Color Gold = new(1f, 0.86f, 0.42f);
    private static readonly Color Parchment = new(1f, 0.93f, 0.78f);

    public static void Register()
    {
        UiBuild.RegisterTemplate<SocialConnectWindow>(BuildSocialConnect);
        UiBuild.RegisterTemplate<SelectAccountWindow>(BuildSelectAccount);
        UiBuild.RegisterTemplate<VKontakteWindow>(BuildVKontakte);
        UiBuild.RegisterTemplate<VKontakteInviteWindow>(BuildVKontakteInvite);
        UiBuild.RegisterTemplate<SocialRequestWindow>(BuildSocialRequest);
        UiBuild.RegisterTemplate<SocialPromoResultWindow>(BuildPromoResult);
        Resources.RegisterTemplate(FriendRowTemplate, BuildFriendRow);
        Resources.RegisterTemplate(ResourceRowTemplate, BuildResourceRow);
    }

    private static GameObject BuildSocialConnect(string name)
    {
        SocialConnectWindow window = UiBuild.Window<SocialConnectWindow>(name, Depth, fog: true);
        Transform content = Frame(window, 760, 480);
        window.LavelTitle = Title(content, 180f);
        window.LabelDesc = UiBuild.Label(content, "LabelDesc", 660, 100, new Vector2(0f, 88f), Parchment);

        window.ButtonSocialMain = UiBuild.Button(content, "ButtonSocialMain", "btn_basic_green", 460, 108, new Vector2(0f, -40f), null);
        window.IconSocialMain = UiBuild.Sprite(window.ButtonSocialMain.Transform, "IconSocialMain", SocialConnectWindow.iconFB, 76, 76, new Vector2(-160f, 4f), 3);
        Caption(window.ButtonSocialMain, "[SocialWindow_login]", 260, 60, new Vector2(40f, 4f));

        window.ButtonSocialSub = UiBuild.Button(content, "ButtonSocialSub", "btn_basic_brown", 300, 84, new Vector2(-120f, -168f), null);
        window.IconSocialSub = UiBuild.Sprite(window.ButtonSocialSub.Transform, "IconSocialSub", SocialConnectWindow.iconVK, 56, 56, new Vector2(-98f, 3f), 3);
        Caption(window.ButtonSocialSub, "[SocialWindow_login]", 170, 44, new Vector2(28f, 3f));

        window.ButtonSocialSkip = TextButton(content, "ButtonSocialSkip", "btn_basic_brown", 220, 84, new Vector2(170f, -168f), "[SocialWindow_skip]");
        return window.GameObject;
    }

    private static GameObject BuildSelectAccount(string name)
    {
        SelectAccountWindow window = UiBuild.Window<SelectAccountWindow>(name, Depth, fog: true);
        Transform content = Frame(window, 880, 600);
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", 780, 60, new Vector2(0f, 240f), Gold, "[SelectAccountWindow_title]"));
        UiBuild.TranslatedLabel(content, "Description", 760, 76, new Vector2(0f, 172f), Parchment, "[SelectAccountWindow_desc]");
        window.Account1 = AccountCard(content, "Account1", new Vector2(-205f, -40f), "[SelectAccountWindow_current]");
        window.Account2 = AccountCard(content, "Account2", new Vector2(205f, -40f), "[SelectAccountWindow_other]");
        return window.GameObject;
    }

    /// <summary>One account: a card in its platform's colours with the platform's icon and the rating, and its button below.</summary>
    private static SelectAccountWindowItem AccountCard(Transform parent, string name, Vector2 at, string captionKey)
    {
        var card = new GameObject(name, parent);
        card.Transform.LocalPosition = new Vector3(at, 0f);
        SelectAccountWindowItem item = card.AddComponent<SelectAccountWindowItem>();
        item.SpriteBackground = UiBuild.Sprite(card.Transform, "SpriteBackground", SelectAccountWindowItem.spriteAndroid, 340, 270, new Vector2(0f, 36f), 1);
        UiBuild.Outlined(UiBuild.TranslatedLabel(card.Transform, "Caption", 300, 40, new Vector2(0f, 136f), Color.White, captionKey, 3));
        GameObject Icon(string iconName, string sprite) => UiBuild.Sprite(card.Transform, iconName, sprite, 104, 104, new Vector2(0f, 52f), 3).GameObject;
        item.IconAndroid = Icon("IconAndroid", "icon_android");
        item.IconIos = Icon("IconIos", "icon_ios");
        item.IconHtml = Icon("IconHtml", "icon_html");
        item.IconFb = Icon("IconFb", "icon-fb");
        item.IconVk = Icon("IconVk", "icon-vk");
        UiBuild.Sprite(card.Transform, "Rating", "icon_trophy", 44, 44, new Vector2(-44f, -42f), 3);
        Label rating = UiBuild.Outlined(UiBuild.Label(card.Transform, "LabelLevel", 130, 46, new Vector2(-16f, -42f), Gold, "0", 4));
        rating.Pivot = Pivot.Left;
        item.LabelLevel = rating;
        item.BtnSelect = TextButton(card.Transform, "BtnSelect", "btn_basic_green", 260, 84, new Vector2(0f, -160f), "[SelectAccountWindow_select]");
        return item;
    }

    private static GameObject BuildVKontakte(string name)
    {
        VKontakteWindow window = UiBuild.Window<VKontakteWindow>(name, Depth, fog: true);
        Transform content = Frame(window, 640, 600);
        window.BtnClose = CloseButton(content, new Vector2(262f, 242f));

        var avatarAt = new Vector2(0f, 170f);
        UiBuild.Sprite(content, "AvatarFrame", "frame_item", 150, 150, avatarAt, 1);
        UiBuild.Sprite(content, "NoAvatar", "icon_avatar", 120, 120, avatarAt, 2);
        window.TextureAvatar = UiBuild.Texture(content, "TextureAvatar", 124, avatarAt, 3);
        UiBuild.Sprite(content, "Service", "icon-vk", 48, 48, avatarAt + new Vector2(62f, -58f), 4);
        window.LabelName = UiBuild.Outlined(UiBuild.Label(content, "LabelName", 540, 56, new Vector2(0f, 62f), Gold, "ВКонтакте"));

        var grid = new GameObject("Grid", content);
        grid.Transform.LocalPosition = new Vector3(0f, -16f, 0f);
        window.Grid = grid.AddComponent<Grid>();
        window.Grid.Arrangement = GridArrangement.Vertical;
        window.Grid.CellHeight = RowStep;
        window.BtnGroupJoin = TextButton(grid.Transform, "BtnGroupJoin", "btn_basic_green", 400, 80, Vector2.Zero, "[VKontakteWindow_join]");
        window.BtnInviteFriends = TextButton(grid.Transform, "BtnInviteFriends", "btn_basic_brown", 400, 80, Vector2.Zero, "[VKontakteWindow_invite]");
        window.BtnLogin = TextButton(grid.Transform, "BtnLogin", "btn_basic_green", 400, 80, Vector2.Zero, "[VKontakteWindow_login]");
        window.BtnExit = TextButton(grid.Transform, "BtnExit", "btn_basic_brown", 400, 80, Vector2.Zero, "[VKontakteWindow_exit]");
        window.Grid.Reposition();
        return window.GameObject;
    }

    private static GameObject BuildVKontakteInvite(string name)
    {
        VKontakteInviteWindow window = UiBuild.Window<VKontakteInviteWindow>(name, Depth, fog: true);
        Transform content = Frame(window, 760, 620);
        window.BtnClose = CloseButton(content, new Vector2(322f, 252f));
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", 600, 60, new Vector2(0f, 250f), Gold, "[VKontakteInviteWindow_title]"));
        window.Grid = FriendList(content, new Vector2(0f, -30f), 460);
        window.ItemPrefab = Resources.LoadTemplate(FriendRowTemplate);
        window.DivNoFriends = NoFriends(content, new Vector2(0f, -30f));
        return window.GameObject;
    }

    private static GameObject BuildSocialRequest(string name)
    {
        SocialRequestWindow window = UiBuild.Window<SocialRequestWindow>(name, Depth, fog: true);
        Transform content = Frame(window, 800, 640);
        window.BtnClose = CloseButton(content, new Vector2(342f, 262f));
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", 640, 56, new Vector2(0f, 262f), Gold, "[SocialRequestWindow_title]"));

        UiBuild.Sprite(content, "Chest", "icon_chest", 96, 96, new Vector2(-300f, 182f), 2);
        UiBuild.Sprite(content, "ProgressBack", "progress_back", 474, 48, new Vector2(30f, 196f), 1);
        Sprite fill = UiBuild.Sprite(content, "ProgressFill", "progress_fill", 466, 40, new Vector2(30f, 196f), 2);
        fill.FillAmount = 0f;
        window.ProgressSprite = fill;
        window.ProgressLabel = UiBuild.Outlined(UiBuild.Label(content, "ProgressLabel", 200, 34, new Vector2(30f, 196f), Color.White, "0/10", 4));
        window.ChestHelpLabel = UiBuild.Label(content, "ChestHelpLabel", 560, 42, new Vector2(30f, 146f), Parchment);

        window.Grid = FriendList(content, new Vector2(0f, -62f), 336);
        window.ItemPrefab = Resources.LoadTemplate(FriendRowTemplate);
        window.DivNoFriends = NoFriends(content, new Vector2(0f, -62f));

        window.BtnInvite = UiBuild.Button(content, "BtnInvite", "btn_basic_brown", 330, 76, new Vector2(0f, -272f), null);
        UiBuild.Sprite(window.BtnInvite.Transform, "Icon", "icon_friends", 56, 56, new Vector2(-120f, 3f), 3);
        Caption(window.BtnInvite, "[SocialRequestWindow_invite]", 220, 42, new Vector2(30f, 3f));
        return window.GameObject;
    }

    private static GameObject BuildPromoResult(string name)
    {
        SocialPromoResultWindow window = UiBuild.Window<SocialPromoResultWindow>(name, Depth, fog: true);
        Transform content = Frame(window, 640, 520);
        window.BtnClose = CloseButton(content, new Vector2(262f, 202f));
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", 520, 64, new Vector2(0f, 196f), Gold, "[SocialPromoResultWindow_title]"));
        UiBuild.Sprite(content, "Chest", "icon_chest", 128, 128, new Vector2(0f, 92f), 2);
        var grid = new GameObject("GridResources", content);
        // Three icons, the challenge chest's, sit in the middle; a fourth starts the line again.
        grid.Transform.LocalPosition = new Vector3(-120f, -40f, 0f);
        window.GridResources = grid.AddComponent<Grid>();
        window.GridResources.CellWidth = 120f;
        window.GridResources.CellHeight = 120f;
        window.GridResources.MaxPerLine = 3;
        window.ItemPrefab = Resources.LoadTemplate(ResourceRowTemplate);
        window.BtnOk = TextButton(content, "BtnOk", "btn_basic_green", 240, 84, new Vector2(0f, -196f), "[SocialPromoResultWindow_ok]");
        return window.GameObject;
    }

    /// <summary>A friend: the picture in its frame, the name, and the button that asks them.</summary>
    private static GameObject BuildFriendRow()
    {
        var row = new GameObject("SocialRequestWindowItem");
        SocialRequestWindowItem item = row.AddComponent<SocialRequestWindowItem>();
        UiBuild.Sprite(row.Transform, "Background", "frame_item", RowWidth, RowHeight, Vector2.Zero, 1);
        var avatarAt = new Vector2(-(RowWidth / 2f) + 48f, 0f);
        UiBuild.Sprite(row.Transform, "NoAvatar", "icon_avatar", 60, 60, avatarAt, 2);
        item.AvatarTexture = UiBuild.Texture(row.Transform, "AvatarTexture", 64, avatarAt, 3);
        Label friend = UiBuild.Label(row.Transform, "LabelName", 300, 40, new Vector2(avatarAt.X + 50f, 0f), Color.White, string.Empty, 3);
        friend.Pivot = Pivot.Left;
        item.LabelName = friend;
        item.BtnRequest = UiBuild.Button(row.Transform, "BtnRequest", "btn_basic_green", 190, 64, new Vector2((RowWidth / 2f) - 108f, 0f), null, 3);
        item.BtnLabel = UiBuild.Outlined(UiBuild.Label(item.BtnRequest.Transform, "BtnLabel", 160, 40, new Vector2(0f, 3f), Color.White, string.Empty, 4));
        return row;
    }

    /// <summary>A resource's icon in a frame with its amount under it; the missing look is red.</summary>
    private static GameObject BuildResourceRow()
    {
        var row = new GameObject("BlacksmithWindowResourcesItem");
        BlacksmithWindowResourcesItem item = row.AddComponent<BlacksmithWindowResourcesItem>();
        item.NormalBg = UiBuild.Sprite(row.Transform, "NormalBg", "frame_item", 104, 104, Vector2.Zero, 1).GameObject;
        Sprite missing = UiBuild.Sprite(row.Transform, "MissingBg", "frame_item", 104, 104, Vector2.Zero, 1);
        missing.Color = new Color(1f, 0.45f, 0.4f);
        item.MissingBg = missing.GameObject;
        item.Icon = UiBuild.Sprite(row.Transform, "Icon", string.Format(System.Globalization.CultureInfo.InvariantCulture, BlacksmithWindowResourcesItem.IconFormat, 0), 72, 72, new Vector2(0f, 10f), 2);
        item.Count = UiBuild.Outlined(UiBuild.Label(row.Transform, "Count", 90, 34, new Vector2(0f, -36f), Color.White, "0", 3));
        item.MissingCount = UiBuild.Outlined(UiBuild.Label(row.Transform, "MissingCount", 90, 34, new Vector2(0f, -36f), new Color(1f, 0.5f, 0.45f), "0", 3));
        item.MissingBg.SetActive(false);
        item.MissingCount.GameObject.SetActive(false);
        return row;
    }

    /// <summary>The window's framed panel; its content goes on the same "Window" child.</summary>
    private static Transform Frame(Window window, int width, int height)
    {
        Transform content = UiBuild.Content(window);
        Sprite frame = UiBuild.Sprite(content, "Background", "window_bg", width, height, Vector2.Zero, 1);
        // The frame takes the touches that miss its buttons, so nothing under the window is pressed through it.
        frame.AddBoxCollider();
        return content;
    }

    private static Label Title(Transform parent, float y) =>
        UiBuild.Outlined(UiBuild.Label(parent, "Title", 680, 54, new Vector2(0f, y), Gold));

    private static void Caption(Button button, string key, int width, int height, Vector2 at) =>
        UiBuild.Outlined(UiBuild.TranslatedLabel(button.Transform, "Label", width, height, at, Color.White, key, 4));

    /// <summary>A button whose caption takes half its height, as the rest of these windows' texts are sized.</summary>
    private static Button TextButton(Transform parent, string name, string sprite, int width, int height, Vector2 at, string captionKey)
    {
        Button button = UiBuild.Button(parent, name, sprite, width, height, at, null);
        Caption(button, captionKey, width - 40, height / 2, new Vector2(0f, 3f));
        return button;
    }

    private static Button CloseButton(Transform parent, Vector2 at)
    {
        Button close = UiBuild.Button(parent, "BtnClose", "btn_basic_brown", 76, 76, at, null, 5);
        UiBuild.Sprite(close.Transform, "Icon", "icon_close", 52, 52, Vector2.Zero, 6);
        return close;
    }

    /// <summary>A list of friend rows under a clipping panel <paramref name="height"/> high, centred at <paramref name="at"/>.</summary>
    private static Grid FriendList(Transform parent, Vector2 at, int height)
    {
        var list = new GameObject("List", parent);
        list.Transform.LocalPosition = new Vector3(at, 0f);
        Panel panel = list.AddComponent<Panel>();
        panel.Depth = Depth + 1;
        panel.Clipping = true;
        panel.BaseClipRegion = new Vector4(0f, 0f, RowWidth + 20, height);
        list.AddComponent<ScrollView>();
        var grid = new GameObject("Grid", list.Transform);
        grid.Transform.LocalPosition = new Vector3(0f, (height / 2f) - (RowHeight / 2f) - 6f, 0f);
        Grid layout = grid.AddComponent<Grid>();
        layout.Arrangement = GridArrangement.Vertical;
        layout.CellHeight = RowStep;
        return layout;
    }

    private static GameObject NoFriends(Transform parent, Vector2 at)
    {
        Label label = UiBuild.TranslatedLabel(parent, "DivNoFriends", 560, 48, at, Parchment, "[SocialRequestWindow_noFriends]");
        label.GameObject.SetActive(false);
        return label.GameObject;
    }
}
