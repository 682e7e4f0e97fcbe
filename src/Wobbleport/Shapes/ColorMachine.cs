using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// A block with three paint sections: a shape pushed against a section is repainted in the section's colour.
/// Like the shape machine, it takes the physics body off its own object when it starts.
/// </summary>
public sealed class ColorMachine : Behaviour
{
    public ColorMachineSection? firstSection;
    public ColorMachineSection? secondSection;
    public ColorMachineSection? thirdSection;

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) SceneObject.Destroy(body);
    }

    /// <summary>Paints one section; any other section value is ignored.</summary>
    public void SetMainColor(ShapeColor color, ColorMachineSections section)
    {
        var target = section switch
        {
            ColorMachineSections.FirstSection => firstSection,
            ColorMachineSections.SecondSection => secondSection,
            ColorMachineSections.ThirdSection => thirdSection,
            _ => null,
        };
        target?.SetSectionSingularValues(color);
    }
}

/// <summary>
/// One paint section of a colour machine. It lights up while touched and repaints a touching shape in its
/// colour, or in its mixed colour when the shape also touches the partner section it mixes with.
/// </summary>
public sealed class ColorMachineSection : Behaviour
{
    public const float LitPower = 1.3f;
    public const float RestPower = 1f;

    public readonly List<SceneObject> shapeTouchingSection = new(4);
    public ShapeColor sectionColor;
    public bool isMixableSection;
    public ShapeColor mixedColor = ShapeColor.Red;
    public ColorMachineSection? otherMixableSection;
    public MeshRenderer? sectionRenderer;

    protected override void OnCreated() => sectionRenderer ??= GetComponent<MeshRenderer>();

    public void SetSectionSingularValues(ShapeColor color)
    {
        sectionColor = color;
        var material = sectionRenderer?.Material;
        if (material == null) return;
        material.SetColor(GameMaterials.PreviousColor, ShapeColorHelper.Colors[color]);
        // The section's paint carries its colour's pattern (colour cue), as the pieces it paints will.
        ColourPatterns.ApplyToPaint(material, color);
    }

    public void SetSectionMixedValues(ShapeColor color) => mixedColor = color;

    protected override void OnContactBegin(Contact contact)
    {
        sectionRenderer?.Material?.SetFloat(GameMaterials.Power, LitPower);
        var other = contact.Other;
        shapeTouchingSection.Add(other);
        if (!other.CompareTag(Shape.ShapeTag)) return;
        var shape = other.GetComponent<Shape>();
        if (shape == null) return;
        bool mixed = isMixableSection && otherMixableSection != null && otherMixableSection.shapeTouchingSection.Contains(other);
        var paint = mixed ? mixedColor : sectionColor;
        if (!shape.CheckIfColorChangeNecessary(paint)) return;
        shape.SetShapeColor(paint, contact.Point);
        AudioDispatcher.Instance?.DispatchColorTransformationSound();
        LevelLoop.Current?.StopTutorial();
    }

    protected override void OnContactEnd(Contact contact)
    {
        shapeTouchingSection.Remove(contact.Other);
        sectionRenderer?.Material?.SetFloat(GameMaterials.Power, RestPower);
    }
}
