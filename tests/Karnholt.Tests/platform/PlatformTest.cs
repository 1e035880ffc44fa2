using System.Collections.Generic;
using Core;
using Engine;
using Engine.Hosts;

namespace Karnholt.Tests.Platform;

/// <summary>
/// The two bridges on their persistent objects, over a recording Android host, a simulated social SDK and a
/// simulated page; <see cref="Heard"/> collects what the test's handlers heard, in order.
/// </summary>
public abstract class PlatformTest : KarnholtTest
{
    protected PlatformTest()
        : base(bootsClient: true)
    {
        AndroidHost.Current = Host;
        SocialSdk.Current = Facebook;
        WebPage.Current = Page;
        Resources.LoadTemplate("Singletons/NativeManager")!.Instantiate();
        Resources.LoadTemplate("Singletons/NativeWebGLManager")!.Instantiate();
    }

    protected RecordingAndroidHost Host { get; } = new();

    protected SimulatedSocialSdk Facebook { get; } = new();

    protected SimulatedWebPage Page { get; } = new();

    protected List<string> Heard { get; } = new();

    protected static string Stored(DataStorage.StorageKey key) =>
        Preferences.HasKey(DataStorage.GetKey(key)) ? DataStorage.GetString(key) : "(none)";

    /// <summary>The page calls by function and arguments, "|"-joined, in order.</summary>
    protected List<string> PageCalls()
    {
        var calls = new List<string>();
        foreach (HostCall call in Page.Calls)
        {
            calls.Add(call.Method + "(" + string.Join("|", call.Args) + ")");
        }
        return calls;
    }
}
