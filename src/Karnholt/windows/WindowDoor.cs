using Core;

namespace Karnholt;

/// <summary>
/// A button that leads to a window this client does not have yet: the way taken is logged and nothing opens. Each
/// call gives way to the window's own show once the window exists (README, "What it does not do").
/// </summary>
internal static class WindowDoor
{
    public static void Lead(string button, string window) =>
        Debug.Log(button + " leads to " + window + ", which this client does not have yet", Debug.Type.UI);
}
