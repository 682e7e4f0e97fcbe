using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>The shader names the desktop renderer knows. A material naming another shader is drawn plain, with a warning.</summary>
public static class ShaderNames
{
    /// <summary>Painted wood pieces: "_PreviousColor", "_NextColor", "_ColorMask", "_AlphaMask", "_ContactPoint".</summary>
    public const string Shape = "Wobbleport/Shape";
    /// <summary>Holes: "_MainColor" for the rim; the inside darkens with depth and its veil fades as the camera comes close.</summary>
    public const string Hole = "Wobbleport/Hole";
    /// <summary>Cuts the openings of a ground's holes into it: "_StencilReference" of that ground. Draws no colour.</summary>
    public const string HoleMask = "Wobbleport/HoleMask";
    /// <summary>Grounds, one per theme (index = <see cref="GroundTypes"/>): "_StencilReference"; the <see cref="GroundPalette"/> as "_MainColor" (base), "_PreviousColor" (features) and "_Power" (variation).</summary>
    public static readonly string[] Ground =
    {
        "Wobbleport/Ground/Bathroom", "Wobbleport/Ground/Chalkboard", "Wobbleport/Ground/Dirt",
        "Wobbleport/Ground/Grass", "Wobbleport/Ground/Wood",
    };
    /// <summary>Trails, one per theme: "_Offset" (the ground's parent position, w 0), "_StencilReference".</summary>
    public static readonly string[] Trail =
    {
        "Wobbleport/Trail/Bathroom", "Wobbleport/Trail/Chalkboard", "Wobbleport/Trail/Dirt",
        "Wobbleport/Trail/Grass", "Wobbleport/Trail/Wood",
    };
    /// <summary>Machine sections: "_PreviousColor" (paint), "_MainColor" (body), "_Power" (1 rest, above 1 lit).</summary>
    public const string MachineSection = "Wobbleport/MachineSection";
    /// <summary>Machine bodies and other painted props: "_MainColor".</summary>
    public const string Painted = "Wobbleport/Painted";
    /// <summary>Particles: "_Look" 0 soft dot, 1 sparkle, 2 dust puff.</summary>
    public const string Particle = "Wobbleport/Particle";
    /// <summary>Sprites (their texture and tint come from the sprite renderer).</summary>
    public const string Sprite = "Wobbleport/Sprite";
    /// <summary>Flat colour, no light: "_MainColor".</summary>
    public const string Unlit = "Wobbleport/Unlit";
    /// <summary>A conveyor belt's rubber: "_MainColor" (rubber), "_PreviousColor" (chevrons), "_Power" (their speed, units a second).</summary>
    public const string Belt = "Wobbleport/Belt";
    /// <summary>The reward book's pictures: vertex colours with alpha (soft edges), tinted by "_MainColor" and faded by "_Fade"; blended.</summary>
    public const string Storybook = "Wobbleport/Storybook";
    /// <summary>The reward book itself (covers, page blocks, printed backdrops): vertex colours, lit by their normal, with a paper grain; opaque.</summary>
    public const string Paper = "Wobbleport/Paper";
}

/// <summary>
/// Makes the game's materials with their resting values and render queues. Each call returns a new
/// material: renderers that change values per object take their own copy anyway (<see cref="Renderer.Material"/>).
/// Grounds are numbered 1 and 2 ("ground one" and "ground two"): ground one cuts its holes with stencil
/// reference 4 and draws in render queue 2002, ground two with 2 and 2000; hole masks draw before both.
/// </summary>
public static class GameMaterials
{
    public const int HoleMaskQueue = 1990;
    public const int OpaqueQueue = 2000;
    /// <summary>Holes draw after both grounds so that their veil blends over what lies below.</summary>
    public const int HoleQueue = 2010;
    public const int TrailQueue = 2450;
    public const int TransparentQueue = 3000;

