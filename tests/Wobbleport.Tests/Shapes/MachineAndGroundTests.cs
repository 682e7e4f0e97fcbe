/*
 * Checks the machines that change a piece's form or colour, and the trails, walls, fog and holes
 * around them, by running a small simulated scene frame by frame. A test builds a ShapesScene,
 * creates what it needs through the helpers or the templates, pushes pieces with ForceImpulse,
 * steps s.Host and then reads component fields, material values and counts of started sounds.
 * Frame times are picked so that a duration comes out as a whole number of frames. Machines have
 * to be given their forms or colours before a piece reaches them, because contact with a section
 * is what sets off a change.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shapes;

public class MachineAndGroundTests
{
    /// <summary>
    /// A path prefix, which is why it ends in an underscore: Started(Morph) counts the sounds begun
    /// under it, whichever numbered clip was played.
    /// </summary>
    const string Morph = "Sounds/SFX/Machines/Morph_";
    const string Paint = "Sounds/SFX/Machines/Paint_";
    /// <summary>
    /// Slightly longer than the sound manager's window for repeating a clip. A test that expects a
    /// second paint sound waits this long first; inside the window the second start could be held
    /// back and the count would stay at 1.
    /// </summary>
    const float SoundManagerRepeatWindow = Wobbleport.Audio.SoundManager.RepeatWindow + 0.05f;

    /// <summary>A machine standing at x = 2 with its three sections along z (-1.04, 0, 1.04).</summary>
    static T Machine<T>(ShapesScene s, Template template) where T : Component
    {
        // The machine is moved before the frame is stepped, so callers get one that has already
        // lived a frame at x = 2. A template without a T would hand back null here despite the
        // '!', and the test would break at its first use of the machine.
        var machine = template.Create();
        machine.Transform.Position = new Vector3(2f, 0f, 0f);
        s.Host.Step();
        return machine.GetComponent<T>()!;
    }

    /// <summary>A shape resting in front of a section (below it on the screen) pushed into it.</summary>
    static Shape PushInto(ShapesScene s, ShapeType form, ShapeColor color, float sectionZ)
    {
        // The piece starts 2.5 units in front of the machine's centre and is sent towards +x at 5
        // units per second. A free piece keeps 0.975 of its speed per thirtieth of a second, so
        // that push could carry it about 6.6 units, more than enough to arrive. The sectionZ
        // argument picks the section: -1.04, 0 or 1.04.
        var shape = s.Shape(form, color, new Vector3(-0.5f, 0f, sectionZ));
        shape.ForceImpulse(new Vector3(5f, 0f, 0f));
        return shape;
    }

    /// <summary>
    /// Follows one form change from first contact to the section going dark. At 0.0125 s a frame,
    /// 30 frames are exactly 0.375 s, half of the 0.75 s that a form change lasts, which lets the
    /// fade be compared with fixed numbers.
    /// </summary>
    [Fact]
    public void A_triangle_pushed_into_the_circle_section_morphs_into_a_circle_from_the_contact_point()
    {
        using var s = new ShapesScene(frameTime: 0.0125f);
        var machine = Machine<ShapeMachine>(s, GameTemplates.ShapeMachine);
        // The three forms go to the sections in index order, so index 1, the middle section at z =
        // 0, is the circle.
        machine.SetButtonShapeTypes(ShapeType.Square, ShapeType.Circle, ShapeType.Star);
        var section = machine.transformationSections[1]!;
        // Captured before the contact and read again afterwards: the section has to change the
        // power on this very material instance. If it swapped in another material, the later
        // checks would read a stale value.
        var power = section.sectionRenderer!.Material!;
        var shape = PushInto(s, ShapeType.Triangle, ShapeColor.Green, 0f);

        // Stops in the first frame that shows the change running. The new form, meshes, lit symbol
        // and sound are checked at once, so they must be set when the change starts and not when
        // the fade ends.
        Assert.True(s.Host.StepUntil(() => shape.changingShape, 120));
        Assert.Equal(ShapeType.Circle, shape.shape);
        Assert.Equal(ShapeMeshes.Visible(ShapeType.Circle), shape.shapeMeshFilter!.Mesh);
        Assert.Equal(ShapeMeshes.Collider(ShapeType.Circle), shape.shapeCollider!.Mesh);
        Assert.Equal(ShapeMachineTransformer.LitPower, power.GetFloat(GameMaterials.Power));
        Assert.Equal(ShapeSymbols.Lit(ShapeType.Circle), section.shapeSymbol!.Sprite);
        Assert.Equal(1, ShapesScene.Started(Morph));
        // The old form fades from the contact point, on the machine's side of the piece.
        var contact = shape.previousShapeMeshRenderer!.Material!.GetVector(GameMaterials.ContactPoint);
        // The machine lies at greater x than the piece, so a contact point on the machine's side
        // has the larger x.
        Assert.True(contact.X > shape.Transform.Position.X);

        s.Host.Step(29); // 0.375 s into the change
        // Half way through, the new mesh is at 0.75, which fits an ease-out: 1 - (1 - 0.5)² =
        // 0.75. The old mesh is at 0.15, below the remaining 0.25, so it is gone before the new
        // one is complete.
        Assert.Equal(0.75f, shape.shapeMeshRenderer!.Material!.GetFloat(GameMaterials.AlphaMask), 2);
        Assert.Equal(0.15f, shape.previousShapeMeshRenderer.Material!.GetFloat(GameMaterials.AlphaMask), 2);
        // 0.375 s plus 0.5 s is 0.875 s, past the end of the change.
        s.Host.StepSeconds(0.5f);
        Assert.False(shape.changingShape);

        // The section stays lit 1.5 s after the contact began (or until it ends).
        s.Host.StepSeconds(0.7f);
        // By now 0.375 + 0.5 + 0.7 = 1.575 s have passed since the contact, just over the 1.5 s
        // for which the section stays lit.
        Assert.Equal(ShapeMachineTransformer.RestPower, power.GetFloat(GameMaterials.Power));
        Assert.Equal(ShapeSymbols.Normal(ShapeType.Circle), section.shapeSymbol.Sprite);
        // Still one morph sound: the piece has rested against the section as a circle without
        // setting off a second change.
        Assert.Equal(1, ShapesScene.Started(Morph));
    }

    // The machine takes the new form's meshes and its symbols from the scene's shape factory (given tables of its own
    // here, so that the game's meshes would show); a scene without a factory says so and keeps the shape as it is.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_machine_changes_forms_and_shows_symbols_through_the_scene_s_shape_factory(bool withFactory)
    {
        using var s = new ShapesScene(frameTime: 0.0125f, factory: withFactory);
        int circle = (int)ShapeType.Circle, star = (int)ShapeType.Star;
        // The tables are altered before the machine exists, so it can't have looked anything up in
        // the usual ones. Heart entries stand in the circle and star slots, where the game's own
        // meshes and symbols would be told apart at once. Without a factory the pattern doesn't
        // match and this step is skipped.
        if (s.Factory is { } factory)
        {
            factory.shapeMeshes[circle] = ShapeMeshes.Visible(ShapeType.Heart);
            factory.shapeColliderMeshes[circle] = ShapeMeshes.Collider(ShapeType.Heart);
            factory.shapeMachineSymbols[star] = ShapeSymbols.Normal(ShapeType.Heart);
            factory.shapeMachineSymbolsLit[circle] = ShapeSymbols.Lit(ShapeType.Heart);
        }
        var machine = Machine<ShapeMachine>(s, GameTemplates.ShapeMachine);
        machine.SetButtonShapeTypes(ShapeType.Square, ShapeType.Circle, ShapeType.Star);
        var shape = PushInto(s, ShapeType.Triangle, ShapeColor.Green, 0f);
        var section = machine.transformationSections[1]!;
        // Waits for the light and not for changingShape, because the section lights in both cases
        // while the piece changes in just one of them. The threshold relies on the power at rest
        // being no higher than 1.
        Assert.True(s.Host.StepUntil(() => section.sectionRenderer!.Material!.GetFloat(GameMaterials.Power) > 1f, 120));
        if (withFactory)
        {
            // Section 2 is the star and hasn't been touched, so it shows the normal symbol from
            // the star slot; the touched circle section shows the lit one from the circle slot.
            Assert.Same(ShapeSymbols.Normal(ShapeType.Heart), machine.transformationSections[2]!.shapeSymbol!.Sprite);
            Assert.Same(ShapeSymbols.Lit(ShapeType.Heart), section.shapeSymbol!.Sprite);
            // The form and the mesh come from different places: the form is the section's circle,
            // while the mesh is whatever the factory holds in the circle slot, here a heart.
            Assert.Equal(ShapeType.Circle, shape.shape);
            Assert.Same(ShapeMeshes.Visible(ShapeType.Heart), shape.shapeMeshFilter!.Mesh);
            Assert.Same(ShapeMeshes.Collider(ShapeType.Heart), shape.shapeCollider!.Mesh);
            Assert.False(Log.Contains("no shape factory", LogLevel.Error));
        }
        else
        {
            // Two further frames give a late change the chance to show up before the piece is
            // checked for being untouched.
            s.Host.Step(2);
            Assert.Equal(ShapeType.Triangle, shape.shape);
            Assert.False(shape.changingShape);
            Assert.True(Log.Contains("the scene 'Untitled' has no shape factory; its machines change no shape", LogLevel.Error));
        }
    }

    /// <summary>
    /// A piece that already has the section's form gives the section light but starts no change and
    /// no sound. The test waits for the light first, since otherwise it would also pass if the
    /// piece had missed the machine.
    /// </summary>
    [Fact]
    public void A_circle_pushed_into_the_circle_section_only_lights_it()
    {
        using var s = new ShapesScene();
        var machine = Machine<ShapeMachine>(s, GameTemplates.ShapeMachine);
        machine.SetButtonShapeTypes(ShapeType.Square, ShapeType.Circle, ShapeType.Star);
        var shape = PushInto(s, ShapeType.Circle, ShapeColor.Green, 0f);
        var power = machine.transformationSections[1]!.sectionRenderer!.Material!;
        Assert.True(s.Host.StepUntil(() => power.GetFloat(GameMaterials.Power) > 1f, 120));
        // A further 0.3 s in contact, so that a change starting some frames after the light would
        // be caught as well.
        s.Host.StepSeconds(0.3f);
        Assert.False(shape.changingShape);
        Assert.Equal(ShapeType.Circle, shape.shape);
        Assert.Equal(0, ShapesScene.Started(Morph));
    }

    /// <summary>
    /// Covers a whole colour change and then a second contact. The piece is painted when its colour
    /// differs from the section's; once it is blue and at rest, the same section lights up and
    /// leaves it alone.
    /// </summary>
    [Fact]
    public void A_red_shape_pushed_into_a_blue_section_turns_blue_over_a_second_once()
    {
        using var s = new ShapesScene(frameTime: 0.02f);
        var machine = Machine<ColorMachine>(s, GameTemplates.ColorMachine);
        machine.SetMainColor(ShapeColor.Yellow, ColorMachineSections.FirstSection);
        machine.SetMainColor(ShapeColor.Blue, ColorMachineSections.SecondSection);
        machine.SetMainColor(ShapeColor.Green, ColorMachineSections.ThirdSection);
        var section = machine.secondSection!;
        // SetMainColor has to reach the section's material at once: no frame is stepped between
        // setting the colours and this check.
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Blue], section.sectionRenderer!.Material!.GetColor(GameMaterials.PreviousColor));
        var shape = PushInto(s, ShapeType.Square, ShapeColor.Red, 0f);

        Assert.True(s.Host.StepUntil(() => shape.changingColor, 120));
        Assert.Equal(ShapeColor.Blue, shape.color);
        Assert.Equal(ColorMachineSection.LitPower, section.sectionRenderer.Material.GetFloat(GameMaterials.Power));
        // The section keeps the objects touching it in this collection. It is at LitPower while
        // the piece is in there and back at RestPower once the collection is empty, as the second
        // half of the test shows.
        Assert.Contains(shape.SceneObject, section.shapeTouchingSection);
        Assert.Equal(1, ShapesScene.Started(Paint));
        var material = shape.shapeMeshRenderer!.Material!;
        s.Host.StepSeconds(0.5f);
        // Half a second into the one-second change the mask is about 0.5² = 0.25. The range leaves
        // room for the frame in which the contact was noticed.
        Assert.InRange(material.GetFloat(GameMaterials.ColorMask), 0.2f, 0.3f);
        // 0.5 s plus 0.55 s is 1.05 s, just past the full second. The finished colour then stands
        // in PreviousColor, from which the next change would start.
        s.Host.StepSeconds(0.55f);
        Assert.False(shape.changingColor);
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Blue], material.GetColor(GameMaterials.PreviousColor));

        // Pulled away (the section goes dark) and pushed in again while blue: it only lights the section.
        shape.ForceImpulse(new Vector3(-4f, 0f, 0f));
        Assert.True(s.Host.StepUntil(() => section.shapeTouchingSection.Count == 0, 60));
        Assert.Equal(ColorMachineSection.RestPower, section.sectionRenderer.Material.GetFloat(GameMaterials.Power));
        // The piece drifts on for about another unit, so the push back is a new contact and not a
        // leftover of the old one.
        s.Host.StepSeconds(0.3f);
        shape.ForceImpulse(new Vector3(5f, 0f, 0f));
        Assert.True(s.Host.StepUntil(() => section.shapeTouchingSection.Count > 0, 60));
        Assert.False(shape.changingColor);
        // The count is still 1, which shows that the second contact was not answered with paint.
        Assert.Equal(1, ShapesScene.Started(Paint));
    }

    /// <summary>
    /// The counterpart of the test above: a piece whose colour is already the section's is painted
    /// again if its last change is still running. Both sections are blue, so the colour can't tell
    /// the two paintings apart and the sound count has to.
    /// </summary>
    [Fact]
    public void A_shape_still_changing_colour_is_painted_again_by_the_next_section_and_other_objects_only_light_it()
    {
        using var s = new ShapesScene(frameTime: 0.02f);
        var machine = Machine<ColorMachine>(s, GameTemplates.ColorMachine);
        machine.SetMainColor(ShapeColor.Blue, ColorMachineSections.FirstSection);
        machine.SetMainColor(ShapeColor.Blue, ColorMachineSections.SecondSection);
        var shape = PushInto(s, ShapeType.Square, ShapeColor.Red, -1.04f);
        Assert.True(s.Host.StepUntil(() => shape.changingColor, 120));
        // Slid along the machine into the next section while the paint still spreads (after the sound
        // manager's window for repeating a clip).
        s.Host.StepSeconds(SoundManagerRepeatWindow);
        // A precondition of the test: the wait must be shorter than the one-second change. If the
        // repeat window grew past that, the piece would arrive settled and blue, and the second
        // painting wouldn't happen.
        Assert.True(shape.changingColor);
        // Mostly along z, from the section at -1.04 towards the one at 0, with a little +x to keep
        // the piece against the machine.
        shape.ForceImpulse(new Vector3(0.5f, 0f, 4f));
        Assert.True(s.Host.StepUntil(() => machine.secondSection!.shapeTouchingSection.Count > 0, 60));
        Assert.Equal(2, ShapesScene.Started(Paint));
        Assert.Equal(ShapeColor.Blue, shape.color);

        // A box that is not a shape lights the third section and is never painted.
        var box = new SceneObject("Crate", active: false);
        box.Transform.Position = new Vector3(0.5f, 0.3f, 1.04f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        box.AddComponent<Rigidbody>().Velocity = new Vector3(4f, 0f, 0f);
        box.SetActive(true);
        Assert.True(s.Host.StepUntil(() => machine.thirdSection!.shapeTouchingSection.Count > 0, 60));
        Assert.Equal(ColorMachineSection.LitPower, machine.thirdSection!.sectionRenderer!.Material!.GetFloat(GameMaterials.Power));
        // Still the two sounds from the piece, so the crate lit the section without starting a
        // painting.
        Assert.Equal(2, ShapesScene.Started(Paint));
    }

    /// <summary>
    /// Two linked sections give a colour that belongs to neither: yellow and blue are their own,
    /// green is the mix. The piece must still touch the first section when it reaches the second.
    /// </summary>
    [Fact]
    public void A_shape_sliding_from_a_mixable_section_into_its_partner_takes_the_mixed_colour()
    {
        using var s = new ShapesScene();
        var machine = Machine<ColorMachine>(s, GameTemplates.ColorMachine);
        machine.SetMainColor(ShapeColor.Yellow, ColorMachineSections.FirstSection);
        machine.SetMainColor(ShapeColor.Blue, ColorMachineSections.SecondSection);
        var first = machine.firstSection!;
        var second = machine.secondSection!;
        // Both flags, both links and both mixed colours are set, so that the pair is complete
        // whichever section handles the contact.
        first.isMixableSection = second.isMixableSection = true;
        first.otherMixableSection = second;
        second.otherMixableSection = first;
        first.SetSectionMixedValues(ShapeColor.Green);
        second.SetSectionMixedValues(ShapeColor.Green);
        // Right in front of the gap between the two sections: it touches the first, then both.
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(-0.5f, 0f, -0.75f));
        shape.ForceImpulse(new Vector3(5f, 0f, 0f));
        Assert.True(s.Host.StepUntil(() => first.shapeTouchingSection.Count > 0, 60));
        // Now mainly along z towards the second section, with a slight +x so that contact with the
        // first isn't lost on the way.
        shape.ForceImpulse(new Vector3(0.3f, 0f, 2f));
        Assert.True(s.Host.StepUntil(() => second.shapeTouchingSection.Count > 0, 60));
        // Confirms the overlap on which the case rests: the first section still lists the piece at
        // the moment the second one does.
        Assert.Contains(shape.SceneObject, first.shapeTouchingSection);
        Assert.Equal(ShapeColor.Green, shape.color);
    }

    /// <summary>
    /// A shape sliding past a machine, its drawn edge <paramref name="clearance"/> outside the drawn edge of the
    /// sections (negative: into them): along the front of the row (passing all three sections), or across the far
    /// end of the row. Only a shape that really touches a section is changed.
    /// </summary>
    [Theory]
    // Over the base plate's rim, or just past the row's end: the plate stops the shape, nothing paints or morphs it.
    [InlineData(true, ShapeType.Heart, "front", 0.05f, false)]
    [InlineData(true, ShapeType.Circle, "front", 0.05f, false)]
    [InlineData(true, ShapeType.Heart, "end", 0.03f, false)]
    [InlineData(true, ShapeType.Star, "end", 0.03f, false)]
    [InlineData(false, ShapeType.Heart, "front", 0.05f, false)]
    [InlineData(false, ShapeType.Triangle, "end", 0.03f, false)]
    // Clear of the plate, and well clear (about 30 pixels on a 720-pixel-high window).
    [InlineData(true, ShapeType.Heart, "front", 0.14f, false)]
    [InlineData(true, ShapeType.Heart, "front", 0.33f, false)]
    // Into a section: changed.
    [InlineData(true, ShapeType.Heart, "front", -0.08f, true)]
    [InlineData(true, ShapeType.Circle, "end", -0.08f, true)]
    [InlineData(false, ShapeType.Heart, "front", -0.08f, true)]
    [InlineData(false, ShapeType.Square, "end", -0.08f, true)]
    public void A_shape_passing_a_machine_is_changed_only_when_it_touches_a_drawn_section(bool colourMachine, ShapeType form, string side, float clearance, bool changed)
    {
        using var s = new ShapesScene(frameTime: 1f / 60f);
        const float machineX = 2f;
        if (colourMachine)
        {
            var machine = Machine<ColorMachine>(s, GameTemplates.ColorMachine);
            // The loop casts 0, 1 and 2 to the enum, so it relies on the sections being numbered
            // in that order. All get orange, a colour the green piece doesn't have, so a touch on
            // whichever section is visible.
            for (int i = 0; i < 3; i++) machine.SetMainColor(ShapeColor.Orange, (ColorMachineSections)i);
        }
        else Machine<ShapeMachine>(s, GameTemplates.ShapeMachine).SetButtonShapeTypes(ShapeType.Oval, ShapeType.Oval, ShapeType.Oval);
        // The drawn front edge of the row is at machineX - half, and its far end at one spacing
        // plus half a section from the middle.
        float half = MachineMeshes.SectionSize / 2f;
        float rowEnd = MachineMeshes.SectionSpacing + half;
        // Taken from the visible mesh and not from the collider, because the clearance is measured
        // between drawn edges.
        var extents = ShapeMeshes.Visible(form).Bounds.Extents;
        Vector3 start, velocity;
        if (side == "front")
        {
            // With a clearance of 0.05 the piece's near edge runs at x = 2 - half - 0.05; with
            // -0.08 it overlaps the sections by 0.08. Starting at z = -3.5 it has the whole row
            // ahead of it.
            start = new Vector3(machineX - half - clearance - extents.X, 0f, -3.5f);
            velocity = new Vector3(0f, 0f, 4f);
        }
        else
        {
            // Here the piece crosses beyond the last section, from x = -0.5 towards +x, and the
            // clearance is measured along z.
            start = new Vector3(machineX - 2.5f, 0f, rowEnd + clearance + extents.Z);
            velocity = new Vector3(4f, 0f, 0f);
        }
        var shape = s.Shape(form, ShapeColor.Green, start);
        // Sets x and z exactly to the computed start, since clearances of a few hundredths leave
        // no room for drift, and keeps the height at which the piece rests.
        shape.Transform.Position = start with { Y = shape.Transform.Position.Y };
        s.Host.Step();
        // At 4 units per second, 110 frames of 1/60 s cover about 7 units, enough to pass the
        // machine on either path. Where a change is expected, the steering stops after 40 frames,
        // about 2.7 units, and the piece is left to itself. The loop ends early once a change
        // begins.
        for (int f = 0; f < 110 && !shape.changingColor && !shape.changingShape; f++)
        {
            // Steered as a finger would hold it: straight past the machine at its speed.
            if (!changed || f < 40) shape.ForceImpulse(velocity);
            s.Host.Step();
        }
        // Looks at the final colour and form as well as the flags. None of the tested forms is an
        // oval and the piece isn't orange, so a change can't be mistaken for the starting state.
        bool wasChanged = shape.changingColor || shape.changingShape || shape.color != ShapeColor.Green || shape.shape != form;
        Assert.Equal(changed, wasChanged);
    }

    [Fact]
    public void A_shape_dropped_onto_a_machine_is_thrown_up_and_aside()
    {
        using var s = new ShapesScene();
        Machine<ShapeMachine>(s, GameTemplates.ShapeMachine);
        // Left unsettled so that it falls from y = 2 onto the middle of the machine. Falling gives
        // a negative vertical speed, so more than 5 upwards has to come from the machine.
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(2f, 2f, 0f), settle: false);
        Assert.True(s.Host.StepUntil(() => shape.Body!.Velocity.Y > 5f, 120));
        Assert.False(shape.OnGround);
    }

    /// <summary>
    /// Follows a trail through its life: attached and hidden while the piece falls, shown once it
    /// is longer than the piece, then detached and removed on a timer. A second piece that stays on
    /// the ground shows that its trail isn't removed along with the first.
    /// </summary>
    [Fact]
    public void A_trail_hangs_under_its_shape_shows_once_it_reaches_out_and_is_removed_a_little_after_5_seconds_once_left()
    {
        using var s = new ShapesScene();
        var hole = s.Hole(ShapeType.Square, ShapeColor.Red, new Vector3(0, 0, 1));
        // Starts 8 units up so that it is still in the air when the trail is attached and expected
        // to be off.
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(0, 8, -4), settle: false);
        var other = s.Shape(ShapeType.Circle, ShapeColor.Red, new Vector3(4, 0, 0));
        var trail = GameTemplates.Trail(GroundTypes.Wood).Create();
        var otherTrail = GameTemplates.Trail(GroundTypes.Wood).Create();
        shape.SetTrail(trail);
        other.SetTrail(otherTrail);
        Assert.Equal(shape.Transform, trail.Transform.Parent);
        Assert.Equal(Shape.TrailOffset, trail.Transform.LocalPosition);
        Assert.False(trail.ActiveSelf);
        var modifier = trail.GetComponent<TrailMaterialModifier>()!;
        Assert.Same(shape.Body, modifier.shapeRigidBody);
        shape.SetTrailMaterial(2);
        shape.SetTrailOffset(new Vector4(0, -18, 0, 0));
        Assert.Equal(2, modifier.trailMaterial!.GetInt(GameMaterials.StencilReferenceName));
        Assert.Equal(new Vector4(0, -18, 0, 0), modifier.trailMaterial.GetVector(GameMaterials.Offset));
        // Width and visible length both derive from the smaller horizontal side of the collider.
        // For a side of 1 the line is 0.85 wide, narrower than the piece, and has to reach past
        // 1.05 before it shows.
        float size = MathF.Min(shape.shapeCollider!.Bounds.Size.X, shape.shapeCollider.Bounds.Size.Z);
        var line = trail.GetComponent<TrailLine>()!;
        Assert.Equal(size * 0.85f, line.WidthMultiplier, 4);
        Assert.Equal(size * 1.05f, modifier.trailBoundsExtentLimit, 4);

        // Off while falling, on once it rests; invisible while it is no longer than the shape.
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 120));
        Assert.True(trail.ActiveSelf);
        s.Host.Step(2);
        Assert.Equal(TrailMaterialModifier.InvisibleTrailColor, line.StartColor);
        shape.ForceImpulse(new Vector3(0, 0, 6));
        // 20 frames at this push slide the piece about 1.8 units from z = -4, enough to draw the
        // trail out but still short of the hole at z = 1.
        s.Host.Step(20);
        Assert.Equal(TrailMaterialModifier.VisibleTrailColor, line.StartColor);

        // Dropped into the hole: the trail stays where it lies and goes a little over 5 s later.
        shape.ForceImpulse(new Vector3(0, 0, 10));
        Assert.True(s.Host.StepUntil(() => hole.holeCompleted, 120));
        // The trail is released in both directions, parent and reference, so it can lie where it
        // is while the piece falls away.
        Assert.Null(trail.Transform.Parent);
        Assert.Null(shape.shapesTrail);
        // Alive at 4.9 s and gone at 5.2 s, which brackets the removal to just after 5 s.
        s.Host.StepSeconds(4.9f);
        Assert.True(trail.IsAlive());
        s.Host.StepSeconds(0.3f);
        Assert.False(trail.IsAlive());
        Assert.True(otherTrail.IsAlive());
    }

    [Fact]
    public void A_trail_with_particles_throws_more_of_them_the_faster_its_shape_slides()
    {
        using var s = new ShapesScene(ground: GroundTypes.Grass);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(-3, 0, -6), settle: false);
        var trail = GameTemplates.Trail(GroundTypes.Grass).Create();
        // The tag marks a trail with an emitter; after SetTrail the piece holds that emitter in
        // trailParticles.
        Assert.Equal(Shape.TrailWithParticlesTag, trail.Tag);
        shape.SetTrail(trail);
        Assert.True(s.Host.StepUntil(() => shape.OnGround, 120));
        Assert.True(trail.ActiveSelf);
        Assert.NotNull(shape.trailParticles);
        shape.ForceImpulse(new Vector3(0, 0, 5));
        float max = 0;
        for (int i = 0; i < 20; i++)
        {
            s.Host.Step();
            float rate = shape.trailParticles!.EmissionRateOverTime;
            // The rate is at most 10 per unit of speed. The speed read here has already been
            // damped in this frame, so dividing by 0.975 brings the limit back up to the speed
            // before damping. At 4.94 units per second the limit is about 50.7.
            Assert.InRange(rate, 0f, shape.Body!.Velocity.Length() / 0.975f * 10f + 0.01f);
            max = MathF.Max(max, rate);
        }
        // The range check above would accept a rate of zero throughout, so this one demands that
        // particles were really thrown.
        Assert.True(max > 5f);
        Assert.True(shape.trailParticles!.ParticleCount > 0);
        // Releasing the trail switches the emitter's object off, while the trail itself is left in
        // place.
        shape.UnparentTrail();
        Assert.False(trail.ParticlesActive());
    }

    [Theory]
    [InlineData(1280, 720, 0f)]      // 16:9: the walls stand on the screen edges
    [InlineData(1728, 720, 0.1522f)] // 2.4:1: they move in by about 15 % of the width on each side
    public void The_walls_are_fitted_to_the_screen(int width, int height, float trim)
    {
        using var s = new ShapesScene(width, height);
        Assert.Equal(trim, GroundColliderManager.SideTrim(s.Camera.Aspect), 3);
        var walls = s.Ground.GetComponent<GroundColliderManager>()!.sideColliders;
        // Gives a wall's centre as a fraction of the screen. The height is set to 0 first, because
        // a point higher up would appear somewhere else in the camera's view.
        Vector3 Viewport(int i) => s.Camera.WorldToViewportPoint(walls[i]!.Bounds.Center with { Y = 0 });
        Assert.Equal(trim, Viewport(1).X, 2);        // left wall centred on the left edge
        Assert.Equal(1f - trim, Viewport(3).X, 2);   // right wall
        // Viewport points run from 0 to 1, with the distance from the camera as third value. World
        // x runs up the screen, so these two points give the lower and upper edge; walls 0 and 2
        // are centred 0.25 inside them.
        var bottom = s.Camera.ViewportToWorldPoint(new Vector3(trim, 0, 14));
        var top = s.Camera.ViewportToWorldPoint(new Vector3(trim, 1, 14));
        Assert.Equal(bottom.X + 0.25f, walls[0]!.Bounds.Center.X, 3);
        Assert.Equal(top.X - 0.25f, walls[2]!.Bounds.Center.X, 3);
        // The side wall spans the full distance between the lower and the upper edge, so it meets
        // the other two walls at the corners.
        Assert.Equal(MathF.Abs(top.X - bottom.X), walls[1]!.Size.X, 3);
        // Up to the wall height above the ground, and as far below it as a fast piece can be found inside a wall.
        Assert.Equal(GroundColliderManager.WallHeight, walls[0]!.Bounds.Max.Y, 3);
        Assert.Equal(-GroundColliderManager.WallDepth, walls[0]!.Bounds.Min.Y, 3);
        var floor = s.Ground.GetComponent<BoxCollider>()!;
        // The floor reaches half a unit past the lower edge and is doubled about the origin: with
        // bottom.X at -6 it would be 2 * 6.5 = 13 long.
        Assert.Equal(2 * MathF.Abs(bottom.X - 0.5f), floor.Size.X, 2);
        Assert.Equal(GroundColliderManager.FloorThickness, floor.Size.Y, 4);
        Assert.Equal(2 * MathF.Abs(bottom.Z + 0.5f), floor.Size.Z, 2);

        // A shape thrown at the left wall stops inside the screen.
        var shape = s.Shape(ShapeType.Circle, ShapeColor.Red, Vector3.Zero);
        shape.ForceImpulse(new Vector3(0, 0, -15));
        // Without a wall this push would carry the piece about 15 units in two seconds, so staying
        // in range means that something stopped it.
        s.Host.StepSeconds(2f);
        Assert.InRange(s.Camera.WorldToViewportPoint(shape.Transform.Position).X, trim, 1f - trim);
    }

    /// <summary>
    /// The test steps no frame of its own, so the values must have been published by the time the
    /// scene is built. They are compared exactly: the fog has to pass them on unaltered.
    /// </summary>
    [Fact]
    public void The_fog_publishes_its_values_as_global_shader_values()
    {
        using var s = new ShapesScene();
        var fog = s.Ground.GetComponent<Fog>()!;
        Assert.Equal(fog.fogColor, RenderGlobals.GetGlobalColor(Fog.FogColorName));
        Assert.Equal(fog.shadowColor, RenderGlobals.GetGlobalColor(Fog.ShadowColorName));
        Assert.Equal(fog.distanceMin, RenderGlobals.GetGlobalFloat(Fog.FogDistanceMinName));
        Assert.Equal(fog.distanceMax, RenderGlobals.GetGlobalFloat(Fog.FogDistanceMaxName));
    }

    /// <summary>
    /// Holes are used again for other forms, so SetHole has to undo what the last use left behind.
    /// The test marks the hole as completed by hand and then asks for another form and colour.
    /// </summary>
    [Fact]
    public void A_hole_handed_out_again_is_no_longer_completed_and_wears_its_new_colour()
    {
        using var s = new ShapesScene();
        var hole = s.Hole(ShapeType.Square, ShapeColor.Red, Vector3.Zero);
        hole.holeCompleted = true;
        hole.SetHole(ShapeType.Heart, ShapeColor.Blue, ShapeMeshes.Hole(ShapeType.Heart), ShapeMeshes.HoleMask(ShapeType.Heart), GameMaterials.Hole());
        Assert.False(hole.holeCompleted);
        Assert.Equal(ShapeMeshes.Hole(ShapeType.Heart), hole.holeMeshFilter!.Mesh);
        Assert.Equal(ShapeMeshes.HoleMask(ShapeType.Heart), hole.maskMeshFilter!.Mesh);
        Assert.Equal(ShapeColorHelper.Colors[ShapeColor.Blue], hole.GetComponent<MeshRenderer>()!.Material!.GetColor(GameMaterials.MainColor));
        var mask = GameMaterials.HoleMask(2);
        hole.SetMaskFilterMaterial(mask);
        // SharedMaterial must be the very instance handed in, so holes given the same mask
        // material can share it.
        Assert.Same(mask, hole.maskMeshFilter.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Touch rays pass through the hole's volume.
        Assert.Equal(Layers.IgnoreRaycast, hole.SceneObject.Layer);
    }
}

static class TrailTestExtensions
{
    /// <summary>
    /// Looks through inactive children too, because releasing a trail switches the emitter's object
    /// off. Without that the search would return null just when the answer should be false.
    /// </summary>
    public static bool ParticlesActive(this SceneObject trail)
        => trail.GetComponentInChildren<ParticleEmitter>(includeInactive: true)!.SceneObject.ActiveSelf;
}
