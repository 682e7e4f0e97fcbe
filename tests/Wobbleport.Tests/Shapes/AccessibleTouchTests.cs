using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Scenes;
using Wobbleport.Shapes;
using Wobbleport.Tests.Game;
using Wobbleport.Touch;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shapes;

/// <summary>
/// Tap-to-move and large targets, through the real touch router with fingers: a tap selects a piece (it lifts and
/// glows), a tap on a place sends it there with the drag's steering, a drag still works; with large targets a finger
/// beside a piece takes it, up to the reach and no further, and the corner buttons grow.
/// </summary>
public class AccessibleTouchTests
{
    static void Tap(HeadlessHost host, Vector2 at, int finger = 1)
    {
        host.TouchDown(finger, at);
        host.Step();
        host.TouchUp(finger, at);
        host.Step(2);
    }

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // ------------------------------------------------------------------ tap-to-move

    [Fact]
    public void Tap_to_move_completes_a_level_through_the_touch_router_and_a_drag_still_works()
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 6, seed: 5, touchscreen: true,
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true));
        run.Settle();
        var manager = run.Manager;
        var holes = manager.currentLevelHoles.ToList();
        Assert.Equal(3, holes.Count);

        TapInto(run, holes[0]);
        DragInto(run, holes[1]);
        Assert.False(manager.levelCompletionCalled);
        TapInto(run, holes[2]);

        Assert.True(manager.levelCompletionCalled);
        run.WaitForNextLevel(manager, 6);
        Assert.Equal(7, run.Level);
        Assert.Equal(0, Log.ErrorCount);
    }

    static void TapInto(GameSceneRun run, ObjectiveHole hole)
    {
        var shape = run.ShapeFor(hole);
        Tap(run.Host, run.Screen(shape.Transform.Position));
        Assert.True(shape.TapHeld && shape.IsTapSelected, $"a tap selects the {shape.color} {shape.shape}");
        var rest = shape.Transform.Position;
        run.Host.StepSeconds(0.5f);
        Assert.True(shape.shapeMeshFilter!.Transform.LocalPosition.Y > Shape.LiftHeight * 0.9f, "the selected piece is lifted");
        Assert.True(shape.shapeMeshRenderer!.Material!.TryGetVector(GameMaterials.Cue, out var cue) && cue.Z == 1f, "the selected piece glows");
        Assert.True(Flat(rest, shape.Transform.Position) < 0.05f, "it waits where it is for the tap on its place");

        Tap(run.Host, run.Screen(hole.Transform.Position), finger: 2);
        Assert.True(shape.SentByTap || shape.placedInCorrectHole, "a tap on the hole sends it there");
        Assert.True(run.Host.StepUntil(() => shape.placedInCorrectHole, 150), $"the {shape.color} {shape.shape} did not reach its hole");
        Assert.False(shape.TapHeld);
        Assert.True(shape.shapeMeshRenderer.Material.TryGetVector(GameMaterials.Cue, out cue) && cue.Z == 0f, "a piece in its hole glows no more");
    }

    static void DragInto(GameSceneRun run, ObjectiveHole hole)
    {
        var shape = run.ShapeFor(hole);
        var from = shape.Transform.Position;
        var to = hole.Transform.Position with { Y = from.Y };
        run.Host.TouchDown(3, run.Screen(from));
        run.Host.Step();
        Assert.True(shape.IsPressed);
        int steps = Math.Max(4, (int)(Flat(from, to) / 0.25f));
        for (int i = 1; i <= steps && !shape.placedInCorrectHole; i++)
        {
            run.Host.TouchMove(3, run.Screen(Vector3.Lerp(from, to, i / (float)steps)));
            run.Host.Step();
        }
        Assert.True(run.Host.StepUntil(() => shape.placedInCorrectHole, 60), "a drag still puts a piece in its hole");
        run.Host.TouchUp(3, run.Screen(to));
        run.Host.Step(2);
        Assert.False(shape.TapHeld);
    }

    [Fact]
    public void A_tap_selects_one_piece_a_touch_elsewhere_puts_it_down_and_a_tap_on_a_place_sends_it_there()
    {
        using var s = new ShapesScene();
        var a = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(0f, 0f, -3f));
        var b = s.Shape(ShapeType.Circle, ShapeColor.Blue, new Vector3(0f, 0f, 3f));
        Vector2 At(Shape shape) => s.Screen(shape.Transform.Position);

        // Off: a tap is a press that lifts and puts the piece down again.
        Tap(s.Host, At(a));
        Assert.False(a.TapHeld);

        AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true);
        Tap(s.Host, At(a));
        Assert.True(a.TapHeld);
        Tap(s.Host, At(b));
        Assert.False(a.TapHeld);
        Assert.True(b.TapHeld);
        // A tap on the selection puts it down; a drag of another piece ends the selection and selects nothing.
        Tap(s.Host, At(b));
        Assert.False(b.TapHeld);
        Tap(s.Host, At(a));
        s.Host.TouchDown(1, At(b));
        s.Host.Step();
        Assert.False(a.TapHeld);
        var target = b.Transform.Position + new Vector3(1.5f, 0f, 0f);
        for (int i = 1; i <= 6; i++)
        {
            s.Host.TouchMove(1, s.Screen(Vector3.Lerp(b.Transform.Position, target, i / 6f)));
            s.Host.Step();
        }
        s.Host.TouchUp(1, s.Screen(target));
        s.Host.Step(2);
        Assert.False(b.TapHeld);
        Assert.Null(s.Touch.TapSelected);

        // Sent to a place, the piece travels there and is put down on arrival.
        Tap(s.Host, At(a));
        var place = new Vector3(2f, a.Transform.Position.Y, -1f);
        Tap(s.Host, s.Screen(place), finger: 2);
        Assert.True(a.SentByTap);
        Assert.True(s.Host.StepUntil(() => !a.TapHeld, 180), "the piece never arrived");
        Assert.True(Flat(place, a.Transform.Position) < 0.45f, $"it stopped at {a.Transform.Position}, not at {place}");
        s.Host.StepSeconds(0.5f);
        Assert.True(a.shapeMeshFilter!.Transform.LocalPosition.Y < 0.02f, "it is put down");

        // Sent where it cannot go (the screen's very edge, in the wall), it stops at the wall and is put down there.
        Tap(s.Host, At(a));
        Tap(s.Host, new Vector2(1f, Screen.Height / 2f), finger: 2);
        Assert.True(s.Host.StepUntil(() => !a.TapHeld, 180), "a piece pushing against the wall never gave up");
        var edge = s.Camera.ScreenToWorldPoint(new Vector3(0f, Screen.Height / 2f, 14f - a.Transform.Position.Y));
        Assert.True(a.Transform.Position.Z > edge.Z + 0.3f, $"at {a.Transform.Position}, the screen's edge at z {edge.Z}");
    }

    const string TwoHearts = """
        { "levelList": [
          { "levelName": "Two hearts", "shapeList": [ { "shape": "Heart", "colors": ["Red"] }, { "shape": "Heart", "colors": ["Blue"] } ] },
          { "levelName": "Last", "shapeList": [ { "shape": "Star", "colors": ["Green"] } ] } ] }
        """;

    [Fact]
    public void A_piece_sent_by_a_tap_goes_round_a_filled_hole_of_its_form_and_drops_in_only_when_sent_onto_it()
    {
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = TwoHearts }, seed: 4002, touchscreen: true,
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true));
        run.Settle();
        var manager = run.Manager;
        var blueHole = manager.currentLevelHoles.Single(h => h.color == ShapeColor.Blue);
        var redHole = manager.currentLevelHoles.Single(h => h.color == ShapeColor.Red);
        var red = manager.currentLevelShapes.Single(s => s.color == ShapeColor.Red);
        // The blue hole in the middle, filled; the red one out of the way, by the bottom left corner.
        var centre = manager.groundBounds.Center;
        blueHole.SetPosition(blueHole.Transform.Position with { X = centre.X, Z = centre.Z });
        redHole.SetPosition(redHole.Transform.Position with { X = centre.X - 2.6f, Z = centre.Z - 5f });
        run.Host.Step();
        run.Fill(blueHole);
        run.Host.StepSeconds(1f);
        var drops = new List<ObjectiveHole>();
        manager.ShapeDropped += (shape, hole, _) => { if (shape == red) drops.Add(hole); };

        // Across the filled hole from just beside it, 0.4 off its centre (a drop reaches 0.77): the piece goes round it.
        float y = red.Transform.Position.Y;
        red.Transform.Position = new Vector3(centre.X + 0.4f, y, centre.Z - 1.1f);
        run.Host.StepSeconds(0.5f);
        var place = new Vector3(centre.X + 0.4f, y, centre.Z + 3f);
        Tap(run.Host, run.Screen(red.Transform.Position));
        Assert.True(red.TapHeld);
        Tap(run.Host, run.Screen(place), finger: 2);
        Assert.True(red.SentByTap);
        float nearest = float.MaxValue;
        Assert.True(run.Host.StepUntil(() =>
        {
            nearest = MathF.Min(nearest, Flat(red.Transform.Position, blueHole.Transform.Position));
            return !red.TapHeld;
        }, 150), "the piece never arrived");
        Assert.Empty(drops);
        Assert.True(nearest >= Shape.DropReach, $"it came within {nearest:0.00} of the filled hole");
        Assert.True(Flat(place, red.Transform.Position) < 0.45f, $"it stopped at {red.Transform.Position}, not at {place}");
        Assert.True(red.OnGround);

        // Sent onto the filled hole, it drops in, as a dragged piece does (and comes back: the hole is taken).
        Tap(run.Host, run.Screen(red.Transform.Position));
        Assert.True(red.TapHeld);
        Tap(run.Host, run.Screen(blueHole.Transform.Position), finger: 2);
        Assert.True(run.Host.StepUntil(() => drops.Count > 0, 150), "sent onto the filled hole, the piece did not drop in");
        Assert.Equal(blueHole, drops[0]);
        Assert.Equal(0, Log.ErrorCount);
    }

    const string FourCircles = """
        { "levelList": [
          { "levelName": "Four circles", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Circle", "colors": ["Yellow"] },
                                                        { "shape": "Circle", "colors": ["Green"] }, { "shape": "Circle", "colors": ["Blue"] } ] },
          { "levelName": "Last", "shapeList": [ { "shape": "Star", "colors": ["Green"] } ] } ] }
        """;

    // A green piece beside the filled blue hole, still moving when a tap sends it far past that hole to the green one:
    // where the blue hole lies (from the middle of the top wall's face), and, from the blue hole, where the piece
    // lies, its velocity then, the green hole, and the filled red and yellow holes. The first two are the way a green
    // circle went in the "Rainbow" level (Colors, seed 294, all the accessibility settings) and its mirror image:
    // against the wall beside the blue hole, it was sent round by a point past the wall, slid along the wall, turned for
    // its place as it came near that point, cut back over the hole, dropped in and came back to its start.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2[]> StartsBesideAFilledHole() => new()
    {
        { new(-1.56f, 4.5f), new(1.052f, -0.101f), new(0f, -4f), new(-3.441f, -8.498f), [new(0f, -6.374f), new(0.55f, -4.245f)] },
        { new(-1.56f, -4.5f), new(1.052f, 0.101f), new(0f, 4f), new(-3.441f, 8.498f), [new(0f, 6.374f), new(0.55f, 4.245f)] },
    };

    [Theory]
    [MemberData(nameof(StartsBesideAFilledHole))]
    public void A_piece_sent_round_a_filled_hole_turns_for_its_place_only_once_the_way_on_is_clear(Vector2 at, Vector2 start, Vector2 velocity, Vector2 sent, Vector2[] others)
    {
        using var run = new GameSceneRun(GameModes.Colors, levels: new() { ["Colors"] = FourCircles }, seed: 4002, touchscreen: true,
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true));
        run.Settle();
        var manager = run.Manager;
        ObjectiveHole Hole(ShapeColor c) => manager.currentLevelHoles.Single(h => h.color == c);
        var green = manager.currentLevelShapes.Single(s => s.color == ShapeColor.Green);
        Assert.True(ShapeAndColorGameManager.TryGetPlayField(manager.currentGround!, out float minX, out float maxX, out float minZ, out float maxZ));
        var hole = new Vector2(maxX, (minZ + maxZ) / 2f) + at;
        var filled = new[] { Hole(ShapeColor.Blue), Hole(ShapeColor.Red), Hole(ShapeColor.Yellow) };
        var places = new[] { hole, hole + others[0], hole + others[1] };
        for (int i = 0; i < 3; i++) filled[i].SetPosition(filled[i].Transform.Position with { X = places[i].X, Z = places[i].Y });
        Hole(ShapeColor.Green).SetPosition(Hole(ShapeColor.Green).Transform.Position with { X = hole.X + sent.X, Z = hole.Y + sent.Y });
        run.Host.Step();
        foreach (var h in filled) run.Fill(h);
        run.Host.StepSeconds(1f);
        var drops = new List<ObjectiveHole>();
        manager.ShapeDropped += (shape, dropped, _) => { if (shape == green) drops.Add(dropped); };

        float y = green.Transform.Position.Y;
        green.Transform.Position = new Vector3(hole.X + start.X, y, hole.Y + start.Y);
        run.Host.StepSeconds(0.5f);
        var place = new Vector3(hole.X + sent.X, y, hole.Y + sent.Y);
        Assert.InRange(place.X, minX + 0.5f, maxX - 0.5f);
        Assert.InRange(place.Z, minZ + 0.5f, maxZ - 0.5f);
        Tap(run.Host, run.Screen(green.Transform.Position));
        Assert.True(green.TapHeld);
        green.Body!.Velocity = new Vector3(velocity.X, 0f, velocity.Y);
        Tap(run.Host, run.Screen(place), finger: 2);
        Assert.True(run.Host.StepUntil(() => drops.Count > 0, 200), "the piece never arrived");
        Assert.Equal(Hole(ShapeColor.Green), drops[0]);
        Assert.Single(drops);
        Assert.Equal(0, Log.ErrorCount);
    }

    // ------------------------------------------------------------------ large targets

    // A finger at a given distance outside a piece's edge, straight out from its centre along the ground's x (the
    // screen's up) or z (the screen's right), where the edge's place is known from the form's drawing: half the square's
    // side, the disc's radius, half the rectangle's height, the half disc's flat side below its centre of area.
    public static TheoryData<ShapeType, Vector3, float> Edges() => new()
    {
        { ShapeType.Square, Vector3.UnitZ, 0.45f },
        { ShapeType.Circle, Vector3.UnitX, 0.5f },
        { ShapeType.Circle, -Vector3.UnitZ, 0.5f },
        { ShapeType.Rectangle, Vector3.UnitX, 0.36f },
        { ShapeType.Half_Circle, -Vector3.UnitX, 4f * 0.6f / (3f * MathF.PI) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void With_large_targets_a_finger_beside_a_piece_takes_it_up_to_the_reach(ShapeType form, Vector3 outward, float edge)
    {
        using var s = new ShapesScene();
        var piece = s.Shape(form, ShapeColor.Green, Vector3.Zero);
        var centre = piece.Transform.Position;
        float reach = MultiTouchInputManager.LargeTargetReach;
        bool Takes(float outside)
        {
            var at = s.Screen(centre + outward * (edge + outside));
            s.Host.TouchDown(1, at);
            s.Host.Step();
            bool taken = piece.IsPressed;
            s.Host.TouchUp(1, at);
            s.Host.Step(3);
            return taken;
        }

        Assert.True(Takes(-0.5f * edge), "on the piece");
        Assert.False(Takes(reach - 0.04f), "beside the piece, large targets off");
        AccessibilitySettings.SetForRun(AccessibilitySetting.LargeTargets, true);
        Assert.True(Takes(reach - 0.04f), "just inside the reach");
        Assert.False(Takes(reach + 0.04f), "just beyond the reach");
    }

    [Fact]
    public void With_large_targets_the_nearer_piece_is_taken_and_the_zones_are_20_mm_on_a_ten_inch_tablet()
    {
        using (var s = new ShapesScene())
        {
            AccessibilitySettings.SetForRun(AccessibilitySetting.LargeTargets, true);
            var left = s.Shape(ShapeType.Circle, ShapeColor.Red, new Vector3(0f, 0f, -0.8f));
            var right = s.Shape(ShapeType.Circle, ShapeColor.Blue, new Vector3(0f, 0f, 1f));
            // In the gap between the two discs (0.8 wide), nearer the right one.
            s.Host.TouchDown(1, s.Screen(new Vector3(0f, left.Transform.Position.Y, 0.15f)));
            s.Host.Step();
            Assert.True(right.IsPressed);
            Assert.False(left.IsPressed);
        }

        // The narrowest width of each form's zone (its outline grown by the reach), on 10.1-inch tablets: the game's
        // screen is 8 units tall, a 16:10 screen 136 mm, a 16:9 one 126 mm.
        float inch = 25.4f;
        foreach (var (aspect, name) in new[] { (16f / 10f, "16:10"), (16f / 9f, "16:9") })
        {
            float mmPerUnit = 10.1f * inch / MathF.Sqrt(aspect * aspect + 1f) / 8f;
            foreach (var form in Enum.GetValues<ShapeType>())
            {
                float zone = (Narrowest(ShapeMeshes.Outline(form)) + 2f * MultiTouchInputManager.LargeTargetReach) * mmPerUnit;
                Assert.True(zone >= 20f, $"{form} on a {name} tablet: {zone:0.0} mm");
            }
        }
    }

    static float Narrowest(IReadOnlyList<Vector2> outline)
    {
        float best = float.MaxValue;
        for (int degree = 0; degree < 180; degree++)
        {
            var d = new Vector2(MathF.Cos(degree * MathF.PI / 180f), MathF.Sin(degree * MathF.PI / 180f));
            float min = float.MaxValue, max = float.MinValue;
            foreach (var p in outline)
            {
                float x = Vector2.Dot(p, d);
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
            best = MathF.Min(best, max - min);
        }
        return best;
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 25f)]
    public void The_corner_buttons_are_at_least_20_mm_and_grow_with_large_targets(bool large, float millimetres)
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 0,
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.LargeTargets, large));
        run.Host.Step(2);
        // The run's 1280 x 720 screen as a 10.1-inch 16:9 tablet: 720 pixels are 126 mm.
        float pixelsPerMm = 720f / (10.1f * 25.4f * 9f / MathF.Sqrt(16f * 16f + 9f * 9f));
        foreach (var name in new[] { "LeaveButton", "LanguageToggle" })
        {
            var button = SceneObject.Find(name)!.GetComponent<RectTransform>()!;
            Assert.True(button.TryGetScreenRect(out var rect));
            Assert.True(MathF.Min(rect.Width, rect.Height) / pixelsPerMm >= millimetres, $"{name}: {rect.Width / pixelsPerMm:0.0} mm");
        }
        // Nothing of the level lies under the larger buttons either.
        float corner = GameScene.InterfaceCornerSize(Camera.Main!);
        Assert.True(corner * 720f / 8f >= GameScene.CornerButtonSize, $"corner {corner} units");
    }
}
