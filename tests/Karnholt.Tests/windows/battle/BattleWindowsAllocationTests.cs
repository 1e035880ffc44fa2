using System;
using System.Linq;
using Core;
using Engine.UI;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>A battle frame with its windows open over sixteen characters allocates nothing (a count of bytes, not a time).</summary>
public sealed class BattleWindowsAllocationTests : KarnholtTest
{
    public BattleWindowsAllocationTests()
        : base(bootsClient: true)
    {
        UiRoot.Create();
        AddTimingAndTasks(typeof(WWWRequestManager), typeof(SocialManager), typeof(UIManager), typeof(MobileControlsManager), typeof(CharactersMapManager), typeof(CharacterControlsInput), typeof(NetworkEngine), typeof(NetworkObjectFactory));
    }

    [Fact]
    public void SixteenCharactersWithTheirPanelsAndEveryBattlePopupOpenAllocateNothing()
    {
        NativeManager.PLATFORM_ANDROID = false;
        var work = new BattleWork(15);
        work.AddView();
        var config = new CharacterConfig { ConfigId = 1, BodyPrefabId = 1, WeaponConfig = new WeaponConfig { ConfigId = 1, PrefabId = 1 } };
        Hero.Instance.ActiveFightCharacterId = 99;
        CharacterBehaviour hero = GameObjectFactory.Instance!.CreateCharacter(99, config, Hero.Instance)!;
        hero.CharacterModel.StaminaPoints = 60;
        hero.CharacterModel.RoundLevel = 3;
        hero.CharacterModel.HealthPoints = 300;
        for (int i = 0; i < work.Count; i++)
        {
            CharacterModel model = work[i].CharacterModel;
            model.Owner!.Name = "Player " + (i + 1);
            model.RoundLevel = 1 + (i % 4);
            // The fight updates carry the health on from the state before; their rating and stamina are 0.
            work[i].PrevServerState.HealthPoints = (short)(60 + (i * 40));
            work[i].NextServerState.HealthPoints = (short)(60 + (i * 40));
            model.ActiveSmile = (CharacterModel.Smile)(i % 6);
        }
        RoundStatisticModel.Instance.Setup(2, 5, 900, 300, 14, 95);
        UIManager ui = UIManager.Instance!;
        // The result first: its show hides the emote selector, which is open here as well.
        ui.ShowPopup<GameResultWidget>(null);
        ui.ShowPopup<PauseGameWidget>(null);
        ui.ShowPopup<LeaderboardWidget>(null);
        ui.ShowPopup<PlayersRoundInfo>(null);
        ui.ShowPopup<ChatWidget>(null);
        ui.ShowPopup<BattleLogWindow>(null);
        ui.ShowPopup<RoundLevelingWidget>(null);
        ui.ShowPopup<PlayerInfoWidget>(null);
        ui.ShowPopup<BattleStaminaWidget>(null);
        var chart = new TopChartModel();
        for (int i = 0; i < 5; i++)
        {
            chart.Places.Add(new TopChartModel.PlaceData(i + 1, "Player " + (i + 1), 50 - i, i, i == 2));
        }
        new TopChartEvent(TopChartEvent.Type.TopChartChanged, chart).Launch();
        ui.GetWindow<ChatWidget>()!.Expand();
        for (int i = 0; i < 300; i++)
        {
            if (i == 210)
            {
                // Rows that stay through the measure: 4 s before their fade.
                new BattleLogEvent("Player 1", "Player 2").Launch();
                new BattleLogEvent("Player 3", "Player 4").Launch();
            }
            work.Step(); // warm-up: the panels' first figures, the result's counting, the unfold, JIT
        }
        PlayersRoundInfo info = ui.GetWindow<PlayersRoundInfo>()!;
        Assert.Equal(16, info.Count);
        PlayersRoundInfoItem item = info.ItemOf(work[0].CharacterModel)!;
        System.Numerics.Vector3 shownAt = item.Main!.Transform.Position;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150; i++)
        {
            work.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The load is real: the panels follow their running characters and show their figures.
        Assert.True(System.Numerics.Vector3.Distance(shownAt, item.Main.Transform.Position) > 5f);
        Assert.Equal(("Player 1", "60", "1"), (item.LabelName!.Text, item.LabelHp!.Text, item.LabelLevel!.Text));
        Assert.True(item.Container!.ActiveSelf);
        Assert.Equal(item.FillWidth(1, work[0].CharacterModel.HealthPoints), item.SpriteHp!.Width);
        Assert.Equal(45, info.ItemOf(hero.CharacterModel)!.SpriteStamina!.Width);
        Assert.Equal(["2", "5", "900", "300", "14", "1:35"], ui.GetWindow<GameResultWidget>()!.Items.Select(r => r.LabelScore!.Text));
        Assert.Equal(5, ui.GetWindow<LeaderboardWidget>()!.Items.Count(r => r.GameObject.ActiveSelf));
        Assert.Equal(2, ui.GetWindow<BattleLogWindow>()!.Rows.Count);
        Assert.False(ui.GetWindow<ChatWidget>()!.Collapsed);
    }
}
