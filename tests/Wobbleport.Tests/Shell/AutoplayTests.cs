using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shapes;
using Wobbleport.Shell;
using Wobbleport.Tests.Game;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class AutoplayTests
{
    // A few levels of each mode, from a level that needs a machine, through the real touch router; also on a slow
    // machine (20 and 10 frames per second), where the finger moves farther each frame.
    [Theory]
    [InlineData(GameModes.Colors, 9, 3, GameSceneRun.FrameTime)]
    [InlineData(GameModes.Shapes, 16, 3, GameSceneRun.FrameTime)]
    [InlineData(GameModes.Tunnel, 12, 3, GameSceneRun.FrameTime)]
    [InlineData(GameModes.Colors, 20, 2, 0.05f)]
    [InlineData(GameModes.Tunnel, 12, 2, 0.1f)]
    public void The_bot_plays_levels_of_each_mode_through_the_touch_router(GameModes mode, int start, int levels, float frameTime)
    {
        using var run = new GameSceneRun(mode, startLevel: start);
        var lines = new List<string>();
        var bot = new AutoplayBot(mode, levels, lines.Add);
        bot.Start(start);
        int code = bot.RunHeadless(frameTime, maxFrames: 20_000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.Equal(levels, lines.Count(l => l.StartsWith("level ") && l.Contains("s of game time")));
        Assert.StartsWith($"autoplay: {mode} {levels} levels, 0 errors", lines[^1]);
        Assert.Equal(start + levels, ShapeAndColorGameManager.Instance!.currentLevel);
    }

    // The bot's figures are the game's: it writes its lines between frames, not in the frame that told it (its strings
    // would count as the game's allocations), and it counts the reward book's frames, built or open, apart from the level's.
    [Fact]
    public void The_bot_writes_between_frames_and_counts_the_reward_book_frames_apart_from_the_level()
    {
        const int start = 6; // the book opens on a minigame after level 6 (every 7 levels)
        using var run = new GameSceneRun(GameModes.Colors, startLevel: start);
        var lines = new List<(string text, bool inFrame)>();
        var bot = new AutoplayBot(GameModes.Colors, 2, line => lines.Add((line, EngineLoop.InFrame)));
        bot.Start(start);
        int builtIn = 0, openFrames = 0, openCounted = 0;
        for (int frame = 0; frame < 20_000 && !bot.Finished; frame++)
        {
            var book = ShapeAndColorGameManager.Instance?.rewardBookManager as Wobbleport.Minigames.RewardBookManager;
            bool builtBefore = book?.IsBuilt ?? true, openBefore = book?.MinigameIsActive ?? false;
            bot.BeforeFrame();
            EngineLoop.UpdateFrame(GameSceneRun.FrameTime);
            EngineLoop.FinishFrame();
            int counted = bot.BookFrames.Count;
            bot.AfterFrame(0, 0);
            bool bookFrame = bot.BookFrames.Count > counted;
            if (book != null && !builtBefore && book.IsBuilt) { builtIn++; Assert.True(bookFrame, "the frame the book was finished in is the book's"); }
            if (openBefore || (book?.MinigameIsActive ?? false)) { openFrames++; if (bookFrame) openCounted++; }
        }
        Assert.True(bot.ExitCode == 0, string.Join("\n", lines.Select(l => l.text)));
        Assert.Equal(1, builtIn);
        Assert.Equal(1, bot.Minigames);
        Assert.True(openFrames > 30, $"the book was open {openFrames} frames");
        Assert.Equal(openFrames, openCounted);
        Assert.Equal(2, lines.Count(l => l.text.StartsWith("level ") && l.text.Contains("s of game time")));
        Assert.All(lines, l => Assert.False(l.inFrame, l.text));
        Assert.Contains("reward book", lines[^1].text);
    }

    // Seeded starts that once stopped the bot for good (the level was never finished); each names what it was stuck on.
    [Theory]
    // Both points beside the green section lay by a circle hole: it now also pushes from the machine's free end.
    [InlineData(GameModes.Colors, 22, 1, 11)]
    // "Paint two", the push blocked by another piece lying against the section: it now moves that piece aside first.
    [InlineData(GameModes.Tunnel, 15, 2, 258)]
    // "Two changes": the same, at the shape machine.
    [InlineData(GameModes.Shapes, 16, 2, 212)]
    // "Rectangle or oval": another piece lay across the hole, so the oval stopped short of it.
    [InlineData(GameModes.Shapes, 3, 2, 214)]
    public void Seeded_levels_that_once_stopped_the_bot_are_completed(GameModes mode, int start, int levels, int seed)
    {
        using var run = new GameSceneRun(mode, startLevel: start, beforeLoad: () => Rng.Seed(seed));
        var lines = new List<string>();
        var bot = new AutoplayBot(mode, levels, lines.Add);
        bot.Start(start);
        int code = bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 20_000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.Equal(levels, lines.Count(l => l.StartsWith("level ") && l.Contains("s of game time")));
    }

    // Whole seeded runs, with accessibility settings or none, each the run of the desktop program with that seed and
    // those settings, that once stopped for good. The first three in "Change and hurry" (Shapes): a piece driven
    // straight through the white trapeze (a diamond sent by a tap, an oval dragged) shoved it into a section of the
    // shape machine, and no section gives a trapeze back. In "On the move" (Colors) the only way to the blue
    // hole hugged the filled red one, and the dragged circle, trailing the finger, cut the corner into it, again and
    // again. In "Green paint" (Colors) the piece carried over from the last level came down on the filled orange hole,
    // fell in, and came back to the same place to fall in again, for ever. In "Busy table" (Tunnel) the last piece,
    // brushing a neighbour as it dropped in, fell slower than usual and was put back among the grounds while still
    // inside the finished ground's floor, which held it in the hole for good, out of reach for "Grand finale".
    public static TheoryData<GameModes, int, AccessibilitySetting[]> SeededRunsThatOnceStopped() => new()
    {
        { GameModes.Shapes, 71, Enum.GetValues<AccessibilitySetting>() },
        { GameModes.Shapes, 60, [AccessibilitySetting.LargeTargets] },
        { GameModes.Shapes, 71, [AccessibilitySetting.ReducedMotion] },
        { GameModes.Colors, 191, [AccessibilitySetting.LargeTargets] },
        { GameModes.Colors, 81, [] },
        { GameModes.Tunnel, 172, [AccessibilitySetting.LargeTargets] },
    };

    [Theory]
    [MemberData(nameof(SeededRunsThatOnceStopped))]
    public void Whole_seeded_runs_that_once_stopped_the_bot_are_completed(GameModes mode, int seed, AccessibilitySetting[] settings)
    {
        using var run = new GameSceneRun(GameModes.Practice, seed: seed, beforeLoad: () =>
        {
            foreach (var setting in settings) AccessibilitySettings.SetForRun(setting, true);
        });
        var lines = new List<string>();
        var bot = new AutoplayBot(mode, 24, lines.Add);
        bot.Start();
        int code = bot.RunHeadless(1f / ShapeAndColorGameManager.GameFrameRate, maxFrames: 20_000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.Equal(24, lines.Count(l => l.StartsWith("level ") && l.Contains("s of game time")));
    }

    // The first levels of seeded runs of the desktop program on a window of another shape, that once stopped for good.
    // At 1024 x 768 (Colors, "Three circles") the walls pulled the top row's cells together, and the blue circle's place
    // lay on the yellow circle hole: it fell in as the level began, came back to its place and fell in again, for ever.
    [Theory]
    [InlineData(GameModes.Colors, 4, 1024, 768, 7)]
    public void Seeded_runs_on_other_window_shapes_that_once_stopped_the_bot_are_completed(GameModes mode, int seed, int width, int height, int levels)
    {
        using var run = new GameSceneRun(GameModes.Practice, seed: seed, width: width, height: height);
        var lines = new List<string>();
        var bot = new AutoplayBot(mode, levels, lines.Add);
        bot.Start();
        int code = bot.RunHeadless(1f / ShapeAndColorGameManager.GameFrameRate, maxFrames: 20_000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.Equal(levels, lines.Count(l => l.StartsWith("level ") && l.Contains("s of game time")));
    }

    [Fact]
    public void A_piece_lying_on_the_one_to_take_is_moved_off_it_first()
    {
        // A piece that drops back onto its place can come to rest on another one (Tunnel, "Grand finale", seed 194 of
        // a 24-level run): the finger on the piece below takes the one on top, which the bot used to let go again for
        // ever.
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 4, seed: 4);
        run.Settle();
        var shapes = run.Manager.currentLevelShapes.Where(x => x.SceneObject.ActiveInHierarchy && !x.placedInCorrectHole).ToList();
        Assert.True(shapes.Count >= 2);
        var (below, top) = (shapes[0], shapes[1]);
        top.Transform.Position = below.Transform.Position + new Vector3(0.15f, 1.2f, 0.1f);
        top.UnfreezeHeight();
        Assert.True(run.Host.StepUntil(() => top.touchingOtherShape && !top.OnGround && top.Body!.Velocity.Length() < 0.01f, 120));
        var lines = new List<string>();
        var bot = new AutoplayBot(GameModes.Colors, 1, lines.Add);
        int code = bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 6000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
    }

    [Fact]
    public void By_taps_the_bot_takes_a_piece_by_its_visible_part_when_another_lies_over_its_middle()
    {
        // A piece lying over the edge of another, off the ground, cannot be selected by a tap, and a tap on the middle of
        // the one below meets it first (Colors, "Green paint", seed 106 with all the accessibility settings): the bot
        // tapped there for ever. It now taps the part of the piece below that the camera sees.
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 4, seed: 4,
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true));
        run.Settle();
        var shapes = run.Manager.currentLevelShapes.Where(x => x.SceneObject.ActiveInHierarchy && !x.placedInCorrectHole).ToList();
        Assert.True(shapes.Count >= 2);
        var (below, top) = (shapes[0], shapes[1]);
        top.Transform.Position = below.Transform.Position + new Vector3(0.4f, 1.2f, -0.4f);
        top.UnfreezeHeight();
        Assert.True(run.Host.StepUntil(() => top.Body!.Velocity.Length() < 0.01f && (top.OnGround || top.touchingOtherShape), 120));
        var camera = Camera.Main!;
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(camera.WorldToScreenPoint(below.Transform.Position)), out var hit, 100f));
        Assert.Equal(top.SceneObject, hit.SceneObject);
        Assert.False(top.OnGround);
        var lines = new List<string>();
        var bot = new AutoplayBot(GameModes.Colors, 1, lines.Add);
        int code = bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 6000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
    }

    // With large targets as well, a tap on a place within the reach around the selected piece takes that piece (and puts
    // it down): the bot used to take such a near point of its plan as reached, so its pushes into a machine started
    // from the wrong place and brushed the wrong section ("Two changes", seeds 2 and 8).
    [Theory]
    [InlineData(GameModes.Shapes, 17, 2)]
    [InlineData(GameModes.Shapes, 17, 8)]
    public void By_taps_with_large_targets_the_bot_reaches_the_near_points_of_its_plan(GameModes mode, int start, int seed)
    {
        using var run = new GameSceneRun(mode, startLevel: start, seed: seed, beforeLoad: () =>
        {
            AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true);
            AccessibilitySettings.SetForRun(AccessibilitySetting.LargeTargets, true);
        });
        var lines = new List<string>();
        var bot = new AutoplayBot(mode, 1, lines.Add);
        bot.Start(start);
        int code = bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 6000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
    }

    const string TwoSquares = """
        { "levelList": [
          { "levelName": "Two squares", "shapeList": [ { "shape": "Square", "colors": ["Grey"] }, { "shape": "Square", "colors": ["Brown"] } ] },
          { "levelName": "After", "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] } ] }
        """;

    [Fact]
    public void By_taps_the_bot_goes_round_a_filled_hole_of_the_same_form_on_the_way()
    {
        // A square piece passing over the filled square hole of another colour drops into it and comes back to its
        // place (Colors, "Grey and brown", seed 2001 with tap-to-move). The plan goes round that hole; the bot used to
        // skip the way round, because in the frame of its tap the piece still lay at rest and that read as arrived.
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = TwoSquares },
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true));
        run.Settle();
        var manager = run.Manager;
        var grey = manager.currentLevelHoles.Single(h => h.color == ShapeColor.Grey);
        var brown = manager.currentLevelHoles.Single(h => h.color == ShapeColor.Brown);
        var piece = manager.currentLevelShapes.Single(s => s.color == ShapeColor.Brown);
        Assert.True(ShapeAndColorGameManager.TryGetPlayField(manager.currentGround!, out float minX, out float maxX, out float minZ, out float maxZ));
        // The brown piece far below the grey hole, the brown hole just past it (as in that level).
        float x = (minX + maxX) / 2f, z = (minZ + maxZ) / 2f + 1.5f, y = grey.Transform.Position.Y;
        grey.SetPosition(new Vector3(x, y, z));
        brown.SetPosition(new Vector3(x - 0.51f, y, z + 2.12f));
        piece.SetNewInitialPosition(new Vector3(x + 0.12f, piece.Transform.Position.Y + 0.5f, z - 6.24f));
        run.Host.Step(2);
        run.Fill(grey);
        run.Settle();

        var lines = new List<string>();
        var bot = new AutoplayBot(GameModes.Colors, 1, lines.Add);
        int wrongDrops = 0;
        manager.ShapeDropped += (shape, hole, correct) => { if (!correct) wrongDrops++; };
        int code = bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 3000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.Equal(0, wrongDrops);
    }

    [Fact]
    public void An_error_line_of_the_bot_names_the_level_the_piece_and_what_it_waited_for()
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 9);
        var lines = new List<string>();
        run.Settle();
        // Every piece locked: the bot can press none of them, and the run stops on its frame limit.
        foreach (var s in run.Manager.currentLevelShapes) s.IsLock = true;
        var bot = new AutoplayBot(GameModes.Colors, 1, lines.Add);
        Assert.Equal(1, bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 200));
        var error = Log.Lines().Single(l => l.Level == LogLevel.Error).Text;
        Assert.Contains("in level 9 \"", error);
        Assert.Matches(@"waiting for a piece it can take to an open hole; open holes: \w+ \w+ at \(.*\), pieces: Shape \d+ \(\w+ \w+\) at \(.*\): locked", error);
    }

    // The bot plays a seeded level with a shape machine twice; every 60 frames every shape is at the same place in both
    // runs, bit for bit (the physics steps in its deterministic mode, the bot reads only game time). Another seed lays
    // the level out differently, so the comparison sees what the generator decides.
    [Fact]
    public void The_same_seeded_level_played_twice_puts_every_shape_at_the_same_place()
    {
        var first = PlayAndRecord(seed: 20240, out int moved);
        var again = PlayAndRecord(seed: 20240, out _);
        var other = PlayAndRecord(seed: 77, out _);

        Assert.True(moved >= 3, $"the bot moved {moved} shapes");
        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++) Assert.Equal(first[i], again[i]);
        Assert.NotEqual(first, other);
    }

    /// <summary>Level 16 of the shapes (a shape machine) played by the bot for 14 s of game time: the shapes every 60 frames.</summary>
    static List<string> PlayAndRecord(int seed, out int moved)
    {
        const int Level = 16, Frames = 420;
        using var run = new GameSceneRun(GameModes.Shapes, startLevel: Level, seed: seed);
        var bot = new AutoplayBot(GameModes.Shapes, 1);
        bot.Start(Level);
        var record = new List<string>();
        var start = new Dictionary<Shape, Vector3>();
        for (int frame = 1; frame <= Frames; frame++)
        {
            bot.BeforeFrame();
            run.Host.Step();
            bot.AfterFrame(0, 0);
            var factory = run.Manager.shapeFactory!;
            if (frame == 1)
                foreach (var s in run.Manager.currentLevelShapes) start[s] = s.Transform.Position;
            if (frame % 60 != 0) continue;
            foreach (var s in factory.shapeInUsePool.Concat(factory.unusedShapePool).OrderBy(s => s.SceneObject.Name, StringComparer.Ordinal))
            {
                var p = s.Transform.Position;
                record.Add($"frame {frame}: {s.SceneObject.Name} {s.color} {s.shape} {(s.SceneObject.ActiveSelf ? "in play" : "put away")} at ({p.X:R}, {p.Y:R}, {p.Z:R})");
            }
        }
        Assert.False(bot.Failed, string.Join("\n", bot.Lines));
        moved = start.Count(p => Vector3.Distance(p.Key.Transform.Position, p.Value) > 1f);
        return record;
    }
}

