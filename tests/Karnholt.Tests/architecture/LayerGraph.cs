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
/// Compiles the client's sources with a semantic model and lists, for every file, the other source files it reaches:
/// through the names it uses and through the types of its expressions, so a chain of members that names no type
/// (<c>a.B?.C</c>) still counts. A namespace rule cannot see these edges: most layers share one namespace.
/// </summary>
public sealed class LayerGraph
{
    public readonly record struct Edge(string From, string To, string Symbol);

    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Preview);

    private readonly CSharpCompilation _compilation;

    private LayerGraph(CSharpCompilation compilation, List<Edge> edges, IReadOnlyList<string> files)
    {
        _compilation = compilation;
        Edges = edges;
        Files = files;
    }

    public List<Edge> Edges { get; }

    public IReadOnlyList<string> Files { get; }

    /// <summary>Compiles every source file under the given roots (relative to the repository) into one compilation.</summary>
    public static LayerGraph Build(string repository, params string[] roots)
    {
        string[] paths = roots
            .SelectMany(root => Directory.EnumerateFiles(Path.Combine(repository, root), "*.cs", SearchOption.AllDirectories))
            .Select(path => Path.GetRelativePath(repository, path).Replace('\\', '/'))
            .Where(relative => !relative.Contains("/obj/", StringComparison.Ordinal) && !relative.Contains("/bin/", StringComparison.Ordinal))
            .ToArray();
        var trees = new SyntaxTree[paths.Length];
        Parallel.For(0, paths.Length, i => trees[i] = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(repository, paths[i])), Parse, paths[i]));

        var compilation = CSharpCompilation.Create(
            "LayerScan",
            trees,
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // Each file is bound once, by its own semantic model, the files side by side; the edges keep the files' order.
        var perFile = new List<Edge>[trees.Length];
        Parallel.For(0, trees.Length, i => perFile[i] = EdgesOf(compilation, trees[i]));
        return new LayerGraph(compilation, perFile.SelectMany(e => e).ToList(), paths);
    }

    /// <summary>
    /// The edges of one more file, compiled with the scanned ones as if it sat at <paramref name="path"/>: how the
    /// scan treats a use before any real file makes it.
    /// </summary>
    public List<Edge> EdgesOfPlanted(string path, string source)
    {
        SyntaxTree tree = CSharpSyntaxTree.ParseText(source, Parse, path);
        return EdgesOf(_compilation.AddSyntaxTrees(tree), tree);
    }

    private static List<Edge> EdgesOf(CSharpCompilation compilation, SyntaxTree tree)
    {
        SemanticModel model = compilation.GetSemanticModel(tree);
        var edges = new List<Edge>();
        var seen = new HashSet<(string, string)>();
        foreach (SyntaxNode node in tree.GetRoot().DescendantNodes())
        {
            if (node is SimpleNameSyntax name)
            {
                Add(Resolve(model.GetSymbolInfo(name)));
            }
            if (node is ExpressionSyntax expression)
            {
                ITypeSymbol? type = model.GetTypeInfo(expression).Type;
                if (type is IErrorTypeSymbol && !HasNoType(expression))
                {
                    // A use that does not bind would hide its edge.
                    throw new InvalidOperationException("the client does not compile for the scan: " + tree.FilePath + " " + expression.GetLocation().GetLineSpan().StartLinePosition + " " + expression);
                }
                AddType(type);
            }
        }
        return edges;

        void AddType(ITypeSymbol? type)
        {
            switch (type)
            {
                case IArrayTypeSymbol array:
                    AddType(array.ElementType);
                    break;
                case IPointerTypeSymbol pointer:
                    AddType(pointer.PointedAtType);
                    break;
                case INamedTypeSymbol named:
                    Add(named);
                    foreach (ITypeSymbol argument in named.TypeArguments)
                    {
                        AddType(argument);
                    }
                    break;
            }
        }

        void Add(ISymbol? symbol)
        {
            if (symbol is null)
            {
                return;
            }
            foreach (string target in DeclaringFiles(symbol))
            {
                if (target != tree.FilePath && seen.Add((target, symbol.Name)))
                {
                    edges.Add(new Edge(tree.FilePath, target, symbol.ToDisplayString()));
                }
            }
        }
    }

    /// <summary>
    /// Expressions that have no type without a fault: "notnull" in a constraint, "nameof" before its argument, the
    /// empty size of an array type.
    /// </summary>
    private static bool HasNoType(ExpressionSyntax expression) =>
        expression is IdentifierNameSyntax { Identifier.Text: "notnull" or "nameof" or "unmanaged" } or OmittedArraySizeExpressionSyntax;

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

    /// <summary>
    /// The assemblies the client is built against, followed through their own references: the test host's others
    /// (the test framework, the compiler) would only cost the scan their loading.
    /// </summary>
    private static List<MetadataReference> References()
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
        {
            // The host may list an assembly twice; the first one is the one it loads.
            paths.TryAdd(Path.GetFileNameWithoutExtension(path), path);
        }
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<System.Reflection.AssemblyName>(typeof(Hero).Assembly.GetReferencedAssemblies());
        while (pending.Count > 0)
        {
            System.Reflection.AssemblyName next = pending.Pop();
            if (next.Name is not { } name || !paths.ContainsKey(name) || !wanted.Add(name))
            {
                continue;
            }
            foreach (System.Reflection.AssemblyName reference in System.Reflection.Assembly.Load(next).GetReferencedAssemblies())
            {
                pending.Push(reference);
            }
        }
        // The scanned sources themselves are compiled here, not referenced.
        return wanted
            .Where(name => !name.StartsWith("Karnholt", StringComparison.Ordinal))
            .Select(name => (MetadataReference)MetadataReference.CreateFromFile(paths[name]))
            .ToList();
    }
}
