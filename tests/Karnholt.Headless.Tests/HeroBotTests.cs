/*
 * Checks what `HeroBot.Decide` answers for a hero, a list of enemies and a list of pickups, all
 * built by hand with no game running. Each test places its targets with `At`, takes the hero from
 * `Hero`, and compares the whole plan: the point to walk to and the side to swing. The first test
 * covers when a lone enemy is swung at, the second the choice between enemy, food and coin, and
 * the last two the choice among several enemies.
 */
using System;
using System.Numerics;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>
/// The bot's choice from what the hero sees: the hero at the origin facing +y (yaw 0) with a reach of 4 and an enemy
/// of radius 0.5, so a swing starts within 0.9 × 4.5 = 4.05; the sweep of a side reaches 135° past the front, and
/// 9.59° more for an enemy 3 away (the enemy's width seen from there).
/// </summary>
public sealed class HeroBotTests
{
    private const float Reach = 4f;
    private const float EnemyRadius = 0.5f;

    [Theory]
    [InlineData("ahead within the swing's reach", 0f, 4f, false, "Right")]
    [InlineData("ahead past the swing's reach", 0f, 4.1f, false, "None")]
    [InlineData("ahead, its deploy protection on", 0f, 2f, true, "None")]
    [InlineData("right, at the right sweep's end", 144f, 3f, false, "Right")]
    [InlineData("right, past the right sweep's end", 145.5f, 3f, false, "None")]
    [InlineData("left, at the left sweep's end", -144f, 3f, false, "Left")]
    [InlineData("left, past the left sweep's end", -145.5f, 3f, false, "None")]
    [InlineData("behind, stood on", 170f, 0.3f, false, "Right")]
    [InlineData("behind, close but off its radius", 170f, 1.5f, false, "None")]
    public void TheBotSwingsOnlyAtAnEnemyItsSweepCanCrossAndWalksAtIt(string situation, float bearing, float distance, bool protectedEnemy, string swing)
    {
        // At 1.5 away and 170° round, the enemy's width adds asin(0.5 / 1.5) = 19.5° to the
        // sweep's 135°, so 154.5° falls short and no swing starts. At 0.3 the hero stands inside
        // the enemy's radius of 0.5, and the bearing no longer matters.
        Vector2 enemy = At(bearing, distance);

        HeroBot.Plan plan = HeroBot.Decide(Hero(hurt: false), [new HeroBot.Enemy(enemy, EnemyRadius, 50, protectedEnemy)], []);

        // The plan must hold exactly the enemy's position, with no tolerance, even when no swing
        // starts.
        Assert.True(plan == new HeroBot.Plan(enemy, Enum.Parse<HeroBot.Swing>(swing)), situation + ": " + plan);
    }

    [Theory]
    [InlineData("hurt, food within its interest", true, 10f, 40f, "food")]
    [InlineData("hurt, food past its interest", true, 10f, 40.5f, "enemy")]
    [InlineData("not hurt", false, 10f, 5f, "enemy")]
    [InlineData("hurt, the enemy within reach", true, 3f, 5f, "enemy, swinging")]
    [InlineData("an enemy at the edge of interest", false, 25f, 5f, "enemy")]
    [InlineData("an enemy past interest", false, 25.5f, 5f, "coin")]
    [InlineData("hurt, an enemy past interest", true, 25.5f, 30f, "food")]
    public void AHurtHeroGoesForFoodAndAnyHeroForAPickupWhenNoEnemyIsNear(string situation, bool hurt, float enemyDistance, float foodDistance, string goal)
    {
        Vector2 enemy = At(0f, enemyDistance);
        Vector2 food = At(90f, foodDistance);
        Vector2 coin = At(-90f, 4f);
        // The coin at 4 is nearer than the food in every row, so a hurt hero choosing food shows
        // that need outranks distance.
        HeroBot.Pickup[] pickups = [new(coin, Food: false), new(food, Food: true)];

        HeroBot.Plan plan = HeroBot.Decide(Hero(hurt), [new HeroBot.Enemy(enemy, EnemyRadius, 50, false)], pickups);

        HeroBot.Plan expected = goal switch
        {
            "food" => new(food, HeroBot.Swing.None),
            "coin" => new(coin, HeroBot.Swing.None),
            "enemy, swinging" => new(enemy, HeroBot.Swing.Right),
            _ => new(enemy, HeroBot.Swing.None),
        };
        Assert.True(plan == expected, situation + ": " + plan);
    }

    [Fact]
    public void AWeakEnemyALittleFartherIsChosenOverAStrongOneNearAndAProtectedOneIsNone()
    {
        Vector2 strong = At(0f, 6f);
        Vector2 weak = At(90f, 8f);
        Vector2 shielded = At(180f, 2f);

        // The protected enemy is listed first, is nearest at 2 and has the lowest strength, 10, so
        // it would win on any of these if protection were ignored. The weak one at 8 is past the
        // swing's 4.05, hence no swing.
        HeroBot.Plan plan = HeroBot.Decide(Hero(hurt: false), [new(shielded, EnemyRadius, 10, true), new(strong, EnemyRadius, 150, false), new(weak, EnemyRadius, 20, false)], []);

        Assert.Equal(new HeroBot.Plan(weak, HeroBot.Swing.None), plan);
    }

    [Fact]
    public void AStrongEnemyWithinReachIsStruckWhileTheWeakOneChosenIsOutOfIt()
    {
        Vector2 strong = At(0f, 3f);
        Vector2 weak = At(90f, 8f);

        // The hurt hero also has food 2 away, yet the enemy it can hit at once, 3 ahead, takes
        // both the walk and the swing.
        HeroBot.Plan plan = HeroBot.Decide(Hero(hurt: true), [new(strong, EnemyRadius, 150, false), new(weak, EnemyRadius, 20, false)], [new(At(-90f, 2f), Food: true)]);

        Assert.Equal(new HeroBot.Plan(strong, HeroBot.Swing.Right), plan);
    }

    private static HeroBot.Self Hero(bool hurt) => new(Vector2.Zero, 0f, Reach, 50, hurt);

    /// <summary>A point <paramref name="distance"/> away at yaw <paramref name="bearing"/>: 0 along +y, 90 along +x.</summary>
    private static Vector2 At(float bearing, float distance) =>
        new(distance * MathF.Sin(bearing * MathF.PI / 180f), distance * MathF.Cos(bearing * MathF.PI / 180f));
}
