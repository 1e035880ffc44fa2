/*
 * Runs BuildInputs.Fingerprint on real files: the constructor writes a small tree to a temporary
 * folder, and a test takes the fingerprint, changes one file and takes it again. Xunit builds a
 * new instance for each case, so a case starts from the same tree whatever the others wrote.
 * Dispose then deletes that tree.
 */
using System;
using System.IO;
using Xunit;

namespace Karnholt.Browser.Tests;

/// <summary>A small tree of three projects, the app referencing the library and not the tool.</summary>
public sealed class BuildInputsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "karnholt-inputs-" + Guid.NewGuid().ToString("N"));

    public BuildInputsTests()
    {
        // The one root settings file in this tree; Fingerprint skips those that don't exist.
        Write("Directory.Build.props", "<Project />");
        // The reference is relative to src/App, so it resolves to src/Lib/Lib.csproj and brings in
        // that whole folder.
        Write("src/App/App.csproj", """<Project><ItemGroup><ProjectReference Include="../Lib/Lib.csproj" /></ItemGroup></Project>""");
        Write("src/App/Program.cs", "class Program {}");
        Write("src/Lib/Lib.csproj", "<Project />");
        Write("src/Lib/deep/Thing.cs", "class Thing {}");
        Write("src/Tool/Tool.csproj", "<Project />");
        Write("src/Tool/Tool.cs", "class Tool {}");
        // Outputs exist from the start, so the bin and obj rows below change a file's content
        // rather than add a file.
        Write("src/App/bin/Release/App.dll", "old");
        Write("src/Lib/obj/project.assets.json", "{}");
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string path, string text)
    {
        string file = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private string Fingerprint() => BuildInputs.Fingerprint(_root, Path.Combine(_root, "src/App/App.csproj"));

    /// <summary>
    /// New.cs is not in the tree beforehand, so its row tests an added file. The last row writes
    /// the text already there: only content is hashed, not the write time, so the fingerprint
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("src/App/Program.cs", "class Program { }", true)]
    [InlineData("src/Lib/deep/Thing.cs", "class Thing { int x; }", true)]
    [InlineData("src/Lib/deep/New.cs", "class New {}", true)]
    [InlineData("Directory.Build.props", "<Project><PropertyGroup /></Project>", true)]
    [InlineData("src/Tool/Tool.cs", "class Tool { }", false)]
    [InlineData("src/App/bin/Release/App.dll", "new", false)]
    [InlineData("src/Lib/obj/project.assets.json", "{\"a\":1}", false)]
    [InlineData("src/App/Program.cs", "class Program {}", false)]
    public void OnlyAChangeToWhatTheProjectIsBuiltFromChangesItsFingerprint(string path, string text, bool changes)
    {
        string before = Fingerprint();

        Write(path, text);

        Assert.Equal(changes, Fingerprint() != before);
    }

    [Fact]
    public void AFileMovedChangesTheFingerprint()
    {
        string before = Fingerprint();

        // Name and bytes stay the same; only the folder part of the hashed path differs.
        File.Move(Path.Combine(_root, "src/Lib/deep/Thing.cs"), Path.Combine(_root, "src/Lib/Thing.cs"));

        Assert.NotEqual(before, Fingerprint());
    }
}
