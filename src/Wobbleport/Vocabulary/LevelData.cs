namespace Wobbleport.Vocabulary;

// Authored level records. The game reads them; only the practice list has its shape lists rewritten at run time.

/// <summary>The levels of one game mode (or of practice), in play order.</summary>
public sealed class LevelList
{
    public List<LevelData> levelList = new();
}

/// <summary>One level: its shapes and holes and its machines.</summary>
public sealed class LevelData
{
    /// <summary>A name for the author; the game does not read it.</summary>
    public string levelName = "";
    /// <summary>The shapes and holes of the level.</summary>
    public List<ShapeData> shapeList = new();
    /// <summary>How many of the entries flagged <see cref="ShapeData.randomShape"/> are used when the level is built.</summary>
    public int randomShapesAmount;
    public bool hasShapeMachine;
    /// <summary>Read only when <see cref="hasShapeMachine"/> is set.</summary>
    public ShapeMachineData shapeMachineData = new();
    public bool hasColorMachine;
    /// <summary>Read only when <see cref="hasColorMachine"/> is set.</summary>
    public ColorMachineData colorMachineData = new();
    /// <summary>A conveyor belt carrying shapes toward the top of the screen (placed like a machine; not with machines).</summary>
    public bool hasConveyorBelt;
}

/// <summary>One shape, its hole, or both.</summary>
public sealed class ShapeData
{
    /// <summary>The form of the shape and of its hole.</summary>
    public ShapeType shape = ShapeType.Square;
    /// <summary>Candidate colours; one is chosen at random with equal weight when the entry is built (shape and hole share it).</summary>
    public List<ShapeColor> colors = new();
    /// <summary>A distractor: the shape is created without a hole.</summary>
    public bool fakeShape;
    /// <summary>One of the optional entries from which <see cref="LevelData.randomShapesAmount"/> are drawn.</summary>
    public bool randomShape;
    /// <summary>The shape moves along the ground by itself.</summary>
    public bool movingShape;
    /// <summary>The shape bursts after <see cref="GameLogicConstants.ShapeExplosionTime"/> on the ground.</summary>
    public bool explodingShape;
    /// <summary>Only the hole is created, no shape.</summary>
    public bool justTheHole;
}

/// <summary>The forms of the three buttons of a shape machine.</summary>
public sealed class ShapeMachineData
{
    public ShapeType firstButtonShape = ShapeType.Square;
    public ShapeType secondButtonShape = ShapeType.Square;
    public ShapeType thirdButtonShape = ShapeType.Square;
}

/// <summary>The paint of the three sections of a colour machine and its facing.</summary>
public sealed class ColorMachineData
{
    public ShapeColor firstColor = ShapeColor.Purple;
    public ShapeColor secondColor = ShapeColor.Purple;
    public ShapeColor thirdColor = ShapeColor.Purple;
    public Orientation machineOrientation = Orientation.North;
}
