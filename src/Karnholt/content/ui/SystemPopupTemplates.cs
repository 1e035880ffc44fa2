/*
 * Builds the system popups' widget trees and registers each builder under its window's template
 * name. Questions and the store notice are framed dialogs from DialogKit; the others start from
 * the bare window skeleton and add their own background, if any. Each builder returns the root
 * object after storing on the window component whichever widgets must change later. The depth
 * constants fix which popup covers which when several are open, so a new popup needs its place
 * chosen among them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The templates of the system popups: busy indicator, notification, action text, question, connecting, scene loading and the two update notices.</summary>
internal static class SystemPopupTemplates
{
    /// <summary>
    /// A higher depth draws on top, so the busy indicator covers every other popup here. Steps of
    /// 10 leave room for the panel that fog puts one below its window: a dialog at 160 would have
    /// its fog at 159, still above the popup at 150.
    /// </summary>
    private const int LoadingDepth = 200;
    private const int UpdateDepth = 190;
    private const int SceneLoadingDepth = 180;
    private const int ConnectingDepth = 170;
    private const int YesNoDepth = 160;
    private const int NotificationDepth = 150;
    private const int ActionDepth = 140;
    private const int ServerUpdateDepth = 130;

    /// <summary>
    /// Shared by the question and the store notice, so resizing it affects both layouts.
    /// </summary>
    private static readonly Size QuestionFrame = new(640, 360);

    public static void Register()
    {
        UiBuild.RegisterTemplate<LoadingWindow>(BuildLoading);
        UiBuild.RegisterTemplate<InGameNotificationWindow>(BuildNotification);
        UiBuild.RegisterTemplate<InGameActionWindow>(BuildAction);
        UiBuild.RegisterTemplate<YesNoWindow>(BuildYesNo);
        UiBuild.RegisterTemplate<ConnectingWindow>(BuildConnecting);
        UiBuild.RegisterTemplate<SceneLoadingWindow>(BuildSceneLoading);
        UiBuild.RegisterTemplate<ServerUpdateWindow>(BuildServerUpdate);
        UiBuild.RegisterTemplate<UpdateWindow>(BuildUpdate);
    }

    /// <summary>Modal: its full-screen blocker takes every touch meant for what lies below.</summary>
    private static GameObject BuildLoading(string name)
    {
        // Built without the standard fog because it brings its own blocker, which is lighter: 0.35
        // opaque against the fog's 0.6.
        LoadingWindow window = UiBuild.Window<LoadingWindow>(name, LoadingDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        DialogKit.TouchBlocker(content, "Blocker", "fog", new Color(0f, 0f, 0f, 0.35f));
        UiBuild.Spinner(content, Vector2.Zero);
        return window.GameObject;
    }

    private static GameObject BuildNotification(string name)
    {
        // Has neither fog nor a touch blocker, so this builder adds nothing that would stop play
        // underneath while the text shows.
        InGameNotificationWindow window = UiBuild.Window<InGameNotificationWindow>(name, NotificationDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "notification_bg", new Size(820, 96), new Vector2(0f, 280f));
        window.LabelText = UiBuild.Label(content, "Text", new Size(780, 80), new Vector2(0f, 280f), Color.White);
        return window.GameObject;
    }

    private static GameObject BuildAction(string name)
    {
        InGameActionWindow window = UiBuild.Window<InGameActionWindow>(name, ActionDepth, fog: false, sounds: false);
        // Two resting places handed to the window; the label itself is created at the middle one.
        window.PositionMiddle = Vector3.Zero;
        window.PositionTop = new Vector3(0f, 240f, 0f);
        window.LabelText = UiBuild.Label(UiBuild.Content(window), "Text", new Size(900, 120), Vector2.Zero, new Color(1f, 0.85f, 0.3f));
        return window.GameObject;
    }

    private static GameObject BuildYesNo(string name)
    {
        YesNoWindow window = DialogKit.Dialog<YesNoWindow>(name, YesNoDepth, QuestionFrame, out Transform content);
        window.LblDesc = UiBuild.Label(content, "Description", new Size(560, 160), new Vector2(0f, 50f), Color.White);
        // The buttons are 220 wide and centred 140 either side, so they span -250 to -30 and 30 to
        // 250, inside the frame's half width of 320.
        window.BtnYes = DialogKit.TextButton(content, "Yes", "btn_basic_green", new Size(220, 80), new Vector2(-140f, -110f), "[YesNoWindow_yes]");
        window.BtnNo = DialogKit.TextButton(content, "No", "btn_basic_brown", new Size(220, 80), new Vector2(140f, -110f), "[YesNoWindow_no]");
        return window.GameObject;
    }

    private static GameObject BuildConnecting(string name)
    {
        // Fog is off because the full-screen button below does the shading; having both would
        // darken the screen twice.
        ConnectingWindow window = UiBuild.Window<ConnectingWindow>(name, ConnectingDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        // The shade over the whole screen is the button that counts the taps opening the support mail.
        Button tap = UiBuild.Button(content, "GlobalButton", "fog", Size.Square(UiBuild.FullScreen), Vector2.Zero, depth: 0);
        // Tints the button's sprite with the shared fog colour, so the shade matches that of
        // windows with ordinary fog.
        tap.Target!.Color = UiBuild.FogColor;
        window.GlobalButton = tap;
        // The spinner's depth of 1 keeps it above the shade, which is at 0.
        UiBuild.Spinner(content, new Vector2(0f, 40f));
        window.LabelError = UiBuild.TranslatedLabel(content, "Status", new Size(700, 80), new Vector2(0f, -60f), Color.White, "[connectingWindow_desc_None]");
        return window.GameObject;
    }

    private static GameObject BuildSceneLoading(string name)
    {
        SceneLoadingWindow window = UiBuild.Window<SceneLoadingWindow>(name, SceneLoadingDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        // White leaves the picture's own colours unchanged, and the blocker keeps touches from the
        // scene behind it.
        DialogKit.TouchBlocker(content, "Background", "loading_bg", Color.White);
        UiBuild.TranslatedLabel(content, "Title", new Size(800, 80), new Vector2(0f, 60f), Color.White, "[SceneLoadingWindow_title]");
        UiBuild.Sprite(content, "ProgressBack", "progress_back", new Size(804, 28), new Vector2(0f, -200f), depth: 1);
        // Smaller than its back by 4 in both directions, which gives a rim of 2 all round.
        Sprite fill = UiBuild.Sprite(content, "ProgressFill", "progress_fill", new Size(800, 24), new Vector2(0f, -200f), depth: 2);
        fill.FillAmount = 0f;
        window.SpriteFill = fill;
        window.IconVK = UiBuild.Sprite(content, "IconVK", "icon-vk", Size.Square(64), new Vector2(-40f, -280f), depth: 1);
        window.IconFB = UiBuild.Sprite(content, "IconFB", "icon-fb", Size.Square(64), new Vector2(40f, -280f), depth: 1);
        // Both service icons start hidden, so neither shows unless the window turns it on.
        window.IconVK.GameObject.SetActive(false);
        window.IconFB.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static GameObject BuildServerUpdate(string name)
    {
        // Leaves the sounds argument at its default of true, so this notice plays its show and
        // hide sounds, unlike the other popups built directly on the skeleton.
        ServerUpdateWindow window = UiBuild.Window<ServerUpdateWindow>(name, ServerUpdateDepth, fog: false);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "notification_bg", new Size(820, 96), new Vector2(0f, -300f));
        // Not stored on the window, as the text comes from a fixed key and needs no later change.
        UiBuild.TranslatedLabel(content, "Text", new Size(780, 80), new Vector2(0f, -300f), Color.White, "[ServerUpdateWindow_desc]");
        return window.GameObject;
    }

    private static GameObject BuildUpdate(string name)
    {
        // The builder adds the store button and no other, so it offers no widget for dismissing
        // the notice.
        UpdateWindow window = DialogKit.Dialog<UpdateWindow>(name, UpdateDepth, QuestionFrame, out Transform content);
        UiBuild.TranslatedLabel(content, "Description", new Size(560, 160), new Vector2(0f, 50f), Color.White, "[UpdateWindow_desc]");
        window.BtnStore = DialogKit.TextButton(content, "Store", "btn_basic_green", new Size(260, 80), new Vector2(0f, -110f), "[UpdateWindow_store]");
        return window.GameObject;
    }
}
