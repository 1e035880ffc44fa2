/*
 * Checks the panels that hang over the characters in a battle and the numbers that float up from
 * them, using real templates, spawned characters and a stepped engine loop. A test spawns
 * characters, shows the panel window, changes a character's model or launches a hero event, runs
 * frames, and then reads the panel or the active numbers. Panels are looked up by character model,
 * while numbers are found by searching the engine's objects. Numbers come from pools, so several
 * tests keep a reference to one in order to see what becomes of it after its time or its character
 * has ended.
 */
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>The overhead panels from the real templates: one per character, following it, with its figures and floating numbers.</summary>
public sealed class PlayersRoundInfoTests : BattleWindowTest
{
    /// <summary>
    /// Fits only a character that has a panel at that moment; the null-forgiving mark hides a
    /// missing one until its first use.
    /// </summary>
    private static PlayersRoundInfoItem ItemOf(PlayersRoundInfo info, CharacterBehaviour character) => info.ItemOf(character.CharacterModel)!;

    [Fact]
    public void EachCharacterHasAPanelFromTheShowOnAndLosesItWithItsCharacterOrTheHide()
    {
        CharacterBehaviour first = Spawn(1, Named(11, "Alda"));
        Spawn(2, Named(12, "Brun"));
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Assert.Equal(2, info.Count);

        CharacterBehaviour third = Spawn(3, Named(13, "Cael"));
        // A character that joins after the show gets its panel within the next frame, and one that
        // is destroyed loses it the same way, so a frame must run before either count.
        Frames(1);
        Assert.Equal(3, info.Count);
        Assert.Equal("Cael", ItemOf(info, third).LabelName!.Text);
        Assert.Equal(new Vector3(0.95f), ItemOf(info, third).Transform.LocalScale);

        // Taken before the character is destroyed, since the panel can no longer be looked up by
        // its model afterwards.
        PlayersRoundInfoItem gone = ItemOf(info, third);
        Factory.DestroyCharacter(3);
        Frames(1);
        Assert.Equal(2, info.Count);
        Assert.False(gone.GameObject.ActiveSelf);

        // After the hide a hit from the player on a live character reaches no panel.
        PlayersRoundInfoItem firstItem = ItemOf(info, first);
        Ui.HidePopup<PlayersRoundInfo>();
        Assert.Equal(0, info.Count);
        first.CharacterModel.OnReceiveDamageFromHero(12);
        Frames(2);
        Assert.Null(firstItem.Model);
        Assert.Empty(Floating<PlayersRoundInfoItemDamage>());
    }

    /// <summary>
    /// The bar is 90 wide and spans the hit point range of the current level, 0–100 for the first
    /// and 80–200 for the second. So 5 at level 1 gives 4.5, shown as 4, and 140 at level 2 gives
    /// 90 × 60 / 120 = 45. At level 2 with 0 points the panel stays, with an empty bar.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 0)]
    [InlineData(2, 0, true, 0)]
    [InlineData(1, 5, true, 4)]
    [InlineData(1, 100, true, 90)]
    [InlineData(2, 140, true, 45)]
    public void APanelHidesOnlyAtTheFirstLevelWithoutHitPointsAndItsBarSpansTheLevelsRange(int level, int hp, bool shown, int width)
    {
        CharacterBehaviour character = Spawn(1, Named(11, "Alda"), level, hp);
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);

