using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>The families of the game's materials; each is drawn by its own program (grounds and trails, one per theme).</summary>
public enum MaterialFamily
{
    Shape,
    Hole,
    HoleMask,
    Ground,
    Trail,
    MachineSection,
    Painted,
    Particle,
    Sprite,
    Unlit,
    Storybook,
    Paper,
    Belt,
}

/// <summary>
/// What a game material is: its family and, for a ground or a trail, its theme, with the shader that draws it. The
/// kinds are shared, one per family and theme, so that comparing them costs nothing; the renderer and the game read
/// them instead of the shader's name.
/// </summary>
public sealed class GameMaterialKind : IMaterialKind
{
    public MaterialFamily Family { get; }
    /// <summary>The ground theme of a ground or a trail; null for the other families.</summary>
    public GroundTypes? Theme { get; }
    /// <summary>The shader name of the program that draws the family (see <see cref="ShaderNames"/>).</summary>
    public string Shader { get; }

    GameMaterialKind(MaterialFamily family, GroundTypes? theme, string shader)
    {
        Family = family;
        Theme = theme;
        Shader = shader;
    }

    public static readonly GameMaterialKind Shape = new(MaterialFamily.Shape, null, ShaderNames.Shape);
    public static readonly GameMaterialKind Hole = new(MaterialFamily.Hole, null, ShaderNames.Hole);
    public static readonly GameMaterialKind HoleMask = new(MaterialFamily.HoleMask, null, ShaderNames.HoleMask);
    public static readonly GameMaterialKind MachineSection = new(MaterialFamily.MachineSection, null, ShaderNames.MachineSection);
    public static readonly GameMaterialKind Painted = new(MaterialFamily.Painted, null, ShaderNames.Painted);
    public static readonly GameMaterialKind Particle = new(MaterialFamily.Particle, null, ShaderNames.Particle);
    public static readonly GameMaterialKind Sprite = new(MaterialFamily.Sprite, null, ShaderNames.Sprite);
    public static readonly GameMaterialKind Unlit = new(MaterialFamily.Unlit, null, ShaderNames.Unlit);
    public static readonly GameMaterialKind Storybook = new(MaterialFamily.Storybook, null, ShaderNames.Storybook);
    public static readonly GameMaterialKind Paper = new(MaterialFamily.Paper, null, ShaderNames.Paper);
    public static readonly GameMaterialKind Belt = new(MaterialFamily.Belt, null, ShaderNames.Belt);

    static readonly GameMaterialKind[] grounds = Themed(MaterialFamily.Ground, ShaderNames.Ground);
    static readonly GameMaterialKind[] trails = Themed(MaterialFamily.Trail, ShaderNames.Trail);

    /// <summary>The kind of a ground of a theme.</summary>
    public static GameMaterialKind Ground(GroundTypes theme) => grounds[(int)theme];

    /// <summary>The kind of a trail drawn on a ground of a theme.</summary>
    public static GameMaterialKind Trail(GroundTypes theme) => trails[(int)theme];

    static GameMaterialKind[] Themed(MaterialFamily family, string[] shaders)
    {
        var kinds = new GameMaterialKind[shaders.Length];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = new GameMaterialKind(family, (GroundTypes)i, shaders[i]);
        return kinds;
    }

    public override string ToString() => Theme is GroundTypes t ? $"{Family} ({t})" : Family.ToString();
}
