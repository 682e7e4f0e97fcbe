/*
 * Plays one correct drop in the game scene for each pair of three modes and five languages, and
 * compares the spoken clips with the list that Expected works out from the sound lists. The
 * language and the random seed are set before the scene loads. The length of the audio history is
 * noted before the drag, so only clips played after that point are compared.
 */
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

/// <summary>A correct drop in the real game scene, with the shipped assets, speaks the right clips for the mode and language.</summary>
public class SpokenDropTests
{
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
        using var game = new GameSceneRun(mode, beforeLoad: () =>
        {
            Rng.Seed(7); // the same placement every run
            TranslationManager.Instance.SetLanguage(language, true);
        });
        game.Settle();
        var manager = game.Manager;
        var shape = manager.currentLevelShapes[0];
        // Both form and colour must match, or the drop would be a wrong one.
        var hole = manager.currentLevelHoles.First(h => h.shape == shape.shape && h.color == shape.color);
        var expected = Expected(mode, language, shape.shape, shape.color);
        int heard = AudioSystem.History.Count;

        game.Drag(shape, hole.Transform.Position);
        Assert.True(game.Host.StepUntil(() => hole.holeCompleted, 300),
            $"the {shape.color} {shape.shape} at {shape.Transform.Position} did not fall into its hole at {hole.Transform.Position}; pressed {shape.IsPressed}, in drag {shape.InDrag}");
        game.Host.StepSeconds(2.5f); // the second half of a two-part phrase comes after the first clip

        // Only paths with Spoken/ count, so other sounds in the history do not matter. The
        // comparison covers the order of the clips as well as their number.
        var spoken = AudioSystem.History.Skip(heard).Select(h => h.clip).Where(c => c.Contains("Spoken/")).ToList();
        Assert.Equal(expected, spoken);
    }

    /// <summary>
    /// The numeric value of a form or colour is its index in the list. Tunnel names both: German
    /// and Japanese use one clip for the pair, at form + colour * 11, so form 2 with colour 3 is
    /// entry 35; the other languages play two clips in their own order.
    /// </summary>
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
}
