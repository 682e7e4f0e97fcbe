using System.Runtime.CompilerServices;
using Wobbleport.Engine;

namespace Wobbleport.Vocabulary;

/// <summary>A read-only table of colours indexed by an enumeration value (or its integer).</summary>
public sealed class EnumColorTable<TEnum> where TEnum : struct, Enum
{
    readonly Color[] colors;

    internal EnumColorTable(params Color[] colors) => this.colors = colors;

    public Color this[TEnum value] => colors[Unsafe.As<TEnum, int>(ref value)];
    public Color this[int index] => colors[index];
    public int Count => colors.Length;
}

/// <summary>Display colours of the shape colours and dust colours of the ground themes.</summary>
public static class ShapeColorHelper
{
    /// <summary>The display colour of each <see cref="ShapeColor"/> (shapes, holes, colour transitions, particles).</summary>
    public static readonly EnumColorTable<ShapeColor> Colors = new(
        Color.FromBytes(251, 62, 62),    // Red
        Color.FromBytes(0, 126, 255),    // Blue
        Color.FromBytes(255, 227, 0),    // Yellow
        Color.FromBytes(79, 199, 57),    // Green
        Color.FromBytes(255, 100, 0),    // Orange
        Color.FromBytes(255, 101, 232),  // Pink
        Color.FromBytes(160, 0, 244),    // Purple
        Color.FromBytes(141, 141, 141),  // Grey
        Color.FromBytes(152, 82, 39),    // Brown
        Color.FromBytes(47, 47, 47),     // Black
        Color.FromBytes(253, 253, 253)); // White: deliberately not pure white

    /// <summary>
    /// The colour of the dust puff when a shape lands, per <see cref="GroundTypes"/>: a light puff of the ground's
    /// own dust, always lighter than the ground so that it shows (a darker one reads as a stain).
    /// </summary>
    public static readonly EnumColorTable<GroundTypes> DustColor = new(
        Color.FromBytes(236, 244, 250),  // Bathroom
        Color.FromBytes(255, 255, 255),  // Chalkboard
        Color.FromBytes(222, 200, 170),  // Dirt
        Color.FromBytes(205, 228, 160),  // Grass
        Color.FromBytes(250, 243, 226)); // Wood
}

/// <summary>Colours of the interface (notion states, progression tabs).</summary>
public static class GUIColorHelper
{
    public static readonly Color red = new(0.7f, 0.1f, 0.1f);
    /// <summary>Tint of the icon of an acquired notion.</summary>
    public static readonly Color acquiredGreen = new(0.49f, 0.9f, 0.39f);
    /// <summary>Background of the selected tab of the progression menu.</summary>
    public static readonly Color activeTabButtonBlue = new(0.24f, 0.48f, 0.98f);
    /// <summary>Background of an unselected tab.</summary>
    public static readonly Color inactiveTabButtonWhite = new(0.94f, 0.96f, 0.98f);
    /// <summary>Label of an unselected tab.</summary>
    public static readonly Color inactiveTabTextGrey = new(139f / 255f, 158f / 255f, 172f / 255f);
}
