namespace Wobbleport.Vocabulary;

// The integer values below are part of the saved data (mastery counters are indexed by them, kid progress
// stores them) and index the mesh, icon and sound tables: never renumber or reorder them.

/// <summary>The form of a shape or hole. The lower-case names are text ids of the translation table.</summary>
public enum ShapeType
{
    Square = 0,
    Triangle = 1,
    Circle = 2,
    Rectangle = 3,
    Oval = 4,
    Pentagon = 5,
    Trapeze = 6,
    Star = 7,
    Heart = 8,
    Half_Circle = 9,
    Diamond = 10,
}

/// <summary>The colour of a shape or hole; display colours in <see cref="ShapeColorHelper.Colors"/>.</summary>
public enum ShapeColor
{
    Red = 0,
    Blue = 1,
    Yellow = 2,
    Green = 3,
    Orange = 4,
    Pink = 5,
    Purple = 6,
    Grey = 7,
    Brown = 8,
    Black = 9,
    White = 10,
}

/// <summary>Material of a shape, used to pick its sliding sound (the game always slides wood).</summary>
public enum ShapeMaterial
{
    Wood = 0,
    Metal = 1,
    Plastic = 2,
}

/// <summary>Theme of a ground; dust colours in <see cref="ShapeColorHelper.DustColor"/>.</summary>
public enum GroundTypes
{
    Bathroom = 0,
    Chalkboard = 1,
    Dirt = 2,
    Grass = 3,
    Wood = 4,
}

/// <summary>
/// The game modes. <c>Colors</c>, <c>Shapes</c> and <c>Tunnel</c> play authored level lists and keep their own
/// current and best level per kid; <c>Practice</c> plays five generated levels and keeps no level progress.
/// </summary>
public enum GameModes
{
    Colors = 0,
    Shapes = 1,
    Tunnel = 2,
    Practice = 3,
}

/// <summary>What a practice run trains: one colour or one form.</summary>
public enum PracticeMode
{
    Color = 0,
    Shape = 1,
}

/// <summary>Travel direction of a self-moving shape.</summary>
public enum MovingShapeDirection
{
    horizontal = 0,
    vertical = 1,
    bottomLeftToTopRight = 2,
    topLeftToBottomRight = 3,
}

/// <summary>Facing of a colour machine (see <see cref="EnumHelper.OrientationTurnDegrees"/>).</summary>
public enum Orientation
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
}

/// <summary>The three painting sections of a colour machine.</summary>
public enum ColorMachineSections
{
    FirstSection = 0,
    SecondSection = 1,
    ThirdSection = 2,
}
