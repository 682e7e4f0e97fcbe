using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Wobbleport.Tests.Architecture;

/// <summary>
/// Compiles the game's sources with the C# compiler and lists, for every name in them that the compiler binds to
/// a type or a member declared in the game, which folder uses which. Constants, enum members and <c>nameof</c>
/// count, since they are read from the source and not from the compiled assembly (which inlines them).
/// </summary>
sealed class FolderDependencies
{
    /// <summary>The folders (relative to src/Wobbleport) of the game's own source files, as a file's first folder.</summary>
    public const string GameSource = "src/Wobbleport";

    /// <summary>One use of a folder by another: where, and what was named.</summary>
    public sealed record Use(string From, string To, string Where, string What);

    public IReadOnlyList<Use> Uses { get; }
    public IReadOnlyList<string> CompileErrors { get; }
    /// <summary>Types declared in a namespace other than the one of their folder.</summary>
    public IReadOnlyList<string> MisplacedTypes { get; }

    static readonly string[] ImplicitUsings =
    {
        "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading",
        "System.Threading.Tasks",
    };

    static readonly Lazy<(CSharpCompilation compilation, string root)> Shipped = new(Compile);
    static readonly Lazy<FolderDependencies> OfShippedGame = new(() =>
        new(Shipped.Value.compilation, Shipped.Value.compilation.SyntaxTrees, Shipped.Value.root));

    /// <summary>The game as it is in the repository.</summary>
    public static FolderDependencies OfGame() => OfShippedGame.Value;

    /// <summary>
    /// The uses of one more source file of the game, given as its path under src/Wobbleport and its text (only that
    /// file is read).
    /// </summary>
    public static FolderDependencies OfGameWith(string relativePath, string source)
    {
        var (compilation, root) = Shipped.Value;
        var path = Path.Combine(root, GameSource, relativePath);
        var tree = CSharpSyntaxTree.ParseText(source, (CSharpParseOptions)compilation.SyntaxTrees[0].Options, path);
        return new(compilation.AddSyntaxTrees(tree), new[] { tree }, root);
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wobbleport.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Wobbleport.slnx) is not above " + AppContext.BaseDirectory);
    }

    static (CSharpCompilation, string) Compile()
    {
        var root = RepositoryRoot();
        var sourceRoot = Path.Combine(root, GameSource);
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(sourceRoot, f)))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .Append(CSharpSyntaxTree.ParseText(
                string.Concat(ImplicitUsings.Select(u => $"global using global::{u};\n")), options, "ImplicitUsings.cs"))
            .ToList();

        // The runtime's assemblies and the engine's, never the compiled game itself (its types would be declared twice).
        var gameAssembly = typeof(Wobbleport.Shapes.Shape).Assembly.Location;
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => !string.Equals(Path.GetFullPath(p), Path.GetFullPath(gameAssembly), StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Wobbleport", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
        return (compilation, root);
    }

    static bool IsBuildOutput(string relative)
    {
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "obj" or "bin";
    }

    FolderDependencies(CSharpCompilation compilation, IReadOnlyList<SyntaxTree> read, string root)
    {
        var sourceRoot = Path.Combine(root, GameSource);
        string? FolderOf(string? path)
        {
            if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path)) return null;
            var relative = Path.GetRelativePath(sourceRoot, path);
            if (relative.StartsWith("..", StringComparison.Ordinal)) return null;
            var parts = relative.Split(Path.DirectorySeparatorChar);
            return parts.Length == 1 ? "" : parts[0];
        }

        var diagnostics = read.Count == compilation.SyntaxTrees.Length
            ? compilation.GetDiagnostics()
            : read.SelectMany(t => compilation.GetSemanticModel(t).GetDiagnostics());
        CompileErrors = diagnostics
            .Where(d => d.Severity == DiagnosticSeverity.Error)
            .Select(d => d.ToString())
            .ToList();

        var uses = new List<Use>();
        var misplaced = new List<string>();
        foreach (var tree in read)
        {
            var from = FolderOf(tree.FilePath);
            if (from == null) continue;
            var model = compilation.GetSemanticModel(tree);
            var root2 = tree.GetRoot();
            string Where(SyntaxNode node) =>
                $"{Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/')}:{node.GetLocation().GetLineSpan().StartLinePosition.Line + 1}";

            foreach (var declaration in root2.DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
            {
                var ns = model.GetDeclaredSymbol(declaration)?.ContainingNamespace?.ToDisplayString() ?? "";
                var expected = from.Length == 0 ? "Wobbleport" : "Wobbleport." + from;
                if (ns != expected) misplaced.Add($"{Where(declaration)}: {declaration.Identifier} is in {ns}, its folder says {expected}");
            }

            foreach (var node in root2.DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    SimpleNameSyntax name => Bound(model.GetSymbolInfo(name)),
                    ImplicitObjectCreationExpressionSyntax creation => model.GetTypeInfo(creation).Type,
                    _ => null,
                };
                if (symbol == null) continue;
                var to = symbol is INamespaceSymbol ns ? FolderOfNamespace(ns) : FolderOf(DeclaringFile(symbol));
                if (to == null || to == from) continue;
                uses.Add(new Use(from, to, Where(node), symbol.ToDisplayString()));
            }
        }
        Uses = uses;
        MisplacedTypes = misplaced;
    }

    static ISymbol? Bound(SymbolInfo info) => info.Symbol ?? info.CandidateSymbols.FirstOrDefault();

    /// <summary>The source file of the type that declares <paramref name="symbol"/> (or of the type itself).</summary>
    static string? DeclaringFile(ISymbol symbol)
    {
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (symbol is IMethodSymbol { ReducedFrom: { } extension }) type = extension.ContainingType;
        if (type == null) return null;
        return type.OriginalDefinition.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
    }

    static string? FolderOfNamespace(INamespaceSymbol ns)
    {
        var name = ns.ToDisplayString();
        if (!name.StartsWith("Wobbleport.", StringComparison.Ordinal)) return null;
        var folder = name["Wobbleport.".Length..].Split('.')[0];
        return folder == "Engine" ? null : folder;
    }
}