        PlayersRoundInfoItem item = ItemOf(info, character);
        Assert.Equal(shown, item.Container!.ActiveSelf);
        Assert.Equal(width, item.SpriteHp!.Width);
        Assert.Equal(hp.ToString(System.Globalization.CultureInfo.InvariantCulture), item.LabelHp!.Text);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), item.LabelLevel!.Text);
    }

    /// <summary>
    /// The band follows the whole number on the label, rating / 100 with the rest dropped: 3500 is
    /// 35 and still in the first band, 3600 is 36 and in the second, 7099 is 70 and stays there,
    /// 7100 is 71 and moves on.
    /// </summary>
    [Theory]
    [InlineData(3500, "round-rating-1")]
    [InlineData(3600, "round-rating-2")]
    [InlineData(7099, "round-rating-2")]
    [InlineData(7100, "round-rating-3")]
    public void TheRatingBandChangesAbove35And70(int rating, string sprite)
    {
        CharacterBehaviour character = Spawn(1, Named(11, "Alda"));
        character.CharacterModel.Rating = rating;
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);

        Assert.Equal(sprite, ItemOf(info, character).SpriteRating!.SpriteName);
        Assert.Equal((rating / 100).ToString(System.Globalization.CultureInfo.InvariantCulture), ItemOf(info, character).LabelRating!.Text);
    }

    [Theory]
    [InlineData(CharacterModel.Smile.Hidden, false, "", false)]
    [InlineData(CharacterModel.Smile.Type1, true, "smile-4", true)]
    [InlineData(CharacterModel.Smile.Type2, true, "smile-5", false)]
    [InlineData(CharacterModel.Smile.Type5, true, "smile-2", true)]
    public void TheEmoteShowsItsSpriteAndAnimatesOnlyForTheOddOnes(CharacterModel.Smile smile, bool shown, string sprite, bool animated)
    {
        CharacterBehaviour character = Spawn(1, Named(11, "Alda"));
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);
        // Another emote goes first so that every row is a change from a visible one. Without it
        // the Hidden row would pass even if the panel never switched an emote off.
        character.CharacterModel.ActiveSmile = CharacterModel.Smile.Type3;
        Frames(1);
        character.CharacterModel.ActiveSmile = smile;
        Frames(1);

        PlayersRoundInfoItem item = ItemOf(info, character);
        Assert.Equal(shown, item.SpriteSmile!.GameObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(sprite, item.SpriteSmile.SpriteName);
            Assert.Equal(animated, item.SmileAnimator!.Enabled);
        }
    }

    [Fact]
    public void ALevelDownSlidesThePanelLeftAndBackWhileItsScaleFollowsTheNewLevel()
    {
        // 190 hit points lie in the range of level 3 (180–400) and in that of level 2 (80–200), so
        // the level can drop without the points having to change.
        CharacterBehaviour character = Spawn(1, Named(11, "Alda"), level: 3, hp: 190);
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);
        PlayersRoundInfoItem item = ItemOf(info, character);
        Assert.Equal("round-sg-1", item.SpriteLevel!.SpriteName);
        Assert.True(item.ObjFrameLevel2!.ActiveSelf);

        character.CharacterModel.RoundLevel = 2;
        // The slide is over by the time the loop ends, so its extremes are collected frame by
        // frame. Starting from 0, lowest moves only when the panel goes left of its resting place;
        // about −80 is expected, and a background of nearly 300 that shrinks back to 218.
        float lowest = 0f;
        int widest = 0;
        for (int i = 0; i < 50; i++)
        {
            Frames(1);
            lowest = System.Math.Min(lowest, item.Container!.Transform.LocalPosition.X);
            widest = System.Math.Max(widest, item.SpriteBackground2!.Width);
        }

        Assert.InRange(lowest, -82f, -78f);
        Assert.InRange(widest, 296, 300);
        Assert.Equal(0f, item.Container!.Transform.LocalPosition.X, 3);
        Assert.Equal(218, item.SpriteBackground2!.Width);
        Assert.Equal("round-ss-1", item.SpriteLevel.SpriteName);
        Assert.True(item.ObjFrameLevel1!.ActiveSelf);
        Assert.Equal(item.FillWidth(2, 190), item.SpriteHp!.Width);
        // The scale takes longer to settle than the slide, hence the extra frames before the 1.1
        // of level 2 is checked.
        Frames(40);
        Assert.Equal(1.1f, item.ScalingObjecs[0].LocalScale.X, 4);
    }

    [Fact]
    public void TheHerosOwnEventsFloatTheirNumbersAndAZeroFloatsNothing()
    {
        CharacterBehaviour enemy = Spawn(2, Named(12, "Brun"));
        CharacterBehaviour hero = SpawnHeros(1, hp: 50);
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);

        // Both zero amounts are launched before anything else, so the empty check that follows
        // cannot be confused by numbers from the real events.
        enemy.CharacterModel.OnReceiveDamageFromHero(0);
        new HeroEvent(HeroEvent.Type.HeroCharacterRatingChanged, hero.CharacterModel) { DeltraRatingPoints = 0 }.Launch();
        Assert.Empty(Floating<FloatingNumber>());

        enemy.CharacterModel.OnReceiveDamageFromHero(12);
        // Two changes in a row, 50 to 45 to 47, must float −5 and +2 separately rather than one
        // sum of −3.
        hero.CharacterModel.HealthPoints = 45;
        hero.CharacterModel.HealthPoints = 47;
        new HeroEvent(HeroEvent.Type.HeroCharacterCollectedResource, hero.CharacterModel) { CollectedResourceAmount = 3, CollectedResourceType = (PriceResourcesType)3 }.Launch();
        // Gold carries no character model, so the number has to find its place without one.
        new HeroEvent(HeroEvent.Type.HeroCharacterCollectedGold, null) { CollectedResourceAmount = 20 }.Launch();
        new HeroEvent(HeroEvent.Type.HeroCharacterRatingChanged, hero.CharacterModel) { DeltraRatingPoints = 7 }.Launch();
        Frames(1);

        Assert.Equal("-12", Floating<PlayersRoundInfoItemDamage>().Single().Label!.Text);
        Assert.Same(ItemOf(info, enemy).DamageContainer, Floating<PlayersRoundInfoItemDamage>().Single().Transform.Parent);
        RoundLevelingWidgetDamage[] health = Floating<RoundLevelingWidgetDamage>();
        // Sorted because the search promises no order here; in ordinal order the plus sign comes
        // before the minus sign.
        Assert.Equal(["+2", "-5"], health.Select(h => h.Label!.Text).Order(System.StringComparer.Ordinal));
        RoundLevelingWidgetDamage gain = health.Single(h => h.Label!.Text == "+2");
        Assert.Equal(gain.ColorLife, gain.Label!.Color);
        RoundLevelingWidgetResources[] collected = Floating<RoundLevelingWidgetResources>();
        // Resources and gold share one kind of number, told apart by which of its two groups is
        // active.
        RoundLevelingWidgetResources resource = collected.Single(c => c.DivRes!.ActiveSelf);
        Assert.Equal(("+3", "res-3", false), (resource.Label!.Text, resource.Icon!.SpriteName, resource.DivCoins!.ActiveSelf));
        Assert.Equal("+20", collected.Single(c => c.DivCoins!.ActiveSelf).Label!.Text);
        PlayersRoundInfoItemRating rating = Floating<PlayersRoundInfoItemRating>().Single();
        Assert.Equal(("+7", true, false), (rating.LabelPlus!.Text, rating.LabelPlus.GameObject.ActiveSelf, rating.LabelMinus!.GameObject.ActiveSelf));
    }

    [Fact]
    public void AFloatingNumberStaysWhereItWasSpawnedFadesAndGoesBackToItsPoolAtTheEndOfItsTime()
    {
        CharacterBehaviour enemy = Spawn(2, Named(12, "Brun"));
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);
        enemy.CharacterModel.OnReceiveDamageFromHero(9);
        // No frame runs between the hit and this search: the number is spawned within the call
        // itself.
        PlayersRoundInfoItemDamage number = Floating<PlayersRoundInfoItemDamage>().Single();
        Vector3 spawned = number.Transform.Position;

        // Moves the panel after the spawn. A number that followed its panel would shift by 100 as
        // well and fail the position check below.
        ItemOf(info, enemy).Main!.Transform.LocalPosition += new Vector3(100f, 0f, 0f);
        // The times add up over a life of 1.2 seconds: at 0.6 the number is still opaque, at 0.9
        // it has faded to about 0.3, and at 1.25 it is back in its pool.
        EngineLoop.RunFor(0.6f, 0.02f);
        Assert.Equal(spawned, number.Transform.Position);
        Assert.Equal(1f, number.Panel!.Alpha);
        EngineLoop.RunFor(0.3f, 0.02f);
        Assert.InRange(number.Panel.Alpha, 0.2f, 0.4f);
        Assert.True(number.GameObject.ActiveInHierarchy);
        EngineLoop.RunFor(0.35f, 0.02f);

        Assert.False(number.GameObject.ActiveInHierarchy);
        Assert.False(ObjectPools.IsSpawned(number.GameObject));
    }

    /// <summary>
    /// Hands out one value for every draw, so x and y both land on the lower end of their ranges
    /// for 0 and on the upper end for the highest value.
    /// </summary>
    private sealed class SameDraw(uint raw) : IRandomSource
    {
        public uint NextUInt() => raw;
    }

    // The lowest and the highest draw: the label starts in [-10, 9] × [-10, -1] and rises 100 while drifting 50 right.
    [Theory]
    [InlineData(0u, -10f, -10f)]
    [InlineData(uint.MaxValue, 9f, -1f)]
    public void AHitsNumberStartsNearItsPanelAndDriftsFiftyRightAndAHundredUp(uint draw, float startX, float startY)
    {
        CharacterBehaviour enemy = Spawn(2, Named(12, "Brun"));
        Show<PlayersRoundInfo>();
        Frames(1);
        // Replaced just before the hit, so that the spawning and the show above do not run on the
        // fixed draw.
        EngineRandom.Source = new SameDraw(draw);
        enemy.CharacterModel.OnReceiveDamageFromHero(9);
        PlayersRoundInfoItemDamage number = Floating<PlayersRoundInfoItemDamage>().Single();
        Assert.Equal(new Vector3(startX, startY, 0f), number.Label!.Transform.LocalPosition);

        EngineLoop.RunFor(0.6f, 0.02f);

        // The last frame placed the label by the time before its own step.
        float k = (number.Timer - 0.02f) / 1.2f;
        Vector3 at = number.Label.Transform.LocalPosition;
        // Sideways the drift is linear, upwards it follows the number's own curve. With a Timer of
        // 0.6, k is 0.58 / 1.2 ≈ 0.483 and x has moved about 24.2.
        Assert.Equal(startX + (50f * k), at.X, 3);
        Assert.Equal(startY + (100f * number.Curve.Evaluate(k)), at.Y, 3);
    }

    /// <summary>
    /// The number hangs under the panel of its character. If it stayed there when the panel is
    /// given back, it could turn up again with the next character that receives that panel.
    /// </summary>
    [Fact]
    public void ANumberStillRisingWhenItsCharacterGoesGoesBackToItsPoolAndNotWithTheNextPanel()
    {
        CharacterBehaviour enemy = Spawn(2, Named(12, "Brun"));
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(1);
        enemy.CharacterModel.OnReceiveDamageFromHero(9);
        PlayersRoundInfoItemDamage number = Floating<PlayersRoundInfoItemDamage>().Single();

        Factory.DestroyCharacter(2);
        Frames(1);
        CharacterBehaviour next = Spawn(3, Named(13, "Cael"));
        Frames(1);

        Assert.False(ObjectPools.IsSpawned(number.GameObject));
        Assert.Empty(Floating<PlayersRoundInfoItemDamage>());
        Assert.Equal(1, info.Count);
        Assert.Equal("Cael", info.ItemOf(next.CharacterModel)!.LabelName!.Text);
    }

    /// <summary>
    /// The widths fit 90 × (stamina − 20) / 80, never less than zero: 60 gives 45, 20 gives exactly
    /// 0, and 5 would be negative but stays at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 90)]
    [InlineData(60, 45)]
    [InlineData(20, 0)]
    [InlineData(5, 0)]
    public void TheStaminaBarFollowsThePointsAboveTheAttacksMinimumAndNeverGoesBelowNothing(int stamina, int width)
    {
        CharacterBehaviour hero = SpawnHeros(1);
        hero.CharacterModel.StaminaPoints = stamina;
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        EngineLoop.RunFor(1.2f, 0.02f);

        Assert.Equal(width, ItemOf(info, hero).SpriteStamina!.Width);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(3, 1.2f)]
    public void APanelStandsOverItsCharacterOnScreenItsPaddingGrownWithItsLevel(int level, float levelScale)
    {
        // The panel is placed through the camera that carries the main tag, so the test builds one
        // with a tilted view, where a wrong projection would show up as an offset.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 20f, -8f);
        camera.Transform.Rotation = Rotations.Euler(65f, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 45f;
        CharacterBehaviour character = Spawn(1, Named(11, "Alda"));
        // Makes the character take the reported position at once instead of gliding there; the
        // exact comparison with (3, 2) further down depends on it.
        character.ImmediatlyTransform = true;
        Karnholt.Fixtures.BattleWork.Report(character, new Vector2(3f, 2f), 0f, TimeInfo.TimestampInMilliseconds);
        character.UpdateServerState();
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        Frames(2);
        // The level is raised after the panel is up, so the 90 frames cover the growth to the new
        // scale. Measured sooner, the padding would still be on its way.
        character.CharacterModel.RoundLevel = level;
        Frames(90);
        Assert.Equal(new Vector2(3f, 2f), character.Position);

        PlayersRoundInfoItem item = ItemOf(info, character);
        Assert.Equal(levelScale, item.ScaleDelta, 3);
        // The character is projected by the world camera and the panel by the UI camera; only in
        // screen pixels can the two be compared.
        Vector3 below = Camera.Main!.WorldToScreenPoint(character.CharacterModel.CharacterVisual!.Transform.Position);
        Vector3 panel = Ui.UICamera!.WorldToScreenPoint(item.Main!.Transform.Position);
        // The panel's own scale, 0.95, carries its padding to the screen.
        Vector3 padding = item.Padding * levelScale * UiRoot.GetRoot(0).PixelsPerUnit * 0.95f;
        // One pixel of tolerance on both axes. Padding is expected in height alone, so the panel
        // must stay centred over its character.
        Assert.Equal(below.X, panel.X, 1f);
        Assert.Equal(below.Y + padding.Y, panel.Y, 1f);
    }

    /// <summary>
    /// Numbers that went back to their pool still exist as inactive objects, so the filter on the
    /// active hierarchy is what makes this a list of visible ones.
    /// </summary>
    private static T[] Floating<T>() where T : FloatingNumber =>
        EngineObject.FindAll<T>().Where(f => f.GameObject.ActiveInHierarchy).ToArray();
}
