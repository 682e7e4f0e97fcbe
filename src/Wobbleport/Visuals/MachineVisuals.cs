using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>The drawn parts of a machine built by <see cref="MachineVisuals"/>.</summary>
public sealed class MachineVisual
{
    public required SceneObject Base { get; init; }
    /// <summary>The three section objects (first, second, third), children of the machine root.</summary>
    public required SceneObject[] Sections { get; init; }
    public required MeshRenderer[] SectionRenderers { get; init; }
    /// <summary>The symbol sprites of a shape machine's sections (empty for a colour machine).</summary>
    public required SpriteRenderer[] Symbols { get; init; }
}

/// <summary>
/// Builds the look of the two machines under a root object: the base plate and three section objects with
/// their meshes and materials (and, on the shape machine, a symbol sprite lying on each section). The game
/// adds the colliders and behaviours to the returned section objects.
/// </summary>
public static class MachineVisuals
{
    /// <summary>Turns a sprite (drawn in its XY plane) to lie flat facing up, its top toward +X.</summary>
    public static readonly Quaternion LieFlat = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        0, 0, 1, 0,
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 0, 1));

    public static MachineVisual BuildShapeMachine(SceneObject root, ShapeType first, ShapeType second, ShapeType third)
    {
        var v = Build(root, colorMachine: false, i => GameMaterials.ShapeMachineSection(), MachineMeshes.ShapeSection);
        var forms = new[] { first, second, third };
        for (int i = 0; i < 3; i++)
        {
            var symbol = new SceneObject("Symbol", v.Sections[i].Transform);
            symbol.Transform.LocalPosition = new Vector3(0, MachineMeshes.SectionHeight + 0.03f, 0);
            symbol.Transform.LocalRotation = LieFlat;
            symbol.Transform.LocalScale = new Vector3(0.62f);
            var sr = symbol.AddComponent<SpriteRenderer>();
            sr.Sprite = ShapeSymbols.Normal(forms[i]);
            sr.SharedMaterial = GameMaterials.Sprite();
            sr.SortingOrder = 1;
            v.Symbols[i] = sr;
        }
        return v;
    }

    public static MachineVisual BuildColorMachine(SceneObject root, ShapeColor first, ShapeColor second, ShapeColor third)
    {
        var colors = new[] { first, second, third };
        return Build(root, colorMachine: true, i => GameMaterials.ColorMachineSection(colors[i]), MachineMeshes.ColorSection);
    }

    static MachineVisual Build(SceneObject root, bool colorMachine, Func<int, Material> sectionMaterial, Mesh sectionMesh)
    {
        var plate = new SceneObject("Base", root.Transform);
        plate.AddComponent<MeshFilter>().Mesh = MachineMeshes.MachineBase;
        var pr = plate.AddComponent<MeshRenderer>();
        pr.SharedMaterial = GameMaterials.MachineBase(colorMachine);
        pr.CastsContactShadow = true;
        var sections = new SceneObject[3];
        var renderers = new MeshRenderer[3];
        string[] names = { "FirstSection", "SecondSection", "ThirdSection" };
        for (int i = 0; i < 3; i++)
        {
            var s = new SceneObject(names[i], root.Transform);
            s.Transform.LocalPosition = MachineMeshes.SectionOffset(i);
            s.AddComponent<MeshFilter>().Mesh = sectionMesh;
            var r = s.AddComponent<MeshRenderer>();
            r.Material = sectionMaterial(i);
            sections[i] = s;
            renderers[i] = r;
        }
        return new MachineVisual
        {
            Base = plate,
            Sections = sections,
            SectionRenderers = renderers,
            Symbols = colorMachine ? Array.Empty<SpriteRenderer>() : new SpriteRenderer[3],
        };
    }
}
