using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Karnholt.Tests.Architecture;

/// <summary>
/// Compiles the client's sources with a semantic model and lists, for every file, the other source files its
/// names resolve to. A namespace rule cannot see these edges: most layers share one namespace.
/// </summary>
public sealed class LayerGraph
{
    public readonly record struct Edge(string From, string To, string Symbol);

    private LayerGraph(List<Edge> edges, IReadOnlyList<string> files)
    {
        Edges = edges;
        Files = files;
    }

    public List<Edge> Edges { get; }

    public IReadOnlyList<string> Files { get; }

    /// <summary>Compiles every source file under the given roots (relative to the repository) into one compilation.</summary>
    public static LayerGraph Build(string repository, params string[] roots)
    {
        var trees = new List<SyntaxTree>();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        foreach (string root in roots)
        {
            foreach (string path in Directory.EnumerateFiles(Path.Combine(repository, root), "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(repository, path).Replace('\\', '/');
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }
                trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(path), parse, relative));
            }
        }

        var compilation = CSharpCompilation.Create(
            "LayerScan",
            trees,
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        if (errors.Count > 0)
        {
            // A compilation that does not bind would hide edges behind unresolved names.
            throw new InvalidOperationException("the client does not compile for the scan: " + string.Join("; ", errors));
        }

        // Each file is walked with its own semantic model, the files side by side; the edges keep the files' order.
        var perFile = new List<Edge>[trees.Count];
        Parallel.For(0, trees.Count, i => perFile[i] = EdgesOf(compilation, trees[i]));
        var edges = perFile.SelectMany(e => e).ToList();
        return new LayerGraph(edges, trees.Select(t => t.FilePath).ToList());
    }

    private static List<Edge> EdgesOf(CSharpCompilation compilation, SyntaxTree tree)
    {
        SemanticModel model = compilation.GetSemanticModel(tree);
        var edges = new List<Edge>();
        var seen = new HashSet<(string, string)>();
        foreach (SyntaxNode node in tree.GetRoot().DescendantNodes())
        {
            ISymbol? symbol = node switch
            {
                SimpleNameSyntax name => Resolve(model.GetSymbolInfo(name)),
                ImplicitObjectCreationExpressionSyntax created => model.GetTypeInfo(created).Type,
                _ => null,
            };
            if (symbol is null)
            {
                continue;
            }
            foreach (string target in DeclaringFiles(symbol))
            {
                if (target != tree.FilePath && seen.Add((target, symbol.Name)))
                {
                    edges.Add(new Edge(tree.FilePath, target, symbol.ToDisplayString()));
                }
            }
        }
        return edges;
    }

    private static ISymbol? Resolve(SymbolInfo info)
    {
        ISymbol? symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        return symbol switch
        {
            IMethodSymbol { ReducedFrom: { } original } => original,
            IMethodSymbol { MethodKind: MethodKind.Constructor } ctor => ctor.ContainingType,
            _ => symbol,
        };
    }

    /// <summary>The source files that declare the symbol, or the type that holds it; none for library symbols.</summary>
    private static IEnumerable<string> DeclaringFiles(ISymbol symbol)
    {
        ISymbol? declared = symbol is INamespaceSymbol ? null : symbol.OriginalDefinition;
        if (declared is null || !declared.Locations.Any(l => l.IsInSource))
        {
            return Array.Empty<string>();
        }
        // A member of a partial type is placed by its own declaration, so one file of a split type counts alone.
        return declared.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).Distinct();
    }

    private static List<MetadataReference> References()
    {
        string own = typeof(LayerGraph).Assembly.GetName().Name!;
        var references = new List<MetadataReference>();
        string trusted = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        foreach (string path in trusted.Split(Path.PathSeparator))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            // The scanned sources themselves are compiled here, not referenced.
            if (name == own || name.StartsWith("Karnholt", StringComparison.Ordinal))
            {
                continue;
            }
            references.Add(MetadataReference.CreateFromFile(path));
        }
        return references;
    }
}
