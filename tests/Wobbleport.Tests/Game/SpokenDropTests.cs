using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Shapes;
using Wobbleport.Shell;
using Wobbleport.Tests.Accounts;
using Xunit;

namespace Wobbleport.Tests.Game;

/// <summary>A correct drop in the real game scene, with the shipped assets, speaks the right clips for the mode and language.</summary>
public class SpokenDropTests
{
    sealed class ShippedGame : IDisposable
    {
        readonly string data = Directory.CreateTempSubdirectory("wobble-game").FullName;
        public readonly HeadlessHost Host;

        public ShippedGame(GameModes mode, string language)
        {
            AppPaths.ResetAssetsDirectory();
            AppPaths.UseDataDirectory(data);
            TempDataFolder.ForgetSingletons();
            Host = new HeadlessHost(1280, 720);
            Rng.Seed(7); // the same placement every run
            SceneCatalog.RegisterAll();
            TranslationManager.Instance.SetLanguage(language, true);
            GameModeStateManager.GetOrCreate().currentGameMode = mode;
            Host.LoadScene(CommonSceneManager.GameScene);
            Host.StepSeconds(2f); // the level's pieces fall and land
        }

        public void Dispose()
        {
            Host.Dispose();
            Rng.Reseed();
            TempDataFolder.ForgetSingletons();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static string Entry(string list, int index) => AudioList.Load("SpokenSoundLists/" + list).Get(index)!.ResourcePath;

    public static TheoryData<GameModes, string> Cases()
    {
        var data = new TheoryData<GameModes, string>();
        foreach (var mode in new[] { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel })
            foreach (var lang in new[] { "en", "fr", "de", "zh", "ja" })
                data.Add(mode, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_correct_drop_speaks_the_mode_s_words_in_the_language(GameModes mode, string language)
    {
        using var game = new ShippedGame(mode, language);
        var manager = ShapeAndColorGameManager.Instance!;
        var shape = manager.currentLevelShapes[0];
        var hole = manager.currentLevelHoles.First(h => h.shape == shape.shape && h.color == shape.color);
        var expected = Expected(mode, language, shape.shape, shape.color);
        int heard = AudioSystem.History.Count;

        Drag(game.Host, shape, hole.Transform.Position);
        Assert.True(game.Host.StepUntil(() => hole.holeCompleted, 300),
            $"the {shape.color} {shape.shape} at {shape.Transform.Position} did not fall into its hole at {hole.Transform.Position}; pressed {shape.IsPressed}, in drag {shape.InDrag}");
        game.Host.StepSeconds(2.5f); // the second half of a two-part phrase comes after the first clip

        var spoken = AudioSystem.History.Skip(heard).Select(h => h.clip).Where(c => c.Contains("Spoken/")).ToList();
        Assert.Equal(expected, spoken);
    }

    static string[] Expected(GameModes mode, string language, ShapeType form, ShapeColor color)
    {
        string prefix = language switch { "en" => "English", "fr" => "French", "de" => "German", "zh" => "ChineseSimplified", _ => "Japanese" };
        string Form() => Entry(prefix + "Shapes", (int)form);
        string Colour() => Entry(prefix + "Colors", (int)color);
        return mode switch
        {
            GameModes.Colors => new[] { Colour() },
            GameModes.Shapes => new[] { Form() },
            _ => language switch
            {
                "en" => new[] { Colour(), Form() },
                "fr" => new[] { Form(), Colour() },
                "zh" => new[] { Entry("ChineseSimplifiedColorsWithParticle", (int)color), Form() },
                _ => new[] { Entry(prefix + "Composites", (int)form + (int)color * 11) },
            },
        };
    }

    /// <summary>Drags the shape with the mouse (finger -1) onto the point and lets go.</summary>
    static void Drag(HeadlessHost host, Shape shape, Vector3 target)
    {
        var cam = Camera.Main!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = Screen(shape.Transform.Position);
        var to = Screen(target);
        host.MouseDown(from);
        host.Step();
        for (int i = 1; i <= 40; i++) { host.MouseMove(Vector2.Lerp(from, to, i / 40f)); host.Step(); }
        host.Step(30);
        host.MouseUp(to);
        host.Step();
    }
}
