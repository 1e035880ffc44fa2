/*
 * Measures the bytes the thread allocates over 150 steps of a full battle and then proves that the
 * load was real. BattleWindowsWork sets up the battle and the popups, and the figures are read
 * back from those windows. Whatever allocates on the test's own side, such as lookups, queries and
 * comparisons, stays outside the measured stretch.
 */
using System;
using System.Linq;
using System.Numerics;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>A battle frame with its windows open over sixteen characters allocates nothing (a count of bytes, not a time).</summary>
public sealed class BattleWindowsAllocationTests : KarnholtTest
{
    public BattleWindowsAllocationTests()
        : base(bootsClient: true)
    {
    }

    [Fact]
    public void SixteenCharactersWithTheirPanelsAndEveryBattlePopupOpenAllocateNothing()
    {
        NativeManager.PLATFORM_ANDROID = false;
        // Fifteen players plus the hero make the sixteen panels counted below.
        var work = new BattleWindowsWork(15);
        UIManager ui = UIManager.Instance!;
        PlayersRoundInfo info = ui.GetWindow<PlayersRoundInfo>()!;
        Assert.Equal(16, info.Count);
        PlayersRoundInfoItem item = info.ItemOf(work.Battle[0].CharacterModel)!;
        Vector3 shownAt = item.Main!.Transform.Position;

        // Only the loop may stand between the two readings. The total must be exactly zero: one
        // 24-byte object per step would already read as 150 × 24 = 3600.
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 150; i++)
        {
            work.Step();
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // The load is real: the panels follow their running characters and show their figures; every popup is up.
        Assert.True(Vector3.Distance(shownAt, item.Main.Transform.Position) > 5f);
        Assert.Equal(("Player 1", "60", "1"), (item.LabelName!.Text, item.LabelHp!.Text, item.LabelLevel!.Text));
        Assert.True(item.Container!.ActiveSelf);
        Assert.Equal(item.FillWidth(1, 60), item.SpriteHp!.Width);
        Assert.Equal(45, info.ItemOf(work.HeroCharacter.CharacterModel)!.SpriteStamina!.Width);
        // The lifetime is shown as minutes and seconds, so 1:35 stands for 95 seconds.
        Assert.Equal(["2", "5", "900", "300", "14", "1:35"], ui.GetWindow<GameResultWidget>()!.Items.Select(r => r.LabelScore!.Text));
        Assert.Equal(5, ui.GetWindow<LeaderboardWidget>()!.Items.Count(r => r.GameObject.ActiveSelf));
        Assert.Equal(2, ui.GetWindow<BattleLogWindow>()!.Rows.Count);
        Assert.False(ui.GetWindow<ChatWidget>()!.Collapsed);
        Assert.True(ui.GetWindow<PauseGameWidget>()!.IsShowing && ui.GetWindow<RoundLevelingWidget>()!.IsShowing);
    }
}