/// <summary>The bot in odd conditions: it stops with an error instead of spinning, and never leaves the window.</summary>
public class AutoplayOddConditionsTests
{
    [Theory]
    [InlineData("not a list")]
    [InlineData("""{ "levelList": [] }""")]
    public void A_broken_level_list_stops_the_bot_with_an_error_at_once(string list)
    {
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = list });
        var lines = new List<string>();
        var bot = new AutoplayBot(GameModes.Colors, 3, lines.Add);
        bot.Start();
        long before = Time.FrameCount;
        int code = bot.RunHeadless(GameSceneRun.FrameTime);
        Assert.Equal(1, code);
        Assert.True(Time.FrameCount - before < 10, $"{Time.FrameCount - before} frames");
        Assert.True(Log.Contains("Autoplay : the game left its scene for 'MainMenu' after 0 of 3 levels", LogLevel.Error), string.Join("\n", Log.Lines().Select(l => l.Text)));
        Assert.StartsWith("autoplay: Colors 0 levels", lines[^1]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(7680, 4320)]
    public void The_bot_keeps_its_pointer_inside_a_window_of_any_size(int width, int height)
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 4, seed: 4);
        var bot = new AutoplayBot(GameModes.Colors, 1);
        bot.Start(4);
        // The window is resized while the bot drags a piece.
        for (int frame = 0; frame < 240 && !bot.Finished; frame++)
        {
            if (frame == 45) Screen.SetSize(width, height);
            bot.BeforeFrame();
            EngineLoop.UpdateFrame(GameSceneRun.FrameTime);
            if (Input.MouseHeld)
            {
                Assert.InRange(Input.MousePosition.X, 0, Screen.Width);
                Assert.InRange(Input.MousePosition.Y, 0, Screen.Height);
            }
            EngineLoop.FinishFrame();
            bot.AfterFrame(0, 0);
        }
    }
}
