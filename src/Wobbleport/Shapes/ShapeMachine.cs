using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// A block with three sections, each showing a form: a shape pushed against a section turns into that form.
/// The machine stands still: it takes the physics body off its own object when it starts, so that each
/// section's collider reports its own contacts.
/// </summary>
public sealed class ShapeMachine : Behaviour
{
    public ShapeMachineTransformer?[] transformationSections = new ShapeMachineTransformer?[3];

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) SceneObject.Destroy(body);
    }

    /// <summary>The forms of the first, second and third section.</summary>
    public void SetButtonShapeTypes(ShapeType firstButtonShape, ShapeType secondButtonShape, ShapeType thirdButtonShape)
    {
        transformationSections[0]?.SetSectionsAffiliatedShape(firstButtonShape);
        transformationSections[1]?.SetSectionsAffiliatedShape(secondButtonShape);
        transformationSections[2]?.SetSectionsAffiliatedShape(thirdButtonShape);
    }
}

/// <summary>One section of a shape machine: it lights up when touched and turns a touching shape into its form.</summary>
public sealed class ShapeMachineTransformer : Behaviour
{
    public const float LitPower = 1.15f;
    public const float RestPower = 1f;
    public const float HighlightTime = 1.5f;

    public SpriteRenderer? shapeSymbol;
    public MeshRenderer? sectionRenderer;
    public ShapeType transformSectionShape;

    /// <summary>Stores the section's form and shows its symbol.</summary>
    public void SetSectionsAffiliatedShape(ShapeType shapeType)
    {
        transformSectionShape = shapeType;
        if (shapeSymbol != null) shapeSymbol.Sprite = ShapeSymbols.Normal(shapeType);
    }

    public void DisableHighlight()
    {
        if (shapeSymbol != null) shapeSymbol.Sprite = ShapeSymbols.Normal(transformSectionShape);
        sectionRenderer?.Material?.SetFloat(GameMaterials.Power, RestPower);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (shapeSymbol != null) shapeSymbol.Sprite = ShapeSymbols.Lit(transformSectionShape);
        sectionRenderer?.Material?.SetFloat(GameMaterials.Power, LitPower);
        CallLater(nameof(DisableHighlight), HighlightTime);

        var shape = contact.Other.GetComponent<Shape>();
        if (shape == null || shape.shape == transformSectionShape) return;
        TransformShape(shape, transformSectionShape, contact.Point);
        AudioDispatcher.Instance?.DispatchShapeTransformationSound();
        LevelLoop.Current?.StopTutorial();
    }

    protected override void OnContactEnd(Contact contact) => DisableHighlight();

    /// <summary>Starts the shape's change to the form with the game's meshes for it.</summary>
    static void TransformShape(Shape shape, ShapeType form, System.Numerics.Vector3 contactPoint)
        => shape.SwitchShape(form, ShapeMeshes.Visible(form), ShapeMeshes.Collider(form), contactPoint);
}
