/*
 * Drives pieces through play: landing, being lifted and dragged, falling into right and wrong
 * holes, knocking together, moving by themselves, exploding, and changing form or colour. A test
 * puts a piece into a ShapesScene, sets it going by touches, impulses, direct calls or by moving
 * its transform, steps the host and reads the result from the piece, its materials, the sounds,
 * the log and the current kid's mastery. Pieces settle on the ground before the action unless the
 * fall itself is under test. Frame times are chosen to turn durations into whole frame counts.
 */
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shapes;

/// <summary>
/// Mastery, log lines and started sounds are reached through static members. The exact counts
/// asserted here, such as one knock or a mastery of 0, therefore need a test to begin with those at
/// zero.
/// </summary>
public class ShapeTests
{
    /// <summary>
    /// Used as a prefix both for counting started knocks and for finding the playing voice, so it
    /// fits whichever numbered clip was chosen.
    /// </summary>
    const string Knock = "Sounds/SFX/Shapes/WoodKnock_";

    /// <summary>
    /// Covers the landing in two stages: what must be there in the frame of the first contact, and
    /// what is left a second later.
    /// </summary>
    [Fact]
    public void A_shape_put_down_falls_lands_with_a_bounce_and_rests_on_the_collision_layer()
    {
        using var s = new ShapesScene();
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(1, 0, 2), settle: false);
        Assert.False(shape.OnGround);
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 120));
        // On the ground the piece may slide but neither turn nor leave its height; y is frozen
        // once it has landed.
        Assert.Equal(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY, shape.Body!.Constraints);
        Assert.True(shape.bounceEffect!.IsPlaying);
        Assert.Equal(ShapeColorHelper.DustColor[GroundTypes.Wood], shape.bounceEffect.StartColor);
        Assert.Equal(1, ShapesScene.Started("Sounds/SFX/Floor/WoodLanding_"));
        // The animation state, the particles and the spread mesh are read one frame after the
        // landing, when the effects started by it have had a frame to run.
        s.Host.Step();
        Assert.True(shape.shapeAnimationController!.CurrentState.IsName("Bounce"));
        Assert.InRange(shape.bounceEffect.ParticleCount, 10, 24);
        Assert.True(shape.shapeMeshFilter!.Transform.LocalScale.X > 1.05f); // spread on impact
        s.Host.StepSeconds(1f);
        Assert.Equal(GameLayers.Collision, shape.SceneObject.Layer);
        Assert.Equal(GameLayers.ShapeBounds, shape.shapeBoxBounds!.SceneObject.Layer);
        // The position is the piece's middle, so half the thickness puts its underside level with
        // y = 0. A tolerance of 0.03 allows for where the landing stopped it.
        Assert.InRange(shape.Transform.Position.Y, ShapeMeshes.Thickness / 2 - 0.03f, ShapeMeshes.Thickness / 2 + 0.03f);
        Assert.True(shape.shapeAnimationController.CurrentState.IsName("Idle"));
    }

    [Theory]
    [InlineData(0.7f, true)]   // squared distance 0.49 < 0.6
    [InlineData(0.8f, false)]  // 0.64
    public void A_shape_of_the_holes_form_falls_in_below_the_squared_distance(float distance, bool fallsIn)
    {
        using var s = new ShapesScene();
        var hole = s.Hole(ShapeType.Square, ShapeColor.Red, new Vector3(0, 0, 3));
        // Settled well away from the hole first, then moved to the distance under test, so that it
        // arrives at rest height with no speed of its own.
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(-2, 0, -3));
        var rest = shape.Transform.Position;
        // Offset along z alone, which makes the distance the plain difference: 0.7 gives 0.49 and
        // falls in, 0.8 gives 0.64 and stays out.
        shape.Transform.Position = new Vector3(0, rest.Y, 3 + distance);
        s.Host.Step(3);

        Assert.Equal(fallsIn, hole.holeCompleted);
        Assert.Equal(fallsIn, shape.placedInCorrectHole);
        // The FreeFall layer is what lets the piece pass through the ground; one that stays out
        // keeps the Collision layer and remains on the ground.
        Assert.Equal(fallsIn ? GameLayers.FreeFall : GameLayers.Collision, shape.SceneObject.Layer);
        Assert.Equal(!fallsIn, shape.OnGround);
        // A correct drop is credited within these three frames, long before the piece has finished
        // falling.
        Assert.Equal(fallsIn ? 1 : 0, AccountManager.Instance.CurrentKid!.state.GetColorMastery(ShapeColor.Red));
        s.Host.StepSeconds(1f);
        if (fallsIn)
        {
            // Centred over the hole in 0.2 s while it falls through the ground.
            var p = shape.Transform.Position;
            // The 0.7 offset in z has been drawn in to the hole's centre while the piece kept
            // falling.
            Assert.Equal(0f, p.X, 2);
            Assert.Equal(3f, p.Z, 2);
            Assert.True(p.Y < -2f);
            Assert.Equal(new[] { "Sounds/Spoken/en/color_00_red" }, ShapesScene.Spoken());
        }
        else
        {
            Assert.True(shape.Transform.Position.Y > 0f);
            Assert.Empty(ShapesScene.Spoken());
        }
    }

    /// <summary>
    /// The practice mode matters in the Practice rows alone: the Shapes row carries
    /// PracticeMode.Color and still counts and speaks the form. Tunnel trains both, so two mastery
    /// counts rise and two words are spoken, colour first.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Colors, PracticeMode.Color, 1, 0, new[] { "en/color_01_blue" })]
    [InlineData(GameModes.Shapes, PracticeMode.Color, 0, 1, new[] { "en/shape_07_star" })]
    [InlineData(GameModes.Tunnel, PracticeMode.Color, 1, 1, new[] { "en/color_01_blue", "en/shape_07_star" })]
    [InlineData(GameModes.Practice, PracticeMode.Shape, 0, 1, new[] { "en/shape_07_star" })]
    [InlineData(GameModes.Practice, PracticeMode.Color, 1, 0, new[] { "en/color_01_blue" })]
    public void A_correct_drop_counts_and_speaks_what_the_mode_trains(GameModes mode, PracticeMode practice, int colorMastery, int shapeMastery, string[] spoken)
    {
        using var s = new ShapesScene();
        // The mode has to be in the scene before the drop, since the drop is what is counted and
        // spoken according to it.
        var state = new SceneObject("GameModeState").AddComponent<GameModeStateManager>();
        state.currentGameMode = mode;
        state.currentPracticeMode = practice;
        var hole = s.Hole(ShapeType.Star, ShapeColor.Blue, new Vector3(0, 0, 3));
        var shape = s.Shape(ShapeType.Star, ShapeColor.Blue, new Vector3(-2, 0, -3));
        shape.Transform.Position = new Vector3(0, shape.Transform.Position.Y, 3);
        // Two seconds, so that in Tunnel mode the second word has had time to follow the first.
        s.Host.StepSeconds(2f);
        Assert.True(hole.holeCompleted);
        var kid = AccountManager.Instance.CurrentKid!.state;
        Assert.Equal(colorMastery, kid.GetColorMastery(ShapeColor.Blue));
        Assert.Equal(shapeMastery, kid.GetShapeMastery(ShapeType.Star));
        // Compared as a sequence, so the order of the words counts as well as which ones were
        // spoken.
        Assert.Equal(spoken.Select(c => "Sounds/Spoken/" + c), ShapesScene.Spoken());
    }

    /// <summary>
    /// The lift, squash and puff belong to the feel of picking a piece up. The test sets limits on
    /// how soon they show and checks that nothing of them is left afterwards.
    /// </summary>
    [Fact]
    public void A_touched_piece_lifts_within_two_frames_and_settles_with_a_squash_and_a_puff_when_let_go()
    {
        using var s = new ShapesScene(frameTime: 1f / 30f);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Yellow, new Vector3(-1, 0, -2));
        s.Host.StepSeconds(0.5f); // the landing's bounce is over
        // The lift and the squash are read from the mesh's own transform, relative to the piece.
        // The body's position isn't what rises.
        var mesh = shape.shapeMeshFilter!.Transform;
        var at = s.Screen(shape.Transform.Position);

        s.Host.TouchDown(1, at);
        s.Host.Step(2);
        // Two frames at 30 fps are about 67 ms. By then the mesh must be past 30 % of its lift and
        // visibly larger, so a touch is answered at once even though the full lift takes longer.
        Assert.True(mesh.LocalPosition.Y > Shape.LiftHeight * 0.3f && mesh.LocalScale.X > 1.02f, $"{mesh.LocalPosition} {mesh.LocalScale}");
        s.Host.StepSeconds(0.3f);
        Assert.Equal(Shape.LiftHeight, mesh.LocalPosition.Y, 3);
        Assert.Equal(Shape.LiftScale, mesh.LocalScale.X, 3);

        s.Host.TouchUp(1, at);
        // The flattest moment can fall in whichever frame, so the smallest height over half a
        // second is kept and judged afterwards.
        float flattest = 1f;
        for (int f = 0; f < 15; f++)
        {
            s.Host.Step();
            flattest = MathF.Min(flattest, mesh.LocalScale.Y);
            // The second frame after letting go: the mesh must already have come down by more than
            // a fifth of its lift.
            if (f == 1) Assert.True(mesh.LocalPosition.Y < Shape.LiftHeight * 0.8f, $"{mesh.LocalPosition}");
        }
        // The squash takes between 8 % and 25 % off the height: enough to be seen, not enough to
        // look crushed.
        Assert.InRange(flattest, 0.75f, 0.92f);
        Assert.True(shape.bounceEffect!.ParticleCount > 0 || shape.bounceEffect.IsPlaying);
        s.Host.StepSeconds(0.5f);
        // Compared exactly, so the settling has to end on zero and not just come close to it.
        Assert.Equal(Vector3.Zero, mesh.LocalPosition);
        Assert.Equal(1f, mesh.LocalScale.Y, 3);
    }

    /// <summary>
    /// Allocation during play can set off a garbage collection and with it a stutter. The test
    /// measures a whole lift and put-down, about 33 frames, on a piece that hasn't been touched
    /// before.
    /// </summary>
    [Fact]
    public void Lifting_and_putting_down_a_piece_of_a_new_level_allocates_nothing()
    {
        using var s = new ShapesScene(frameTime: 1f / 30f);
        var first = s.Shape(ShapeType.Square, ShapeColor.Yellow, new Vector3(-1, 0, -2));
        var next = s.Shape(ShapeType.Circle, ShapeColor.Blue, new Vector3(2, 0, -2));
        s.Host.StepSeconds(0.5f); // the landings are over

        // A local function called directly needs no delegate, and it holds no assertions, so the
        // measured stretch contains nothing but the game's own work. An assertion or a formatted
        // message in here would spoil the count.
        void LiftAndPutDown(Shape shape)
        {
            var at = s.Screen(shape.Transform.Position);
            s.Host.TouchDown(1, at);
            s.Host.StepSeconds(0.3f);
            s.Host.TouchUp(1, at);
            s.Host.StepSeconds(0.8f);
        }

        // The first piece runs what runs once in a process; the next one is a piece seen for the first time, as
        // each piece of a new level is.
        LiftAndPutDown(first);
        // Read after the first piece has run, so that one-time costs are left out. The counter
        // covers the current thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        LiftAndPutDown(next);
        // The difference is worked out before Assert.Equal is entered, so whatever the assertion
        // allocates isn't counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.Zero, next.shapeMeshFilter!.Transform.LocalPosition);
    }

    [Fact]
    public void A_dragged_shape_follows_the_finger_through_the_touch_router_and_drops_into_its_hole()
    {
        using var s = new ShapesScene();
        var hole = s.Hole(ShapeType.Circle, ShapeColor.Blue, new Vector3(2, 0, 4));
        var shape = s.Shape(ShapeType.Circle, ShapeColor.Blue, new Vector3(-2, 0, -4));
        var start = shape.Transform.Position;

        s.Host.TouchDown(1, s.Screen(start));
        s.Host.Step();
        // A single frame is enough for the touch to become a drag when the piece is resting on the
        // ground.
        Assert.True(shape.IsPressed && shape.InDrag);
        // The finger travels to the hole over half a second; the shape is pulled after it.
        for (int i = 1; i <= 30; i++)
        {
            // The path is drawn between two points at the piece's own height, so the finger stays
            // over the piece's level and not over the ground behind it. Step 15 of 30 is half way,
            // at x = 0 and z = 0.
            s.Host.TouchMove(1, s.Screen(Vector3.Lerp(start, new Vector3(2, start.Y, 4), i / 30f)));
            s.Host.Step();
        }
        // The piece is pulled after the finger and lags behind it, so it may reach the hole some
        // frames after the last move.
        Assert.True(s.Host.StepUntil(() => hole.holeCompleted, 60));
        // Falling into the hole ends the drag although the finger is still down.
        Assert.False(shape.InDrag);
        Assert.True(shape.placedInCorrectHole);
        Assert.Contains(Log.Lines(), l => l.Text == "Recentering Shape");
        // The finger is lifted after the piece has gone. The last frame lets the release run, and
        // it must get by without a drag to end.
        s.Host.TouchUp(1, s.Screen(new Vector3(2, 0, 4)));
        s.Host.Step();
    }

    /// <summary>
    /// The part of the screen the visible piece covers: the screen rectangle around its eight world-bound corners,
    /// clipped to the screen, over the screen's area (an upper bound of what it really covers).
    /// </summary>
    static float ScreenShare(ShapesScene s, Shape shape)
    {
        var b = shape.shapeMeshRenderer!.Bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the minimum or maximum per axis. For i = 5, binary
            // 101, that is Max.X, Min.Y and Max.Z.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = s.Camera.WorldToScreenPoint(corner);
            if (p.Z <= 0.01f) return 1f; // at or behind the camera: counted as covering everything
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        // Both edges are clamped separately: a piece from -50 to 100 counts 100 pixels, and one
        // wholly beyond an edge counts 0, because both ends land on the same value.
        float w = Math.Clamp(x1, 0, Screen.Width) - Math.Clamp(x0, 0, Screen.Width);
        float h = Math.Clamp(y1, 0, Screen.Height) - Math.Clamp(y0, 0, Screen.Height);
        // The cast makes the area a float before the division. A rectangle of 128 by 72 on a
        // screen of 1280 by 720 gives 0.01.
        return w * h / (Screen.Width * (float)Screen.Height);
    }

    /// <summary>
    /// The form fits and the colour doesn't, so the piece does fall in but is sent back and nothing
    /// is credited. Its way back is watched frame by frame, because a piece returning from high up
    /// passes close to the camera and could fill the screen.
    /// </summary>
    [Fact]
    public void A_shape_in_a_hole_of_the_wrong_colour_pops_back_gently_above_its_place_half_a_second_later()
    {
        using var s = new ShapesScene();
        s.Camera.FieldOfView = Wobbleport.Scenes.GameScene.FieldOfView; // the game camera's view of the ground
        var hole = s.Hole(ShapeType.Square, ShapeColor.Blue, new Vector3(0, 0, 3));
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(-2, 0, -3));
        var initial = shape.initialPosition;
        var rest = shape.Transform.Position;
        // The share at rest is the yardstick for later: the piece must come back smaller than this
        // and grow.
        float restingShare = ScreenShare(s, shape);
        shape.Transform.Position = new Vector3(0, rest.Y, 3);
        s.Host.Step(2);
        Assert.Equal(GameLayers.FreeFall, shape.SceneObject.Layer);
        // Taken two frames after the piece was put over the hole, so it can trail the real start
        // of the fall a little. The check for half a second is rounded to one decimal for that
        // reason.
        float fellAt = Time.Now;

        // Every frame from the fall to the rest back on its place: the piece never covers more than a tenth of the screen.
        float worst = 0f, respawnedAt = -1f;
        var shares = new List<float>();
        // Runs until the piece is back and on the ground, or for 3 s at most if that doesn't
        // happen. respawnedAt stays at -1 until the return has been seen.
        while (Time.Now - fellAt < 3f && !(respawnedAt > 0f && shape.OnGround))
        {
            s.Host.Step();
            // The return is recognised by height: a piece falling through the hole sinks, so being
            // more than one unit above its rest place means that it was put back.
            if (respawnedAt < 0f && shape.Transform.Position.Y > rest.Y + 1f)
            {
                respawnedAt = Time.Now;
                var p = shape.Transform.Position;
                // x and z are compared exactly, so the piece must reappear straight above its
                // first place and not drift there.
                Assert.Equal((initial.X, initial.Z), (p.X, p.Z));
                Assert.Equal(initial.Y + Shape.RespawnHeight, p.Y, 1);
                Assert.Equal(GameLayers.Collision, shape.SceneObject.Layer);
            }
            float share = ScreenShare(s, shape);
            worst = MathF.Max(worst, share);
            if (respawnedAt > 0f) shares.Add(share);
        }
        Assert.Equal(0.5f, respawnedAt - fellAt, 1);
        Assert.True(shape.OnGround);
        // The lower bound holds because the piece ends at its resting size; the upper one is the
        // tenth of the screen that it may cover at most.
        Assert.InRange(worst, restingShare, 0.1f);
        // It enters small and grows as it comes down (no jump to full size at the top).
        Assert.True(shares[0] < restingShare, $"first frame back covers {shares[0]:0.0000}, resting {restingShare:0.0000}");
        Assert.False(hole.holeCompleted);
        Assert.False(shape.placedInCorrectHole);

        // It rests on its place; nothing counted, nothing spoken.
        s.Host.StepSeconds(0.5f);
        Assert.Equal(initial.X, shape.Transform.Position.X, 2);
        // Growing on the way down has to end at exactly full size, or the piece would stay
        // slightly small.
        Assert.Equal(Vector3.One, shape.shapeMeshFilter!.Transform.LocalScale);
        Assert.Equal(0, AccountManager.Instance.CurrentKid!.state.GetColorMastery(ShapeColor.Red));
        Assert.Equal(0, AccountManager.Instance.CurrentKid!.state.GetShapeMastery(ShapeType.Square));
        Assert.Empty(ShapesScene.Spoken());
    }

    [Fact]
    public void A_shape_of_another_form_never_falls_into_a_hole()
    {
        using var s = new ShapesScene();
        var hole = s.Hole(ShapeType.Star, ShapeColor.Red, new Vector3(0, 0, 3));
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(-2, 0, -3));
        shape.Transform.Position = new Vector3(0, shape.Transform.Position.Y, 3);
        s.Host.Step(3);
        // The piece has noticed the hole and lists it. That it stays up is therefore due to the
        // different form and not to a missed contact, even though the colours match.
        Assert.Single(shape.collidingHoles);
        Assert.True(shape.OnGround);
        Assert.False(hole.holeCompleted);
    }

    // The shares are per frame of the game's 30 fps; other frame rates keep the same share per second.
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 15f)]
    [InlineData(1f / 10f)]
    public void A_finger_held_still_on_a_dragged_shape_damps_its_velocity_by_0_4_each_game_frame(float frameTime)
    {
        using var s = new ShapesScene(frameTime: frameTime);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Green, new Vector3(0, 0, 0));
        s.Host.TouchDown(1, s.Screen(shape.Transform.Position));
        s.Host.Step();
        Assert.True(shape.InDrag);
        // Pushed after the touch has become a drag, with the finger left where it is, so damping
        // is what changes the speed from here on.
        shape.ForceImpulse(new Vector3(1f, 0f, 0.5f));
        s.Host.Step();
        // Turns the share per thirtieth of a second into one for this frame time: 0.4 at 30 fps,
        // 0.4^0.5 = 0.632 at 60, 0.4² = 0.16 at 15 and 0.4³ = 0.064 at 10.
        float kept = MathF.Pow(0.4f, frameTime * 30f);
        var v1 = shape.Body!.Velocity;
        Assert.Equal(kept, v1.X, 3);
        Assert.Equal(0.5f * kept, v1.Z, 3);
        s.Host.Step();
        // A second frame multiplies by the same share again, which rules out a fixed amount being
        // taken off.
        Assert.Equal(kept * kept, shape.Body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 10f)]
    public void A_free_shape_on_the_ground_keeps_0_975_of_its_velocity_each_game_frame_and_a_falling_one_cannot_be_picked_up(float frameTime)
    {
        using var s = new ShapesScene(frameTime: frameTime);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Green, new Vector3(0, 0, 0));
        shape.ForceImpulse(new Vector3(2f, 0f, 0f));
        s.Host.Step();
        // At 30 fps this gives 2 * 0.975 = 1.95, at 60 fps about 1.975 and at 10 fps, three game
        // frames in one, about 1.854.
        Assert.Equal(2f * MathF.Pow(0.975f, frameTime * 30f), shape.Body!.Velocity.X, 3);

        // A second piece high in the air, touched with another finger. The press is registered but
        // starts no drag, because the piece isn't on the ground.
        var falling = s.Shape(ShapeType.Circle, ShapeColor.Green, new Vector3(3, 8, -5), settle: false);
        s.Host.Step(2);
        s.Host.TouchDown(2, s.Screen(falling.Transform.Position));
        s.Host.Step();
        Assert.True(falling.IsPressed);
        Assert.False(falling.InDrag);
    }

    /// <summary>
    /// Shows that a knock belongs to a pair of pieces and to one stretch of contact: both pieces
    /// report the collision, but it sounds once and stays quiet until they have parted.
    /// </summary>
    [Fact]
    public void Two_shapes_colliding_hard_play_one_knock_until_they_part()
    {
        using var s = new ShapesScene();
        var a = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(0, 0, -1.5f));
        var b = s.Shape(ShapeType.Square, ShapeColor.Blue, new Vector3(0, 0, 0));
        a.ForceImpulse(new Vector3(0, 0, 12));
        Assert.True(s.Host.StepUntil(() => a.touchingOtherShape, 60));
        s.Host.Step();
        Assert.Equal(1, ShapesScene.Started(Knock));
        var knock = AudioSystem.Voices.First(v => v.Clip.ResourcePath.StartsWith(Knock));
        // Its volume is the relative speed / 30: about 0.4 for the 12 units per second it was pushed at.
        Assert.InRange(knock.VolumeScale * knock.Source.Volume, 0.34f, 0.4f);
        // One entry for the pair, not one per piece. While it is registered, further knocks
        // between the two make no sound.
        Assert.Single(Wobbleport.Audio.AudioDispatcher.Instance!.registeredShapeCollision);

        // Pushed together again while still touching: silent.
        b.ForceImpulse(Vector3.Zero);
        a.ForceImpulse(new Vector3(0, 0, 8));
        s.Host.Step(3);
        Assert.Equal(1, ShapesScene.Started(Knock));

        // Once parted, the pair sounds again at the next hard knock.
        a.ForceImpulse(new Vector3(0, 0, -5));
        b.ForceImpulse(Vector3.Zero);
        // Waits for both pieces, since the two flags are kept separately. The frame after that is
        // when the pair must have left the registry.
        Assert.True(s.Host.StepUntil(() => !a.touchingOtherShape && !b.touchingOtherShape, 60));
        s.Host.Step();
        Assert.Empty(Wobbleport.Audio.AudioDispatcher.Instance!.registeredShapeCollision);
        // The gap widens for half a second, so the next push is a fresh, hard collision.
        s.Host.StepSeconds(0.5f);
        a.ForceImpulse(new Vector3(0, 0, 12));
        Assert.True(s.Host.StepUntil(() => a.touchingOtherShape, 60));
        s.Host.Step();
        Assert.Equal(2, ShapesScene.Started(Knock));
    }

    [Fact]
    public void A_moving_shape_reverses_on_every_contact_and_trigger()
    {
        using var s = new ShapesScene();
        var shape = s.Shape(ShapeType.Circle, ShapeColor.Yellow, new Vector3(0, 0, 0), settle: false);
        // Set before the piece lands, because the landing itself has to count as its first
        // contact.
        shape.moving = true;
        shape.movementDirection = MovingShapeDirection.horizontal;
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 120));
        s.Host.Step();
        // The landing was a contact: it runs backward along x.
        Assert.True(shape.movingBackward);
        // The speed is exactly 4 again after a frame on the ground, so a moving piece isn't slowed
        // by the 0.975 that acts on a free one.
        Assert.Equal(-4f, shape.Body!.Velocity.X, 3);

        // It meets the bottom wall and comes back.
        Assert.True(s.Host.StepUntil(() => !shape.movingBackward, 300));
        // The direction flag turns at the contact; a further frame is stepped before the new
        // velocity is read.
        s.Host.Step();
        Assert.Equal(4f, shape.Body.Velocity.X, 3);

        // A hole of another form in its way is a trigger: it turns again on entering it.
        var hole = s.Hole(ShapeType.Star, ShapeColor.Red, shape.Transform.Position + new Vector3(2.5f, 0, 0) with { Y = 0 });
        Assert.True(s.Host.StepUntil(() => shape.collidingHoles.Count > 0, 120));
        // No frame is stepped in between: the turn has to come with the entry into the hole.
        Assert.True(shape.movingBackward);
        s.Host.Step();
        Assert.Equal(-4f, shape.Body.Velocity.X, 3);
        Assert.False(hole.holeCompleted);
    }

    /// <summary>
    /// Straight directions run at 4 units per second; the diagonals have 2 on both axes, about 2.83
    /// along their path. Running backward negates both axes, and y stays 0, so movement can't lift
    /// a piece.
    /// </summary>
    [Theory]
    [InlineData(MovingShapeDirection.horizontal, 4f, 0f)]
    [InlineData(MovingShapeDirection.vertical, 0f, 4f)]
    [InlineData(MovingShapeDirection.bottomLeftToTopRight, 2f, 2f)]
    [InlineData(MovingShapeDirection.topLeftToBottomRight, 2f, -2f)]
    public void Moving_directions_give_their_velocities(MovingShapeDirection direction, float x, float z)
    {
        using var s = new ShapesScene();
        var shape = s.Shape(ShapeType.Circle, ShapeColor.Yellow, Vector3.Zero);
        shape.movementDirection = direction;
        shape.movingBackward = false;
        Assert.Equal(new Vector3(x, 0, z), shape.HandleMovingShapesDirections());
        shape.movingBackward = true;
        Assert.Equal(new Vector3(-x, 0, -z), shape.HandleMovingShapesDirections());
    }

    /// <summary>
    /// Goes once round the cycle: count on the ground, burst, fade, return from above, and count
    /// again from zero. At 0.05 s a frame the counter can overshoot its 8 s slightly, which the
    /// range up to 8.1 allows.
    /// </summary>
    [Fact]
    public void An_exploding_shape_counts_on_the_ground_bursts_after_8_seconds_and_respawns()
    {
        using var s = new ShapesScene(frameTime: 0.05f);
        var shape = s.Shape(ShapeType.Triangle, ShapeColor.Purple, new Vector3(1, 0, 1), settle: false);
        // Set while the piece is still in the air. The count begins with the landing, as the value
        // near 4 after four more seconds shows.
        shape.exploding = true;
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 60));
        Assert.True(shape.explosionShapePulse!.SceneObject.ActiveSelf);
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Purple], shape.explosionShapePulse.StartColor);
        s.Host.StepSeconds(4f);
        Assert.InRange(shape.explosionCounter, 3.8f, 4.1f);
        Assert.False(shape.changingShape);

        Assert.True(s.Host.StepUntil(() => shape.changingShape, 100));
        Assert.InRange(shape.explosionCounter, 8f, 8.1f);
        Assert.True(shape.morphEffect!.IsPlaying);
        Assert.Equal(1, ShapesScene.Started("Sounds/SFX/Shapes/Explosion_"));
        var material = shape.shapeMeshRenderer!.Material!;
        // The fourth component tells the kinds of fade apart: 1 for a burst, whereas a form change
        // uses 2 on the new mesh and 0 on the old one.
        Assert.Equal(1f, material.GetVector(GameMaterials.ContactPoint).W);
        s.Host.StepSeconds(0.4f);
        Assert.InRange(material.GetFloat(GameMaterials.AlphaMask), 0.05f, 0.6f);

        Assert.True(s.Host.StepUntil(() => !shape.changingShape, 20));
        // The piece is already falling again when the fade is seen to be over, so 80 % of the
        // respawn height is enough.
        Assert.True(shape.Transform.Position.Y > shape.initialPosition.Y + Shape.RespawnHeight * 0.8f);
        // All traces of the burst must be gone at the return: full mask, counter at zero, pulse
        // off. A counter left at 8 would burst the piece again on landing.
        Assert.Equal(1f, material.GetFloat(GameMaterials.AlphaMask));
        Assert.Equal(0f, shape.explosionCounter);
        Assert.False(shape.explosionShapePulse.SceneObject.ActiveSelf);
        // Landing again starts the count from zero.
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 100));
        s.Host.StepSeconds(1f);
        Assert.InRange(shape.explosionCounter, 0.9f, 1.1f);
    }

    /// <summary>
    /// For these two forms the mesh collider is a mere trigger and a group of child colliders does
    /// the solid work. A change of form has to switch both, and leave at most one group active.
    /// </summary>
    [Fact]
    public void Heart_and_star_use_compound_colliders_with_a_trigger_mesh_collider_and_the_others_a_solid_one()
    {
        using var s = new ShapesScene();
        var shape = s.Shape(ShapeType.Heart, ShapeColor.Pink, new Vector3(0, 0, 0), settle: false);
        Assert.True(shape.shapeCollider!.IsTrigger);
        Assert.True(shape.heartCompoundColliders!.ActiveSelf);
        Assert.False(shape.starCompoundColliders!.ActiveSelf);
        // The compound parts are the solid body: the heart lands and rests.
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 120));
        s.Host.StepSeconds(0.5f);
        Assert.True(shape.Transform.Position.Y > 0f);

        shape.SwitchShape(ShapeType.Star, ShapeMeshes.Visible(ShapeType.Star), ShapeMeshes.Collider(ShapeType.Star), shape.Transform.Position);
        Assert.True(shape.shapeCollider.IsTrigger);
        Assert.True(shape.starCompoundColliders.ActiveSelf);
        Assert.False(shape.heartCompoundColliders.ActiveSelf);
        // Waits for the form change to finish. A change lasts 0.75 s and another one asked for
        // meanwhile is ignored, so without this wait the switch to the square would have no
        // effect.
        s.Host.StepSeconds(1f);

        shape.SwitchShape(ShapeType.Square, ShapeMeshes.Visible(ShapeType.Square), ShapeMeshes.Collider(ShapeType.Square), shape.Transform.Position);
        Assert.False(shape.shapeCollider.IsTrigger);
        Assert.False(shape.starCompoundColliders.ActiveSelf);
        Assert.False(shape.heartCompoundColliders.ActiveSelf);
        var size = shape.shapeCollider.Bounds.Size;
        // The surrounding box follows the new collider's size, so it has to be set again with the
        // form.
        Assert.Equal(size * Shape.BoxBoundsScale, shape.shapeBoxBounds!.Size);
    }

    [Fact]
    public void A_form_change_fades_the_new_mesh_in_and_the_old_one_out_a_little_ahead()
    {
        using var s = new ShapesScene(frameTime: 0.0125f);
        var shape = s.Shape(ShapeType.Triangle, ShapeColor.Orange, new Vector3(0, 0, 0));
        var contact = shape.Transform.Position + new Vector3(0, 0, 0.5f);
        shape.SwitchShape(ShapeType.Circle, ShapeMeshes.Visible(ShapeType.Circle), ShapeMeshes.Collider(ShapeType.Circle), contact);
        Assert.True(shape.changingShape);
        // Both meshes are drawn during the change: the old one moves to the previous filter, while
        // the main filter already shows the new one.
        Assert.True(shape.previousShapeMeshFilter!.SceneObject.ActiveInHierarchy);
        Assert.Equal(ShapeMeshes.Visible(ShapeType.Triangle), shape.previousShapeMeshFilter.Mesh);
        Assert.Equal(ShapeMeshes.Visible(ShapeType.Circle), shape.shapeMeshFilter!.Mesh);
        var next = shape.shapeMeshRenderer!.Material!;
        var previous = shape.previousShapeMeshRenderer!.Material!;
        // The fourth component is 2 on the new mesh and 0 on the old, so the two fades from the
        // same contact point can be told apart.
        Assert.Equal(2f, next.GetVector(GameMaterials.ContactPoint).W);
        Assert.Equal(new Vector4(contact, 0), previous.GetVector(GameMaterials.ContactPoint));

        // A form change asked for while one runs is ignored.
        shape.SwitchShape(ShapeType.Star, ShapeMeshes.Visible(ShapeType.Star), ShapeMeshes.Collider(ShapeType.Star), contact);
        Assert.Equal(ShapeType.Circle, shape.shape);

        s.Host.Step(30); // 0.375 s into the change
        // Half of the 0.75 s has passed: the new mesh fits 1 - 0.5² = 0.75, and the old one is at
        // 0.15 instead of the remaining 0.25.
        Assert.Equal(0.75f, next.GetFloat(GameMaterials.AlphaMask), 2);
        Assert.Equal(0.15f, previous.GetFloat(GameMaterials.AlphaMask), 2);
        s.Host.Step(22); // 0.1 s left
        // After 52 frames, 0.65 s, the new mesh is at about 1 - (0.1 / 0.75)² = 0.98 while the old
        // one has already reached 0.
        Assert.Equal(0f, previous.GetFloat(GameMaterials.AlphaMask));
        Assert.InRange(next.GetFloat(GameMaterials.AlphaMask), 0.97f, 0.99f);
        // 62 frames are 0.775 s, so the change is over and the old mesh's object is switched off.
        s.Host.Step(10);
        Assert.False(shape.changingShape);
        Assert.Equal(1f, next.GetFloat(GameMaterials.AlphaMask));
        Assert.False(shape.previousShapeMeshFilter.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Colour changes differ from form changes here: a second request isn't ignored but replaces
    /// the first, which is brought to its end at once.
    /// </summary>
    [Fact]
    public void A_colour_change_asked_for_while_one_runs_ends_the_first_at_its_colour_then_runs_a_full_second()
    {
        using var s = new ShapesScene(frameTime: 0.02f);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(0, 0, 0));
        var material = shape.shapeMeshRenderer!.Material!;
        shape.SetShapeColor(ShapeColor.Blue, shape.Transform.Position);
        Assert.True(shape.changingColor);
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Blue], material.GetColor(GameMaterials.NextColor));
        s.Host.Step(25); // half way
        // 25 frames of 0.02 s are half of the second, and 0.5² = 0.25.
        Assert.Equal(0.25f, material.GetFloat(GameMaterials.ColorMask), 2);

        shape.SetShapeColor(ShapeColor.Green, shape.Transform.Position);
        // The colour field names the target as soon as it is asked for; the material follows in
        // the next frame.
        Assert.Equal(ShapeColor.Green, shape.color);
        s.Host.Step();
        // The new change starts from blue, the first one's target, and not from red or from a
        // mixture half way.
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Blue], material.GetColor(GameMaterials.PreviousColor));
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Green], material.GetColor(GameMaterials.NextColor));
        Assert.True(shape.changingColor);
        s.Host.StepSeconds(0.9f);
        // 0.92 s after the second request it still runs, and at 1.07 s it is done, so the half
        // second already spent on blue isn't deducted.
        Assert.True(shape.changingColor);
        s.Host.StepSeconds(0.15f);
        Assert.False(shape.changingColor);
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Green], material.GetColor(GameMaterials.PreviousColor));
        // At rest the colour stands in PreviousColor and the mask is back at 0, ready for the next
        // change.
        Assert.Equal(0f, material.GetFloat(GameMaterials.ColorMask));
    }

    /// <summary>
    /// One piece takes on another's colour, movement and explosion settings. Both are squares, so
    /// no form change may start.
    /// </summary>
    [Fact]
    public void Taking_over_a_shape_of_the_same_form_runs_only_the_colour_change_from_the_middle()
    {
        using var s = new ShapesScene();
        var carried = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(0, 0, -3));
        var next = s.Shape(ShapeType.Square, ShapeColor.White, new Vector3(0, 0, 3));
        next.moving = true;
        next.exploding = true;
        next.movementDirection = MovingShapeDirection.vertical;
        carried.SwitchShapeUsingAnother(next);
        Assert.False(carried.changingShape);
        Assert.True(carried.changingColor);
        // The colour spreads from x = 0, z = 0 at the piece's own height, the middle of the scene,
        // although the piece itself stands at z = -3.
        Assert.Equal(new Vector4(0, carried.Transform.Position.Y, 0, 0), carried.shapeMeshRenderer!.Material!.GetVector(GameMaterials.ContactPoint));
        Assert.True(carried.moving && carried.exploding);
        Assert.Equal(MovingShapeDirection.vertical, carried.movementDirection);
    }

    /// <summary>
    /// Switching the object off in the middle of both changes must finish them, as nothing would
    /// carry them on while it is inactive.
    /// </summary>
    [Fact]
    public void A_shape_put_back_in_its_pool_during_a_change_comes_out_at_rest()
    {
        using var s = new ShapesScene();
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, Vector3.Zero);
        shape.SwitchShape(ShapeType.Circle, ShapeMeshes.Visible(ShapeType.Circle), ShapeMeshes.Collider(ShapeType.Circle), Vector3.Zero);
        shape.SetShapeColor(ShapeColor.Blue, Vector3.Zero);
        s.Host.Step(5);
        shape.SceneObject.SetActive(false);
        shape.SceneObject.SetActive(true);
        Assert.False(shape.changingShape || shape.changingColor);
        var material = shape.shapeMeshRenderer!.Material!;
        Assert.Equal(1f, material.GetFloat(GameMaterials.AlphaMask));
        Assert.Equal(0f, material.GetFloat(GameMaterials.ColorMask));
        // The colour settles on blue, the one asked for, and doesn't fall back to red.
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Blue], material.GetColor(GameMaterials.PreviousColor));
        Assert.False(shape.previousShapeMeshFilter!.SceneObject.ActiveSelf);
        // And it changes form again.
        shape.SwitchShape(ShapeType.Star, ShapeMeshes.Visible(ShapeType.Star), ShapeMeshes.Collider(ShapeType.Star), Vector3.Zero);
        // A leftover changingShape flag would make this request be ignored, and the piece could
        // not change form again.
        Assert.True(shape.changingShape);
    }
}
