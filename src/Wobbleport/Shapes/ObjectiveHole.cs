using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// A hole of one form and colour cut into the ground. Its object carries a trigger volume tagged "Hole" that
/// shapes detect; a shape of the hole's form that comes close enough falls in, and one of its colour too
/// completes it. The hole's renderer draws the rim in the hole's colour; the mask child cuts the opening into
/// the ground it stands on.
/// </summary>
public sealed class ObjectiveHole : Behaviour
{
    public const string HoleTag = "Hole";

    public ShapeType shape;
    public ShapeColor color;
    public MeshFilter? holeMeshFilter;
    public MeshFilter? maskMeshFilter;
    bool completed;

    /// <summary>A shape of the right form and colour has fallen in.</summary>
    public bool holeCompleted
    {
        get => completed;
        set => completed = value;
    }

    /// <summary>Gives the hole its form, colour, meshes and material; a hole handed out again is no longer completed.</summary>
    public void SetHole(ShapeType shapeType, ShapeColor shapeColor, Mesh holeMesh, Mesh maskMesh, Material baseMaterial)
    {
        shape = shapeType;
        color = shapeColor;
        completed = false;
        if (holeMeshFilter != null) holeMeshFilter.Mesh = holeMesh;
        if (maskMeshFilter != null) maskMeshFilter.Mesh = maskMesh;
        var renderer = holeMeshFilter?.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.SharedMaterial = baseMaterial;
        renderer.Material!.SetColor(GameMaterials.MainColor, ShapeColorHelper.Colors[shapeColor]);
        ColourPatterns.ApplyToPaint(renderer.Material, shapeColor);
    }

    public void SetPosition(Vector3 newPosition) => Transform.Position = newPosition;

    /// <summary>Puts the mask material of the ground the hole stands on onto the mask renderer.</summary>
    public void SetMaskFilterMaterial(Material maskMaterial)
    {
        var renderer = maskMeshFilter?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = maskMaterial;
    }
}
