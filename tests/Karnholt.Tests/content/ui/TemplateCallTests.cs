using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>
/// The templates' builders say which number is which: a width and height travel in a size, and a depth, a rim or any
/// other lone number goes by its parameter's name. A row of bare numbers is how a height ends up as a depth.
/// </summary>
public sealed class TemplateCallTests
{
    /// <summary>The type whose own members are where the bare numbers get their names.</summary>
    private const string SizeFile = "Size.cs";

    private static string TemplateFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "src", "Karnholt", "content", "ui"));

    private static List<SyntaxTree> Templates() =>
        Directory.EnumerateFiles(TemplateFolder(), "*.cs")
            .Select(path => CSharpSyntaxTree.ParseText(File.ReadAllText(path), path: Path.GetFileName(path)))
            .ToList();

    /// <summary>The names of the methods and local functions the template files declare, but for the size's own.</summary>
    private static HashSet<string> Builders(IEnumerable<SyntaxTree> trees) =>
        trees.Where(t => t.FilePath != SizeFile)
            .SelectMany(t => t.GetRoot().DescendantNodes())
            .Select(n => n switch
            {
                MethodDeclarationSyntax m => m.Identifier.Text,
                LocalFunctionStatementSyntax f => f.Identifier.Text,
                _ => null,
            })
            .OfType<string>()
            .ToHashSet();

    private static IEnumerable<string> BareNumbers(SyntaxTree tree, HashSet<string> builders) =>
        from call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>()
        where builders.Contains(CalledName(call.Expression))
        from argument in call.ArgumentList.Arguments
        where argument.NameColon == null && IsNumber(argument.Expression)
        select $"{tree.FilePath}:{argument.GetLocation().GetLineSpan().StartLinePosition.Line + 1}: {argument}";

    private static string CalledName(ExpressionSyntax called) => called switch
    {
        MemberAccessExpressionSyntax member => member.Name.Identifier.Text,
        SimpleNameSyntax name => name.Identifier.Text,
        _ => string.Empty,
    };

    private static bool IsNumber(ExpressionSyntax expression) => expression switch
    {
        LiteralExpressionSyntax literal => literal.IsKind(SyntaxKind.NumericLiteralExpression),
        PrefixUnaryExpressionSyntax unary => IsNumber(unary.Operand),
        _ => false,
    };

    [Fact]
    public void NoTemplatePassesABareNumberToABuilder()
    {
        List<SyntaxTree> trees = Templates();
        HashSet<string> builders = Builders(trees);
        Assert.Contains("Sprite", builders);

        Assert.Equal(string.Empty, string.Join("\n", trees.SelectMany(t => BareNumbers(t, builders)).Distinct()));
    }

    [Theory]
    [InlineData("UiBuild.Sprite(content, \"Icon\", \"icon_gold\", Size.Square(96), at, 3);", true)]
    [InlineData("UiBuild.Outlined(label, -2.5f);", true)]
    [InlineData("DialogKit.CloseButton(content, new Vector2(582f, 302f));", false)]
    [InlineData("UiBuild.Sprite(content, \"Icon\", \"icon_gold\", Size.Square(96), at, depth: 3);", false)]
    [InlineData("UiBuild.Label(content, \"Text\", new Size(780, 80), at, Color.White);", false)]
    public void ABareNumberInABuildersCallIsFound(string statement, bool found)
    {
        HashSet<string> builders = Builders(Templates());
        SyntaxTree planted = CSharpSyntaxTree.ParseText("class T { void M() { " + statement + " } }", path: "Planted.cs");

        Assert.Equal(found, BareNumbers(planted, builders).Any());
    }
}