    public const string PreviousColor = "_PreviousColor";
    public const string NextColor = "_NextColor";
    public const string ColorMask = "_ColorMask";
    public const string AlphaMask = "_AlphaMask";
    public const string ContactPoint = "_ContactPoint";
    public const string MainColor = "_MainColor";
    public const string StencilReferenceName = "_StencilReference";
    public const string Offset = "_Offset";
    public const string Power = "_Power";
    public const string Look = "_Look";
    /// <summary>
    /// Pieces and holes: x the colour pattern of the paint (−1 none), y that of the paint spreading over it (pieces),
    /// z the glow of a piece selected by a tap (0 to 1), w 1 when the glow may pulse (0 with reduced motion).
    /// </summary>
    public const string Cue = "_Cue";
    public const string Fade = "_Fade";

    /// <summary>A material of a kind (its shader is the kind's) in a render queue.</summary>
    public static Material New(GameMaterialKind kind, string name, int renderQueue = OpaqueQueue)
        => new(kind.Shader, name) { Kind = kind, RenderQueue = renderQueue };

    /// <summary>Stencil reference of a ground: 4 for ground one, 2 for ground two.</summary>
    public static int StencilReference(int groundNumber) => groundNumber == 1 ? 4 : 2;

    /// <summary>Render queue of a ground: 2002 for ground one, 2000 for ground two.</summary>
    public static int GroundQueue(int groundNumber) => groundNumber == 1 ? 2002 : 2000;

    /// <summary>
    /// The base material of a piece: White, fully visible, no colour change running. The game sets
    /// "_PreviousColor" on each piece's own copy.
    /// </summary>
    public static Material Shape()
    {
        var white = ShapeColorHelper.Colors[ShapeColor.White];
        var m = New(GameMaterialKind.Shape, "Shape", OpaqueQueue);
        m.SetColor(PreviousColor, white);
        m.SetColor(NextColor, white);
        m.SetFloat(ColorMask, 0f);
        m.SetFloat(AlphaMask, 1f);
        m.SetVector(ContactPoint, Vector4.Zero);
        return m;
    }

    /// <summary>A piece material already painted in a colour.</summary>
    public static Material Shape(ShapeColor color)
    {
        var m = Shape();
        m.SetColor(PreviousColor, ShapeColorHelper.Colors[color]);
        m.SetColor(NextColor, ShapeColorHelper.Colors[color]);
        ColourPatterns.ApplyToPiece(m, color, color);
        return m;
    }

    /// <summary>The base material of a hole; the game sets "_MainColor" on each hole's own copy.</summary>
    public static Material Hole()
    {
        var m = New(GameMaterialKind.Hole, "Hole", HoleQueue);
        m.SetColor(MainColor, ShapeColorHelper.Colors[ShapeColor.White]);
        return m;
    }

    public static Material Hole(ShapeColor color)
    {
        var m = Hole();
        m.SetColor(MainColor, ShapeColorHelper.Colors[color]);
        ColourPatterns.ApplyToPaint(m, color);
        return m;
    }

    /// <summary>The hole mask of a ground (1 or 2), to put on the holes' mask renderers.</summary>
    public static Material HoleMask(int groundNumber)
    {
        var m = New(GameMaterialKind.HoleMask, $"Hole mask ground {groundNumber}", HoleMaskQueue);
        m.SetInt(StencilReferenceName, StencilReference(groundNumber));
        return m;
    }

    /// <summary>The surface of a ground theme, set up for ground 1 or 2 (stencil reference and render queue).</summary>
    public static Material Ground(GroundTypes type, int groundNumber)
    {
        var m = New(GameMaterialKind.Ground(type), $"{type} ground", GroundQueue(groundNumber));
        m.SetInt(StencilReferenceName, StencilReference(groundNumber));
        var palette = GroundPalette.Of(type);
        m.SetColor(MainColor, palette.Base);
        m.SetColor(PreviousColor, palette.Feature);
        m.SetFloat(Power, palette.Variation);
        return m;
    }

    /// <summary>Points a ground material at ground 1 or 2, as a ground theme draw does.</summary>
    public static void SetGroundNumber(Material ground, int groundNumber)
    {
        ground.SetInt(StencilReferenceName, StencilReference(groundNumber));
        ground.RenderQueue = GroundQueue(groundNumber);
    }

