using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>
/// Turns level data into objects of the game scene. Shapes and holes come from pools, so the objects of a finished
/// level are reused by the next ones (the most recently returned first); machines are made from their templates for
/// each level and belong to the game manager, which destroys them. The factory owns every shape and hole it made for
/// the whole scene run: each is in exactly one of its two pools. The shape machines of its scene change forms through
/// it and show its symbols (<see cref="IShapeFactory"/>).
/// </summary>
public sealed class ShapeFactory : Component, IShapeFactory
{
    public Template? shapePrefab;
    public Template? holePrefab;
    public Template? colorMachinePrefab;
    public Template? shapeMachinePrefab;
    public Template? conveyorBeltPrefab;
    /// <summary>Visible mesh of each form, by <see cref="ShapeType"/>.</summary>
    public Mesh[] shapeMeshes = Array.Empty<Mesh>();
    /// <summary>Collision mesh of each form.</summary>
    public Mesh[] shapeColliderMeshes = Array.Empty<Mesh>();
    /// <summary>The first entry is the base material of every shape.</summary>
    public Material[] baseShapeMaterials = Array.Empty<Material>();
    /// <summary>The first entry is the base material of every hole.</summary>
    public Material[] baseHoleMaterials = Array.Empty<Material>();
    public Mesh[] holeMeshes = Array.Empty<Mesh>();
    /// <summary>Mask mesh of each hole form (cuts the opening into the ground).</summary>
    public Mesh[] holeMaskMeshes = Array.Empty<Mesh>();
    /// <summary>Symbols of the forms on a shape machine's sections, normal and lit.</summary>
    public Sprite[] shapeMachineSymbols = Array.Empty<Sprite>();
    public Sprite[] shapeMachineSymbolsLit = Array.Empty<Sprite>();

    IReadOnlyList<Sprite> IShapeFactory.ShapeMachineSymbols => shapeMachineSymbols;
    IReadOnlyList<Sprite> IShapeFactory.ShapeMachineSymbolsLit => shapeMachineSymbolsLit;

    public readonly List<Shape> unusedShapePool = new(16);
    public readonly List<ObjectiveHole> unusedHolePool = new(16);
    public readonly List<Shape> shapeInUsePool = new(16);
    public readonly List<ObjectiveHole> holeInUsePool = new(16);

    /// <summary>Shape and hole objects made so far (the pools only grow).</summary>
    public int ShapesCreated { get; private set; }
    public int HolesCreated { get; private set; }

    /// <summary>Fills the tables with the game's meshes, materials and symbols and the game's templates.</summary>
    public void UseGameContent()
    {
        shapePrefab = GameTemplates.Shape;
        holePrefab = GameTemplates.Hole;
        colorMachinePrefab = GameTemplates.ColorMachine;
        shapeMachinePrefab = GameTemplates.ShapeMachine;
        conveyorBeltPrefab = GameTemplates.ConveyorBelt;
        int n = ShapeMeshes.FormCount;
        shapeMeshes = new Mesh[n];
        shapeColliderMeshes = new Mesh[n];
        holeMeshes = new Mesh[n];
        holeMaskMeshes = new Mesh[n];
        shapeMachineSymbols = new Sprite[n];
        shapeMachineSymbolsLit = new Sprite[n];
        for (int i = 0; i < n; i++)
        {
            var t = (ShapeType)i;
            shapeMeshes[i] = ShapeMeshes.Visible(t);
            shapeColliderMeshes[i] = ShapeMeshes.Collider(t);
            holeMeshes[i] = ShapeMeshes.Hole(t);
            holeMaskMeshes[i] = ShapeMeshes.HoleMask(t);
            shapeMachineSymbols[i] = ShapeSymbols.Normal(t);
            shapeMachineSymbolsLit[i] = ShapeSymbols.Lit(t);
        }
        baseShapeMaterials = new[] { GameMaterials.Shape() };
        baseHoleMaterials = new[] { GameMaterials.Hole() };
    }

    /// <summary>A shape of the form and colour: the last returned one, or a new one; listed as in use and activated.</summary>
    public Shape GetShape(ShapeType shapeType, ShapeColor shapeColor)
    {
        Shape shape;
        if (unusedShapePool.Count > 0)
        {
            shape = unusedShapePool[^1];
            unusedShapePool.RemoveAt(unusedShapePool.Count - 1);
        }
        else shape = MakeShape();
        shapeInUsePool.Add(shape);
        int i = (int)shapeType;
        shape.SetShape(shapeType, shapeColor, shapeMeshes[i], shapeColliderMeshes[i], baseShapeMaterials[0]);
        shape.SceneObject.SetActive(true);
        return shape;
    }

    /// <summary>A hole of the form and colour, from the hole pools in the same way.</summary>
    public ObjectiveHole GetHole(ShapeType holeType, ShapeColor holeColor)
    {
        ObjectiveHole hole;
        if (unusedHolePool.Count > 0)
        {
            hole = unusedHolePool[^1];
            unusedHolePool.RemoveAt(unusedHolePool.Count - 1);
        }
        else hole = MakeHole();
        holeInUsePool.Add(hole);
        int i = (int)holeType;
        hole.SetHole(holeType, holeColor, holeMeshes[i], holeMaskMeshes[i], baseHoleMaterials[0]);
        hole.SceneObject.SetActive(true);
        return hole;
    }

    Shape MakeShape()
    {
        var o = (shapePrefab ?? GameTemplates.Shape).Create(activate: false);
        o.Name = $"Shape {++ShapesCreated}";
        return o.GetComponent<Shape>()!;
    }

