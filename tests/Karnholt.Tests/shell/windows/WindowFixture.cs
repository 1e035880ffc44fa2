/*
 * Prepares a small UI scene for window tests and gives them windows that write down what happens
 * to them. The constructor starts the client in that scene, initialises the managers, and then
 * maps three window classes to names and templates, so that UIManager can create them by type.
 * Shown or hidden, a recording window appends a line to the static Journal, which the tests
 * compare with the expected order.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt.Tests.Shell;

/// <summary>A scene with a UI root, the window managers and the templates; recording windows for the stack.</summary>
public abstract class WindowTest : KarnholtTest
{
    public static readonly List<string> Journal = new();

    protected WindowTest()
        : base(bootsClient: true)
    {
        // xUnit builds a new instance for each test case while the journal is static, so lines of
        // an earlier case would otherwise stand before this one's.
        Journal.Clear();
        Scenes.Register("Ui", () => UiRoot.Create());
        Client.Start("Ui");
        AddTimingAndTasks(typeof(UIManager));
        ImmortalSingletonManager.Instance.InitializeSingletons();
        Register<ScreenA>("screen_a", animated: true);
        Register<ScreenB>("screen_b", animated: true);
        Register<Plain>("plain", animated: false);
        LangStorage.Instance.Init("{\"Configs\":{\"[hello]\":\"Hello\"}}");
    }

    protected static UIManager Ui => UIManager.Instance!;

    private static void Register<T>(string name, bool animated) where T : Window, new()
    {
        UIManagerMap.Add(typeof(T), name);
        Resources.RegisterTemplate(UIManagerMap.TemplateFolder + name, () =>
        {
            if (animated)
            {
                return UiBuild.Window<T>(name, 10, fog: true).GameObject;
            }
            var root = new GameObject(name);
            root.SetActive(false);
            root.AddComponent<T>();
            _ = new GameObject("Window", root.Transform);
            return root;
        });
    }

    public sealed class Args : BaseWindowArgs
    {
        public Args(string tag)
        {
            Tag = tag;
        }

        public string Tag { get; }
    }

    public abstract class Recording : Window
    {
        /// <summary>
        /// GetType gives the concrete class, so one override serves all three windows: ScreenA
        /// shown with tag "a" writes "ScreenA.OnShow(a)". Null or arguments of another class write
        /// "null".
        /// </summary>
        protected override void OnShow(BaseWindowArgs? args) =>
            Journal.Add(GetType().Name + ".OnShow(" + ((args as Args)?.Tag ?? "null") + ")");

        protected override void OnHide() => Journal.Add(GetType().Name + ".OnHide");
    }

    public sealed class ScreenA : Recording
    {
    }

    public sealed class ScreenB : Recording
    {
    }

    public sealed class Plain : Recording
    {
    }
}
