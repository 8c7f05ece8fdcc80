using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velkarn.Tests.Architecture;

/// <summary>
/// The two match screens share the table and nothing else: code under online/ uses no type or member
/// declared under offline/ and the reverse, and the shared table under table/ uses neither. The client's
/// sources are compiled here and every name in them is bound, so a use hidden behind <c>var</c>, an
/// extension method or a target-typed <c>new()</c> counts as much as a written type name.
/// </summary>
public class ClientFolderTests
{
    [Theory]
    [InlineData("online", "offline")]
    [InlineData("offline", "online")]
    [InlineData("table", "offline")]
    [InlineData("table", "online")]
    public void A_folder_uses_nothing_declared_in_a_folder_it_must_not_depend_on(string user, string owner)
    {
        var client = ClientSources.Shared.Value;
        Assert.True(client.CompileErrors.Count == 0, "the client does not bind here:\n" + string.Join("\n", client.CompileErrors));
        Assert.Contains(user, client.Folders);
        Assert.Contains(owner, client.Folders);

        var uses = client.UsesOf(user, owner);

        Assert.True(uses.Count == 0, $"{user}/ uses what {owner}/ declares:\n" + string.Join("\n", uses));
    }

    [Fact]
    public void The_check_sees_a_use_through_var_and_an_extension_method_as_well_as_a_named_type()
    {
        var client = ClientSources.Parse(new Dictionary<string, string>
        {
            ["offline/Host.cs"] = """
                namespace QuillonFamilyGames.Sequence;
                public sealed class OfflineHost { public static OfflineHost Make() => new(); public int Seats => 2; }
                public static class OfflineHostExtensions { public static int Twice(this int n) => n * 2; }
                """,
            ["table/Shared.cs"] = """
                namespace QuillonFamilyGames.Sequence;
                public static class SharedMaker { public static OfflineHost MakeHost() => OfflineHost.Make(); public static int Count() => 1; }
                """,
            ["online/Named.cs"] = """
                namespace QuillonFamilyGames.Sequence;
                public sealed class Named { OfflineHost? host; }
                """,
            ["online/Inferred.cs"] = """
                namespace QuillonFamilyGames.Sequence;
                public sealed class Inferred { int Seats() { var h = SharedMaker.MakeHost(); return h.Seats; } }
                """,
            ["online/Extension.cs"] = """
                namespace QuillonFamilyGames.Sequence;
                public sealed class Extension { int Four() => 2.Twice(); }
                """,
            ["online/Clean.cs"] = """
                namespace QuillonFamilyGames.Sequence;
                public sealed class Clean { int Made() => SharedMaker.Count(); }
                """,
        });
        Assert.Empty(client.CompileErrors);

        var files = client.UsesOf("online", "offline").Select(u => u.File).Distinct().Order();

        Assert.Equal(new[] { "online/Extension.cs", "online/Inferred.cs", "online/Named.cs" }, files);
        Assert.Equal("table/Shared.cs", Assert.Single(client.UsesOf("table", "offline").Select(u => u.File).Distinct()));
    }
}

/// <summary>One use of a declaration across folders: where it is and what it names.</summary>
public sealed record FolderUse(string File, int Line, string Symbol, string DeclaredIn)
{
    public override string ToString() => $"{File}:{Line} uses {Symbol} ({DeclaredIn})";
}

/// <summary>The client's sources compiled for binding (never emitted), with the folder of every file.</summary>
public sealed class ClientSources
{
    /// <summary>Compiling the client takes seconds; every case reads the same result.</summary>
    public static readonly Lazy<ClientSources> Shared = new(LoadClient);

    // The SDK's implicit usings for the client project.
    const string GlobalUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    // A [GeneratedRegex] method is filled in by a source generator, which binding alone does not run.
    static readonly HashSet<string> GeneratorFilledIn = ["CS8795"];

    readonly CSharpCompilation compilation;
    readonly Dictionary<SyntaxTree, string> relativePath;

    public IReadOnlyList<string> CompileErrors { get; }

    public IReadOnlySet<string> Folders { get; }

