/*
 * Checks how UIManager shows, stacks, hides and destroys windows, using the recording windows of
 * the base fixture. One data-driven test replays short text commands and compares the shared
 * journal and the stack count. The others call the manager directly, and where time matters they
 * step the engine by 0.02 s a frame to follow window states and the fog. Windows are read back
 * through GetWindow, which also returns those that are hidden but still spawned.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class WindowFrameworkTests : WindowTest
{
    /// <summary>
    /// A step reads "command window tag". In the third case B covers A, so A is hidden; "hide" then
    /// takes B off the stack and shows A again with its first arguments, hence the second
    /// "ScreenA.OnShow(a)" and a count of 1. With "hideOnly" the count is the same, but A is not
    /// shown again.
    /// </summary>
    public static IEnumerable<object[]> StackCases()
    {
        // (steps, journal after the steps, stack count)
        yield return [new[] { "show A a", "show B b" }, new[] { "ScreenA.OnShow(a)", "ScreenA.OnHide", "ScreenB.OnShow(b)" }, 2];
        // With onlyShow the window beneath gets no OnHide, though both still count on the stack.
        yield return [new[] { "show A a", "showOnly B b" }, new[] { "ScreenA.OnShow(a)", "ScreenB.OnShow(b)" }, 2];
        yield return [new[] { "show A a", "show B b", "hide" }, new[] { "ScreenA.OnShow(a)", "ScreenA.OnHide", "ScreenB.OnShow(b)", "ScreenB.OnHide", "ScreenA.OnShow(a)" }, 1];
        yield return [new[] { "show A a", "show B b", "hideOnly" }, new[] { "ScreenA.OnShow(a)", "ScreenA.OnHide", "ScreenB.OnShow(b)", "ScreenB.OnHide" }, 1];
        yield return [new[] { "show A a", "hide" }, new[] { "ScreenA.OnShow(a)", "ScreenA.OnHide" }, 0];
        yield return [new[] { "hide" }, System.Array.Empty<string>(), 0];
        yield return [new[] { "replace B b" }, new[] { "ScreenB.OnShow(b)" }, 1];
        // Replacing swaps the top entry: B goes and Plain takes its place, so the count stays 2,
        // and A beneath is not shown in between.
        yield return [new[] { "show A a", "show B b", "replace Plain p" }, new[] { "ScreenA.OnShow(a)", "ScreenA.OnHide", "ScreenB.OnShow(b)", "ScreenB.OnHide", "Plain.OnShow(p)" }, 2];
        // One class may stand on the stack twice: A is hidden and shown again with the new
        // arguments, and the count grows to 2.
        yield return [new[] { "show A a", "show A x" }, new[] { "ScreenA.OnShow(a)", "ScreenA.OnHide", "ScreenA.OnShow(x)" }, 2];
        // A popup neither hides the screen nor counts on the stack, so the count is 1 from A
        // alone.
        yield return [new[] { "show A a", "popup Plain p", "hidePopup Plain" }, new[] { "ScreenA.OnShow(a)", "Plain.OnShow(p)", "Plain.OnHide" }, 1];
    }

    [Theory]
    [MemberData(nameof(StackCases))]
    public void ScreensStackAndPopupsStandBeside(string[] steps, string[] journal, int stackCount)
    {
        foreach (string step in steps)
        {
            string[] words = step.Split(' ');
            // "show A a" gives three words and so a tag; "hide" or "hidePopup Plain" gives fewer,
            // and the arguments stay null.
            var args = words.Length > 2 ? new Args(words[2]) : null;
            switch (words[0])
            {
                // The guarded case must stand before the plain "show", which takes the remaining
                // window, B. The two "replace" cases work the same way, with Plain as the
                // remaining one.
                case "show" when words[1] == "A":
                    Ui.ShowWindow<ScreenA>(args);
                    break;
                case "show":
                    Ui.ShowWindow<ScreenB>(args);
                    break;
                case "showOnly":
                    Ui.ShowWindow<ScreenB>(args, onlyShow: true);
                    break;
                case "hide":
                    Ui.HideWindow();
                    break;
                case "hideOnly":
                    Ui.HideWindow(onlyHide: true);
                    break;
                case "replace" when words[1] == "B":
                    Ui.ReplaceWindow<ScreenB>(args);
                    break;
                case "replace":
                    Ui.ReplaceWindow<Plain>(args);
                    break;
                case "popup":
                    Ui.ShowPopup<Plain>(args);
                    break;
                case "hidePopup":
                    Ui.HidePopup<Plain>();
                    break;
            }
        }
        Assert.Equal(journal, Journal);
        Assert.Equal(stackCount, Ui.StackCount);
    }

    [Fact]
    public void ShowAndHideFollowTheirStatesAndTheHideAnimationsEvent()
    {
        var seen = new List<string>();
        var observer = new EventObserver<WindowEvent>();
        // The journal's length at the moment of the event shows its place among the callbacks:
        // "opened 0" means that OnShow had not yet written its line, "closed 2" that both OnShow
        // and OnHide had.
        void OnWindow(WindowEvent e) => seen.Add(e.EventType + " " + Journal.Count);
        observer.Subscribe(OnWindow);

        Ui.ShowPopup<ScreenA>(new Args("a"));
        ScreenA a = Ui.GetWindow<ScreenA>()!;
        Assert.Equal(Window.State.Showing, a.CurrentState);
        EngineLoop.RunFrames(16, 0.02f); // 0.32 s of physics steps
        Assert.Equal(Window.State.Showed, a.CurrentState);

        Ui.HidePopup<ScreenA>();
        Assert.Equal(Window.State.Closing, a.CurrentState);
        Assert.True(a.IsShowing); // until the hide animation ends
        EngineLoop.RunFrames(16, 0.02f);
        Assert.True(a.IsShowing);
        Assert.Equal(Window.State.Closed, a.CurrentState);
        // The Closed state comes before the window stops showing: after 16 frames it is Closed yet
        // still showing, and two more frames take it away.
        EngineLoop.RunFrames(2, 0.02f);
        Assert.False(a.IsShowing);
        // opened before OnShow, closed after OnHide
        Assert.Equal(new[] { "opened 0", "closed 2" }, seen);
        // Without a later use, optimised code may stop treating the local as a root right after
        // Subscribe, and the observer could be collected in mid-test if nothing else holds it.
        System.GC.KeepAlive(observer);
    }

    /// <summary>
    /// ScreenA is hidden after 5 frames, 0.1 s into its show animation; Plain has no animator and
    /// is hidden after 0.6 s. Neither needs a further frame to stop showing, and GetWindow still
    /// finds both, since hiding doesn't despawn them.
    /// </summary>
    [Fact]
    public void AWindowHiddenWhileShowingOrWithoutAnimatorGoesAtOnce()
    {
        Ui.ShowPopup<ScreenA>(null);
        EngineLoop.RunFrames(5, 0.02f);
        Ui.HidePopup<ScreenA>();
        Assert.False(Ui.GetWindow<ScreenA>()!.IsShowing);

        Ui.ShowPopup<Plain>(null);
        EngineLoop.RunFrames(30, 0.02f);
        Ui.HidePopup<Plain>();
        Assert.False(Ui.GetWindow<Plain>()!.IsShowing);
    }

    /// <summary>
    /// Sample i is taken after frame i + 1, at (i + 1) * 0.02 s. Samples 0 to 9 therefore cover the
    /// pause up to 0.2 s, sample 15 falls at 0.32 s in the middle of the fade, and the last one, at
    /// 0.6 s, must be fully opaque.
    /// </summary>
    [Fact]
    public void TheFogFadesInAfterAPauseAndOutAtOnce()
    {
        Ui.ShowPopup<ScreenA>(null);
        Panel fog = Ui.GetWindow<ScreenA>()!.WindowObject!.Transform.Find("Fog")!.GameObject.GetComponent<Panel>()!;
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            EngineLoop.RunFrame(0.02f);
            alphas.Add(fog.Alpha);
        }
        Assert.All(alphas.GetRange(0, 10), a => Assert.Equal(0f, a));
        Assert.InRange(alphas[15], 0.2f, 0.5f);
        Assert.Equal(1f, alphas[^1]);
        Assert.Equal(System.Numerics.Vector3.One, fog.Transform.LocalScale);

        Ui.HidePopup<ScreenA>();
        EngineLoop.RunFrames(14, 0.02f);
        // Faded out, the fog rests at 0.0001 in both alpha and scale, not at zero. The 14 frames
        // give it 0.28 s with no pause before the fade.
        Assert.Equal(0.0001f, fog.Alpha, 6);
        Assert.Equal(new System.Numerics.Vector3(0.0001f), fog.Transform.LocalScale);
    }

    [Fact]
    public void ErrorsNameTheClassAndChangeNothing()
    {
        // Both errors are announced before the calls that cause them. Hiding a window that isn't
        // spawned needs no such announcement, because it writes an ordinary log line.
        ExpectLoggedError("GetWindow Error window not spawned: " + typeof(ScreenB).FullName);
        ExpectLoggedError("Window type undefined: " + typeof(Unmapped).FullName);
        Ui.HidePopup<ScreenB>();
        Assert.Contains("<color=#00008B>UI: </color>Cant close window, case it not spawned: " + typeof(ScreenB).FullName, Logged(LogType.Log));
        Assert.Null(Ui.GetWindow<ScreenB>());
        Assert.Contains("GetWindow Error window not spawned: " + typeof(ScreenB).FullName, Logged(LogType.Error));

        Ui.ShowPopup<Unmapped>(null);
        Assert.Contains("Window type undefined: " + typeof(Unmapped).FullName, Logged(LogType.Error));
        Assert.False(Ui.IsWindowsSpawned<Unmapped>());
    }

    /// <summary>
    /// It is never passed to Register, so UIManagerMap has no name for it and ShowPopup can't spawn
    /// it.
    /// </summary>
    private sealed class Unmapped : Recording
    {
    }

    /// <summary>
    /// Args derives from BaseWindowArgs, so the compiler accepts it and the mismatch shows up only
    /// at run time, as a logged error. The window is spawned all the same, which lets the test call
    /// its check directly: the right class passes, null does not.
    /// </summary>
    [Fact]
    public void AWindowAcceptsOnlyItsOwnArgumentClass()
    {
        ExpectLoggedError("InGameNotificationWindow error, opening args null or not");
        Ui.ShowPopup<InGameNotificationWindow>(new Args("wrong"));
        Assert.Contains("InGameNotificationWindow error, opening args null or not: " + typeof(InGameNotificationWindowArgs).FullName, Logged(LogType.Error));
        InGameNotificationWindow window = Ui.GetWindow<InGameNotificationWindow>()!;
        Assert.True(window.CheckWindowArgsType<InGameNotificationWindowArgs>(new InGameNotificationWindowArgs("x"), false));
        Assert.False(window.CheckWindowArgsType<InGameNotificationWindowArgs>(null, false));
    }

    [Fact]
    public void DestroyingMakesNewInstancesAndHidingKeepsThem()
    {
        Ui.ShowWindow<ScreenA>(null);
        ScreenA first = Ui.GetWindow<ScreenA>()!;
        Ui.HideAllWindows();
        Assert.Equal(0, Ui.StackCount);
        Assert.False(first.IsShowing);
        Ui.ShowWindow<ScreenA>(null);
        // The hidden instance is used again, so state kept in a window survives HideAllWindows.
        Assert.Same(first, Ui.GetWindow<ScreenA>());

        Ui.DestroyAllWindows();
        // One frame is run before the checks, so destruction is not expected to be complete when
        // DestroyAllWindows returns.
        EngineLoop.RunFrame(Frame);
        Assert.True(first.IsDestroyed);
        Assert.False(Ui.IsWindowsSpawned<ScreenA>());
        Ui.ShowWindow<ScreenA>(null);
        Assert.NotSame(first, Ui.GetWindow<ScreenA>());
        // A count of 1 shows that destroying the windows emptied the stack too; a leftover entry
        // would make it 2.
        Assert.Equal(1, Ui.StackCount);
    }

    /// <summary>
    /// The window component's own object hangs directly under the manager's WindowTransform, while
    /// the layer is checked on its WindowObject.
    /// </summary>
    [Fact]
    public void WindowsSitUnderTheWindowsParentWithItsLayer()
    {
        Ui.ShowPopup<ScreenA>(null);
        ScreenA a = Ui.GetWindow<ScreenA>()!;
        Assert.Same(Ui.WindowTransform, a.Transform.Parent);
        Assert.Equal(UiRoot.Layer, a.WindowObject!.Layer);
        Assert.NotNull(Ui.UICamera);
    }
}
