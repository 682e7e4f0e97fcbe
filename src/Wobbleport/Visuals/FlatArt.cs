using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Visuals;

/// <summary>
/// Builds flat pictures as meshes in the XY plane (x right, y up, facing +Z): filled outlines with vertex colours and
/// gradients, strokes along outlines and round-capped lines. Every edge gets a thin outer band that fades to
/// transparent (its <see cref="Feather"/>), so outlines look smooth without multisampling when the picture is drawn
/// blended (<see cref="GameMaterials.Storybook"/>). Parts draw in the order they were added, later ones over earlier
/// ones. <c>Slab</c> makes solid boards with thickness for the opaque paper material. Build a picture once
/// and share its mesh.
/// </summary>
public sealed class FlatArt
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();

    /// <summary>Width of the soft edge, in the picture's units (a pixel or two where the picture is seen).</summary>
    public float Feather { get; set; } = 0.016f;

    /// <summary>Depth (z) of the parts added from now on.</summary>
    public float Depth { get; set; }

    public int VertexCount => positions.Count;

    int Vertex(Vector2 p, Color c) => Vertex(new Vector3(p, Depth), Vector3.UnitZ, c);

    int Vertex(Vector3 p, Vector3 normal, Color c)
    {
        positions.Add(p);
        normals.Add(normal);
        colors.Add(c);
        return positions.Count - 1;
    }

    void Tri(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

    void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    static List<Vector2> CounterClockwise(IReadOnlyList<Vector2> outline) => Polygon2D.EnsureCounterClockwise(new List<Vector2>(outline));

    // ------------------------------------------------------------------ fills

    public FlatArt Fill(IReadOnlyList<Vector2> outline, Color color) => Fill(outline, _ => color);

    /// <summary>
    /// Fills an outline, each vertex painted by <paramref name="paint"/>. With <paramref name="centre"/> the fill fans
    /// out from that point in <paramref name="rings"/> rings, so gradients spread smoothly across round shapes (the
    /// outline must be star-shaped around the point); without, the outline is cut into triangles.
    /// </summary>
    public FlatArt Fill(IReadOnlyList<Vector2> outline, Func<Vector2, Color> paint, Vector2? centre = null, int rings = 3)
    {
        var p = CounterClockwise(outline);
        int n = p.Count;
        if (n < 3) return this;
        int edge;
        if (centre is Vector2 c)
        {
            int middle = Vertex(c, paint(c));
            int previous = -1;
            rings = Math.Max(1, rings);
            for (int r = 1; r <= rings; r++)
            {
                float t = r / (float)rings;
                int ring = positions.Count;
                for (int i = 0; i < n; i++)
                {
                    var q = c + (p[i] - c) * t;
                    Vertex(q, paint(q));
                }
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    if (previous < 0) Tri(middle, ring + i, ring + j);
                    else Quad(previous + i, ring + i, ring + j, previous + j);
                }
                previous = ring;
            }
            edge = previous;
        }
        else
        {
            edge = positions.Count;
            for (int i = 0; i < n; i++) Vertex(p[i], paint(p[i]));
            var tris = Polygon2D.Triangulate(p);
            for (int t = 0; t + 2 < tris.Count; t += 3) Tri(edge + tris[t], edge + tris[t + 1], edge + tris[t + 2]);
        }
        SoftEdge(p, edge);
        return this;
    }

    // The fading band outside a filled outline whose edge vertices start at edge.
    void SoftEdge(List<Vector2> p, int edge)
    {
        if (Feather <= 0f) return;
        int n = p.Count;
        var outer = Polygon2D.Offset(p, Feather);
        int first = positions.Count;
        for (int i = 0; i < n; i++) Vertex(outer[i], colors[edge + i] with { A = 0f });
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(edge + i, first + i, first + j, edge + j);
        }
    }

    public FlatArt Circle(Vector2 centre, float radius, Color color) => Ellipse(centre, new Vector2(radius), color);

    public FlatArt Ellipse(Vector2 centre, Vector2 radii, Color color) => Fill(Offset(EllipseOutline(radii), centre), color);

    /// <summary>An ellipse painted by a gradient that fans out from <paramref name="light"/> (a point inside it).</summary>
    public FlatArt Ellipse(Vector2 centre, Vector2 radii, Func<Vector2, Color> paint, Vector2? light = null)
        => Fill(Offset(EllipseOutline(radii), centre), paint, light ?? centre);

    /// <summary>A quad with a colour at each corner (counter-clockwise), no soft edge: for gradients and shades.</summary>
    public FlatArt Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        int i = Vertex(a, ca), j = Vertex(b, cb), k = Vertex(c, cc), l = Vertex(d, cd);
        Quad(i, j, k, l);
        return this;
    }

    // ------------------------------------------------------------------ strokes and lines

    /// <summary>A band of <paramref name="width"/> centred on a closed outline.</summary>
    public FlatArt Stroke(IReadOnlyList<Vector2> outline, float width, Color color)
    {
        var p = CounterClockwise(outline);
        int n = p.Count;
        if (n < 3) return this;
        float h = width / 2f;
        var offsets = new[] { -h - Feather, -h, h, h + Feather };
        int[] rail = new int[4];
        for (int k = 0; k < 4; k++)
        {
            rail[k] = positions.Count;
            var ring = Polygon2D.Offset(p, offsets[k]);
            var c = k is 0 or 3 ? color with { A = 0f } : color;
            for (int i = 0; i < n; i++) Vertex(ring[i], c);
        }
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Quad(rail[k] + i, rail[k + 1] + i, rail[k + 1] + j, rail[k] + j);
            }
        return this;
    }

    /// <summary>An open line through the points, <paramref name="width"/> wide, with round ends.</summary>
    public FlatArt Line(IReadOnlyList<Vector2> points, float width, Color color, bool roundEnds = true)
    {
        int m = points.Count;
        if (m < 2) return this;
        float h = width / 2f;
        var offsets = new[] { -h - Feather, -h, h, h + Feather };
        var side = new Vector2[m];
        for (int i = 0; i < m; i++)
        {
            var before = points[Math.Max(0, i - 1)];
            var after = points[Math.Min(m - 1, i + 1)];
            var d = MathUtil.NormalizedOrZero(after - before);
            var normal = new Vector2(-d.Y, d.X);
            // Keep the width through bends.
            if (i > 0 && i < m - 1)
            {
                var d1 = MathUtil.NormalizedOrZero(points[i] - points[i - 1]);
                float miter = MathF.Max(0.5f, Vector2.Dot(normal, new Vector2(-d1.Y, d1.X)));
                normal /= miter;
            }
            side[i] = normal;
        }
        int[] rail = new int[4];
        for (int k = 0; k < 4; k++)
        {
            rail[k] = positions.Count;
            var c = k is 0 or 3 ? color with { A = 0f } : color;
            for (int i = 0; i < m; i++) Vertex(points[i] + side[i] * offsets[k], c);
        }
        for (int k = 0; k < 3; k++)
            for (int i = 0; i + 1 < m; i++)
                Quad(rail[k] + i, rail[k] + i + 1, rail[k + 1] + i + 1, rail[k + 1] + i);
        if (roundEnds)
        {
            Cap(points[0], -MathUtil.NormalizedOrZero(points[1] - points[0]), h, color);
            Cap(points[m - 1], MathUtil.NormalizedOrZero(points[m - 1] - points[m - 2]), h, color);
        }
        return this;
    }

    // A half disc at the end of a line, facing along direction.
    void Cap(Vector2 at, Vector2 direction, float radius, Color color)
    {
        const int segments = 8;
        var normal = new Vector2(-direction.Y, direction.X);
        int centre = Vertex(at, color);
        int inner = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.PI * s / segments;
            var d = -normal * MathF.Cos(a) + direction * MathF.Sin(a);
            Vertex(at + d * radius, color);
        }
        int outer = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.PI * s / segments;
            var d = -normal * MathF.Cos(a) + direction * MathF.Sin(a);
            Vertex(at + d * (radius + Feather), color with { A = 0f });
        }
        for (int s = 0; s < segments; s++)
        {
            Tri(centre, inner + s, inner + s + 1);
            Quad(inner + s, outer + s, outer + s + 1, inner + s + 1);
        }
    }

    // ------------------------------------------------------------------ solid boards

    /// <summary>
    /// A solid board: the outline from <paramref name="back"/> to <paramref name="front"/> in z, its front face
    /// (facing +Z) painted by <paramref name="frontPaint"/>, its back face (facing −Z) by <paramref name="backPaint"/>
    /// and its edge in <paramref name="edgeColor"/>. For the opaque paper material, which shades by the normal.
    /// </summary>
    public FlatArt Slab(IReadOnlyList<Vector2> outline, float back, float front, Func<Vector2, Color> frontPaint, Func<Vector2, Color> backPaint, Color edgeColor)
    {
        var p = CounterClockwise(outline);
        int n = p.Count;
        if (n < 3) return this;
        var tris = Polygon2D.Triangulate(p);
        int f = positions.Count;
        for (int i = 0; i < n; i++) Vertex(new Vector3(p[i], front), Vector3.UnitZ, frontPaint(p[i]));
        for (int t = 0; t + 2 < tris.Count; t += 3) Tri(f + tris[t], f + tris[t + 1], f + tris[t + 2]);
        int b = positions.Count;
        for (int i = 0; i < n; i++) Vertex(new Vector3(p[i], back), -Vector3.UnitZ, backPaint(p[i]));
        for (int t = 0; t + 2 < tris.Count; t += 3) Tri(b + tris[t], b + tris[t + 2], b + tris[t + 1]);
        var vn = Polygon2D.VertexNormals(p);
        int e = positions.Count;
        for (int i = 0; i < n; i++)
        {
            var normal = new Vector3(vn[i], 0f);
            Vertex(new Vector3(p[i], back), normal, edgeColor);
            Vertex(new Vector3(p[i], front), normal, edgeColor);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(e + 2 * i, e + 2 * j, e + 2 * j + 1, e + 2 * i + 1);
        }
        return this;
    }

    public FlatArt Slab(IReadOnlyList<Vector2> outline, float back, float front, Color frontColor, Color backColor, Color edgeColor)
        => Slab(outline, back, front, _ => frontColor, _ => backColor, edgeColor);

    // ------------------------------------------------------------------ the mesh

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = new Vector2[positions.Count],
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ------------------------------------------------------------------ outlines and paints

    /// <summary>The points of an ellipse around the origin, with enough corners to look round at its size.</summary>
    public static List<Vector2> EllipseOutline(Vector2 radii, int segments = 0)
    {
        if (segments <= 0) segments = Math.Clamp((int)(MathF.Max(radii.X, radii.Y) * 60f), 20, 72);
        return Polygon2D.Ellipse(radii.X, radii.Y, segments);
    }

    /// <summary>A rectangle of <paramref name="size"/> centred on <paramref name="centre"/> with rounded corners.</summary>
    public static List<Vector2> RoundedRect(Vector2 centre, Vector2 size, float radius)
    {
        var r = Polygon2D.Rectangle(size.X, size.Y);
        var rounded = radius > 0f ? Polygon2D.Fillet(r, radius, 10f) : r;
        return Offset(rounded, centre);
    }

    /// <summary>
    /// An egg: wider at the bottom than at the top, <paramref name="width"/> across and <paramref name="height"/>
    /// tall, its bottom at y 0 (a round character's body).
    /// </summary>
    public static List<Vector2> Egg(float width, float height, float topNarrowing = 0.12f, int segments = 56)
    {
        var points = new List<Vector2>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float x = MathF.Cos(a), y = MathF.Sin(a);
            // Narrow the upper half a little, keep the lower one full.
            float k = 1f - topNarrowing * MathF.Max(0f, y);
            points.Add(new Vector2(x * width / 2f * k, (y + 1f) * height / 2f));
        }
        return points;
    }

    /// <summary>Points on a smooth closed curve through <paramref name="controls"/> (Catmull-Rom), for blobs and hills.</summary>
    public static List<Vector2> SmoothClosed(IReadOnlyList<Vector2> controls, int perSpan = 8)
    {
        int n = controls.Count;
        var result = new List<Vector2>(n * perSpan);
        for (int i = 0; i < n; i++)
        {
            var p0 = controls[(i - 1 + n) % n];
            var p1 = controls[i];
            var p2 = controls[(i + 1) % n];
            var p3 = controls[(i + 2) % n];
            for (int s = 0; s < perSpan; s++) result.Add(CatmullRom(p0, p1, p2, p3, s / (float)perSpan));
        }
        return result;
    }

    /// <summary>Points on a smooth open curve through <paramref name="controls"/>, ends included.</summary>
    public static List<Vector2> SmoothOpen(IReadOnlyList<Vector2> controls, int perSpan = 8)
    {
        int n = controls.Count;
        var result = new List<Vector2>(n * perSpan);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = controls[Math.Max(0, i - 1)];
            var p1 = controls[i];
            var p2 = controls[i + 1];
            var p3 = controls[Math.Min(n - 1, i + 2)];
            for (int s = 0; s < perSpan; s++) result.Add(CatmullRom(p0, p1, p2, p3, s / (float)perSpan));
        }
        result.Add(controls[n - 1]);
        return result;
    }

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The points moved by <paramref name="by"/>.</summary>
    public static List<Vector2> Offset(IReadOnlyList<Vector2> points, Vector2 by)
    {
        var r = new List<Vector2>(points.Count);
        for (int i = 0; i < points.Count; i++) r.Add(points[i] + by);
        return r;
    }

    /// <summary>The points scaled about the origin, then moved.</summary>
    public static List<Vector2> Transform(IReadOnlyList<Vector2> points, Vector2 scale, Vector2 by, float degrees = 0f)
    {
        float a = degrees * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var r = new List<Vector2>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var q = points[i] * scale;
            r.Add(new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos) + by);
        }
        return r;
    }

    /// <summary>A gradient around a point: <paramref name="inner"/> there, <paramref name="outer"/> at <paramref name="radius"/> and beyond.</summary>
    public static Func<Vector2, Color> Radial(Vector2 centre, float radius, Color inner, Color outer)
        => p => Color.Lerp(inner, outer, MathUtil.Clamp01(Vector2.Distance(p, centre) / MathF.Max(1e-4f, radius)));

    /// <summary>A gradient from <paramref name="c0"/> at height <paramref name="y0"/> to <paramref name="c1"/> at <paramref name="y1"/>.</summary>
    public static Func<Vector2, Color> Vertical(float y0, Color c0, float y1, Color c1)
        => p => Color.Lerp(c0, c1, MathUtil.Clamp01((p.Y - y0) / (y1 - y0)));
}