    ObjectiveHole MakeHole()
    {
        var o = (holePrefab ?? GameTemplates.Hole).Create(activate: false);
        o.Name = $"Hole {++HolesCreated}";
        return o.GetComponent<ObjectiveHole>()!;
    }

    /// <summary>Starts the shape's form change to <paramref name="newShapeType"/> with that form's meshes (asked by a shape machine).</summary>
    public void ModifyCurrentShape(Shape modifiedShape, ShapeType newShapeType, Vector3 contactPoint)
    {
        int i = (int)newShapeType;
        modifiedShape.SwitchShape(newShapeType, shapeMeshes[i], shapeColliderMeshes[i], contactPoint);
    }

    /// <summary>Attaches a new trail of the ground's theme to the shape (nothing when the theme has no trail).</summary>
    public void SetShapeTrail(Shape shape, GroundTypes groundType, Template? trail)
    {
        if (trail == null) return;
        shape.shapeTrailType = groundType;
        shape.SetTrail(trail.Create(activate: false));
    }

    /// <summary>
    /// Builds one level entry: its shape (unless it is only a hole) and its hole (unless it is a distractor), with the
    /// same form and one colour drawn from the entry's list. Entries flagged random are built only when asked for.
    /// </summary>
    public void HandleShapeData(ShapeData shapeData, out Shape? shape, out ObjectiveHole? hole, bool spawningRandomShape)
    {
        shape = null;
        hole = null;
        if (!spawningRandomShape && shapeData.randomShape) return;
        ShapeColor c;
        var colors = shapeData.colors;
        if (colors == null || colors.Count == 0)
        {
            Log.Warning("No colors set for shape.");
            c = ShapeColor.Red;
        }
        else c = colors.Count == 1 ? colors[0] : colors[Rng.Range(0, colors.Count)];
        if (!shapeData.justTheHole)
        {
            shape = GetShape(shapeData.shape, c);
            shape.exploding = shapeData.explodingShape;
            shape.moving = shapeData.movingShape;
        }
        if (!shapeData.fakeShape) hole = GetHole(shapeData.shape, c);
    }

    /// <summary>Makes a colour machine with the level's three colours, turned by its orientation from the template's.</summary>
    public void HandleColorMachineData(ColorMachineData colorMachineData, out SceneObject colorMachine)
    {
        colorMachine = (colorMachinePrefab ?? GameTemplates.ColorMachine).Create();
        var machine = colorMachine.GetComponent<ColorMachine>();
        if (machine != null)
        {
            machine.SetMainColor(colorMachineData.firstColor, ColorMachineSections.FirstSection);
            machine.SetMainColor(colorMachineData.secondColor, ColorMachineSections.SecondSection);
            machine.SetMainColor(colorMachineData.thirdColor, ColorMachineSections.ThirdSection);
        }
        float turn = EnumHelper.OrientationTurnDegrees(colorMachineData.machineOrientation);
        colorMachine.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad) * colorMachine.Transform.Rotation;
    }

    /// <summary>Makes a shape machine whose three sections give the level's three forms.</summary>
    public void HandleShapeMachineData(ShapeMachineData shapeMachineData, out SceneObject shapeMachine)
    {
        shapeMachine = (shapeMachinePrefab ?? GameTemplates.ShapeMachine).Create();
        shapeMachine.GetComponent<ShapeMachine>()?.SetButtonShapeTypes(shapeMachineData.firstButtonShape, shapeMachineData.secondButtonShape, shapeMachineData.thirdButtonShape);
    }

    /// <summary>Makes a conveyor belt (placed like a machine).</summary>
    public SceneObject HandleConveyorBelt() => (conveyorBeltPrefab ?? GameTemplates.ConveyorBelt).Create();

    /// <summary>Removes the trail of each listed shape (the ground type is not used).</summary>
    public void RemoveTrails(List<Shape> shapesToRemoveTrail, GroundTypes groundType)
    {
        for (int i = 0; i < shapesToRemoveTrail.Count; i++) shapesToRemoveTrail[i].RemoveTrail();
    }

    /// <summary>Returns the shapes to the pool; then every pooled shape is stopped and put away.</summary>
    public void FreeShapes(List<Shape> shapesToFree)
    {
        for (int i = 0; i < shapesToFree.Count; i++)
        {
            var s = shapesToFree[i];
            if (!unusedShapePool.Contains(s)) unusedShapePool.Add(s);
            shapeInUsePool.Remove(s);
        }
        for (int i = 0; i < unusedShapePool.Count; i++) PutAway(unusedShapePool[i]);
    }

    /// <summary>Returns the holes to the pool; then every pooled hole is put away.</summary>
    public void FreeHoles(List<ObjectiveHole> holesToFree)
    {
        for (int i = 0; i < holesToFree.Count; i++)
        {
            var h = holesToFree[i];
            if (!unusedHolePool.Contains(h)) unusedHolePool.Add(h);
            holeInUsePool.Remove(h);
        }
        for (int i = 0; i < unusedHolePool.Count; i++) unusedHolePool[i].SceneObject.SetActive(false);
    }

    /// <summary>Returns one shape to the pool, stopped and put away.</summary>
    public void FreeShape(Shape shape)
    {
        if (!unusedShapePool.Contains(shape)) unusedShapePool.Add(shape);
        shapeInUsePool.Remove(shape);
        PutAway(shape);
    }

    static void PutAway(Shape shape)
    {
        if (shape.Body != null) shape.Body.Velocity = Vector3.Zero;
        shape.SceneObject.SetActive(false);
    }
}