    /// <summary>The trail look of a ground theme; the game sets "_StencilReference" and "_Offset".</summary>
    public static Material Trail(GroundTypes type)
    {
        var m = New(GameMaterialKind.Trail(type), $"{type} trail", TrailQueue);
        m.SetInt(StencilReferenceName, 4);
        m.SetVector(Offset, Vector4.Zero);
        return m;
    }

    /// <summary>A shape machine section: a cream toy block; "_Power" 1 at rest, 1.15 when lit.</summary>
    public static Material ShapeMachineSection()
    {
        var m = New(GameMaterialKind.MachineSection, "Shape machine section", OpaqueQueue);
        m.SetColor(MainColor, Color.FromBytes(250, 236, 204));
        m.SetColor(PreviousColor, Color.FromBytes(118, 182, 236));
        m.SetFloat(Power, 1f);
        return m;
    }

    /// <summary>A colour machine section painted in a colour; "_Power" 1 at rest, 1.3 when lit.</summary>
    public static Material ColorMachineSection(ShapeColor color)
    {
        var m = New(GameMaterialKind.MachineSection, "Colour machine section", OpaqueQueue);
        m.SetColor(MainColor, Color.FromBytes(246, 240, 228));
        m.SetColor(PreviousColor, ShapeColorHelper.Colors[color]);
        ColourPatterns.ApplyToPaint(m, color);
        m.SetFloat(Power, 1f);
        return m;
    }

    /// <summary>The plate under a machine's sections.</summary>
    public static Material MachineBase(bool colorMachine)
    {
        var m = New(GameMaterialKind.Painted, "Machine base", OpaqueQueue);
        m.SetColor(MainColor, colorMachine ? Color.FromBytes(236, 132, 96) : Color.FromBytes(96, 156, 222));
        return m;
    }

    /// <summary>A painted prop in one colour (lit like the machines' bodies).</summary>
    public static Material Painted(Color color)
    {
        var m = New(GameMaterialKind.Painted, "Painted", OpaqueQueue);
        m.SetColor(MainColor, color);
        return m;
    }

    /// <summary>Particles: soft dots (0), sparkles (1) or dust puffs (2).</summary>
    public static Material Particles(int look)
    {
        var m = New(GameMaterialKind.Particle, "Particles", TransparentQueue);
        m.SetFloat(Look, look);
        return m;
    }

    public const int SoftDot = 0, Sparkle = 1, Puff = 2;

    public static Material Sprite() => New(GameMaterialKind.Sprite, "Sprite", TransparentQueue);

    public static Material Unlit(Color color)
    {
        var m = New(GameMaterialKind.Unlit, "Unlit", OpaqueQueue);
        m.SetColor(MainColor, color);
        return m;
    }

    /// <summary>A picture of the reward book (blended, drawn by sorting order), tinted and faded as a whole.</summary>
    public static Material Storybook(float fade = 1f)
    {
        var m = New(GameMaterialKind.Storybook, "Storybook", TransparentQueue);
        m.SetColor(MainColor, Color.White);
        m.SetFloat(Fade, fade);
        return m;
    }

    /// <summary>The paper and boards of the reward book (opaque, lit by their normal).</summary>
    public static Material Paper()
    {
        var m = New(GameMaterialKind.Paper, "Paper", OpaqueQueue);
        m.SetColor(MainColor, Color.White);
        m.SetFloat(Fade, 1f);
        return m;
    }

    /// <summary>The rubber of a conveyor belt with its chevrons running at <paramref name="speed"/> units a second.</summary>
    public static Material Belt(float speed)
    {
        var m = New(GameMaterialKind.Belt, "Belt", OpaqueQueue);
        m.SetColor(MainColor, Color.FromBytes(70, 74, 88));
        m.SetColor(PreviousColor, Color.FromBytes(255, 214, 96));
        m.SetFloat(Power, speed);
        return m;
    }
}
