using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>
/// The colours a ground theme is painted with, handed to its shader by the ground material: the ground's own
/// colour (<see cref="Base"/>), the colour of its large features (<see cref="Feature"/>: grout, the far planks'
/// tint, pebbles, clumps of grass, chalk smudges) and how far the fine pattern moves the brightness either way
/// (<see cref="Variation"/>). The ground never shows a colour outside base × (1 ± variation) and the feature
/// colour, which is what the contrast check of the pieces against the grounds relies on.
/// </summary>
public readonly record struct GroundPalette(Color Base, Color Feature, float Variation)
{
    public static GroundPalette Of(GroundTypes theme) => theme switch
    {
        // Pale blue-grey tiles with soft grout, not so pale that white pieces fade into them.
        GroundTypes.Bathroom => new(new Color(0.64f, 0.76f, 0.86f), new Color(0.60f, 0.71f, 0.80f), 0.03f),
        // A deep green board, a little lighter than black pieces, with faint chalk smudges.
        GroundTypes.Chalkboard => new(new Color(0.20f, 0.35f, 0.29f), new Color(0.25f, 0.39f, 0.33f), 0.05f),
        // Warm light earth with a few large, soft, low pebbles.
        GroundTypes.Dirt => new(new Color(0.62f, 0.47f, 0.31f), new Color(0.66f, 0.52f, 0.37f), 0.05f),
        // A muted middle green with large soft clumps, darker than the green pieces.
        GroundTypes.Grass => new(new Color(0.33f, 0.53f, 0.25f), new Color(0.38f, 0.58f, 0.28f), 0.06f),
        // Light planks.
        _ => new(new Color(0.84f, 0.70f, 0.52f), new Color(0.78f, 0.64f, 0.47f), 0.05f),
    };

    /// <summary>The darkest, the lightest and the feature colour the ground shows (before light).</summary>
    public Color[] Extremes() => new[] { Base * (1f - Variation), Base * (1f + Variation), Feature };
}
