/*
 * Builds the widgets of the lobby's main screen, the player bar and the full-screen switch, which
 * are separate windows that can be up at the same time. Register ties the three builders to their
 * window types, and a builder returns its window with the changing parts stored in the window's
 * members. The windows share one coordinate space without knowing of each other, so moving a part
 * means checking it against the other two builders. The small helpers at the end keep doors, icon
 * buttons and figures alike.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The lobby's templates: the main screen around the avatar (name at the top, arrows beside the avatar, the doors
/// along the bottom left, fight at the bottom right, the unlock under the avatar), the player bar at the top left
/// and the browser build's full-screen switch at the top right. The centre stays clear: the avatar stands there in
/// the lobby scene's world.
/// </summary>
internal static class LobbyTemplates
{
    /// <summary>
    /// The three are spaced so that the player bar and the full-screen switch lie over the main
    /// screen. The shop uses the same depth as the main screen, so the bar stays above it as well;
    /// the lobby's dialogs begin higher, at 45.
    /// </summary>
    public const int StartGameDepth = 20;
    public const int PlayerInfoDepth = 30;
    public const int FullScreenDepth = 40;

    private const int DoorSize = 108;
    private const float DoorsY = -282f;

    private static readonly Color Parchment = DialogKit.Parchment;
    private static readonly Color Gold = DialogKit.Gold;

    /// <summary>
    /// BuildPlayerInfo loads the rating template owned by BattleTemplates, so that template has to
    /// be registered as well before the player bar is built.
    /// </summary>
    public static void Register()
    {
        UiBuild.RegisterTemplate<StartGameWindow>(BuildStartGame);
        UiBuild.RegisterTemplate<PlayerInfoWidget>(BuildPlayerInfo);
        UiBuild.RegisterTemplate<FullScreenWidget>(BuildFullScreen);
    }

    private static GameObject BuildStartGame(string name)
    {
        StartGameWindow window = UiBuild.Window<StartGameWindow>(name, StartGameDepth, fog: false);
        Transform content = UiBuild.Content(window);

        // The name, over the avatar.
        Sprite field = UiBuild.Sprite(content, "InputName", "frame_item", new Size(380, 64), new Vector2(0f, 212f), depth: 1);
        // The field is a plain sprite and not a button, so it gets a collider of its own for the
        // touches that start the typing.
        field.AddBoxCollider();
        TextInput input = field.GameObject.AddComponent<TextInput>();
        Label shownName = UiBuild.Outlined(UiBuild.Label(field.Transform, "LabelName", new Size(340, 44), Vector2.Zero, Parchment, string.Empty, depth: 3));
        // The input and the window hold the same label: what the player types and what the window
        // writes appear in one place. The length limit comes from the window class, so the field
        // and the window go by one number.
        input.Label = shownName;
        input.CharacterLimit = StartGameWindow.NameMaxLength;
        window.InputName = input;
        window.LabelName = shownName;

        // No face is given, so the arrow itself is the button's picture. The two stand 250 either
        // side of the middle, leaving the avatar clear.
        window.BtnSwipeLeft = IconButton(content, "BtnSwipeLeft", "icon_arrow_left", size: 96, new Vector2(-250f, 0f), face: null);
        window.BtnSwipeRight = IconButton(content, "BtnSwipeRight", "icon_arrow_right", size: 96, new Vector2(250f, 0f), face: null);

        // A locked character's price over its unlock button; the two show together.
        Label price = UiBuild.Outlined(UiBuild.Label(content, "LabelCharacterPrice", new Size(120, 44), new Vector2(24f, -178f), Gold, string.Empty));
        price.Pivot = Pivot.Left;
        // The coin is a child of the price label, so hiding the label hides the coin too. It sits
        // 30 left of the label's pivot, and the left pivot lets longer prices grow away from it.
        UiBuild.Sprite(price.Transform, "Gold", "icon_gold", Size.Square(44), new Vector2(-30f, 0f), depth: 4);
        window.LabelCharacterPrice = price;
        window.BtnCharacterBuy = DialogKit.TextButton(content, "BtnCharacterBuy", "btn_basic_green", new Size(300, 92), new Vector2(0f, -250f), "[StartGameWindow_unlock]");
        // The caption is found by the child name "Label" that the button gives it. If that name
        // changed, Find would come back empty and building the lobby would fail here; the fight
        // button below depends on it too.
        window.BtnCharacterBuy.Transform.Find("Label")!.GameObject.GetComponent<Label>()!.Height = 52;

        window.BtnFight = DialogKit.TextButton(content, "BtnFight", "btn_basic_green", new Size(320, 120), new Vector2(448f, -262f), "[StartGameWindow_fight]");
        window.BtnFight.Transform.Find("Label")!.GameObject.GetComponent<Label>()!.Height = 64;

        // Door moves x on by 118 after each call, so the order of the calls is the order on the
        // screen: centres at -572, -454, -336 and -218. The last door ends at -164, and the unlock
        // button begins at -150, so a fifth door would run into it.
        float x = -572f;
        window.BtnBlacksmith = Door(content, "BtnBlacksmith", "icon_anvil", "[StartGameWindow_blacksmith]", ref x);
        window.BtnShop = Door(content, "BtnShop", "icon_chest", "[StartGameWindow_shop]", ref x);
        window.BtnQuests = Door(content, "BtnQuests", "icon_quests", "[StartGameWindow_quests]", ref x);
        window.BtnAchievment = Door(content, "BtnAchievment", "icon_trophy", "[StartGameWindow_topRating]", ref x);

        // The badge is a child of the quests door, 42 up and right of its centre, so it hangs 10
        // units over the door's corner. The count is a child of the badge, so switching DivQuests
        // switches both.
        Sprite badge = UiBuild.Sprite(window.BtnQuests.Transform, "DivQuests", "badge_red", Size.Square(44), new Vector2(42f, 42f), depth: 6);
        window.DivQuests = badge.GameObject;
        window.LabelQuestCount = UiBuild.Outlined(UiBuild.Label(badge.Transform, "LabelQuestCount", new Size(30, 28), Vector2.Zero, Color.White, string.Empty, depth: 7));

        // The button reaches down to y 260. The full-screen switch is built in another window
        // right below it, from 246 down, so the two places have to be changed with each other in
        // mind.
        window.BtnSettings = IconButton(content, "BtnSettings", "icon_settings", size: 84, new Vector2(574f, 302f), face: "btn_basic_brown");
        return window.GameObject;
    }

    private static GameObject BuildPlayerInfo(string name)
    {
        PlayerInfoWidget window = UiBuild.Window<PlayerInfoWidget>(name, PlayerInfoDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        // The other places in the bar are worked out from this centre, so the whole bar moves by
        // changing it alone.
        var bar = new Vector2(-432f, 292f);
        UiBuild.Sprite(content, "Background", "notification_bg", new Size(380, 116), bar);

        var avatarAt = new Vector2(bar.X - 124f, bar.Y);
        // The glow is 132 across and lies behind the 100-unit avatar button, so 16 units of it
        // show on each side.
        Sprite glow = UiBuild.Sprite(content, "GreenLightAvatar", "glow_green", Size.Square(132), avatarAt, depth: 1);
        window.GreenLightAvatar = glow.GameObject;
        window.AvatarButton = UiBuild.Button(content, "AvatarButton", "frame_item", Size.Square(100), avatarAt, depth: 2);
        UiBuild.Sprite(window.AvatarButton.Transform, "NoAvatar", "icon_avatar", Size.Square(80), Vector2.Zero, depth: 3);
        TextureWidget avatar = UiBuild.Texture(window.AvatarButton.Transform, "TextureAvatar", Size.Square(80), Vector2.Zero, depth: 4);
        // The picture starts hidden so that the placeholder of the same size beneath it is seen
        // until the widget has a picture to show.
        avatar.GameObject.SetActive(false);
        window.TextureAvatar = avatar;
        window.TextureSocial = UiBuild.Texture(window.AvatarButton.Transform, "TextureSocial", Size.Square(36), new Vector2(38f, -38f), depth: 5);
        // Both images are looked up here, so the widget can put either on TextureSocial without
        // knowing the atlas names.
        window.IconVK = SpriteAtlas.ImageOf("icon-vk");
        window.IconFB = SpriteAtlas.ImageOf("icon-fb");

        window.LblGoldCount = Figure(content, "Gold", "icon_gold", new Vector2(bar.X - 40f, bar.Y + 24f));
        window.LblRatingCount = Figure(content, "Rating", "icon_trophy", new Vector2(bar.X - 40f, bar.Y - 24f));
        // An empty anchor with no widget of its own: the widget gets its transform as the parent
        // for copies of the rating template loaded below.
        var ratingContainer = new GameObject("RatingContainer", content);
        ratingContainer.Transform.LocalPosition = new Vector3(bar.X + 40f, bar.Y - 40f, 0f);
        window.RatingContainer = ratingContainer.Transform;
        window.RatingHeroPrefab = Resources.LoadTemplate(BattleTemplates.RatingTemplate);

        window.VkPromoProfile = UiBuild.Button(content, "VkPromoProfile", "btn_basic_brown", Size.Square(64), new Vector2(bar.X + 150f, bar.Y));
        UiBuild.Sprite(window.VkPromoProfile.Transform, "Icon", "icon-vk", Size.Square(44), Vector2.Zero, depth: 3);
        // Hidden from the start, so the button appears only if the widget switches it on.
        window.VkPromoProfile.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static GameObject BuildFullScreen(string name)
    {
        FullScreenWidget window = UiBuild.Window<FullScreenWidget>(name, FullScreenDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        // The button sits in a container of its own, so the widget can hide the switch while its
        // window object stays active.
        var div = new GameObject("DivContainer", content);
        window.DivContainer = div;
        window.BtnFullScreen = UiBuild.Button(div.Transform, "BtnFullScreen", "btn_basic_brown", Size.Square(72), new Vector2(574f, 210f));
        // Both icons lie on the same spot and are left on here; the widget has to show one at a
        // time.
        window.IconOn = UiBuild.Sprite(window.BtnFullScreen.Transform, "IconOn", "icon_fullscreen_on", Size.Square(48), Vector2.Zero, depth: 3).GameObject;
        window.IconOff = UiBuild.Sprite(window.BtnFullScreen.Transform, "IconOff", "icon_fullscreen_off", Size.Square(48), Vector2.Zero, depth: 3).GameObject;
        return window.GameObject;
    }

    /// <summary>One of the square doors along the bottom left: an icon over its name.</summary>
    private static Button Door(Transform parent, string name, string icon, string captionKey, ref float x)
    {
        // The position is read before x is moved on, so the caller's starting value is the first
        // door's centre. The step is the door's 108 plus a gap of 10.
        Button door = UiBuild.Button(parent, name, "btn_basic_brown", Size.Square(DoorSize), new Vector2(x, DoorsY));
        UiBuild.Sprite(door.Transform, "Icon", icon, Size.Square(64), new Vector2(0f, 12f), depth: 3);
        UiBuild.Outlined(UiBuild.TranslatedLabel(door.Transform, "Label", new Size(DoorSize - 12, 26), new Vector2(0f, -34f), Color.White, captionKey, depth: 4));
        x += DoorSize + 10f;
        return door;
    }

    /// <summary>A round-cornered button of just an icon, on a button face when one is named.</summary>
    private static Button IconButton(Transform parent, string name, string icon, int size, Vector2 at, string? face)
    {
        if (face == null)
        {
            // Here the icon is the button's own image at full size, and there is no child named
            // "Icon" as there is on a button with a face.
            Button bare = UiBuild.PlainButton(parent, name, icon, Size.Square(size), at, depth: 2);
            return bare;
        }
        Button button = UiBuild.Button(parent, name, face, Size.Square(size), at);
        // The icon is 28 smaller than the face, a margin of 14 on each side: the settings button
        // of 84 gets an icon of 56. A size of 28 or less would leave no icon.
        UiBuild.Sprite(button.Transform, "Icon", icon, Size.Square(size - 28), Vector2.Zero, depth: 3);
        return button;
    }

    /// <summary>An icon and a figure beside it, the player bar's way of showing an amount.</summary>
    private static Label Figure(Transform parent, string name, string icon, Vector2 at)
    {
        // The label is set 26 to the right and its icon 26 back to the left, so the icon is
        // centred exactly on the given point. The icon reaches 20 to the right and the number
        // begins at 26, growing away from it.
        Label figure = UiBuild.Outlined(UiBuild.Label(parent, name, new Size(150, 40), at + new Vector2(26f, 0f), Color.White, "0"));
        figure.Pivot = Pivot.Left;
        UiBuild.Sprite(figure.Transform, "Icon", icon, Size.Square(40), new Vector2(-26f, 0f), depth: 4);
        return figure;
    }
}
