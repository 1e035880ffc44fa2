/*
 * Runs a hand-built fight state without a server, checking its three id counters and its seeded
 * random draws. The id test takes one counter through a whole cycle. The two draw tests take 2000
 * samples and check the bounds as well as the spread, so a draw that stayed in range but clustered
 * would still fail.
 */
using System;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The room's ids and seeded draws.</summary>
public sealed class FightStateTests
{
    [Theory]
    [InlineData("character")]
    [InlineData("pickup")]
    [InlineData("projectile")]
    public void AnIdOfAKindCountsFromOneAndWrapsPastTheGreatestShortToOneNeverZero(string kind)
    {
        FightState state = new HandBuiltFight().State;
        Func<FightState, short> next = kind switch
        {
            "character" => s => s.NextCharacterId(),
            "pickup" => s => s.NextPickupId(),
            _ => s => s.NextProjectileId(),
        };

        // This takes 32768 ids, one more than there are positive shorts, so the sequence must be 1
        // to 32767 and then 1 again.
        short[] ids = [.. Enumerable.Range(0, short.MaxValue + 1).Select(_ => next(state))];

        Assert.Equal(Enumerable.Range(1, short.MaxValue).Select(i => (short)i).Append((short)1), ids);
    }

    [Fact]
    public void APointDrawnInAZoneLiesInItAndTheDrawsCoverIt()
    {
        FightState state = new HandBuiltFight().State;
        var zone = new Vec3(1000f, 2000f, 100f);
        var centre = new Vector2(zone.X, zone.Y);

        Vector2[] points = [.. Enumerable.Range(0, 2000).Select(_ => state.InZone(zone))];

        // The extra 0.01 allows for float rounding at coordinates in the thousands.
        Assert.All(points, p => Assert.InRange(Vector2.Distance(p, centre), 0f, zone.Z + 0.01f));
        // Even over the area: a quarter of the draws within half the radius, every quadrant about as often.
        Assert.InRange(points.Count(p => Vector2.Distance(p, centre) < zone.Z / 2), 400, 600);
        Assert.All(new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) }, q =>
            Assert.InRange(points.Count(p => Math.Sign(p.X - centre.X) == q.Item1 && Math.Sign(p.Y - centre.Y) == q.Item2), 400, 600));
    }

    [Fact]
    public void ADrawBetweenTwoBoundsLiesBetweenThemAndSpreadsOverThem()
    {
        FightState state = new HandBuiltFight().State;

        float[] draws = [.. Enumerable.Range(0, 2000).Select(_ => state.Next(10f, 20f))];

        Assert.All(draws, d => Assert.InRange(d, 10f, 20f));
        // The middle, 15, should halve the 2000 draws, so about 1000 fall below it, give or take
        // 100.
        Assert.InRange(draws.Count(d => d < 15f), 900, 1100);
        Assert.True(draws.Min() < 10.1f && draws.Max() > 19.9f);
    }
}
