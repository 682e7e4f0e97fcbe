using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Visuals;

/// <summary>
/// The toy-block machines and the grounds. Machines stand on the ground (their bottom at y 0) with their
/// three sections in a row along +Z (left to right on the game camera's screen), centred on the origin.
/// Section meshes carry vertex colours the machine shader reads: red = paint (the section's colour),
/// green = the raised panel that carries a shape symbol.
/// </summary>
public static class MachineMeshes
{
    /// <summary>Distance between the centres of two neighbouring sections.</summary>
    public const float SectionSpacing = 1.04f;
    public const float SectionSize = 0.96f;
    public const float BaseHeight = 0.16f;
    /// <summary>The base plate's size across the row (x) and along it (z).</summary>
    public const float BaseWidth = SectionSize + 0.2f, BaseLength = SectionSpacing * 2 + SectionSize + 0.16f;
    public const float SectionHeight = 0.5f;
    /// <summary>Height of the top of a shape machine section (where its symbol lies).</summary>
    public const float ShapeSectionTop = BaseHeight + SectionHeight;
    public const float PotHeight = 0.3f;
    public const float ColorSectionBlockHeight = 0.28f;
    /// <summary>Height of the paint surface of a colour machine section.</summary>
    public const float PaintTop = BaseHeight + ColorSectionBlockHeight + PotHeight - 0.04f;

    static Mesh? machineBase, shapeSection, colorSection;
    static readonly object gate = new();

    /// <summary>Local positions of the three sections on a machine.</summary>
    public static Vector3 SectionOffset(int section) => new(0, BaseHeight, (section - 1) * SectionSpacing);

    /// <summary>The plate the three sections stand on.</summary>
    public static Mesh MachineBase
    {
        get
        {
            lock (gate)
            {
                if (machineBase != null) return machineBase;
                var b = new MeshBuilder();
                var outline = Polygon2D.Fillet(Polygon2D.Rectangle(BaseLength, BaseWidth), 0.22f);
                b.AddBeveledSlab(outline, 0, BaseHeight, 0.05f, 2);
                return machineBase = b.Build("Machine base");
            }
        }
    }

    /// <summary>A shape machine section: a rounded block with a raised panel on top for the symbol. Bottom at y 0 (its own origin).</summary>
    public static Mesh ShapeSection
    {
        get
        {
            lock (gate)
            {
                if (shapeSection != null) return shapeSection;
                var b = new MeshBuilder();
                var outline = Polygon2D.Fillet(Polygon2D.Rectangle(SectionSize, SectionSize), 0.2f);
                b.AddBeveledSlab(outline, 0, SectionHeight, 0.1f, 2);
                b.CurrentColor = new Color(0, 1, 0, 1);
                var panel = Polygon2D.Fillet(Polygon2D.Rectangle(SectionSize * 0.72f, SectionSize * 0.72f), 0.14f);
                b.AddBeveledSlab(panel, SectionHeight - 0.02f, SectionHeight + 0.025f, 0.02f, 2);
                return shapeSection = b.Build("Shape machine section");
            }
        }
    }

    /// <summary>A colour machine section: a low block carrying a paint pot filled with the section's colour.</summary>
    public static Mesh ColorSection
    {
        get
        {
            lock (gate)
            {
                if (colorSection != null) return colorSection;
                var b = new MeshBuilder();
                var block = Polygon2D.Fillet(Polygon2D.Rectangle(SectionSize, SectionSize), 0.2f);
                b.AddBeveledSlab(block, 0, ColorSectionBlockHeight, 0.08f, 2);
                // The pot: a short cylinder with a thick lip, the paint just below the lip.
                const float potR = 0.38f;
                b.AddBeveledSlab(Polygon2D.Circle(potR, 32), ColorSectionBlockHeight - 0.02f, ColorSectionBlockHeight + PotHeight, 0.05f, 2);
                b.CurrentColor = new Color(1, 0, 0, 1);
                b.AddBeveledSlab(Polygon2D.Circle(potR - 0.07f, 32), ColorSectionBlockHeight + PotHeight - 0.06f,
                    ColorSectionBlockHeight + PotHeight + 0.012f, 0.03f, 2);
                return colorSection = b.Build("Colour machine section");
            }
        }
    }

