using Wobbleport.Engine;

namespace Wobbleport.Vocabulary;

/// <summary>Operations over the game's enumerations. Random draws use the shared <see cref="Rng"/>.</summary>
public static class EnumHelper
{
    /// <summary>Number of forms (<see cref="ShapeType"/> values), the length of a form mastery tracker.</summary>
    public const int ShapeTypeCount = 11;

    /// <summary>Number of colours (<see cref="ShapeColor"/> values), the length of a colour mastery tracker.</summary>
    public const int ShapeColorCount = 11;

    /// <summary>All values of <typeparamref name="T"/> in declaration order.</summary>
    public static List<T> EnumToList<T>() where T : struct, Enum => new(Enum.GetValues<T>());

    /// <summary>A form drawn uniformly from all 11.</summary>
    public static ShapeType GetRandomShapeEnum() => (ShapeType)Rng.Range(0, ShapeTypeCount);

    /// <summary>A form other than <paramref name="shapeToDiscard"/>, uniform over the other ten.</summary>
    public static ShapeType GetRandomShapeEnum(ShapeType shapeToDiscard)
    {
        ShapeType shape;
        do shape = GetRandomShapeEnum();
        while (shape == shapeToDiscard);
        return shape;
    }

    /// <summary>A colour other than <paramref name="colorToDiscard"/>, uniform over the other ten (all colours take part).</summary>
    public static ShapeColor GetRandomShapeColorEnum(ShapeColor colorToDiscard)
    {
        ShapeColor color;
        do color = (ShapeColor)Rng.Range(0, ShapeColorCount);
        while (color == colorToDiscard);
        return color;
    }

    /// <summary>
    /// How far a colour machine is turned about the vertical axis, relative to its template, for its facing:
    /// North 180°, East 270°, South 0°, West 90°.
    /// </summary>
    public static float OrientationTurnDegrees(Orientation orientation) => orientation switch
    {
        Orientation.North => 180f,
        Orientation.East => 270f,
        Orientation.South => 0f,
        Orientation.West => 90f,
        _ => 0f,
    };
}
