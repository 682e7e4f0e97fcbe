using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>
/// The procedural meshes of the eleven forms, made once on first use and shared:
/// <list type="bullet">
/// <item><see cref="Visible"/>: the painted wooden piece, the form's rounded outline extruded to
/// <see cref="Thickness"/> with a rounded bevel on both edges, centred on the object's origin;</item>
/// <item><see cref="Collider"/>: a convex prism around the piece (for the mesh collider);</item>
/// <item><see cref="CompoundParts"/>: convex prisms that together follow the concave forms (<c>Star</c>:
/// five arms; <c>Heart</c>: two halves), empty for the other forms;</item>
/// <item><see cref="Hole(ShapeType)"/>: the hole of the form at ground level (y 0): a coloured rim on the ground, walls
/// going down and a dark veil across the bottom that fades when the camera comes close, so the camera can
/// dive through;</item>
/// <item><see cref="HoleMask(ShapeType)"/>: the flat opening, drawn by the hole mask material to cut the ground.</item>
/// </list>
/// Forms are about one unit across and point to +X (the top of the game camera's screen); +Z is the
/// screen's right. Hole meshes carry vertex colours: red = rim, green = depth (0 at the top, 1 at the
/// bottom), blue = veil.
/// </summary>
public static class ShapeMeshes
{
    public const int FormCount = 11;

    /// <summary>Thickness of a piece (a quarter of its width).</summary>
    public const float Thickness = 0.26f;
    public const float Bevel = 0.07f;

    /// <summary>How much larger than the piece the hole's opening is, on every side.</summary>
    public const float HoleClearance = 0.07f;
    /// <summary>Width of the coloured rim around a hole.</summary>
    public const float RimWidth = 0.16f;
    /// <summary>Depth of the hole's veil below the ground.</summary>
    public const float HoleDepth = 0.6f;

    static readonly List<Vector2>?[] outlines = new List<Vector2>?[FormCount];
    static readonly List<Vector2>?[] rimOutlines = new List<Vector2>?[FormCount];
    static readonly Mesh?[] visible = new Mesh?[FormCount];
    static readonly Mesh?[] colliders = new Mesh?[FormCount];
    static readonly Mesh[]?[] compounds = new Mesh[]?[FormCount];
    // Index: form, then + FormCount for the wide rim of the colour cue.
    static readonly Mesh?[] holes = new Mesh?[FormCount * 2];
    static readonly Mesh?[] masks = new Mesh?[FormCount * 2];
    static readonly object gate = new();

    /// <summary>The form's rounded outline (counter-clockwise; u right, v up on the screen).</summary>
    public static IReadOnlyList<Vector2> Outline(ShapeType type)
    {
        int i = Index(type);
        lock (gate) return OutlineUnlocked(type);
    }

    public static Mesh Visible(ShapeType type)
    {
        int i = Index(type);
        lock (gate)
        {
            if (visible[i] != null) return visible[i]!;
            var b = new MeshBuilder();
            b.AddBeveledSlab(OutlineUnlocked(type), -Thickness / 2, Thickness / 2, Bevel, 3);
            var mesh = b.Build($"{type}");
            // Pieces seen small (a gallery, a far camera) draw a coarser copy: fewer points, one bevel step.
            var lod = new MeshBuilder();
            lod.AddBeveledSlab(Polygon2D.Simplify(OutlineUnlocked(type), type is ShapeType.Star or ShapeType.Heart ? 30 : 22), -Thickness / 2, Thickness / 2, Bevel, 1);
            mesh.Lod = lod.Build($"{type} (small)");
            return visible[i] = mesh;
        }
    }

    public static Mesh Collider(ShapeType type)
    {
        int i = Index(type);
        lock (gate)
        {
            if (colliders[i] != null) return colliders[i]!;
            var hull = Polygon2D.RemoveNearDuplicates(Polygon2D.SimplifyConvex(Polygon2D.ConvexHull(OutlineUnlocked(type)), 32), 2e-3f);
            var b = new MeshBuilder();
            b.AddPrism(hull, -Thickness / 2, Thickness / 2);
            return colliders[i] = b.Build($"{type} collider");
        }
    }

