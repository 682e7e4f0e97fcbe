using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.History;
using Wobbleport.Tests.Game;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.History;

public class PlayHistoryRecorderTests
{
    static readonly DateTime Monday = new(2025, 3, 3, 16, 0, 0);

    static JsonElement ReadFile(string path)
    {
        PlayHistoryStore.Flush();
        Assert.True(File.Exists(path), "the history was not saved");
        return JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;
    }

    static int Cell(JsonElement file, string grid, ShapeType form, ShapeColor colour) => file.GetProperty(grid)[(int)form][(int)colour].GetInt32();

    // Level 3 of the colours: a red and a blue circle and their holes. The red circle is put on the blue hole (a wrong
    // drop: it falls in and comes back), then on its own; the blue one fills the level.
    [Fact]
    public void Drops_and_a_completed_level_of_the_real_game_scene_reach_the_kids_history_file()
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 3, beforeLoad: () => Clock.UseFake(Monday), seed: 3);
        run.Settle();
        var manager = run.Manager;
        var recorder = manager.GetComponent<PlayHistoryRecorder>()!;
        var kid = AccountManager.Instance.CurrentKid!;
        string path = PlayHistoryStore.PathOf(kid);
        var red = manager.currentLevelShapes.First(s => s.shape == ShapeType.Circle && s.color == ShapeColor.Red);
        var redHole = manager.currentLevelHoles.First(h => h.color == ShapeColor.Red);
        var blueHole = manager.currentLevelHoles.First(h => h.color == ShapeColor.Blue);

        var p = red.Transform.Position;
        var h = blueHole.Transform.Position;
        red.Transform.Position = new System.Numerics.Vector3(h.X, p.Y, h.Z);
        Assert.True(run.Host.StepUntil(() => red.SceneObject.Layer == Wobbleport.Shapes.GameLayers.FreeFall, 60));
        Assert.True(run.Host.StepUntil(() => red.OnGround && !red.placedInCorrectHole && red.SceneObject.Layer != Wobbleport.Shapes.GameLayers.FreeFall, 150));
        var history = recorder.Recording!;
        Assert.Same(PlayHistoryStore.For(kid), history);
        Assert.Equal(1, history.Wrong(ShapeType.Circle, ShapeColor.Red));
        // Not saved at the drop: after a while, without another event.
        PlayHistoryStore.Flush();
        Assert.False(File.Exists(path));
        run.Host.StepSeconds(PlayHistoryRecorder.SaveDelay + 0.5f);
        Assert.Equal(1, Cell(ReadFile(path), "wrongDrops", ShapeType.Circle, ShapeColor.Red));

        run.Fill(redHole, red);
        Assert.Equal(1, history.Correct(ShapeType.Circle, ShapeColor.Red));
        run.Fill(blueHole);
        run.WaitForNextLevel(manager, 3);

        // Saved at the level's end: the grid, the level with its mode and index, the session of the fake clock's day.
        var file = ReadFile(path);
        Assert.Equal(1, Cell(file, "correctDrops", ShapeType.Circle, ShapeColor.Red));
        Assert.Equal(1, Cell(file, "correctDrops", ShapeType.Circle, ShapeColor.Blue));
        var level = Assert.Single(file.GetProperty("levels").EnumerateArray());
        Assert.Equal(("Colors", 3, true, 2, 1), (level.GetProperty("mode").GetString(), level.GetProperty("level").GetInt32(),
            level.GetProperty("completed").GetBoolean(), level.GetProperty("correctDrops").GetInt32(), level.GetProperty("wrongDrops").GetInt32()));
        var day = Assert.Single(file.GetProperty("days").EnumerateArray());
        Assert.Equal(("2025-03-03", 1, 1), (day.GetProperty("date").GetString(), day.GetProperty("sessions").GetInt32(), day.GetProperty("levelsCompleted").GetInt32()));

        // Back to the menu: the session ends and is saved; the next level, never touched, is not kept.
        CommonSceneManager.LoadMainMenu();
        run.Host.Step(2);
        file = ReadFile(path);
        var session = Assert.Single(file.GetProperty("sessions").EnumerateArray());
        var start = session.GetProperty("start").GetDateTime();
        var end = session.GetProperty("end").GetDateTime();
        Assert.Equal(Monday.Date, start.Date);
        Assert.InRange((end - start).TotalSeconds, PlayHistoryRecorder.SaveDelay, 600);
        Assert.Single(file.GetProperty("levels").EnumerateArray());
        Assert.False(history.SessionOpen);
    }
}
