/*
 * Pins down the fixed vocabulary of the game: enum numbers, colour tables, random picks and the
 * defaults of new level records. No host is needed, since the tests only read static tables, call
 * helpers and create plain records. The random tests draw often enough that a missing value is
 * practically ruled out.
 */
using Wobbleport.Engine;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Vocabulary;

public class VocabularyTests
{
    [Fact]
    public void Enumeration_values_are_the_stored_integers()
    {
        // The numbers are what stored data holds, so inserting or reordering enum members would
        // change the meaning of existing data. Add new members at the end, and update these
        // counts.
        Assert.Equal(11, Enum.GetValues<ShapeType>().Length);
        Assert.Equal(11, Enum.GetValues<ShapeColor>().Length);
        Assert.Equal(8, (int)ShapeType.Heart);
        Assert.Equal(9, (int)ShapeType.Half_Circle);
        Assert.Equal(10, (int)ShapeType.Diamond);
        Assert.Equal(7, (int)ShapeColor.Grey);
        Assert.Equal(10, (int)ShapeColor.White);
        Assert.Equal(4, (int)GroundTypes.Wood);
        Assert.Equal(3, (int)GameModes.Practice);
        Assert.Equal(1, (int)PracticeMode.Shape);
        Assert.Equal(3, (int)MovingShapeDirection.topLeftToBottomRight);
        Assert.Equal(3, (int)Orientation.West);
        Assert.Equal(2, (int)ColorMachineSections.ThirdSection);
        Assert.Equal(2, (int)ShapeMaterial.Plastic);
        Assert.Equal(new[] { ShapeType.Square, ShapeType.Triangle, ShapeType.Circle }, EnumHelper.EnumToList<ShapeType>().Take(3));
    }

    [Theory]
    [InlineData(ShapeColor.Red, 251, 62, 62)]
    [InlineData(ShapeColor.Blue, 0, 126, 255)]
    [InlineData(ShapeColor.Purple, 160, 0, 244)]
    [InlineData(ShapeColor.Black, 47, 47, 47)]
    [InlineData(ShapeColor.White, 253, 253, 253)]
    public void Shape_colours_are_the_table_values_over_255(ShapeColor color, int r, int g, int b)
    {
        // The expected value is computed with the same float division as the row gives, so
        // equality can be exact: 126 becomes 126 / 255f, about 0.494.
        var c = ShapeColorHelper.Colors[color];
        Assert.Equal(r / 255f, c.R);
        Assert.Equal(g / 255f, c.G);
        Assert.Equal(b / 255f, c.B);
        Assert.Equal(1f, c.A);
        // The table can also be indexed by the plain integer, which must reach the same entry as
        // the enum value.
        Assert.Equal(c, ShapeColorHelper.Colors[(int)color]);
    }

    [Fact]
    public void White_is_not_pure_white_and_dust_follows_the_ground()
    {
        // White is 253 / 255, about 0.992 per channel, so it differs from Color.White.
        Assert.NotEqual(Color.White, ShapeColorHelper.Colors[ShapeColor.White]);
        Assert.Equal(Color.White, ShapeColorHelper.DustColor[GroundTypes.Chalkboard]);
        Assert.Equal(5, ShapeColorHelper.DustColor.Count);
        // A landing's puff shows on its ground: lighter than every colour of the ground around it.
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        // Each dust colour must beat the lightest extreme of its ground by more than 0.15: a
        // ground reaching 0.6 needs dust above 0.75. The weights add up to 1, so luma stays in 0
        // to 1 for ordinary colours.
        foreach (var ground in Enum.GetValues<GroundTypes>())
            Assert.True(Luma(ShapeColorHelper.DustColor[ground]) > Wobbleport.Visuals.GroundPalette.Of(ground).Extremes().Max(Luma) + 0.15f, ground.ToString());
        Assert.Equal(new Color(0.49f, 0.9f, 0.39f, 1f), GUIColorHelper.acquiredGreen);
    }

    [Fact]
    public void Random_shape_other_than_heart_covers_the_ten_others_and_never_heart()
    {
        var seen = new HashSet<ShapeType>();
        // With an even draw over ten shapes, the chance of missing a given one in 2000 tries is
        // 0.9 to the power 2000, which is practically zero.
        for (int i = 0; i < 2000; i++) seen.Add(EnumHelper.GetRandomShapeEnum(ShapeType.Heart));
        Assert.DoesNotContain(ShapeType.Heart, seen);
        Assert.Equal(10, seen.Count);

        var all = new HashSet<ShapeType>();
        for (int i = 0; i < 2000; i++) all.Add(EnumHelper.GetRandomShapeEnum());
        Assert.Equal(11, all.Count);
    }

    [Fact]
    public void Random_colour_other_than_blue_includes_the_neutral_colours()
    {
        var seen = new HashSet<ShapeColor>();
        for (int i = 0; i < 2000; i++) seen.Add(EnumHelper.GetRandomShapeColorEnum(ShapeColor.Blue));
        Assert.DoesNotContain(ShapeColor.Blue, seen);
        Assert.Equal(10, seen.Count);
        // The four neutral colours are named one by one, as they must stay in the draw.
        Assert.Contains(ShapeColor.Black, seen);
        Assert.Contains(ShapeColor.White, seen);
        Assert.Contains(ShapeColor.Grey, seen);
        Assert.Contains(ShapeColor.Brown, seen);
    }

    [Fact]
    public void New_level_records_carry_their_defaults()
    {
        var machine = new ColorMachineData();
        Assert.Equal(ShapeColor.Purple, machine.firstColor);
        Assert.Equal(ShapeColor.Purple, machine.secondColor);
        Assert.Equal(ShapeColor.Purple, machine.thirdColor);
        Assert.Equal(Orientation.North, machine.machineOrientation);
        // Turns count from South: South 0, West 90, North 180, East 270. A new machine faces North
        // and so starts at 180.
        Assert.Equal(180f, EnumHelper.OrientationTurnDegrees(machine.machineOrientation));
        Assert.Equal(270f, EnumHelper.OrientationTurnDegrees(Orientation.East));
        Assert.Equal(0f, EnumHelper.OrientationTurnDegrees(Orientation.South));
        Assert.Equal(90f, EnumHelper.OrientationTurnDegrees(Orientation.West));

        var shape = new ShapeData();
        Assert.Equal(ShapeType.Square, shape.shape);
        Assert.Empty(shape.colors);
        // The flags are joined with or, so a single one that defaults to true fails the check.
        Assert.False(shape.fakeShape || shape.randomShape || shape.movingShape || shape.explodingShape || shape.justTheHole);
        Assert.Equal(ShapeType.Square, new ShapeMachineData().thirdButtonShape);
        Assert.Empty(new LevelList().levelList);
    }
}
