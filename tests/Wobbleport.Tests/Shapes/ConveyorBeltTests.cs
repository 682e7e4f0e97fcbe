/*
 * Checks the conveyor belt in two settings: alone in a small shapes scene, where bodies on and
 * beside it are measured as time passes, and inside a level read from JSON, where the game manager
 * places it and later removes it. The first test follows the belt's own list of riding bodies from
 * pick-up to release. The second completes the belt's level and then looks at what is left of it.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shapes;
using Wobbleport.Tests.Game;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shapes;

public class ConveyorBeltTests
{
    [Fact]
    public void A_belt_pushes_the_shapes_on_it_along_x_and_nothing_else()
    {
        using var s = new ShapesScene();
        var belt = GameTemplates.ConveyorBelt.Create();
        belt.Transform.Position = new Vector3(-1f, 0f, 0f);
        var conveyor = belt.GetComponent<ConveyorBelt>()!;
        var riding = s.Shape(ShapeType.Circle, ShapeColor.Red, new Vector3(-1.6f, 0f, 0f));
        var beside = s.Shape(ShapeType.Square, ShapeColor.Blue, new Vector3(-1.6f, 0f, 3f));
        // A body that is not a shape, lying in the belt's volume behind the shape.
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(-2.2f, 0.3f, 0.35f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var boxBody = box.AddComponent<Rigidbody>();
        // Without gravity the box has no reason to fall from y 0.3, so the exact position and zero
        // velocity expected below fail on any push from the belt.
        boxBody.UseGravity = false;
        s.Host.Step(2);
        // Only the circle may be listed: the square lies 3 units off along z, and the box is no
        // shape.
        Assert.Single(conveyor.objectsRigidBodiesOnConveyor);

        var start = riding.Transform.Position;
        s.Host.StepSeconds(0.6f);
        var moved = riding.Transform.Position - start;
        Assert.True(moved.X > 0.4f, $"the shape on the belt moved only {moved}");
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(new Vector3(-1.6f, 0f, 3f).X, beside.Transform.Position.X, 2);
        Assert.Equal(new Vector3(-2.2f, 0.3f, 0.35f), box.Transform.Position);
        Assert.Equal(Vector3.Zero, boxBody.Velocity);

        // Carried past its end, the shape is struck off and slows down on the ground.
        Assert.True(s.Host.StepUntil(() => conveyor.objectsRigidBodiesOnConveyor.Count == 0, 240));
        float speedOff = riding.Body!.Velocity.X;
        s.Host.StepSeconds(1f);
        // The speed is taken in the frame the list empties; a second later less than 60% may
        // remain, so 1.0 must fall below 0.6.
        Assert.True(riding.Body.Velocity.X < speedOff * 0.6f);
        // With the belt at x -1 the shape must be past x 0.2, more than 1.8 units from where it
        // was placed.
        Assert.True(riding.Transform.Position.X > belt.Transform.Position.X + 1.2f);
    }

    /// <summary>
    /// Only the first level has the belt flag, so completing it leads to a level that brings no
    /// belt of its own.
    /// </summary>
    const string BeltLevels = """
        { "levelList": [
          { "levelName": "Belt", "hasConveyorBelt": true, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Blue"] } ] },
          { "levelName": "After", "shapeList": [ { "shape": "Square", "colors": ["Green"] } ] },
          { "levelName": "Last", "shapeList": [ { "shape": "Heart", "colors": ["Pink"] } ] } ] }
        """;

    [Fact]
    public void A_level_with_a_belt_places_it_like_a_machine_shows_no_tutorial_for_it_and_clears_it_with_the_level()
    {
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = BeltLevels });
        var manager = run.Manager;
        // Assert.Single both demands exactly one machine and returns it.
        var belt = Assert.Single(manager.currentLevelMachines);
        Assert.NotNull(belt.GetComponent<ConveyorBelt>());
        // It travels with its ground, inside the walls.
        Assert.Same(manager.currentGround!.Transform.Parent, belt.Transform.Parent);
        Assert.True(ShapeAndColorGameManager.TryGetPlayField(manager.currentGround, out float minX, out float maxX, out float minZ, out float maxZ));
        var p = belt.Transform.Position;
        Assert.InRange(p.X, minX, maxX);
        Assert.InRange(p.Z, minZ, maxZ);
        run.CompleteLevel();
        Assert.False(belt.IsAlive());
        Assert.Equal(0, manager.machineTutorialManager!.TutorialsStarted);
        Assert.Equal(0, Log.ErrorCount);
    }
}