    /// <summary>The convex parts of a concave form's solid body (Star, Heart); empty for the others.</summary>
    public static IReadOnlyList<Mesh> CompoundParts(ShapeType type)
    {
        int i = Index(type);
        lock (gate)
        {
            if (compounds[i] != null) return compounds[i]!;
            var outline = OutlineUnlocked(type);
            var parts = new List<List<Vector2>>();
            if (type == ShapeType.Star)
            {
                // One arm per tip: the outline points between the two neighbouring inner corners, plus the centre.
                for (int k = 0; k < 5; k++)
                {
                    float tip = 90f + 72f * k;
                    var arm = new List<Vector2> { Vector2.Zero };
                    foreach (var p in outline)
                    {
                        float a = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
                        float d = ((a - tip) % 360f + 540f) % 360f - 180f;
                        if (MathF.Abs(d) <= 36.5f) arm.Add(p);
                    }
                    parts.Add(Polygon2D.ConvexHull(arm));
                }
            }
            else if (type == ShapeType.Heart)
            {
                var crossings = AxisCrossings(outline);
                var left = new List<Vector2>(crossings);
                var right = new List<Vector2>(crossings);
                foreach (var p in outline) (p.X <= 0 ? left : right).Add(p);
                parts.Add(Polygon2D.ConvexHull(left));
                parts.Add(Polygon2D.ConvexHull(right));
            }
            var meshes = new Mesh[parts.Count];
            for (int p = 0; p < parts.Count; p++)
            {
                var b = new MeshBuilder();
                b.AddPrism(Polygon2D.RemoveNearDuplicates(Polygon2D.SimplifyConvex(parts[p], 24), 2e-3f), -Thickness / 2, Thickness / 2);
                meshes[p] = b.Build($"{type} part {p + 1}");
            }
            return compounds[i] = meshes;
        }
    }

    /// <summary>The hole of a form, with the wide rim while the colour cue is on (its pattern needs the room).</summary>
    public static Mesh Hole(ShapeType type) => Hole(type, AccessibilitySettings.ColourCue);

    /// <summary>The hole of a form with the usual rim (<see cref="RimWidth"/>) or the colour cue's wide one (<see cref="ColourPatterns.CueRimWidth"/>).</summary>
    public static Mesh Hole(ShapeType type, bool wideRim)
    {
        int i = Index(type) + (wideRim ? FormCount : 0);
        float rimWidth = wideRim ? ColourPatterns.CueRimWidth : RimWidth;
        lock (gate)
        {
            if (holes[i] != null) return holes[i]!;
            var outline = OutlineUnlocked(type);
            var opening = Polygon2D.Offset(outline, HoleClearance);
            // The rim follows a version of the outline with wider rounding in its concave corners, point
            // for point, so that its outer edges never fold over in the star's and the heart's notches.
            var rimBase = RimOutlineUnlocked(type);
            var rimMid = Polygon2D.Offset(rimBase, HoleClearance + rimWidth * 0.4f);
            var rimOuter = Polygon2D.Offset(rimBase, HoleClearance + rimWidth);
            var n2 = Polygon2D.VertexNormals(outline);
            int count = outline.Count;
            var b = new MeshBuilder();
            var up = Vector3.UnitY;
            Vector3 Out(int k) => MeshBuilder.PlaceDirection(n2[k]);

            // Rim: a low rounded lip, outer edge flush with the ground.
            b.CurrentColor = new Color(1, 0, 0, 1);
            int outer = b.AddRing(rimOuter, 0.0f, k => Vector3.Normalize(Out(k) * 0.7f + up));
            int mid = b.AddRing(rimMid, 0.045f, _ => up);
            int inner = b.AddRing(opening, 0.03f, k => Vector3.Normalize(-Out(k) * 0.8f + up));
            b.Bridge(outer, mid, count);
            b.Bridge(mid, inner, count);

            // Walls, darkening with depth, facing into the hole.
            float[] depths = { 0.03f, -0.12f, -HoleDepth };
            int previous = -1;
            foreach (float y in depths)
            {
                float depth = MathUtil.Clamp01((0.03f - y) / (0.03f + HoleDepth));
                b.CurrentColor = new Color(0, depth, 0, 1);
                int ring = b.AddRing(opening, y, k => -Out(k));
                if (previous >= 0) b.Bridge(previous, ring, count);
                previous = ring;
            }

            // The veil across the bottom.
            b.CurrentColor = new Color(0, 1, 1, 1);
            int veil = b.AddRing(opening, -HoleDepth, _ => up);
            b.Cap(veil, opening, down: false);
            return holes[i] = b.Build(wideRim ? $"{type} hole (wide rim)" : $"{type} hole");
        }
    }

