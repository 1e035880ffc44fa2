/*
 * Gathers the sprite names that windows, quest types and the shipped weapon and character configs
 * ask for, and checks that the client has art for them. The window test asks SpriteAtlas, which
 * holds what is registered at that moment, while the data tests ask the static set built from
 * GameArt.Names. The constructor boots the client first, so templates and art are registered
 * before a test body runs. The last test ties both sources together by their counts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Shell;

/// <summary>The client's art covers the sprite names its templates and its data give the windows.</summary>
public sealed class GameArtTests : KarnholtTest
{
    private static readonly HashSet<string> Names = new(GameArt.Names, StringComparer.Ordinal);

    public GameArtTests()
        : base(bootsClient: true)
    {
    }

    public static TheoryData<Type> Popups() => new()
    {
        typeof(LoadingWindow), typeof(InGameNotificationWindow), typeof(InGameActionWindow), typeof(YesNoWindow),
        typeof(ConnectingWindow), typeof(SceneLoadingWindow), typeof(ServerUpdateWindow), typeof(UpdateWindow),
    };

    public static TheoryData<Type> PurchaseWindows() => new()
    {
        typeof(BlacksmithWindow), typeof(BlacksmithConfirmWindow), typeof(BlacksmithResultWindow),
        typeof(ResourcesShopWindow), typeof(NotEnouthGoldWindow), typeof(ShopResultWindow),
    };

    [Theory]
    [MemberData(nameof(Popups))]
    [MemberData(nameof(PurchaseWindows))]
    public void EverySpriteOfAWindowHasArtInEveryButtonState(Type popup)
    {
        GameObject window = Resources.LoadTemplate(UIManagerMap.TemplateFolder + UIManagerMap.GetPrefab(popup))!.Instantiate();

        var wanted = new List<string>();
        // The rows a window makes from its row templates are part of it.
        foreach (string row in new[] { BlacksmithTemplates.RowTemplate, BlacksmithTemplates.ResourceTemplate })
        {
            // Both rows go under every window tested, not only the blacksmith's, and as children
            // they are found by the two searches below.
            Resources.LoadTemplate(row)!.Instantiate(window.Transform);
        }
        // Inactive objects are included, because a part the template keeps hidden needs its art
        // once it is shown.
        foreach (Sprite sprite in window.GetComponentsInChildren<Sprite>(includeInactive: true))
        {
            wanted.Add(sprite.SpriteName);
        }
        // A button holds its state names itself, so the search for sprites alone would miss those
        // not on display.
        foreach (Button button in window.GetComponentsInChildren<Button>(includeInactive: true))
        {
            wanted.AddRange([button.NormalSprite, button.HoverSprite, button.DisabledSprite]);
        }
        Assert.All(wanted, name => Assert.True(SpriteAtlas.Contains(name), name + " has no art"));
    }

    [Fact]
    public void EveryQuestTypeHasItsPicture()
    {
        // The loop runs over the enum itself, so a quest type added later fails here until its
        // picture exists.
        foreach (QuestConfig.QuestType type in Enum.GetValues<QuestConfig.QuestType>())
        {
            var quest = new QuestConfig { Type = type };
            Assert.Contains("icon-" + quest.ImageId, Names);
        }
    }

    [Fact]
    public void EveryShippedWeaponAndCharacterHasItsIconAsDoEveryCoinAndResource()
    {
        WeaponConfigStorage.Instance.InitBaseConfigs(Resources.LoadText("Config/weapon")!);
        CharacterConfigStorage.Instance.InitBaseConfigs(Resources.LoadText("Config/character")!);

        // Assert.All passes on an empty collection, so without this line a weapon config that
        // loaded nothing would go unnoticed.
        Assert.NotEmpty(WeaponConfigStorage.Instance.BaseConfigs);
        Assert.All(WeaponConfigStorage.Instance.BaseConfigs.Keys, id => Assert.Contains("icon_weapon_" + id, Names));
        Assert.All(CharacterConfigStorage.Instance.BaseConfigs.Keys, id => Assert.Contains("icon_character_" + id, Names));
        // Covers icon_res1 to icon_res8; the second argument of Range is a count, not an end.
        Assert.All(Enumerable.Range(1, 8), n => Assert.Contains("icon_res" + n, Names));
        Assert.Contains("icon_gold", Names);
        Assert.Contains("icon_silver", Names);
    }

    [Fact]
    public void TheWholeArtSetComesBackAfterAnEngineReset()
    {
        int count = SpriteAtlas.Count;
        EngineHost.Reset();
        // The empty atlas in between proves that the later count comes from registering again, not
        // from sprites that outlived the reset.
        Assert.Equal(0, SpriteAtlas.Count);
        GameContent.Register();
        Assert.Equal(count, SpriteAtlas.Count);
        Assert.Equal(Names.Count, count);
    }
}
