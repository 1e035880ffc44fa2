/*
 * Builds the widget trees of the social windows in code, together with the rows their lists spawn.
 * Register files each builder as a callback under a template name; a window builder creates its
 * dialog through DialogKit, adds widgets under the content transform and stores on the window
 * component the ones it will drive. The builders with lists also load a row template by name, so
 * Register must have finished before they run. Nothing here handles input or fetches data: the
 * builders set only starting texts, sprites and visibility. Positions are literal offsets from the
 * parent, so they have to be checked by hand whenever a frame size changes.
 */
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

    /// <summary>
    /// Used both to register the row and to load it in the window builders, so the two sides can't
    /// drift apart.
    /// </summary>
    public const string FriendRowTemplate = UIManagerMap.TemplateFolder + "social_request_window_item";
    public const string ResourceRowTemplate = UIManagerMap.TemplateFolder + "social_promo_resource_item";

    /// <summary>
    /// The row's background, the avatar and button offsets inside it, and the list's clip width all
    /// derive from this value.
    /// </summary>
    private const int RowWidth = 620;
    private const int RowHeight = 84;
    /// <summary>
    /// One row's height plus an 8 unit gap (84 + 8). The VK account's button column uses it too,
    /// where 80 high buttons end up 12 apart.
    /// </summary>
    private const float RowStep = 92f;

    private static readonly Color Parchment = DialogKit.Parchment;
    private static readonly Color Gold = DialogKit.Gold;

    /// <summary>
    /// Each frame size goes to the dialog and again to its title or corner button where it has one,
    /// so both are placed against the same edges. The other widgets don't follow a change here.
    /// </summary>
    private static readonly Size ConnectFrame = new(760, 480);
    private static readonly Size AccountsFrame = new(880, 600);
    private static readonly Size VKontakteFrame = new(640, 600);
    private static readonly Size InviteFrame = new(760, 620);
    private static readonly Size RequestFrame = new(800, 640);
    private static readonly Size PromoFrame = new(640, 520);

    /// <summary>
    /// The row templates are registered after the windows that load them. That works because
    /// registering a window only wraps its builder in a callback, and the row is looked up when the
    /// builder runs.
    /// </summary>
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
        // This overload takes no title key; the title is a separate label kept on the window, so
        // its text can be set at run time.
        SocialConnectWindow window = DialogKit.Dialog<SocialConnectWindow>(name, Depth, ConnectFrame, out Transform content);
        window.LavelTitle = DialogKit.Title(content, ConnectFrame);
        window.LabelDesc = UiBuild.Label(content, "LabelDesc", new Size(660, 100), new Vector2(0f, 88f), Parchment);

        window.ButtonSocialMain = UiBuild.Button(content, "ButtonSocialMain", "btn_basic_green", new Size(460, 108), new Vector2(0f, -40f));
        // A child of the button, so it moves with it, and at depth 3 it draws over the button's
        // default depth of 2. The icon spans -198 to -122 and the caption starts at -90, which
        // leaves 32 units between them.
        window.IconSocialMain = UiBuild.Sprite(window.ButtonSocialMain.Transform, "IconSocialMain", SocialConnectWindow.iconFB, Size.Square(76), new Vector2(-160f, 4f), depth: 3);
        DialogKit.Caption(window.ButtonSocialMain, "[SocialWindow_login]", new Size(260, 60), new Vector2(40f, 4f));

        // Shares a line with the skip button: this one spans -270 to 30 and the other 60 to 280,
        // so widening either by more than 30 on the inner side makes them overlap.
        window.ButtonSocialSub = UiBuild.Button(content, "ButtonSocialSub", "btn_basic_brown", new Size(300, 84), new Vector2(-120f, -168f));
        window.IconSocialSub = UiBuild.Sprite(window.ButtonSocialSub.Transform, "IconSocialSub", SocialConnectWindow.iconVK, Size.Square(56), new Vector2(-98f, 3f), depth: 3);
        DialogKit.Caption(window.ButtonSocialSub, "[SocialWindow_login]", new Size(170, 44), new Vector2(28f, 3f));

        window.ButtonSocialSkip = DialogKit.TextButton(content, "ButtonSocialSkip", "btn_basic_brown", new Size(220, 84), new Vector2(170f, -168f), "[SocialWindow_skip]");
        return window.GameObject;
    }

    private static GameObject BuildSelectAccount(string name)
    {
        SelectAccountWindow window = DialogKit.Dialog<SelectAccountWindow>(name, Depth, AccountsFrame, "[SelectAccountWindow_title]", out Transform content);
        UiBuild.TranslatedLabel(content, "Description", new Size(760, 76), new Vector2(0f, 172f), Parchment, "[SelectAccountWindow_desc]");
        // The cards are 340 wide and centred 205 either side of the middle, so they cover -375 to
        // -35 and 35 to 375, within the frame's half width of 440.
        window.Account1 = AccountCard(content, "Account1", new Vector2(-205f, -40f), "[SelectAccountWindow_current]");
        window.Account2 = AccountCard(content, "Account2", new Vector2(205f, -40f), "[SelectAccountWindow_other]");
        return window.GameObject;
    }

    /// <summary>One account: a card in its platform's colours with the platform's icon and the rating, and its button below.</summary>
    private static SelectAccountWindowItem AccountCard(Transform parent, string name, Vector2 at, string captionKey)
    {
        var card = new GameObject(name, parent);
        // Everything below is placed relative to the card, which is why one set of offsets serves
        // both accounts.
        card.Transform.LocalPosition = new Vector3(at, 0f);
        SelectAccountWindowItem item = card.AddComponent<SelectAccountWindowItem>();
        item.SpriteBackground = UiBuild.Sprite(card.Transform, "SpriteBackground", SelectAccountWindowItem.spriteAndroid, new Size(340, 270), new Vector2(0f, 36f), depth: 1);
        UiBuild.Outlined(UiBuild.TranslatedLabel(card.Transform, "Caption", new Size(300, 40), new Vector2(0f, 136f), Color.White, captionKey, depth: 3));
        // The five platform icons share one spot and one depth, and all are left active here.
        // Which of them is visible has to be decided when the card is filled in.
        GameObject Icon(string iconName, string sprite) => UiBuild.Sprite(card.Transform, iconName, sprite, Size.Square(104), new Vector2(0f, 52f), depth: 3).GameObject;
        item.IconAndroid = Icon("IconAndroid", "icon_android");
        item.IconIos = Icon("IconIos", "icon_ios");
        item.IconHtml = Icon("IconHtml", "icon_html");
        item.IconFb = Icon("IconFb", "icon-fb");
        item.IconVk = Icon("IconVk", "icon-vk");
        UiBuild.Sprite(card.Transform, "Rating", "icon_trophy", Size.Square(44), new Vector2(-44f, -42f), depth: 3);
        Label rating = UiBuild.Outlined(UiBuild.Label(card.Transform, "LabelLevel", new Size(130, 46), new Vector2(-16f, -42f), Gold, "0", depth: 4));
        // A left pivot lets a longer rating grow to the right, away from the trophy.
        rating.Pivot = Pivot.Left;
        item.LabelLevel = rating;
        // Sits below the card's background, not on it: the background ends at 36 - 135 = -99 and
        // the button's top edge is at -160 + 42 = -118.
        item.BtnSelect = DialogKit.TextButton(card.Transform, "BtnSelect", "btn_basic_green", new Size(260, 84), new Vector2(0f, -160f), "[SelectAccountWindow_select]");
        return item;
    }

    private static GameObject BuildVKontakte(string name)
    {
        VKontakteWindow window = DialogKit.Dialog<VKontakteWindow>(name, Depth, VKontakteFrame, out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, VKontakteFrame);

        // One centre for the whole avatar stack. Depth decides what shows: frame at 1, placeholder
        // at 2, picture at 3, service badge at 4. The picture is 124 square against the
        // placeholder's 120, so an opaque one covers it completely.
        var avatarAt = new Vector2(0f, 170f);
        UiBuild.Sprite(content, "AvatarFrame", "frame_item", Size.Square(150), avatarAt, depth: 1);
        UiBuild.Sprite(content, "NoAvatar", "icon_avatar", Size.Square(120), avatarAt, depth: 2);
        window.TextureAvatar = UiBuild.Texture(content, "TextureAvatar", Size.Square(124), avatarAt, depth: 3);
        UiBuild.Sprite(content, "Service", "icon-vk", Size.Square(48), avatarAt + new Vector2(62f, -58f), depth: 4);
        // A plain label with a literal starting text, not a translated one, so no translation
        // component competes when the window writes a name into it.
        window.LabelName = UiBuild.Outlined(UiBuild.Label(content, "LabelName", new Size(540, 56), new Vector2(0f, 62f), Gold, "ВКонтакте"));

        var grid = new GameObject("Grid", content);
        grid.Transform.LocalPosition = new Vector3(0f, -16f, 0f);
        window.Grid = grid.AddComponent<Grid>();
        window.Grid.Arrangement = GridArrangement.Vertical;
        window.Grid.CellHeight = RowStep;
        // The four buttons are all created at zero because the grid assigns their places; an
        // offset given here would be lost in the layout.
        window.BtnGroupJoin = DialogKit.TextButton(grid.Transform, "BtnGroupJoin", "btn_basic_green", new Size(400, 80), Vector2.Zero, "[VKontakteWindow_join]");
        window.BtnInviteFriends = DialogKit.TextButton(grid.Transform, "BtnInviteFriends", "btn_basic_brown", new Size(400, 80), Vector2.Zero, "[VKontakteWindow_invite]");
        window.BtnLogin = DialogKit.TextButton(grid.Transform, "BtnLogin", "btn_basic_green", new Size(400, 80), Vector2.Zero, "[VKontakteWindow_login]");
        window.BtnExit = DialogKit.TextButton(grid.Transform, "BtnExit", "btn_basic_brown", new Size(400, 80), Vector2.Zero, "[VKontakteWindow_exit]");
        // Has to come after the last button is parented, since it arranges the children present at
        // that moment.
        window.Grid.Reposition();
        return window.GameObject;
    }

    private static GameObject BuildVKontakteInvite(string name)
    {
        VKontakteInviteWindow window = DialogKit.Dialog<VKontakteInviteWindow>(name, Depth, InviteFrame, "[VKontakteInviteWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, InviteFrame);
        // Centred at -30 and 460 high, the list covers 200 down to -260 in a frame whose edges are
        // at 310 and -310.
        window.Grid = FriendList(content, new Vector2(0f, -30f), height: 460);
        window.ItemPrefab = Resources.LoadTemplate(FriendRowTemplate);
        // Shares the list's centre, so the message appears in the middle of the empty list area.
        window.DivNoFriends = NoFriends(content, new Vector2(0f, -30f));
        return window.GameObject;
    }

    private static GameObject BuildSocialRequest(string name)
    {
        SocialRequestWindow window = DialogKit.Dialog<SocialRequestWindow>(name, Depth, RequestFrame, "[SocialRequestWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, RequestFrame);

        UiBuild.Sprite(content, "Chest", "icon_chest", Size.Square(96), new Vector2(-300f, 182f), depth: 2);
        UiBuild.Sprite(content, "ProgressBack", "progress_back", new Size(474, 48), new Vector2(30f, 196f), depth: 1);
        // The fill is 8 units smaller than its back in both directions, which leaves a rim of 4 on
        // every side. Resize the two together.
        Sprite fill = UiBuild.Sprite(content, "ProgressFill", "progress_fill", new Size(466, 40), new Vector2(30f, 196f), depth: 2);
        // Starts empty, so the bar doesn't appear full before the real progress is set.
        fill.FillAmount = 0f;
        window.ProgressSprite = fill;
        window.ProgressLabel = UiBuild.Outlined(UiBuild.Label(content, "ProgressLabel", new Size(200, 34), new Vector2(30f, 196f), Color.White, "0/10", depth: 4));
        window.ChestHelpLabel = UiBuild.Label(content, "ChestHelpLabel", new Size(560, 42), new Vector2(30f, 146f), Parchment);

        // Fits between the help text and the invite button: it covers 106 down to -230, the text
        // ends at 125 and the button begins at -234. With only 4 units left below, a taller list
        // would run under the button.
        window.Grid = FriendList(content, new Vector2(0f, -62f), height: 336);
        window.ItemPrefab = Resources.LoadTemplate(FriendRowTemplate);
        window.DivNoFriends = NoFriends(content, new Vector2(0f, -62f));

        window.BtnInvite = UiBuild.Button(content, "BtnInvite", "btn_basic_brown", new Size(330, 76), new Vector2(0f, -272f));
        UiBuild.Sprite(window.BtnInvite.Transform, "Icon", "icon_friends", Size.Square(56), new Vector2(-120f, 3f), depth: 3);
        DialogKit.Caption(window.BtnInvite, "[SocialRequestWindow_invite]", new Size(220, 42), new Vector2(30f, 3f));
        return window.GameObject;
    }

    private static GameObject BuildPromoResult(string name)
    {
        SocialPromoResultWindow window = DialogKit.Dialog<SocialPromoResultWindow>(name, Depth, PromoFrame, "[SocialPromoResultWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, PromoFrame);
        UiBuild.Sprite(content, "Chest", "icon_chest", Size.Square(128), new Vector2(0f, 92f), depth: 2);
        var grid = new GameObject("GridResources", content);
        // Three icons, the challenge chest's, sit in the middle; a fourth starts the line again.
        grid.Transform.LocalPosition = new Vector3(-120f, -40f, 0f);
        window.GridResources = grid.AddComponent<Grid>();
        // The resource frames are 104 square, so a cell of 120 leaves 16 between neighbours.
        window.GridResources.CellWidth = 120f;
        window.GridResources.CellHeight = 120f;
        window.GridResources.MaxPerLine = 3;
        // The loaded row carries a BlacksmithWindowResourcesItem, so the window's spawning code
        // has to expect that component.
        window.ItemPrefab = Resources.LoadTemplate(ResourceRowTemplate);
        window.BtnOk = DialogKit.TextButton(content, "BtnOk", "btn_basic_green", new Size(240, 84), new Vector2(0f, -196f), "[SocialPromoResultWindow_ok]");
        return window.GameObject;
    }

    /// <summary>A friend: the picture in its frame, the name, and the button that asks them.</summary>
    private static GameObject BuildFriendRow()
    {
        var row = new GameObject("SocialRequestWindowItem");
        SocialRequestWindowItem item = row.AddComponent<SocialRequestWindowItem>();
        UiBuild.Sprite(row.Transform, "Background", "frame_item", new Size(RowWidth, RowHeight), Vector2.Zero, depth: 1);
        // With a row 620 wide this is -310 + 48 = -262. The 64 wide picture then spans -294 to
        // -230, 16 in from the row's left edge.
        var avatarAt = new Vector2(-(RowWidth / 2f) + 48f, 0f);
        UiBuild.Sprite(row.Transform, "NoAvatar", "icon_avatar", Size.Square(60), avatarAt, depth: 2);
        item.AvatarTexture = UiBuild.Texture(row.Transform, "AvatarTexture", Size.Square(64), avatarAt, depth: 3);
        Label friend = UiBuild.Label(row.Transform, "LabelName", new Size(300, 40), new Vector2(avatarAt.X + 50f, 0f), Color.White, string.Empty, depth: 3);
        // Names grow rightwards from beside the avatar, towards the request button, whose left
        // edge is at 310 - 108 - 95 = 107.
        friend.Pivot = Pivot.Left;
        item.LabelName = friend;
        item.BtnRequest = UiBuild.Button(row.Transform, "BtnRequest", "btn_basic_green", new Size(190, 64), new Vector2((RowWidth / 2f) - 108f, 0f), depth: 3);
        // Starts empty and has no translation key, so the item must supply the caption.
        item.BtnLabel = UiBuild.Outlined(UiBuild.Label(item.BtnRequest.Transform, "BtnLabel", new Size(160, 40), new Vector2(0f, 3f), Color.White, string.Empty, depth: 4));
        return row;
    }

    /// <summary>A resource's icon in a frame with its amount under it; the missing look is red.</summary>
    private static GameObject BuildResourceRow()
    {
        var row = new GameObject("BlacksmithWindowResourcesItem");
        // The row reuses the blacksmith window's item component, so a change to that component's
        // fields or behaviour reaches the chest's content as well.
        BlacksmithWindowResourcesItem item = row.AddComponent<BlacksmithWindowResourcesItem>();
        item.NormalBg = UiBuild.Sprite(row.Transform, "NormalBg", "frame_item", Size.Square(104), Vector2.Zero, depth: 1).GameObject;
        // Same sprite, size and place as the normal background, told apart only by its tint. The
        // two looks are therefore switched by activating one object and deactivating the other.
        Sprite missing = UiBuild.Sprite(row.Transform, "MissingBg", "frame_item", Size.Square(104), Vector2.Zero, depth: 1);
        missing.Color = new Color(1f, 0.45f, 0.4f);
        item.MissingBg = missing.GameObject;
        // Formatted with index 0 just to have a starting icon. The invariant culture keeps the
        // sprite name the same whatever the device's language.
        item.Icon = UiBuild.Sprite(row.Transform, "Icon", string.Format(System.Globalization.CultureInfo.InvariantCulture, BlacksmithWindowResourcesItem.IconFormat, 0), Size.Square(72), new Vector2(0f, 10f), depth: 2);
        item.Count = UiBuild.Outlined(UiBuild.Label(row.Transform, "Count", new Size(90, 34), new Vector2(0f, -36f), Color.White, "0", depth: 3));
        item.MissingCount = UiBuild.Outlined(UiBuild.Label(row.Transform, "MissingCount", new Size(90, 34), new Vector2(0f, -36f), new Color(1f, 0.5f, 0.45f), "0", depth: 3));
        // The row starts in the normal look; the missing background and count would otherwise lie
        // on top of it.
        item.MissingBg.SetActive(false);
        item.MissingCount.GameObject.SetActive(false);
        return row;
    }

    /// <summary>A list of friend rows under a clipping panel <paramref name="height"/> high, centred at <paramref name="at"/>.</summary>
    private static Grid FriendList(Transform parent, Vector2 at, int height)
    {
        var list = new GameObject("List", parent);
        list.Transform.LocalPosition = new Vector3(at, 0f);
        Panel panel = list.AddComponent<Panel>();
        // One above the depth the dialogs are built with, so the rows draw over the window's
        // frame.
        panel.Depth = Depth + 1;
        panel.Clipping = true;
        // Centred on the list, with 10 units to spare on each side of a row.
        panel.BaseClipRegion = new Vector4(0f, 0f, RowWidth + 20, height);
        list.AddComponent<ScrollView>();
        var grid = new GameObject("Grid", list.Transform);
        // Puts the first row's top edge 6 units below the clip's upper edge. For a height of 460
        // the centre is 230 - 42 - 6 = 182, and the row's top is at 224.
        grid.Transform.LocalPosition = new Vector3(0f, (height / 2f) - (RowHeight / 2f) - 6f, 0f);
        Grid layout = grid.AddComponent<Grid>();
        layout.Arrangement = GridArrangement.Vertical;
        layout.CellHeight = RowStep;
        // Returned without laying out, as there are no rows yet; that is needed once rows have
        // been added.
        return layout;
    }

    /// <summary>
    /// Both friend windows use this one message and its key. It starts hidden, so it doesn't flash
    /// up before the friends are known.
    /// </summary>
    private static GameObject NoFriends(Transform parent, Vector2 at)
    {
        Label label = UiBuild.TranslatedLabel(parent, "DivNoFriends", new Size(560, 48), at, Parchment, "[SocialRequestWindow_noFriends]");
        label.GameObject.SetActive(false);
        return label.GameObject;
    }
}