    /// <summary>The opening a form's hole cuts into the ground, for the rim it has now (see <see cref="Hole(ShapeType)"/>).</summary>
    public static Mesh HoleMask(ShapeType type) => HoleMask(type, AccessibilitySettings.ColourCue);

    public static Mesh HoleMask(ShapeType type, bool wideRim)
    {
        int i = Index(type) + (wideRim ? FormCount : 0);
        float rimWidth = wideRim ? ColourPatterns.CueRimWidth : RimWidth;
        lock (gate)
        {
            if (masks[i] != null) return masks[i]!;
            var opening = Polygon2D.Offset(RimOutlineUnlocked(type), HoleClearance + rimWidth * 0.3f);
            var b = new MeshBuilder();
            int ring = b.AddRing(opening, 0.002f, _ => Vector3.UnitY);
            b.Cap(ring, opening, down: false);
            return masks[i] = b.Build(wideRim ? $"{type} hole mask (wide rim)" : $"{type} hole mask");
        }
    }

    /// <summary>The outline of a form's hole opening (the rim's inner edge).</summary>
    public static List<Vector2> HoleOpening(ShapeType type) => Polygon2D.Offset(Outline(type), HoleClearance);

    static IReadOnlyList<Vector2> OutlineUnlocked(ShapeType type) => outlines[Index(type)] ??= MakeOutline(type, false);

    static List<Vector2> RimOutlineUnlocked(ShapeType type)
    {
        int i = Index(type);
        if (rimOutlines[i] != null) return rimOutlines[i]!;
        var rim = type is ShapeType.Star or ShapeType.Heart ? MakeOutline(type, true) : new List<Vector2>(OutlineUnlocked(type));
        if (rim.Count != OutlineUnlocked(type).Count) throw new InvalidOperationException($"{type}: the rim outline does not match the piece's");
        return rimOutlines[i] = rim;
    }

    static int Index(ShapeType type)
    {
        int i = (int)type;
        if (i < 0 || i >= FormCount) throw new ArgumentOutOfRangeException(nameof(type), type, "not a form");
        return i;
    }

