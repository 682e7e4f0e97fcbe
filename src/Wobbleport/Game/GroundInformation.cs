using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>One ground theme: its type, surface material and mesh, the trail shapes leave on it (none: no trail).</summary>
public sealed class GroundInformation
{
    public GroundTypes groundType;
    public Material? groundMaterial;
    public Mesh? groundMesh;
    /// <summary>The template of the trail object shapes draw on this ground, or null for none.</summary>
    public Template? trailType;
    /// <summary>Not read by the game logic.</summary>
    public Color shadowColor = new(0, 0, 0, 0.35f);
}
