/*
 * Compares the level change and the shape trail with reduced motion off and on. PlayDive plays one
 * whole change in a game scene, stepping the host frame by frame, and returns a Dive of end
 * positions and per-frame extremes; the first test runs it once with each setting and compares the
 * two records. The second test rubs a shape to and fro in a ShapesScene and looks at how much the
 * trail's alpha changes from one frame to the next. The setting is applied before the scene loads
 * in PlayDive, and before the trail is made in the trail test.
 */
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shapes;
using Wobbleport.Tests.Shapes;
using Wobbleport.Vocabulary;
using Xunit;
using Xunit.Abstractions;

namespace Wobbleport.Tests.Game;

/// <summary>
/// Reduced motion: the dive becomes a short fade through the hole that ends exactly where the dive ends, and trails
/// fade in and out instead of blinking.
/// </summary>
public class ReducedMotionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds plain values copied out of the scene, so they can still be compared after PlayDive has
    /// disposed its run. LargestVisibleStep and Darkest are maxima over the frames of the change;
    /// the positions and the level are read once it has ended.
    /// </summary>
    sealed record Dive(Vector3 Camera, Vector3 NewGround, Vector3 FinishedGround, Vector3 Fallen, bool FallenResting, int Level,
        int Frames, float LargestVisibleStep, float Darkest, bool VeilLeftOn);

    static Dive PlayDive(bool reduced)
    {
        // Both settings get the same seed and start level, so that differences between the two
        // runs come from the setting.
        using var run = new GameSceneRun(GameModes.Tunnel, startLevel: 2, seed: 31,
            beforeLoad: () => AccessibilitySettings.SetForRun(AccessibilitySetting.ReducedMotion, reduced));
        run.Settle();
        var manager = run.Manager;
        // Single throws unless the level has exactly one hole, so filling that one is enough to
        // finish the level.
        var hole = manager.currentLevelHoles.Single();
        run.Fill(hole);
        Assert.True(manager.TransitionRunning);
        var camera = Camera.Main!.Transform;
        int frames = 0;
        float largest = 0f, darkest = 0f;
        // The limit of 600 frames turns a change that does not end into a failed assertion with
        // details instead of a hang.
        while (manager.TransitionRunning && frames < 600)
        {
            var before = camera.Position;
            run.Host.Step();
            frames++;
            // A missing veil counts as alpha 0, so without one each frame is measured as visible.
            float veil = SceneObject.FindObjectOfType<DiveFade>()?.Alpha ?? 0f;
            darkest = MathF.Max(darkest, veil);
            // The camera's travel in a frame the child can see (a jump under the dark veil is not seen).
            if (veil < 0.5f) largest = MathF.Max(largest, Vector3.Distance(before, camera.Position));
        }
        Assert.False(manager.TransitionRunning, $"reduced {reduced}: still running after {frames} frames, lerp {manager.currentLerpTime}, camera {camera.Position}, fallen {manager.LastCorrectFallenShape?.Transform.Position} on ground {manager.LastCorrectFallenShape?.OnGround}");
        var fallen = manager.LastCorrectFallenShape!;
        // Inactive objects are searched too, so a veil that was switched off while still dark is
        // found as well.
        var fade = SceneObject.FindObjectOfType<DiveFade>(includeInactive: true);
        // By now the two grounds have traded roles: the one just reached is currentGround and the
        // finished one is nextGround.
        return new Dive(camera.Position, manager.currentGround!.Transform.Parent!.Position, manager.nextGround!.Transform.Parent!.Position,
            fallen.Transform.Position, fallen.OnGround, manager.currentLevel, frames, largest, darkest,
            fade != null && fade.Alpha > 0f);
    }

    [Fact]
    public void The_faded_dive_is_shorter_and_gentler_and_ends_in_the_same_state()
    {
        var dive = PlayDive(reduced: false);
        var faded = PlayDive(reduced: true);
        output.WriteLine($"dive: {dive.Frames} frames, camera up to {dive.LargestVisibleStep:0.000} a frame; faded: {faded.Frames} frames, up to {faded.LargestVisibleStep:0.000} in view, darkest {faded.Darkest:0.00}");

        Assert.Equal(3, dive.Level);
        Assert.Equal(dive.Level, faded.Level);
        Assert.True(Vector3.Distance(dive.Camera, faded.Camera) < 1e-3f, $"camera {faded.Camera}, not {dive.Camera}");
        Assert.True(Vector3.Distance(dive.NewGround, faded.NewGround) < 1e-3f, $"new ground {faded.NewGround}, not {dive.NewGround}");
        Assert.True(Vector3.Distance(dive.FinishedGround, faded.FinishedGround) < 1e-3f, $"finished ground {faded.FinishedGround}, not {dive.FinishedGround}");
        Assert.True(dive.FallenResting && faded.FallenResting, "the piece that fell through lies on the new ground when the level starts");
        // Across the ground the two resting places may differ by just under 0.3; the height is
        // checked separately, against the new ground.
        Assert.True(Vector2.Distance(new(dive.Fallen.X, dive.Fallen.Z), new(faded.Fallen.X, faded.Fallen.Z)) < 0.3f, $"fallen piece at {faded.Fallen}, not {dive.Fallen}");
        Assert.InRange(faded.Fallen.Y - faded.NewGround.Y, 0f, 0.5f);

        Assert.Equal(0f, dive.Darkest);
        Assert.True(faded.Darkest >= 0.99f, $"the view darkened to {faded.Darkest}");
        Assert.False(faded.VeilLeftOn);
        Assert.True(faded.Frames < dive.Frames, $"{faded.Frames} frames, the dive {dive.Frames}");
        // If the dive's fastest visible frame moved the camera by 1, the faded one must stay under
        // 0.3.
        Assert.True(faded.LargestVisibleStep < dive.LargestVisibleStep * 0.3f, $"the camera moved up to {faded.LargestVisibleStep:0.00} in a frame, the dive {dive.LargestVisibleStep:0.00}");
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_trail_fades_instead_of_blinking(bool reduced)
    {
        using var s = new ShapesScene();
        AccessibilitySettings.SetForRun(AccessibilitySetting.ReducedMotion, reduced);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, Vector3.Zero);
        s.Factory!.SetShapeTrail(shape, GroundTypes.Wood, GameTemplates.Trail(GroundTypes.Wood));
        shape.SetTrailMaxSize();
        shape.EnableTrail();
        var line = shape.shapesTrail!.GetComponent<TrailLine>()!;

        // A child rubbing a piece to and fro: the trail hovers around the length at which it shows.
        var start = shape.Transform.Position;
        s.Host.TouchDown(1, s.Screen(start));
        // The press gets a frame of its own before the finger moves.
        s.Host.Step();
        var alphas = new List<float>();
        for (int frame = 0; frame < 240; frame++)
        {
            // One swing takes 40 frames: the offset is 0 at frame 0, 0.9 at frame 10, 0 at 20 and
            // -0.9 at 30. The 240 frames make six swings, and the offset is applied along Z.
            float x = 0.9f * MathF.Sin(frame * MathF.Tau / 40f);
            s.Host.TouchMove(1, s.Screen(start + new Vector3(0f, 0f, x)));
            s.Host.Step();
            alphas.Add(line.StartColor.A);
        }
        s.Host.TouchUp(1, s.Screen(start));
        s.Host.Step();

        // Each alpha is paired with the one after it: 0, 0.2, 0.9 gives the changes 0.2 and 0.7,
        // so the largest jump is 0.7 and one change counts as a blink.
        float largestJump = alphas.Zip(alphas.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        int blinks = alphas.Zip(alphas.Skip(1), (a, b) => MathF.Abs(b - a) > 0.5f ? 1 : 0).Sum();
        // Without this, a trail that stayed hidden throughout would pass the check for no blinks.
        Assert.True(alphas.Max() > 0.5f, "the trail showed");
        if (!reduced)
        {
            Assert.True(blinks >= 1, "the plain trail switches on at once");
            return;
        }
        Assert.Equal(0, blinks);
        // A steady fade can change alpha in one frame by no more than that frame's share of the
        // fade time, for instance 0.02 / 0.5 = 0.04. The small extra allows for float rounding.
        Assert.True(largestJump <= s.Host.FrameTime / TrailMaterialModifier.SteadyFadeSeconds + 1e-4f, $"the trail's strength jumped by {largestJump}");
    }
}