    static List<Vector2> AxisCrossings(IReadOnlyList<Vector2> p)
    {
        var r = new List<Vector2>(2);
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            var a = p[j]; var c = p[i];
            if ((a.X <= 0) == (c.X <= 0)) continue;
            float t = a.X / (a.X - c.X);
            r.Add(new Vector2(0, a.Y + (c.Y - a.Y) * t));
        }
        return r;
    }

    static List<Vector2> MakeOutline(ShapeType type, bool wideConcaveRounding)
    {
        List<Vector2> p = type switch
        {
            ShapeType.Square => Polygon2D.Fillet(Polygon2D.Rectangle(0.9f, 0.9f), 0.11f),
            ShapeType.Triangle => Polygon2D.Fillet(Polygon2D.CenterOnBox(Polygon2D.Regular(3, 1.1f / MathF.Sqrt(3f))), 0.1f),
            ShapeType.Circle => Polygon2D.Circle(0.5f, 48),
            ShapeType.Rectangle => Polygon2D.Fillet(Polygon2D.Rectangle(1.25f, 0.72f), 0.1f),
            ShapeType.Oval => Polygon2D.Ellipse(0.625f, 0.41f, 48),
            ShapeType.Pentagon => Polygon2D.Fillet(Polygon2D.CenterOnBox(Polygon2D.Regular(5, 0.56f)), 0.09f),
            ShapeType.Trapeze => Polygon2D.Fillet(new List<Vector2> { new(-0.575f, -0.36f), new(0.575f, -0.36f), new(0.31f, 0.36f), new(-0.31f, 0.36f) }, 0.09f),
            ShapeType.Star => Star(wideConcaveRounding ? 0.3f : 0.09f),
            ShapeType.Heart => Heart(wideConcaveRounding ? 0.3f : 0.09f),
            ShapeType.Half_Circle => HalfCircle(),
            ShapeType.Diamond => Polygon2D.Fillet(new List<Vector2> { new(0, -0.57f), new(0.4f, 0), new(0, 0.57f), new(-0.4f, 0) }, 0.08f),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        // Pieces turn about their centre of area (where the body's mass is).
        return Polygon2D.CenterOnCentroid(Polygon2D.EnsureCounterClockwise(p));
    }

    static List<Vector2> Star(float innerRounding)
    {
        var raw = new List<Vector2>(10);
        for (int k = 0; k < 10; k++)
        {
            float a = (90f + 36f * k) * MathF.PI / 180f;
            float r = k % 2 == 0 ? 0.63f : 0.3f;
            raw.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return Polygon2D.Fillet(raw, k => k % 2 == 0 ? 0.075f : innerRounding, 18f);
    }

    static List<Vector2> Heart(float rc)
    {
        // Two lobes (circles), the straight sides tangent to them down to the tip, and a rounded cleft:
        // a small circle touching both lobes from above.
        const float cx = 0.235f, cy = 0.15f, r = 0.275f, tipY = -0.53f;
        var tip = new Vector2(0, tipY);
        var right = new Vector2(cx, cy);
        var left = new Vector2(-cx, cy);
        var d = tip - right;
        float tangentRight = MathF.Atan2(d.Y, d.X) + MathF.Acos(r / d.Length());
        float tangentLeft = MathF.PI - tangentRight;
        float yf = cy + MathF.Sqrt((r + rc) * (r + rc) - cx * cx);
        var cleft = new Vector2(0, yf);
        var pts = new List<Vector2> { tip };
        AddArcPoints(pts, right, r, tangentRight, MathF.Atan2(yf - cy, -cx), 24);
        // The cleft runs clockwise around its small circle, from the right lobe to the left one.
        float c0 = MathF.Atan2(cy - yf, cx), c1 = MathF.Atan2(cy - yf, -cx);
        for (int s = 1; s < 8; s++)
        {
            float a = c0 + (c1 - c0) * s / 8;
            pts.Add(cleft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rc);
        }
        float leftFrom = MathF.Atan2(yf - cy, cx), leftTo = tangentLeft;
        if (leftTo < leftFrom) leftTo += MathF.Tau;
        AddArcPoints(pts, left, r, leftFrom, leftTo, 24);
        // Only the tip is a corner; the lobes and the cleft are smooth already.
        return Polygon2D.Fillet(pts, k => k == 0 ? 0.085f : 0f, 18f);
    }

    static List<Vector2> HalfCircle()
    {
        // A half disc with its two bottom corners rounded by circles touching the flat side and the arc.
        const float r = 0.6f, rf = 0.09f;
        float xc = MathF.Sqrt((r - rf) * (r - rf) - rf * rf);
        float arcStart = MathF.Atan2(rf, xc);
        var pts = new List<Vector2>();
        AddArcPoints(pts, new Vector2(xc, rf), rf, -MathF.PI / 2, arcStart, 4);
        AddArcPoints(pts, Vector2.Zero, r, arcStart, MathF.PI - arcStart, 28);
        AddArcPoints(pts, new Vector2(-xc, rf), rf, MathF.PI - arcStart, MathF.PI * 1.5f, 4);
        return Polygon2D.RemoveNearDuplicates(pts, 1e-4f);
    }

    static void AddArcPoints(List<Vector2> pts, Vector2 c, float radius, float from, float to, int segments)
    {
        for (int s = 0; s <= segments; s++)
        {
            float a = from + (to - from) * s / segments;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }
}
