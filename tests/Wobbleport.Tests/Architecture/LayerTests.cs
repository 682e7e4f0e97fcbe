using System.Xml.Linq;
using Xunit;

namespace Wobbleport.Tests.Architecture;

/// <summary>
/// The game's folders form a one-way stack: a folder uses only the folders on the rows below its own. Folders on one
/// row are independent of each other. A lower folder that must reach a higher one owns an interface or an event,
/// which the higher one implements or subscribes to. The engine knows nothing of the game.
/// </summary>
public class LayerTests
{
    /// <summary>
    /// The stack, top to bottom. A new folder takes its row here; the folders the coming work adds (the parents'
    /// dashboard, synchronisation, the minigames) have theirs already.
    /// </summary>
    public static readonly string[][] Layers =
    {
        new[] { "Scenes" },        // scene builders and the scene catalogue
        new[] { "Shell" },         // the in-game interface, the autoplay
        new[] { "Dashboard" },     // the parents' area
        new[] { "Sync" },          // synchronisation with the account server
        new[] { "Minigames" },     // the reward book's minigames
        new[] { "History" },       // the kids' play history: its recorder, the progress report, exports
        new[] { "Game" },          // the level loop, factory, grid, practice, machine tutorial, notions
        new[] { "Shapes" },        // shapes, holes, machines, trails, grounds and the pieces' templates
        new[] { "Audio", "Touch", "Visuals" }, // sounds and spoken names; finger routing; meshes, materials, pictures
        new[] { "Accounts" },      // users, kids, progress, settings, storage
        new[] { "Localisation" },  // languages and translated texts
        new[] { "Vocabulary" },    // enums, constants, colour tables, level records, audio lists, mode state, scene requests
        new[] { "Utilities" },     // game-agnostic scene helpers: pooling, cached waits, sorting layers
    };

    static int RowOf(string folder)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Array.IndexOf(Layers[i], folder) >= 0) return i;
        return -1;
    }

    /// <summary>The uses that go against the stack, one line each, with where they are.</summary>
    static List<string> Violations(FolderDependencies deps) => deps.Uses
        .Where(u => RowOf(u.From) < 0 || RowOf(u.To) < 0 || RowOf(u.From) >= RowOf(u.To))
        .Select(u => $"{u.From} -> {u.To}: {u.What} at {u.Where}")
        .Distinct()
        .ToList();

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        var deps = FolderDependencies.OfGame();
        Assert.True(deps.CompileErrors.Count == 0,
            "the game's sources did not compile for the check:\n" + string.Join("\n", deps.CompileErrors.Take(20)));
        Assert.True(deps.Uses.Count > 100, $"only {deps.Uses.Count} uses between folders were found: the check sees too little");
        var violations = Violations(deps);
        Assert.True(violations.Count == 0,
            $"{violations.Count} uses go up the stack or sideways (see {nameof(LayerTests)}.{nameof(Layers)}):\n" + string.Join("\n", violations.Take(60)));
    }

    [Fact]
    public void Every_file_is_in_a_folder_of_the_stack_and_its_namespace_is_the_folder()
    {
        var deps = FolderDependencies.OfGame();
        Assert.True(deps.MisplacedTypes.Count == 0, string.Join("\n", deps.MisplacedTypes));
        var root = Path.Combine(FolderDependencies.RepositoryRoot(), FolderDependencies.GameSource);
        var strays = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar))
            .Where(parts => parts[0] is not ("obj" or "bin") && (parts.Length == 1 || RowOf(parts[0]) < 0))
            .Select(parts => string.Join('/', parts))
            .ToList();
        Assert.True(strays.Count == 0, "files outside the folders of the stack:\n" + string.Join("\n", strays));
    }

    /// <summary>The check itself: a shape that asks the game manager again is caught, with the file and line.</summary>
    [Fact]
    public void A_shape_that_refers_to_the_game_manager_is_caught()
    {
        const string probe = """
            namespace Wobbleport.Shapes;

            static class LayerProbe
            {
                public static bool Running() => Wobbleport.Game.ShapeAndColorGameManager.Instance?.GetMinigameStatus() ?? false;
            }
            """;
        var deps = FolderDependencies.OfGameWith("Shapes/LayerProbe.cs", probe);
        Assert.Empty(deps.CompileErrors);
        var caught = Violations(deps);
        Assert.Contains(caught, v => v.StartsWith("Shapes -> Game: Wobbleport.Game.ShapeAndColorGameManager.Instance", StringComparison.Ordinal)
            && v.EndsWith("src/Wobbleport/Shapes/LayerProbe.cs:5", StringComparison.Ordinal));
        Assert.Contains(caught, v => v.StartsWith("Shapes -> Game: Wobbleport.Game.ShapeAndColorGameManager.GetMinigameStatus()", StringComparison.Ordinal));
    }

    /// <summary>A constant is inlined by the compiler, so only the source shows its use: the check reads the source.</summary>
    [Fact]
    public void A_constant_of_a_higher_folder_is_caught_too()
    {
        const string probe = """
            namespace Wobbleport.Vocabulary;

            static class LayerProbe
            {
                public const int Rate = Wobbleport.Game.ShapeAndColorGameManager.GameFrameRate;
            }
            """;
        var caught = Violations(FolderDependencies.OfGameWith("Vocabulary/LayerProbe.cs", probe));
        Assert.Contains(caught, v => v.StartsWith("Vocabulary -> Game: Wobbleport.Game.ShapeAndColorGameManager.GameFrameRate", StringComparison.Ordinal));
    }

    [Fact]
    public void The_engine_references_nothing_of_the_game()
    {
        var engine = typeof(Wobbleport.Engine.Scene).Assembly;
        var references = engine.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(references, name => name != null && name.StartsWith("Wobbleport", StringComparison.Ordinal));
        Assert.DoesNotContain(references, name => name is "Raylib-cs");

        var project = XDocument.Load(Path.Combine(FolderDependencies.RepositoryRoot(), "src/Wobbleport.Engine/Wobbleport.Engine.csproj"));
        Assert.Empty(project.Descendants("ProjectReference"));

        // The game draws nothing itself: no window library either.
        var game = typeof(Wobbleport.Shapes.Shape).Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name is "Raylib-cs" or "Wobbleport.Desktop");
    }

    /// <summary>The desktop program draws and plays through the public surface of the engine and the game only.</summary>
    [Fact]
    public void Neither_the_engine_nor_the_game_opens_its_internals_to_the_desktop()
    {
        foreach (var assembly in new[] { typeof(Wobbleport.Engine.Scene).Assembly, typeof(Wobbleport.Shapes.Shape).Assembly })
        {
            var friends = assembly.GetCustomAttributes(typeof(System.Runtime.CompilerServices.InternalsVisibleToAttribute), false)
                .Cast<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
                .Select(a => a.AssemblyName);
            Assert.DoesNotContain("Wobbleport.Desktop", friends);
        }
    }
}
