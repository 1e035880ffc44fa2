using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>
/// The main command as a user first runs it: into the lobby, through a fight and back, twice on one data folder. Not
/// beside the host runs that time their pictures: a fight takes several cores for half a minute.
/// </summary>
[Collection(HostRunTests.Collection)]
public sealed partial class FightRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("karnholt-fight-").FullName;

    /// <summary>A hero that comes back only after the round's end plays the next round too: two rounds and the lobby twice, on a loaded machine.</summary>
    private const int TwoRoundsLimitInMs = 2 * HeadlessRun.TimeLimitInMs;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public async Task TheHostPlaysARoundAndComesBackToTheLobbyWhoseNextRunShowsTheStoredResult()
    {
        string shots = Path.Combine(_data, "shots");

        HeadlessRun first = await HeadlessRun.RunAsync(TwoRoundsLimitInMs, "--data", _data, "--screenshots", shots);

        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + "\n" + first.Output);
        Assert.Matches(LastLine(), first.StandardOutput.TrimEnd().Split('\n')[^1]);
        // The milestones in the order a player goes through them.
        string[] milestones = ["fight button pressed", "fight joined: map ", "the hero fell: kills ", "the round is over", "round result: place ", "the fight is left", "result: place ", "back in the lobby"];
        int at = 0;
        foreach (string milestone in milestones)
        {
            int found = first.StandardOutput.IndexOf("] " + milestone, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "no '" + milestone + "' after the milestones before it\n" + first.Output);
            at = found;
        }
        // Where these fall depends on the fight: the hero may live through the round and come back after it.
        Assert.Contains("] emote shown", first.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("] the hero is back in the fight", first.StandardOutput, StringComparison.Ordinal);
        string[] pictures = Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        string[] expected = ["-Arena01.png", "-battle-1.png"];
        // The fight decides whether the hero falls while the round still has a countdown's picture time to run: a hero
        // who lives through it, as one does more often on a loaded machine, whose frames stretch game time, has no
        // countdown to picture before the round's end. A fall that left that time is pictured in its countdown.
        if (FellWithTimeLeft(first, FightRun.CountdownPictureAfter))
        {
            expected = [.. expected, "-respawn-countdown.png"];
        }
        // A fall told in the frame the round ended in is the round's own: its countdown shows the result counted up.
        int[] roundsOver = RoundsOver(first);
        if (Milestones(first).Any(m => m.Text.StartsWith("the hero fell", StringComparison.Ordinal) && roundsOver.Contains(m.Frame)))
        {
            expected = [.. expected, "-round-result.png"];
        }
        foreach (string picture in expected)
        {
            Assert.True(pictures.Any(name => name.EndsWith(picture, StringComparison.Ordinal)), "no " + picture + " among " + string.Join(", ", pictures) + "\n" + first.Output);
        }
        Assert.EndsWith("-LobbyScene.png", pictures[^2], StringComparison.Ordinal); // the lobby after the fight, before final.png
        // The bot fights: its swings landed in the round.
        Match round = RoundResult().Matches(first.StandardOutput)[^1];
        Assert.True(int.Parse(round.Groups[2].Value, CultureInfo.InvariantCulture) > 0, "the hero dealt no damage\n" + first.Output);
        Match result = Result().Match(first.StandardOutput);
        int experience = int.Parse(result.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(experience > 0, "the round brought no experience\n" + first.Output);
        // Left in the countdown after the round's end, not early in the next round, whose early leave is the last place.
        Assert.True(round.Groups[1].Value == result.Groups[1].Value, "the stored place is not the round's\n" + first.Output);

        HeadlessRun second = await HeadlessRun.RunAsync("--data", _data, "--no-fight");

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains(", experience " + experience.ToString(CultureInfo.InvariantCulture) + ", ", HeroLine().Match(second.StandardOutput).Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether a fall the run told left at least <paramref name="seconds"/> of game time before the round's end. The
    /// game time is told every second, at frames: the first told after a fall bounds its time from above, the last told
    /// before the round's end bounds that from below; a hundredth more for their rounding.
    /// </summary>
    private static bool FellWithTimeLeft(HeadlessRun run, float seconds)
    {
        var told = GameTime().Matches(run.StandardOutput).Select(m => (Frame: FrameOf(m), Seconds: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();
        int roundOver = RoundsOver(run)[0];
        double roundEndsAfter = told.LastOrDefault(t => t.Frame <= roundOver).Seconds;
        return Milestones(run).Where(m => m.Text.StartsWith("the hero fell", StringComparison.Ordinal)).Any(fall =>
            told.Any(t => t.Frame >= fall.Frame && roundEndsAfter - t.Seconds >= seconds + 0.01));
    }

    private static (int Frame, string Text)[] Milestones(HeadlessRun run) =>
        Milestone().Matches(run.StandardOutput).Select(m => (FrameOf(m), m.Groups[2].Value)).ToArray();

    private static int[] RoundsOver(HeadlessRun run) => Milestones(run).Where(m => m.Text == "the round is over").Select(m => m.Frame).ToArray();

    private static int FrameOf(Match line) => int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\[ *([0-9]+)\] game time ([0-9.]+) s,", RegexOptions.Multiline)]
    private static partial Regex GameTime();

    [GeneratedRegex(@"^\[ *([0-9]+)\] (.+)$", RegexOptions.Multiline)]
    private static partial Regex Milestone();

    [GeneratedRegex("^lobby reached at frame [0-9]+, logged in as user id [0-9]+; round played and the lobby reached again, 0 errors, [0-9]+ warnings?$")]
    private static partial Regex LastLine();

    [GeneratedRegex("] round result: place ([0-9]+), kills [0-9]+, deaths [0-9]+, damage dealt ([0-9]+), food [0-9]+")]
    private static partial Regex RoundResult();

    [GeneratedRegex("] result: place ([0-9]+), rating [0-9]+, experience ([0-9]+)")]
    private static partial Regex Result();

    [GeneratedRegex("hero: user id .*")]
    private static partial Regex HeroLine();
}
