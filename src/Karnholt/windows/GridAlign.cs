using System.Collections;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// Lays a grid out now and again after the end of each of the next two frames, on an engine routine of the window
/// that owns it: rows that change size once their texts and pictures arrive are laid out again.
/// </summary>
internal static class GridAlign
{
    public static void Start(Behaviour owner, Grid? grid)
    {
        if (grid == null)
        {
            return;
        }
        grid.Reposition();
        if (owner.GameObject.ActiveInHierarchy)
        {
            owner.StartRoutine(Again(grid));
        }
    }

    private static IEnumerator Again(Grid grid)
    {
        for (int i = 0; i < 2; i++)
        {
            yield return WaitEndOfFrame.Instance;
            if (!grid.IsDestroyed)
            {
                grid.Reposition();
            }
        }
    }
}