    ClientSources(CSharpCompilation compilation, Dictionary<SyntaxTree, string> relativePath)
    {
        this.compilation = compilation;
        this.relativePath = relativePath;
        Folders = relativePath.Values.Select(FolderOf).ToHashSet();
        CompileErrors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && !GeneratorFilledIn.Contains(d.Id))
            .Take(20).Select(d => d.ToString()).ToList();
    }

    static ClientSources LoadClient()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Velkarn");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/") && !f.StartsWith("bin/"))
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(root, f)));
        return Parse(files);
    }

    /// <summary>Compiles the given files (path relative to the client folder → text) against the client's references.</summary>
    public static ClientSources Parse(IReadOnlyDictionary<string, string> files)
    {
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var paths = new Dictionary<SyntaxTree, string>();
        foreach (var (path, text) in files)
            paths[CSharpSyntaxTree.ParseText(text, options, path)] = path;
        var trees = paths.Keys.Append(CSharpSyntaxTree.ParseText(GlobalUsings, options, "GlobalUsings.g.cs"));
        // The client's Program.cs holds top-level statements, which only an executable may have.
        var kind = files.ContainsKey("Program.cs") ? OutputKind.ConsoleApplication : OutputKind.DynamicallyLinkedLibrary;
        var compilation = CSharpCompilation.Create("Velkarn", trees, References(),
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));
        return new ClientSources(compilation, paths);
    }

    /// <summary>
    /// The runtime's assemblies and the client's own dependencies, as the test output holds them; never the
    /// built client (or these tests), whose declarations would clash with the sources.
    /// </summary>
    static List<MetadataReference> References()
    {
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll");
        return platform.Concat(beside)
            .Where(f => Path.GetFileName(f) is not ("Velkarn.dll" or "Velkarn.Tests.dll"))
            .GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).Select(g => g.First())
            .Where(IsManagedAssembly)
            .Select(f => (MetadataReference)MetadataReference.CreateFromFile(f))
            .ToList();
    }

    static bool IsManagedAssembly(string path)
    {
        try
        {
            System.Reflection.AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Velkarn.slnx above " + AppContext.BaseDirectory);
    }

    static string FolderOf(string relativePath) => relativePath.Contains('/') ? relativePath[..relativePath.IndexOf('/')] : ".";

    /// <summary>Every name in the files of <paramref name="user"/> that binds to a declaration in a file of <paramref name="owner"/>.</summary>
    public List<FolderUse> UsesOf(string user, string owner)
    {
        var uses = new List<FolderUse>();
        foreach (var (tree, path) in relativePath.Where(p => FolderOf(p.Value) == user))
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax))
                    continue;
                foreach (var symbol in Bound(model.GetSymbolInfo(node)))
                    if (DeclaredIn(symbol, owner) is { } declaredIn)
                        uses.Add(new FolderUse(path, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1,
                            symbol.ToDisplayString(), declaredIn));
            }
        }
        return uses;
    }

    static IEnumerable<ISymbol> Bound(SymbolInfo info)
    {
        var symbols = info.Symbol != null ? [info.Symbol] : info.CandidateSymbols;
        foreach (var symbol in symbols)
        {
            yield return symbol is IMethodSymbol { ReducedFrom: { } extension } ? extension : symbol.OriginalDefinition;
            // A constructor or member is a use of its type too, where the type is declared elsewhere.
            if (symbol is not ITypeSymbol && symbol.ContainingType is { } type)
                yield return type.OriginalDefinition;
        }
    }

    /// <summary>The owner's file declaring the symbol, or none when no part of it is declared there.</summary>
    string? DeclaredIn(ISymbol symbol, string owner)
    {
        // Namespaces span folders; locals and the like live in the file that uses them.
        if (symbol is INamespaceSymbol or IAliasSymbol or ILocalSymbol or IParameterSymbol or ILabelSymbol or IRangeVariableSymbol
            or ITypeParameterSymbol or IDiscardSymbol)
            return null;
        foreach (var location in symbol.Locations)
            if (location.IsInSource && location.SourceTree is { } tree && relativePath.TryGetValue(tree, out var path) && FolderOf(path) == owner)
                return path;
        return null;
    }
}
