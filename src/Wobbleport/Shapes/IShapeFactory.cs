using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// The shape factory as the shape machines see it: it changes a shape's form with its meshes for that form, and holds
/// the symbols the machines' sections show. The game's factory implements it; found as a service of the loaded scene.
/// </summary>
public interface IShapeFactory : ISceneService
{
    /// <summary>Symbol of each form on a shape machine's section, by <see cref="ShapeType"/>.</summary>
    IReadOnlyList<Sprite> ShapeMachineSymbols { get; }

    /// <summary>The same symbols, lit.</summary>
    IReadOnlyList<Sprite> ShapeMachineSymbolsLit { get; }

    /// <summary>Starts the shape's form change to <paramref name="newShapeType"/> with that form's meshes, from the contact point.</summary>
    void ModifyCurrentShape(Shape modifiedShape, ShapeType newShapeType, Vector3 contactPoint);
}
