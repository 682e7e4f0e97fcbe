using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// A block with three sections, each showing a form: a shape pushed against a section turns into that form.
/// The machine stands still: it takes the physics body off its own object when it starts, so that each
/// section's collider reports its own contacts. Forms change through the scene's shape factory, whose symbols the
/// sections show.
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

    static Scene? reportedMissingIn;

    public SpriteRenderer? shapeSymbol;
    public MeshRenderer? sectionRenderer;
    public ShapeType transformSectionShape;

    /// <summary>Stores the section's form and shows its symbol.</summary>
    public void SetSectionsAffiliatedShape(ShapeType shapeType)
    {
        transformSectionShape = shapeType;
        ShowSymbol(lit: false);
    }

    public void DisableHighlight()
    {
        ShowSymbol(lit: false);
        sectionRenderer?.Material?.SetFloat(GameMaterials.Power, RestPower);
    }

    protected override void OnContactBegin(Contact contact)
    {
        ShowSymbol(lit: true);
        sectionRenderer?.Material?.SetFloat(GameMaterials.Power, LitPower);
        CallLater(nameof(DisableHighlight), HighlightTime);

        var shape = contact.Other.GetComponent<Shape>();
        if (shape == null || shape.shape == transformSectionShape) return;
        Factory()?.ModifyCurrentShape(shape, transformSectionShape, contact.Point);
        AudioDispatcher.Instance?.DispatchShapeTransformationSound();
        LevelLoop.Current?.StopTutorial();
    }

    protected override void OnContactEnd(Contact contact) => DisableHighlight();

    /// <summary>Shows the factory's symbol of the section's form, normal or lit.</summary>
    void ShowSymbol(bool lit)
    {
        if (shapeSymbol == null || Factory() is not { } factory) return;
        var symbols = lit ? factory.ShapeMachineSymbolsLit : factory.ShapeMachineSymbols;
        int i = (int)transformSectionShape;
        if ((uint)i < (uint)symbols.Count) shapeSymbol.Sprite = symbols[i];
    }

    /// <summary>The scene's shape factory; null, logged once per scene, when it has none (the machine then changes nothing).</summary>
    static IShapeFactory? Factory()
    {
        var factory = SceneServices.Find<IShapeFactory>();
        if (factory == null && reportedMissingIn != SceneManager.ActiveScene)
        {
            reportedMissingIn = SceneManager.ActiveScene;
            Log.Error($"ShapeMachine : the scene '{reportedMissingIn?.Name}' has no shape factory; its machines change no shape");
        }
        return factory;
    }
}
