/*
 * Exercises the shape factory in a ShapesScene: what a level entry produces, how a colour machine
 * is turned, and how shapes and holes are reused. HandleShapeData hands back a shape, a hole, both
 * or neither, depending on the entry's flags. GetShape and GetHole take from pools that FreeShape,
 * FreeShapes and FreeHoles fill, and build a new object only when there is nothing to reuse. The
 * tests read ShapesCreated and HolesCreated to tell a reused object from a new one.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Tests.Shapes;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

public class ShapeFactoryTests
{
    // flags: fake (a distractor), hole (only the hole), random (an optional entry), spawning (the loop's second pass
    // that builds optional entries), exploding, moving. Each entry is built 60 times from a seeded generator.
    [Theory]
    [InlineData("exploding moving", "Blue Red Yellow", true, true, "Blue Red Yellow")]
    [InlineData("", "Green", true, true, "Green")]
    [InlineData("fake", "Green", true, false, "Green")]
    [InlineData("hole", "Purple", false, true, "Purple")]
    [InlineData("fake hole", "Green", false, false, "")]
    [InlineData("", "", true, true, "Red")]
    [InlineData("random", "Pink", false, false, "")]
    [InlineData("random spawning", "Pink", true, true, "Pink")]
    public void A_level_entry_is_built_by_the_factory_s_rules(string flags, string colors, bool givesShape, bool givesHole, string drawn)
    {
        using var s = new ShapesScene();
        // A fixed seed gives the same colour draws on each run, so the check that all the listed
        // colours turned up does not depend on luck.
        Rng.Seed(5);
        var factory = s.Factory!;
        // An empty colour string must become an empty list, hence RemoveEmptyEntries; parsing an
        // empty name would throw. Flags are found by substring, and spawning is not part of the
        // entry but is passed to the call below.
        var entry = new ShapeData
        {
            shape = ShapeType.Star,
            colors = colors.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<ShapeColor>).ToList(),
            fakeShape = flags.Contains("fake"),
            justTheHole = flags.Contains("hole"),
            randomShape = flags.Contains("random"),
            explodingShape = flags.Contains("exploding"),
            movingShape = flags.Contains("moving"),
        };
        var seen = new HashSet<ShapeColor>();
        for (int i = 0; i < 60; i++)
        {
            // A distractor gives a shape alone and justTheHole gives a hole alone, so both flags
            // together give nothing. A random entry gives nothing either, unless it is built with
            // spawningRandomShape.
            factory.HandleShapeData(entry, out var shape, out var hole, spawningRandomShape: flags.Contains("spawning"));
            Assert.Equal(givesShape, shape != null);
            Assert.Equal(givesHole, hole != null);
            if (shape != null)
            {
                Assert.Equal((ShapeType.Star, entry.explodingShape, entry.movingShape), (shape.shape, shape.exploding, shape.moving));
                Assert.True(shape.SceneObject.ActiveSelf);
                seen.Add(shape.color);
                // Returning the object in each round lets the next round draw it again, which the
                // creation counts at the end depend on.
                factory.FreeShape(shape);
            }
            if (hole != null)
            {
                Assert.Equal(ShapeType.Star, hole.shape);
                if (shape != null) Assert.Equal(shape.color, hole.color); // one colour for both
                seen.Add(hole.color);
                factory.FreeHoles([hole]);
            }
        }
        // Both sides are sorted, so the set of colours matters and not the order of the draws. The
        // row without colours expects Red, which is what the factory uses when an entry lists
        // none.
        Assert.Equal(drawn.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<ShapeColor>).Order(), seen.Order());
        // The warning is expected exactly when the entry lists no colours and something was built
        // from it.
        Assert.Equal(colors == "" && (givesShape || givesHole), Log.Contains("No colors set for shape.", LogLevel.Warning));
        Assert.True(factory.ShapesCreated <= 1 && factory.HolesCreated <= 1, "a returned object is handed out again");
    }

    [Theory]
    [InlineData(Orientation.South, 0f)]
    [InlineData(Orientation.West, 90f)]
    [InlineData(Orientation.North, 180f)]
    [InlineData(Orientation.East, 270f)]
    public void A_colour_machine_is_turned_from_its_template_by_its_orientation(Orientation orientation, float degrees)
    {
        using var s = new ShapesScene();
        var template = GameTemplates.ColorMachine.Create();
        var data = new ColorMachineData { firstColor = ShapeColor.Blue, secondColor = ShapeColor.Yellow, thirdColor = ShapeColor.Pink, machineOrientation = orientation };
        s.Factory!.HandleColorMachineData(data, out var made);
        // The template's axes, turned about the vertical axis by the orientation's angle.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        // Axes are compared instead of quaternions because a quaternion and its negative describe
        // the same rotation.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // The template's own rotation comes first and the turn second; swapped, they could
            // differ for a tilted template. With an unrotated template, West's 90 degrees takes
            // (1, 0, 0) to (0, 0, -1).
            var expected = Vector3.Transform(Vector3.Transform(axis, template.Transform.Rotation), turn);
            Assert.True(Vector3.Distance(expected, Vector3.Transform(axis, made.Transform.Rotation)) < 1e-4f, $"{orientation}: {axis} points elsewhere");
        }
        var machine = made.GetComponent<ColorMachine>()!;
        Assert.Equal((ShapeColor.Blue, ShapeColor.Yellow, ShapeColor.Pink), (machine.firstSection!.sectionColor, machine.secondSection!.sectionColor, machine.thirdSection!.sectionColor));
    }

    [Fact]
    public void The_last_returned_shape_or_hole_is_handed_out_first_and_new_ones_only_when_the_pool_is_empty()
    {
        using var s = new ShapesScene();
        var factory = s.Factory!;
        var a = factory.GetShape(ShapeType.Square, ShapeColor.Red);
        var b = factory.GetShape(ShapeType.Circle, ShapeColor.Blue);
        var c = factory.GetShape(ShapeType.Heart, ShapeColor.Green);
        // b goes back last and must come out first, which leaves a alone in the pool.
        factory.FreeShapes([a, b]);
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        Assert.Same(b, factory.GetShape(ShapeType.Star, ShapeColor.Pink));
        Assert.Equal((ShapeType.Star, ShapeColor.Pink), (b.shape, b.color)); // handed out again with the asked form and colour
        // The pool now holds a with c on top, so the next two calls give c and then a, and the
        // count of created shapes stays at three.
        factory.FreeShape(c);
        Assert.Same(c, factory.GetShape(ShapeType.Oval, ShapeColor.White));
        Assert.Same(a, factory.GetShape(ShapeType.Oval, ShapeColor.White));
        Assert.Equal(3, factory.ShapesCreated);
        // With the pool empty, this call has to build a fourth shape, and all four are then in
        // use.
        factory.GetShape(ShapeType.Oval, ShapeColor.White);
        Assert.Equal(4, factory.ShapesCreated);
        Assert.Equal(4, factory.shapeInUsePool.Count);
        Assert.Empty(factory.unusedShapePool);

        var h1 = factory.GetHole(ShapeType.Square, ShapeColor.Red);
        var h2 = factory.GetHole(ShapeType.Circle, ShapeColor.Red);
        // Holes follow the same rule with a count of their own: h2 comes out first, takes on the
        // new form and colour, and the total stays at two.
        factory.FreeHoles([h1, h2]);
        Assert.Same(h2, factory.GetHole(ShapeType.Diamond, ShapeColor.Black));
        Assert.Equal((ShapeType.Diamond, ShapeColor.Black), (h2.shape, h2.color));
        Assert.Equal(2, factory.HolesCreated);
    }
}
