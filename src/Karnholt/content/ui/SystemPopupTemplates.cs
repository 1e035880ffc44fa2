using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The templates of the system popups: busy indicator, notification, action text, question, connecting, scene loading and the two update notices.</summary>
internal static class SystemPopupTemplates
{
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
        LoadingWindow window = UiBuild.Window<LoadingWindow>(name, 200, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        Sprite blocker = UiBuild.Sprite(content, "Blocker", "fog", UiBuild.FullScreen, UiBuild.FullScreen, Vector2.Zero);
        blocker.Color = new Color(0f, 0f, 0f, 0.35f);
        blocker.AddBoxCollider();
        UiBuild.Spinner(content, Vector2.Zero);
        return window.GameObject;
    }

    private static GameObject BuildNotification(string name)
    {
        InGameNotificationWindow window = UiBuild.Window<InGameNotificationWindow>(name, 150, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "notification_bg", 820, 96, new Vector2(0f, 280f));
        window.LabelText = UiBuild.Label(content, "Text", 780, 80, new Vector2(0f, 280f), Color.White);
        return window.GameObject;
    }

    private static GameObject BuildAction(string name)
    {
        InGameActionWindow window = UiBuild.Window<InGameActionWindow>(name, 140, fog: false, sounds: false);
        window.PositionMiddle = Vector3.Zero;
        window.PositionTop = new Vector3(0f, 240f, 0f);
        window.LabelText = UiBuild.Label(UiBuild.Content(window), "Text", 900, 120, Vector2.Zero, new Color(1f, 0.85f, 0.3f));
        return window.GameObject;
    }

    private static GameObject BuildYesNo(string name)
    {
        YesNoWindow window = UiBuild.Window<YesNoWindow>(name, 160, fog: true);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "window_bg", 640, 360, Vector2.Zero, 1);
        window.LblDesc = UiBuild.Label(content, "Description", 560, 160, new Vector2(0f, 50f), Color.White);
        window.BtnYes = UiBuild.Button(content, "Yes", "btn_basic_green", 220, 80, new Vector2(-140f, -110f), "[YesNoWindow_yes]");
        window.BtnNo = UiBuild.Button(content, "No", "btn_basic_brown", 220, 80, new Vector2(140f, -110f), "[YesNoWindow_no]");
        return window.GameObject;
    }

    private static GameObject BuildConnecting(string name)
    {
        ConnectingWindow window = UiBuild.Window<ConnectingWindow>(name, 170, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        // The shade over the whole screen is the button that counts the taps opening the support mail.
        Button tap = UiBuild.Button(content, "GlobalButton", "fog", UiBuild.FullScreen, UiBuild.FullScreen, Vector2.Zero, null, 0);
        tap.Target!.Color = UiBuild.FogColor;
        window.GlobalButton = tap;
        UiBuild.Spinner(content, new Vector2(0f, 40f));
        window.LabelError = UiBuild.TranslatedLabel(content, "Status", 700, 80, new Vector2(0f, -60f), Color.White, "[connectingWindow_desc_None]");
        return window.GameObject;
    }

    private static GameObject BuildSceneLoading(string name)
    {
        SceneLoadingWindow window = UiBuild.Window<SceneLoadingWindow>(name, 180, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        Sprite background = UiBuild.Sprite(content, "Background", "loading_bg", UiBuild.FullScreen, UiBuild.FullScreen, Vector2.Zero);
        background.AddBoxCollider();
        UiBuild.TranslatedLabel(content, "Title", 800, 80, new Vector2(0f, 60f), Color.White, "[SceneLoadingWindow_title]");
        UiBuild.Sprite(content, "ProgressBack", "progress_back", 804, 28, new Vector2(0f, -200f), 1);
        Sprite fill = UiBuild.Sprite(content, "ProgressFill", "progress_fill", 800, 24, new Vector2(0f, -200f), 2);
        fill.FillAmount = 0f;
        window.SpriteFill = fill;
        window.IconVK = UiBuild.Sprite(content, "IconVK", "icon-vk", 64, 64, new Vector2(-40f, -280f), 1);
        window.IconFB = UiBuild.Sprite(content, "IconFB", "icon-fb", 64, 64, new Vector2(40f, -280f), 1);
        window.IconVK.GameObject.SetActive(false);
        window.IconFB.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static GameObject BuildServerUpdate(string name)
    {
        ServerUpdateWindow window = UiBuild.Window<ServerUpdateWindow>(name, 130, fog: false);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "notification_bg", 820, 96, new Vector2(0f, -300f));
        UiBuild.TranslatedLabel(content, "Text", 780, 80, new Vector2(0f, -300f), Color.White, "[ServerUpdateWindow_desc]");
        return window.GameObject;
    }

    private static GameObject BuildUpdate(string name)
    {
        UpdateWindow window = UiBuild.Window<UpdateWindow>(name, 190, fog: true);
        Transform content = UiBuild.Content(window);
        UiBuild.Sprite(content, "Background", "window_bg", 640, 360, Vector2.Zero, 1);
        UiBuild.TranslatedLabel(content, "Description", 560, 160, new Vector2(0f, 50f), Color.White, "[UpdateWindow_desc]");
        window.BtnStore = UiBuild.Button(content, "Store", "btn_basic_green", 260, 80, new Vector2(0f, -110f), "[UpdateWindow_store]");
        return window.GameObject;
    }
}