    /// <summary>
    /// A flat ground of the given size (x along the screen's height, z along its width), top at y 0,
    /// texture coordinates 0..1 over it. Chalkboards also get a wooden frame (vertex colour red) of
    /// <paramref name="frameWidth"/> around the board.
    /// </summary>
    public static Mesh Ground(float sizeX, float sizeZ, float frameWidth = 0f)
    {
        var b = new MeshBuilder();
        // A grid of quads keeps per-vertex fog and lighting smooth on software renderers.
        const int nx = 8, nz = 12;
        int first = b.VertexCount;
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= nz; j++)
            {
                float x = -sizeX / 2 + sizeX * i / nx, z = -sizeZ / 2 + sizeZ * j / nz;
                b.AddVertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2((float)j / nz, (float)i / nx));
            }
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                int a = first + i * (nz + 1) + j;
                // (x, z) grid: faces up when going +z then +x.
                b.AddQuad(a, a + 1, a + nz + 2, a + nz + 1);
            }
        if (frameWidth > 0)
        {
            b.CurrentColor = new Color(1, 0, 0, 1);
            var outer = Polygon2D.Fillet(Polygon2D.Rectangle(sizeZ, sizeX), 0.12f);
            var inner = Polygon2D.Rectangle(sizeZ - 2 * frameWidth, sizeX - 2 * frameWidth);
            AddFrame(b, outer, Polygon2D.Fillet(inner, 0.04f), 0.12f);
        }
        return b.Build(frameWidth > 0 ? "Chalkboard" : "Ground");
    }

    // A raised rounded frame between two outlines with the same number of corners.
    static void AddFrame(MeshBuilder b, List<Vector2> outer, List<Vector2> inner, float height)
    {
        // Resample both outlines to the same count by angle around the centre.
        const int n = 96;
        var o = Resample(outer, n);
        var i = Resample(inner, n);
        var no = Polygon2D.VertexNormals(o);
        var ni = Polygon2D.VertexNormals(i);
        int outerBottom = b.AddRing(o, 0.0f, k => MeshBuilder.PlaceDirection(no[k]));
        int outerTop = b.AddRing(Polygon2D.Offset(o, -0.04f), height, k => Vector3.Normalize(MeshBuilder.PlaceDirection(no[k]) + Vector3.UnitY));
        int innerTop = b.AddRing(Polygon2D.Offset(i, 0.04f), height, k => Vector3.Normalize(-MeshBuilder.PlaceDirection(ni[k]) + Vector3.UnitY));
        int innerBottom = b.AddRing(i, 0.0f, k => -MeshBuilder.PlaceDirection(ni[k]));
        b.Bridge(outerBottom, outerTop, n);
        b.Bridge(outerTop, innerTop, n);
        b.Bridge(innerTop, innerBottom, n);
    }

    static List<Vector2> Resample(List<Vector2> p, int n)
    {
        var r = new List<Vector2>(n);
        for (int k = 0; k < n; k++)
        {
            float a = MathF.Tau * k / n;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The farthest crossing of the ray from the centre with the outline.
            float best = 0;
            for (int s = 0, t = p.Count - 1; s < p.Count; t = s++)
            {
                var e0 = p[t]; var e1 = p[s];
                var e = e1 - e0;
                float den = dir.X * e.Y - dir.Y * e.X;
                if (MathF.Abs(den) < 1e-9f) continue;
                float u = (e0.X * e.Y - e0.Y * e.X) / den;
                float v = (e0.X * dir.Y - e0.Y * dir.X) / den;
                if (u > 0 && v >= 0 && v <= 1) best = MathF.Max(best, u);
            }
            r.Add(dir * best);
        }
        return r;
    }
}
