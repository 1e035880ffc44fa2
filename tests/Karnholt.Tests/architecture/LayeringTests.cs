using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Karnholt.Tests.Architecture;

/// <summary>
/// Every layer of the client speaks only downward. The client and the assembly it shares with the game server are
/// compiled together with a semantic model, and every name a file uses and the type of every expression in it are
/// followed to the file that declares them.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>Each top folder of either project, lowest first; folders of one rank may use each other.</summary>
    private static readonly Dictionary<string, int> Ranks = new(StringComparer.Ordinal)
    {
        ["core"] = 0,
        ["protocol"] = 1,
        ["data"] = 2,
        ["platform"] = 3,
        ["shell"] = 4,
        ["session"] = 5,
        ["world"] = 6,
        ["windows"] = 7,
        ["transitions"] = 7,
        ["content"] = 8,
    };

    /// <summary>The upward edges the game's own design forces, each with its reason.</summary>
    private static readonly (string From, string To, string Reason)[] Allowed =
    [
        ("src/Karnholt/data/HeroEvent.cs", "src/Karnholt/world/entities/CharacterBehaviour.cs", "one event type carries the profile's changes and the fight character's, and the profile raises it"),
        ("src/Karnholt/data/HeroEvent.cs", "src/Karnholt/world/entities/CharacterModel.cs", "the same event carries the hero character's model, given to its constructor"),
    ];

    private static readonly Lazy<LayerGraph> Graph = new(() => LayerGraph.Build(Repository(), "src/Karnholt.Shared", "src/Karnholt"));

    [Fact]
    public void No_file_uses_a_higher_layer_beyond_the_allowed_edges()
    {
        var upward = Upward(Graph.Value.Edges)
            .GroupBy(e => (e.From, e.To))
            .Select(g => g.Key.From + " -> " + g.Key.To + " (" + string.Join(", ", g.Select(e => e.Symbol).Distinct().Take(3)) + ")")
            .ToList();

        Assert.True(upward.Count == 0, "upward references:\n" + string.Join("\n", upward));
    }

    /// <summary>A file planted beside the real ones, its one use of another file the expression shown.</summary>
    [Theory]
    [InlineData("data", "new HeroEvent(HeroEvent.Type.HeroCharacterSpawned, null).CharacterBehaviour?.GameObject", "world/entities/CharacterBehaviour.cs")]
    [InlineData("data", "Hero.Instance.ActiveFightCharacter?.GameObject", "world/HeroFightCharacter.cs world/entities/CharacterBehaviour.cs")]
    [InlineData("data", "Hero.Instance.Rating", "")]
    [InlineData("world", "new HeroEvent(HeroEvent.Type.HeroCharacterSpawned, null).CharacterBehaviour?.GameObject", "")]
    public void A_use_through_members_that_name_no_higher_type_is_still_upward(string folder, string use, string reached)
    {
        var upward = Upward(Graph.Value.EdgesOfPlanted("src/Karnholt/" + folder + "/Planted.cs", Planted(use)));

        Assert.Equal(reached, string.Join(" ", upward.Select(e => e.To["src/Karnholt/".Length..]).Distinct().Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_file_that_does_not_bind_stops_the_scan()
    {
        // An unresolved name has no declaring file: passed over, it would hide the edge it stands for.
        var error = Assert.Throws<InvalidOperationException>(() => Graph.Value.EdgesOfPlanted("src/Karnholt/data/Planted.cs", Planted("Hero.Instance.NoSuchMember")));

        Assert.Contains("src/Karnholt/data/Planted.cs", error.Message, StringComparison.Ordinal);
    }

    private static string Planted(string use) => "namespace Karnholt;\n\npublic static class Planted\n{\n    public static object? Use() => " + use + ";\n}\n";

    [Fact]
    public void Every_allowed_edge_still_exists()
    {
        // An allowance that no code needs any more would quietly let the next one through.
        var stale = Allowed.Where(a => !Graph.Value.Edges.Any(e => e.From == a.From && e.To == a.To)).Select(a => a.From + " -> " + a.To).ToList();

        Assert.True(stale.Count == 0, "allowed edges no code takes:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Every_source_file_sits_in_a_layer_folder()
    {
        var misplaced = Graph.Value.Files.Where(f => !Ranks.ContainsKey(TopFolder(f))).ToList();

        Assert.True(misplaced.Count == 0, "files outside the layer folders:\n" + string.Join("\n", misplaced));
    }

    [Fact]
    public void The_scan_sees_edges_between_folders_of_one_namespace()
    {
        // Guards the scan itself: the hero event's fight character is a cross-folder reference inside one namespace.
        Assert.Contains(Graph.Value.Edges, e => e.From == Allowed[0].From && e.To == Allowed[0].To);
    }

    private static IEnumerable<LayerGraph.Edge> Upward(IEnumerable<LayerGraph.Edge> edges) =>
        edges.Where(e => Rank(e.From) < Rank(e.To) && !Allowed.Any(a => a.From == e.From && a.To == e.To));

    private static int Rank(string file) => Ranks[TopFolder(file)];

    /// <summary>"core" for "src/Karnholt/core/log/Debug.cs": the folder right under the project.</summary>
    private static string TopFolder(string file)
    {
        string[] parts = file.Split('/');
        return parts.Length > 3 ? parts[2] : string.Empty;
    }

    /// <summary>The repository's root folder, found above the test's output.</summary>
    internal static string Repository()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "Karnholt.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }
        return folder ?? throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }
}
