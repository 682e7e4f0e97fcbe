using Wobbleport.Engine;

namespace Wobbleport.Visuals;

/// <summary>
/// The toy conveyor belt, lying on the ground (its bottom at y 0), running along +X (the top of the game camera's
/// screen), centred on the origin: a low frame, side rails, a roller at each end and the rubber belt between them.
/// </summary>
public static class BeltMeshes
{
    /// <summary>Length of the belt along +X and its width across (Z).</summary>
    public const float Length = 2.8f, Width = 1.3f;
    public const float FrameHeight = 0.07f, SurfaceHeight = 0.1f, RailHeight = 0.16f;

    static Mesh? frame, surface, rails, rollers;
    static readonly object gate = new();

    public static Mesh Frame => Make(ref frame, () =>
    {
        var b = new MeshBuilder();
        b.AddBeveledSlab(Polygon2D.Fillet(Polygon2D.Rectangle(Width + 0.2f, Length + 0.2f), 0.28f), 0f, FrameHeight, 0.03f, 2);
        return b.Build("Belt frame");
    });

    /// <summary>The rubber between the rollers: a flat top whose stripes the belt shader moves.</summary>
    public static Mesh Surface => Make(ref surface, () =>
    {
        var b = new MeshBuilder();
        b.AddBeveledSlab(Polygon2D.Fillet(Polygon2D.Rectangle(Width - 0.2f, Length - 0.36f), 0.06f), FrameHeight - 0.01f, SurfaceHeight, 0.02f, 1);
        return b.Build("Belt surface");
    });

    public static Mesh Rails => Make(ref rails, () =>
    {
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var rail = Polygon2D.Fillet(Polygon2D.Rectangle(0.12f, Length + 0.05f), 0.06f);
            for (int i = 0; i < rail.Count; i++) rail[i] += new System.Numerics.Vector2(side * (Width / 2f - 0.02f), 0f);
            b.AddBeveledSlab(rail, 0f, RailHeight, 0.05f, 2);
        }
        return b.Build("Belt rails");
    });

    public static Mesh Rollers => Make(ref rollers, () =>
    {
        var b = new MeshBuilder();
        foreach (float end in new[] { -1f, 1f })
        {
            var roller = Polygon2D.Fillet(Polygon2D.Rectangle(Width - 0.16f, 0.22f), 0.1f);
            for (int i = 0; i < roller.Count; i++) roller[i] += new System.Numerics.Vector2(0f, end * (Length / 2f - 0.08f));
            b.AddBeveledSlab(roller, FrameHeight - 0.01f, SurfaceHeight + 0.03f, 0.08f, 3);
        }
        return b.Build("Belt rollers");
    });

    static Mesh Make(ref Mesh? cache, Func<Mesh> build)
    {
        lock (gate) return cache ??= build();
    }
}
