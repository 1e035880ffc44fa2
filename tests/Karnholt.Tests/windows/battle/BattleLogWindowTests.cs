/*
 * Launches kill events and steps time in 0.02 s slices to follow the feed's rows through stacking,
 * fading and removal. The events need no reference to the window: a shown feed turns them into
 * rows, a hidden one ignores them. Rows are recycled, so the second test also checks that an old
 * fade does not disturb a new row.
 */
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>The kill feed from its real template: rows 35 apart, each staying 4 s and fading over a second.</summary>
public sealed class BattleLogWindowTests : BattleWindowTest
{
    private static float[] Heights(BattleLogWindow log) => log.Rows.Select(r => r.Transform.LocalPosition.Y).ToArray();

    [Fact]
    public void KillsStackDownwardsAndTheRowsBelowMoveUpWhenTheOldestHasFaded()
    {
        BattleLogWindow log = Show<BattleLogWindow>();
        new BattleLogEvent("Alda", "Brun").Launch();
        EngineLoop.RunFor(0.4f, 0.02f);
        new BattleLogEvent("Cael", "Alda").Launch();
        new BattleLogEvent("Brun", "Cael").Launch();

        Assert.Equal([0f, -35f, -70f], Heights(log));
        BattleLogWindowItem first = log.Rows[0];
        Assert.Equal(("Alda", "Brun"), (first.TextKiller!.Text, first.TextVictim!.Text));
        Assert.Equal(BattleLogWindow.RowScale, first.Transform.LocalScale.X);

        // Ages of the first row: 0.4 + 3.5 = 3.9 s, still opaque; 4.5 s, half faded, so alpha is
        // near 0.5; 5.1 s, gone. The other two are 0.4 s younger, at 4.7 s by then, so they remain
        // and move up.
        EngineLoop.RunFor(3.5f, 0.02f);
        Assert.Equal(1f, first.Panel!.Alpha);
        EngineLoop.RunFor(0.6f, 0.02f);
        Assert.InRange(first.Panel.Alpha, 0.4f, 0.6f);
        Assert.Equal(3, log.Rows.Count);
        EngineLoop.RunFor(0.6f, 0.02f);

        Assert.Equal([0f, -35f], Heights(log));
        Assert.Equal("Cael", log.Rows[0].TextKiller!.Text);
        Assert.False(first.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AKillWhileHiddenMakesNoRowAndAShowClearsTheRowsStillFading()
    {
        BattleLogWindow log = Show<BattleLogWindow>();
        new BattleLogEvent("Alda", "Brun").Launch();
        new BattleLogEvent("Cael", "Alda").Launch();
        EngineLoop.RunFor(4.5f, 0.02f);
        BattleLogWindowItem fading = log.Rows[0];

        Ui.HidePopup<BattleLogWindow>();
        new BattleLogEvent("Brun", "Cael").Launch();
        Frames(20);
        Ui.ShowPopup<BattleLogWindow>(null);
        Assert.Empty(log.Rows);

        // The recycled rows' fades never call back into the feed.
        new BattleLogEvent("Dorn", "Eira").Launch();
        // One second outlasts the half second of fading the old rows had left, so a leftover
        // callback would show by now.
        EngineLoop.RunFor(1f, 0.02f);
        BattleLogWindowItem row = Assert.Single(log.Rows);
        Assert.Equal("Dorn", row.TextKiller!.Text);
        Assert.Equal(0f, row.Transform.LocalPosition.Y);
        Assert.Equal(1f, row.Panel!.Alpha);
        Assert.True(row.Active);
        Assert.True(ReferenceEquals(row, fading) || !fading.GameObject.ActiveInHierarchy);
    }
}
