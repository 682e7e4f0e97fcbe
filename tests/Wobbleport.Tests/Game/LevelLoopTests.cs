/*
 * Plays the level loop of the shape game in a simulated scene and checks what the player would
 * notice: holes filled, dives to the next ground, reuse of shapes, tutorials, rewards, respawns
 * and window resizes. Nearly all tests open a GameSceneRun, which is disposed at the end of its
 * scope, then move the game on by stepping its host and read the result from the run's manager.
 * Account, camera, clock and log are reached through static members, so they show the state of the
 * scene being run. Settling comes before pieces are moved by hand, and a final error count of zero
 * catches faults that no other assertion looks at.
 */
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Scenes;
using Wobbleport.Shapes;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

public class LevelLoopTests
{
    /// <summary>
    /// Reads the level from the current kid's account state and not from the manager, so an
    /// assertion on it shows that progress was stored as well as advanced. It needs a current kid
    /// to exist.
    /// </summary>
    static int SavedLevel(GameModes mode) => AccountManager.Instance.CurrentKid!.state.GetCurrentLevel(mode);

    [Fact]
    public void A_shape_dragged_into_its_hole_completes_the_hole_and_the_level_and_the_next_level_is_stored()
    {
        using var run = new GameSceneRun(GameModes.Colors);
        run.Settle();
        var manager = run.Manager;
        Assert.Equal(0, manager.currentLevel);
        Assert.Single(manager.currentLevelShapes);
        Assert.Single(manager.currentLevelHoles);
        // The next level is built in advance, hidden, on the other ground.
        Assert.NotEmpty(manager.nextLevelShapes);
        Assert.All(manager.nextLevelShapes, s => Assert.False(s.SceneObject.ActiveInHierarchy));
        // No level has index -1, so finding 0 here later proves that the event was raised and that
        // it carried the level just finished, not the one that follows.
        int completed = -1;
        manager.LevelCompleted += level => completed = level;

        var shape = manager.currentLevelShapes[0];
        var hole = manager.currentLevelHoles[0];
        run.Drag(shape, hole.Transform.Position);
        Assert.True(hole.holeCompleted);
        Assert.True(shape.placedInCorrectHole);
        Assert.Same(shape, manager.LastCorrectFallenShape);
        Assert.Equal(0, completed);
        Assert.True(manager.TransitionRunning);
        Assert.True(manager.CheckForLevelCompletion(hole)); // later calls change nothing

        // The second argument is the level being left: 0 here, after which the manager must stand
        // at 1.
        run.WaitForNextLevel(manager, 0);
        Assert.Equal(1, manager.currentLevel);
        Assert.Equal(1, SavedLevel(GameModes.Colors));
        Assert.False(manager.levelCompletionCalled);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_dive_carries_the_fallen_shape_onto_the_next_ground_as_the_first_prepared_shape()
    {
        using var run = new GameSceneRun(GameModes.Tunnel, startLevel: 2);
        run.Settle();
        var manager = run.Manager;
        var first = manager.nextLevelShapes[0];
        // Copied before the dive because the prepared shape goes back to the pool, which may hand
        // it out again with another form and colour. Reading it afterwards could compare against
        // the wrong values.
        var (form, color) = (first.shape, first.color);
        // The height all later ones are measured from. Grounds lie 18 units apart, so the dive
        // ends on a ground at h - 18, and the camera, 14 above its ground, travels from h + 14 to
        // h - 4.
        float h = manager.currentGround!.Transform.Parent!.Position.Y;
        var oldGround = manager.currentGround;
        var hole = manager.currentLevelHoles[0];
        var holePosition = hole.Transform.Position;
        var shape = run.ShapeFor(hole);

        run.Fill(hole, shape);
        // Half way through the dive the camera is between the grounds, heading for the point under the hole.
        Assert.True(run.Host.StepUntil(() => manager.currentLerpTime >= manager.cameraLevelMovementTime / 2f, 200));
        var camera = Camera.Main!.Transform.Position;
        Assert.InRange(camera.Y, h - 4f, h + 14f);
        Assert.Contains(AudioSystem.History, e => e.clip == ShapeAndColorGameManager.DiveSound);
        run.WaitForNextLevel(manager, 2);

        Assert.NotSame(oldGround, manager.currentGround);
        var newParent = manager.currentGround!.Transform.Parent!.Position;
        // Only X and Z of this point are used below; the 4 units down do not affect the result.
        var under = holePosition - new Vector3(0, 4, 0);
        Assert.Equal(h - 18f, newParent.Y, 3);
        // The new ground is centred under the filled hole, rounded to a tenth of a unit: an X of
        // 1.234 becomes 12.34, then 12, then 1.2. Comparing with the unrounded position would fail
        // at three decimals.
        Assert.Equal(MathF.Round(10 * under.X) / 10, newParent.X, 3);
        Assert.Equal(MathF.Round(10 * under.Z) / 10, newParent.Z, 3);
        // The old ground is not thrown away. It moves 18 units below the new one, from h to h -
        // 36, where it can carry the level after this one.
        Assert.Equal(h - 36f, oldGround!.Transform.Parent!.Position.Y, 3);
        // The camera stays where the last frame of the dive put it, a hair above 14 over the new ground.
        Assert.InRange(Camera.Main!.Transform.Position.Y, h - 4f - 0.01f, h - 4f + 0.2f);

        // The carried shape turns into the prepared one's form and colour over several frames, so
        // both changes must have ended before the values are compared.
        Assert.True(run.Host.StepUntil(() => !shape.changingShape && !shape.changingColor, 90));
        Assert.Equal((form, color), (shape.shape, shape.color));
        // It is the same object that fell through the hole, now the last entry of the current
        // list, with its placed flag cleared so that it can be played again.
        Assert.Same(shape, manager.currentLevelShapes[^1]);
        Assert.False(shape.placedInCorrectHole);
        Assert.True(shape.OnGround);
        Assert.Equal(newParent.Y + 0.12f, shape.Transform.Position.Y, 1);
        // Its home must have moved along with it. With the old initialPosition, a later respawn
        // would put it back at a spot belonging to the level above.
        Assert.Equal(shape.Transform.Position.X, shape.initialPosition.X, 1);
        Assert.Equal(shape.Transform.Position.Z, shape.initialPosition.Z, 1);
        // The prepared shape it stands for went back to the pool unseen (the pool may already have handed it out
        // again, hidden, for the level built in advance).
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.True(manager.shapeFactory!.unusedShapePool.Contains(first) || manager.nextLevelShapes.Contains(first));
        Assert.DoesNotContain(first, manager.currentLevelShapes);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.4f)]
    public void A_fallen_shape_held_back_as_it_drops_in_still_falls_through_the_old_ground_onto_the_next(float held)
    {
        // A neighbour it was touching can hold the last piece back a moment as it drops in; half a second into the
        // dive it was then still inside the old ground's floor, and back among the grounds, it stayed there for good.
        using var run = new GameSceneRun(GameModes.Tunnel, startLevel: 2);
        run.Settle();
        var manager = run.Manager;
        float h = manager.currentGround!.Transform.Parent!.Position.Y;
        var hole = manager.currentLevelHoles[0];
        var shape = run.ShapeFor(hole);
        run.Fill(hole, shape);
        var body = shape.GetComponent<Rigidbody>()!;
        // Holding is measured in game time from the moment the hole was filled, so it overlaps the
        // start of the dive.
        float y = shape.Transform.Position.Y, until = Time.Now + held;
        // The condition doubles as the hold: at each check it resets the height and stops the
        // body, leaving X and Z alone. The result is not asserted, since the loop only has to end,
        // either when the time is reached or after 60 steps.
        run.Host.StepUntil(() =>
        {
            shape.Transform.Position = shape.Transform.Position with { Y = y };
            body.Velocity = Vector3.Zero;
            return Time.Now >= until;
        }, 60);
        run.WaitForNextLevel(manager, 2);

        Assert.True(run.Host.StepUntil(() => shape.OnGround && !shape.changingShape && !shape.changingColor, 90));
        Assert.Equal(h - 18f + 0.12f, shape.Transform.Position.Y, 1);
        // The shape must be back on the Collision layer once it has landed; resting at the right
        // height alone would not show that.
        Assert.Equal(GameLayers.Collision, shape.SceneObject.Layer);
        Assert.Same(shape, manager.currentLevelShapes[^1]);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Levels_with_both_machines_keep_every_shape_and_hole_on_rows_0_and_4()
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // Level 13 of Tunnel has both machines; starting at 12 builds it in advance, and the grid keeps its cells.
            using var run = new GameSceneRun(GameModes.Tunnel, startLevel: 12);
            var manager = run.Manager;
            var grid = manager.gameObjectGrid!;
            Assert.Equal(2, manager.nextLevelMachines.Count);
            Assert.True(manager.currentLevelHasTwoMachines);
            // Shapes and holes are pooled into one list because the same row rule holds for both.
            // The count of two makes sure the loop below really checks something.
            var objects = manager.nextLevelShapes.Select(s => s.SceneObject).Concat(manager.nextLevelHoles.Select(h => h.SceneObject)).ToList();
            Assert.Equal(2, objects.Count);
            foreach (var o in objects)
            {
                grid.FindObjectReference(o, out int x, out _);
                Assert.Contains(x, new[] { 0, 4 });
            }
            foreach (var m in manager.nextLevelMachines)
            {
                grid.FindObjectReference(m, out int x, out int z);
                // Machines take x cells 2 to 3 while shapes and holes are limited to 0 and 4, so
                // the two groups cannot claim the same x cell.
                Assert.InRange(x, 2, 3);
                Assert.InRange(z, 1, 4);
            }
        }
    }

    [Fact]
    public void Shapes_and_holes_are_reused_from_level_to_level()
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 3);
        var factory = run.Manager.shapeFactory!;
        // Remembers the shape objects of the first two levels by identity, so that meeting one of
        // them later proves reuse and not just an equal form and colour.
        var seen = new HashSet<Shape>(run.Manager.currentLevelShapes.Concat(run.Manager.nextLevelShapes));
        for (int i = 0; i < 3; i++) run.CompleteLevel();
        // The first three levels let the pools grow to their working size. The counts taken here
        // must then stay the same through three more levels, which shows that no further objects
        // are created.
        int shapes = factory.ShapesCreated, holes = factory.HolesCreated;
        // Evaluated at once, before the next levels are played, although it is asserted after
        // them: it tells whether a shape from the start is in play at this point.
        bool reused = run.Manager.currentLevelShapes.Concat(run.Manager.nextLevelShapes).Any(seen.Contains);
        for (int i = 0; i < 3; i++) run.CompleteLevel();
        Assert.True(reused);
        // Levels 3 to 9 never hold more than 3 shapes and 3 holes each: two levels' worth plus the fallen shapes.
        Assert.Equal(shapes, factory.ShapesCreated);
        Assert.Equal(holes, factory.HolesCreated);
        Assert.InRange(factory.ShapesCreated, 2, 10);
        // Together with the empty intersection below, this shows that each created shape sits in
        // exactly one pool: none is lost and none is both in use and free.
        Assert.Equal(factory.ShapesCreated, factory.shapeInUsePool.Count + factory.unusedShapePool.Count);
        Assert.Empty(factory.shapeInUsePool.Intersect(factory.unusedShapePool));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_machine_tutorial_shows_once_on_the_first_promoted_one_machine_level_and_never_on_the_first_level()
    {
        // The inner block disposes this scene before the second one is opened. Level 10 has one
        // machine, but here it is the first level of the run, so it must not start the tutorial.
        using (var first = new GameSceneRun(GameModes.Colors, startLevel: 10))
        {
            Assert.Single(first.Manager.currentLevelMachines);
            Assert.Equal(0, first.Manager.machineTutorialManager!.TutorialsStarted);
            first.Host.Step(10);
            Assert.Null(first.Manager.machineTutorialManager.currentHelpArrow);
        }

        using var run = new GameSceneRun(GameModes.Colors, startLevel: 9);
        var tutorial = run.Manager.machineTutorialManager!;
        run.CompleteLevel();
        Assert.Equal(10, run.Level);
        // Level 10 is now reached by finishing level 9, and that is what starts the tutorial. The
        // same level as a starting level gave a count of 0 above.
        Assert.Equal(1, tutorial.TutorialsStarted);
        Assert.True(run.Manager.machineTutorialPlayed);
        var arrow = tutorial.currentHelpArrow;
        Assert.True(arrow.IsAlive());
        Assert.Same(run.Manager.currentLevelShapes[0], tutorial.tutorialShape);
        Assert.Same(run.Manager.currentLevelMachines[0], tutorial.tutorialMachine);

        run.CompleteLevel(); // the transition takes the arrow away
        Assert.False(arrow.IsAlive());
        // The call above went from 10 to 11, so these four calls lead from 11 to 15.
        for (int level = 11; level <= 14; level++) run.CompleteLevel();
        Assert.Equal(15, run.Level); // level 14 had one machine again: no second tutorial in this run
        Assert.Equal(1, tutorial.TutorialsStarted);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_level_with_both_machines_shows_no_tutorial()
    {
        // Starting one level early matters: level 20 is reached by promotion, so the missing
        // tutorial is due to its two machines and not to its being the first level of the run.
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 19);
        run.CompleteLevel();
        Assert.Equal(20, run.Level);
        Assert.Equal(2, run.Manager.currentLevelMachines.Count);
        Assert.Equal(0, run.Manager.machineTutorialManager!.TutorialsStarted);
        Assert.False(run.Manager.machineTutorialPlayed);
    }

    /// <summary>
    /// The shortest list that has both cases: at index 0 a next level can be prepared, at index 1
    /// there is none.
    /// </summary>
    const string TwoLevels = """
        { "levelList": [
          { "levelName": "First", "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] },
          { "levelName": "Second", "shapeList": [ { "shape": "Square", "colors": ["Blue"] } ] } ] }
        """;

    [Fact]
    public void A_two_level_list_starts_again_at_level_0_after_its_last_level()
    {
        // The key is the name of the mode whose level list is replaced for this run.
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = TwoLevels });
        var manager = run.Manager;
        Assert.Equal(0, manager.currentLevel);
        Assert.NotEmpty(manager.nextLevelShapes);
        run.CompleteLevel();
        Assert.Equal(1, manager.currentLevel);
        Assert.True(manager.lastLevelReached);
        Assert.Empty(manager.nextLevelShapes); // nothing follows the last level
        // The final scene follows; when it ends the mode starts again from level 0, stored, in a reloaded scene.
        run.CompleteLevel();

        // The manager has to be fetched again, since the reload made a new one; the old variable
        // still points to the manager of the scene that was left.
        var again = run.Manager;
        Assert.NotSame(manager, again);
        Assert.Equal(0, again.currentLevel);
        Assert.Equal(0, SavedLevel(GameModes.Colors));
        Assert.NotEmpty(again.currentLevelHoles);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// The first two levels ask for the same red circle and blue square, so a red circle falling
    /// from level 0 can meet a hole on the next ground that would accept it.
    /// </summary>
    const string SameHoleTwice = """
        { "levelList": [
          { "levelName": "Red and blue", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Square", "colors": ["Blue"] } ] },
          { "levelName": "Red again", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Square", "colors": ["Blue"] } ] },
          { "levelName": "Last", "shapeList": [ { "shape": "Star", "colors": ["Green"] } ] } ] }
        """;

    [Fact]
    public void A_shape_falling_through_its_hole_passes_a_matching_hole_of_the_ground_below()
    {
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = SameHoleTwice });
        run.Settle();
        var manager = run.Manager;
        var hole = manager.currentLevelHoles.First(h => h.shape == ShapeType.Circle);
        var below = manager.nextLevelHoles.First(h => h.shape == ShapeType.Circle);
        // The grounds share their cells: put the next level's red circle right under this one.
        var p = hole.Transform.Position;
        // Only X and Z are taken from the upper hole. The lower one keeps its own height and so
        // stays in its own ground.
        below.SetPosition(new Vector3(p.X, below.Transform.Position.Y, p.Z));
        var circle = manager.currentLevelShapes.First(s => s.shape == ShapeType.Circle);
        // The blue square's hole stays open, so the level is not complete and no dive starts. Both
        // grounds keep their places while the circle falls.
        run.Fill(hole, circle);
        run.Host.StepSeconds(2.5f); // it falls 18 units, through the ground below and its hole
        // Being well below the lower hole rules out that the circle was merely still on its way
        // there, in which case the next assertion would prove nothing.
        Assert.True(circle.Transform.Position.Y < below.Transform.Position.Y - 5f);
        Assert.False(below.holeCompleted);
        Assert.Same(circle, manager.LastCorrectFallenShape);
        // A mastery of 1 means the fall was counted once, for the upper hole; a catch by the lower
        // one would have added to it.
        Assert.Equal(1, AccountManager.Instance.CurrentKid!.state.GetColorMastery(ShapeColor.Red));
        Assert.False(manager.levelCompletionCalled);
    }

    /// <summary>
    /// For this mode 23 is the last index. A saved 22 is therefore kept, while 23 and 40 both start
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(23, 0)]
    [InlineData(40, 0)]
    [InlineData(22, 22)]
    [InlineData(5, 5)]
    public void A_saved_level_at_or_past_the_last_index_starts_the_run_at_0(int saved, int expected)
    {
        // The saved level is written in beforeLoad because the manager takes its starting level
        // from the account when the scene is loaded; a later change would not affect this run.
        using var run = new GameSceneRun(GameModes.Shapes, beforeLoad: () =>
        {
            var state = AccountManager.Instance.CurrentKid!.state;
            // Must come first, as the next line uses shapeModeState without a null check.
            state.InitGameStateModes();
            state.shapeModeState!.currentLevel = saved;
        });
        Assert.Equal(expected, run.Manager.currentLevel);
        Assert.NotEmpty(run.Manager.currentLevelHoles);
    }

    [Fact]
    public void Practice_plays_five_levels_then_goes_to_the_menu_a_twentieth_of_a_second_later_storing_no_level()
    {
        using var run = new GameSceneRun(GameModes.Practice, beforeLoad: () => CommonSceneManager.LoadPracticeGameScene(ShapeType.Star));
        Assert.Equal(GameModes.Practice, run.Manager.currentGameMode);
        Assert.All(run.Manager.currentLevelHoles, h => Assert.Equal(ShapeType.Star, h.shape));
        // Takes the run through indexes 0 to 3. The fifth level is filled by hand below, so that
        // the end of its dive can be timed.
        for (int level = 0; level < 4; level++) run.CompleteLevel();
        Assert.Equal(4, run.Level);
        var manager = run.Manager;
        run.Settle();
        // The loop runs over a copy, so it is not disturbed if filling a hole changes the
        // manager's list.
        foreach (var hole in manager.currentLevelHoles.ToList()) run.Fill(hole);
        Assert.True(manager.TransitionRunning);
        // Waits for the timer of this dive to be running first. A value left at the end of the
        // previous dive would satisfy the next wait at once and put diveEnded too early.
        Assert.True(run.Host.StepUntil(() => manager.currentLerpTime / manager.cameraLevelMovementTime < 0.5f, 200));
        Assert.True(run.Host.StepUntil(() => manager.currentLerpTime / manager.cameraLevelMovementTime >= 1f, 200));
        float diveEnded = Time.Now;
        Assert.True(run.Host.StepUntil(() => SceneManager.ActiveScene?.Name == CommonSceneManager.MainMenuScene, 30));
        // 0.05 s, then the load at the start of the next frame.
        Assert.InRange(Time.Now - diveEnded, 0.05f, 0.05f + 3 * GameSceneRun.FrameTime);

        var state = AccountManager.Instance.CurrentKid!.state;
        // Practice must leave the stored level and the progress of the normal modes at zero.
        // Mastery is different: the stars placed here do count, as the last assertion shows.
        foreach (var mode in new[] { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel })
            Assert.Equal(0, state.GetCurrentLevel(mode));
        Assert.Equal(0, state.colorModeState!.progress + state.shapeModeState!.progress + state.tunnelModeState!.progress);
        Assert.True(state.GetShapeMastery(ShapeType.Star) >= 10);
    }

    [Fact]
    public void Shapes_dropping_onto_a_ground_from_the_heights_of_the_game_land_on_top_of_it()
    {
        using var run = new GameSceneRun(GameModes.Colors);
        run.Settle();
        var manager = run.Manager;
        var shape = manager.currentLevelShapes[0];
        // The height of the ground's parent is the zero point. A resting shape sits about 0.12
        // above it, hence the narrow range of 0.1 to 0.14 below.
        float surface = manager.currentGround!.Transform.Parent!.Position.Y;
        // Every phase of the physics step against the landing, at the speeds of a prepared shape (10 up, thrown
        // down at 14), the one carried through the last hole (18) and a respawn (up to 24).
        for (float height = 8f; height < 26f; height += 0.37f)
        {
            // The uneven step of 0.37 gives 49 heights, from 8 up to about 25.76, so the shape
            // meets the ground at varying points within a physics step. The downward speed is set
            // anew for each drop.
            shape.SetNewInitialPosition(shape.Transform.Position with { Y = surface + height });
            shape.Body!.Velocity = new Vector3(0, -14, 0);
            Assert.True(run.Host.StepUntil(() => shape.OnGround, 200));
            // A few more steps after the first contact show that the shape stays on top and does
            // not sink in or bounce away.
            run.Host.Step(3);
            Assert.InRange(shape.Transform.Position.Y - surface, 0.1f, 0.14f);
        }
    }

    [Fact]
    public void A_shape_that_left_the_ground_is_put_back_at_its_place()
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 3);
        run.Settle();
        var manager = run.Manager;
        var shape = manager.currentLevelShapes[0];
        // Taken before the shape is moved, as the place both rounds must bring it back to.
        var home = shape.initialPosition;
        var centre = manager.groundBounds.Center;
        // Past the right wall (sliding on at its frozen height), then below the ground.
        foreach (var away in new Func<Vector3, Vector3>[] { p => p with { Z = centre.Z + 12 }, p => p with { Y = p.Y - 6 } })
        {
            // Each function changes one coordinate and keeps the others, so leaving sideways and
            // leaving downwards are tested separately.
            shape.Transform.Position = away(shape.Transform.Position);
            // Two steps are enough for the return. Only X and Z are compared here, because the
            // shape may still be dropping; the wait below covers the landing.
            run.Host.Step(2);
            Assert.Equal(home.X, shape.Transform.Position.X, 2);
            Assert.Equal(home.Z, shape.Transform.Position.Z, 2);
            Assert.True(run.Host.StepUntil(() => shape.OnGround, 60));
        }
        Assert.True(Log.Contains("left the ground", LogLevel.Warning));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_shape_whose_place_is_on_a_machine_is_put_back_on_a_free_spot()
    {
        // "Two new coats" has a colour machine. The piece carried over from a level keeps the place where that level's
        // last hole was, which may be under a machine of this one: put back there, it was thrown off again for ever.
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 17);
        run.Settle();
        var manager = run.Manager;
        var parts = manager.currentLevelMachines[0].GetComponentsInChildren<Collider>();
        var shape = manager.currentLevelShapes.First(s => s.SceneObject.ActiveInHierarchy && !s.placedInCorrectHole);
        var onMachine = parts[0].Bounds.Center;
        // Sets the trap: home now lies over the machine, at its former height. Moving the shape
        // past the wall on the next line is what makes the game put it back and look at that home.
        shape.initialPosition = onMachine with { Y = shape.initialPosition.Y };
        shape.Transform.Position = shape.Transform.Position with { Z = manager.groundBounds.Center.Z + 12 };
        run.Host.Step(2);
        Assert.True(Log.Contains("its place is on a machine", LogLevel.Warning));
        Assert.True(run.Host.StepUntil(() => shape.OnGround, 90));
        // Touching the ground once is not enough, since a piece thrown off by a machine could land
        // and move again. After another second it must still lie clear and on the ground.
        run.Host.StepSeconds(1f);
        var b = shape.shapeCollider!.Bounds;
        foreach (var part in parts)
        {
            var m = part.Bounds;
            // Compares the boxes as seen from above and ignores height, so a piece on top of a
            // machine counts as overlapping too. Edges that just touch do not.
            Assert.False(b.Max.X > m.Min.X && b.Min.X < m.Max.X && b.Max.Z > m.Min.Z && b.Min.Z < m.Max.Z, $"the piece at {b.Center} lies on {part.SceneObject.Name}");
        }
        Assert.True(shape.OnGround);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// Levels count from 0, so index 6 is the 7th level and 7 divides it evenly. With 15, index 14
    /// gives a minigame, but with 16, index 15 gives none although 16 levels are done. The rule is
    /// a static function, so no scene is needed.
    /// </summary>
    [Theory]
    // levelsBetweenRewards 7: after the 7th, 14th, 21st level (indexes 6, 13, 20); 16 never; the last level always ends on the final scene.
    [InlineData(6, 23, 7, RewardScreen.Minigame)]
    [InlineData(13, 23, 7, RewardScreen.Minigame)]
    [InlineData(20, 23, 7, RewardScreen.Minigame)]
    [InlineData(7, 23, 7, RewardScreen.None)]
    [InlineData(5, 23, 7, RewardScreen.None)]
    [InlineData(1, 23, 2, RewardScreen.Minigame)]
    [InlineData(14, 23, 15, RewardScreen.Minigame)]
    [InlineData(15, 23, 16, RewardScreen.None)]
    [InlineData(22, 23, 16, RewardScreen.None)]
    [InlineData(23, 23, 16, RewardScreen.FinalScene)]
    [InlineData(23, 23, 7, RewardScreen.FinalScene)]
    public void Reward_screens_follow_every_levelsBetweenRewards_levels_and_the_last_one(int level, int maxLevel, int between, RewardScreen expected)
        => Assert.Equal(expected, ShapeAndColorGameManager.RewardScreenAfter(level, maxLevel, between));

    [Fact]
    public void Every_placed_object_lies_inside_the_walls_and_clear_of_the_corner_buttons()
    {
        // Starts at 0, 3, 6 and so on up to 21, eight levels in all, each in a scene of its own.
        for (int start = 0; start < 24; start += 3)
        {
            using var run = new GameSceneRun(GameModes.Tunnel, startLevel: start);
            var manager = run.Manager;
            Assert.True(ShapeAndColorGameManager.TryGetPlayField(manager.currentGround!, out float minX, out float maxX, out float minZ, out float maxZ));
            float corner = GameScene.InterfaceCornerSize(Camera.Main!);
            foreach (var s in manager.currentLevelShapes)
            {
                var p = s.Transform.Position;
                // Extents are half the size of the collider. Keeping the centre that far from each
                // side means the whole shape is inside, not only its middle; for holes just the
                // centre is checked.
                var e = s.shapeCollider!.Bounds.Extents;
                Assert.InRange(p.X, minX + e.X, maxX - e.X);
                Assert.InRange(p.Z, minZ + e.Z, maxZ - e.Z);
                // The buttons live on the screen, so the world position is first turned into a
                // screen point and then tested against the interface.
                var screen = run.Screen(p);
                Assert.False(UISystem.IsPointerOverUI(screen), $"{s.shape} under a corner button at {p}");
            }
            foreach (var h in manager.currentLevelHoles)
            {
                var p = h.Transform.Position;
                Assert.InRange(p.X, minX, maxX);
                Assert.InRange(p.Z, minZ, maxZ);
            }
            Assert.True(corner > 1f);
        }
    }

    [Fact]
    public void A_window_resized_mid_level_refits_the_walls_and_the_level_can_still_be_finished()
    {
        // Seed 3 lays this level out with its hole by the right edge, next to the colour machine: moved straight in,
        // the hole would land under the machine's pots, which recolour every piece brought to it.
        using var run = new GameSceneRun(GameModes.Tunnel, startLevel: 18, seed: 3);
        run.Settle();
        var manager = run.Manager;
        var camera = Camera.Main!;
        // Narrower than the level was laid out for: the sides come in by a good unit and a half each.
        run.Host.SetScreenSize(800, 600);
        // The walls and the objects are refitted while the game steps, not by the size change
        // itself, so the checks have to wait for these frames.
        run.Host.Step(2);
        Assert.True(ShapeAndColorGameManager.TryGetPlayField(manager.currentGround!, out float minX, out float maxX, out float minZ, out float maxZ));
        var walls = manager.currentGround!.GetComponent<GroundColliderManager>()!.sideColliders;
        var cameraAt = camera.Transform.Position;
        // Wall 1 must stand at the left edge of the view (0) and wall 3 at the right edge (1). The
        // height is set to the ground's, 14 below the camera, because in perspective the same
        // point appears elsewhere at another depth.
        Assert.Equal(0f, camera.WorldToViewportPoint(walls[1]!.Bounds.Center with { Y = cameraAt.Y - 14f }).X, 2);
        Assert.Equal(1f, camera.WorldToViewportPoint(walls[3]!.Bounds.Center with { Y = cameraAt.Y - 14f }).X, 2);
        foreach (var s in manager.currentLevelShapes)
        {
            var p = s.Transform.Position;
            var e = s.shapeCollider!.Bounds.Extents;
            // World Z runs across the screen, so it is the axis that shrinks with the width. The
            // 0.01 allows for rounding when a shape has been pushed right up to a wall.
            Assert.InRange(p.Z, minZ + e.Z - 0.01f, maxZ - e.Z + 0.01f);
            // The home has to be moved in as well, or a respawn would put the shape outside the
            // narrower walls.
            Assert.InRange(s.initialPosition.Z, minZ, maxZ);
        }
        foreach (var h in manager.currentLevelHoles)
            Assert.InRange(h.Transform.Position.Z, minZ, maxZ);
        foreach (var m in manager.currentLevelMachines)
            Assert.InRange(m.Transform.Position.Z, minZ, maxZ);
        static bool OverlapSeenFromAbove(Bounds a, Bounds b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
        // Checks each collider of a hole, switched off ones included, against each active collider
        // of a machine, because clear centres alone would not show that the edges are clear.
        foreach (var h in manager.currentLevelHoles)
            foreach (var hc in h.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
                foreach (var m in manager.currentLevelMachines)
                    foreach (var mc in m.GetComponentsInChildren<Collider>())
                        Assert.False(OverlapSeenFromAbove(hc.Bounds, mc.Bounds), $"the {h.color} {h.shape} hole at {h.Transform.Position} lies under {m.Name} at {m.Transform.Position}");

        // Wider again, then the level is played to its end.
        run.Host.SetScreenSize(1280, 720);
        run.Host.Step(2);
        Assert.True(ShapeAndColorGameManager.TryGetPlayField(manager.currentGround!, out _, out _, out float wideMinZ, out _));
        // The side must move out again by more than a unit, which shows that the refit works in
        // both directions and is not limited to shrinking.
        Assert.True(wideMinZ < minZ - 1f);
        run.CompleteLevel();
        Assert.Equal(19, run.Level);
        Assert.Equal(0, Log.ErrorCount);
    }
}
