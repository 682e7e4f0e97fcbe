using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Visuals;

/// <summary>
/// Accumulates vertices and counter-clockwise triangles, then makes an engine <see cref="Mesh"/>.
/// Plane outlines (u right, v up on the top-down screen) are placed in the world's horizontal plane with
/// v along +X (the top of the game camera's screen) and u along +Z (its right), y up.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();
    bool useColors;

    /// <summary>The vertex colour given to vertices added from now on (the shaders read it as flags).</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    /// <summary>Where a plane point lands in the object's space at height <paramref name="y"/>.</summary>
    public static Vector3 Place(Vector2 uv, float y) => new(uv.Y, y, uv.X);

    /// <summary>A plane direction in the object's space.</summary>
    public static Vector3 PlaceDirection(Vector2 d) => new(d.Y, 0, d.X);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(CurrentColor);
        if (CurrentColor != Color.White) useColors = true;
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>Adds a ring of points at height y with the given normals; returns the index of its first vertex.</summary>
    public int AddRing(IReadOnlyList<Vector2> points, float y, Func<int, Vector3> normalOf)
    {
        int first = positions.Count;
        for (int i = 0; i < points.Count; i++) AddVertex(Place(points[i], y), normalOf(i), points[i] + new Vector2(0.5f));
        return first;
    }

    /// <summary>
    /// Joins two rings of the same length with quads. The faces look along (ring direction) x (from → to):
    /// outward for a lower ring joined to the one above it, up for an outer ring joined to an inner one.
    /// </summary>
    public void Bridge(int from, int to, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            AddQuad(from + i, from + j, to + j, to + i);
        }
    }

    /// <summary>Fills a ring with triangles facing up (+Y), or down when <paramref name="down"/>.</summary>
    public void Cap(int ring, IReadOnlyList<Vector2> points, bool down)
    {
        var tris = Polygon2D.Triangulate(points);
        for (int t = 0; t < tris.Count; t += 3)
        {
            if (down) AddTriangle(ring + tris[t], ring + tris[t + 2], ring + tris[t + 1]);
            else AddTriangle(ring + tris[t], ring + tris[t + 1], ring + tris[t + 2]);
        }
    }

    /// <summary>
    /// A closed slab: the outline extruded from <paramref name="bottom"/> to <paramref name="top"/> with a
    /// quarter-round bevel of <paramref name="bevel"/> on its top edge (and on its bottom edge when
    /// <paramref name="roundBottom"/>), smooth normals. Pieces seen from above keep a flat bottom: it is
    /// never seen, and every vertex costs on software renderers.
    /// </summary>
    public void AddBeveledSlab(IReadOnlyList<Vector2> outline, float bottom, float top, float bevel, int arcSegments = 3, bool roundBottom = false)
    {
        float h = top - bottom;
        bevel = MathF.Min(bevel, h * (roundBottom ? 0.45f : 0.9f));
        var n2 = Polygon2D.VertexNormals(outline);
        var rings = new List<(float inset, float y, float nOut, float nUp)>();
        if (roundBottom)
        {
            for (int s = 0; s <= arcSegments; s++)
            {
                float phi = -MathF.PI / 2 + MathF.PI / 2 * s / arcSegments;
                rings.Add((bevel - bevel * MathF.Cos(phi), bottom + bevel + bevel * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
            }
        }
        else
        {
            // The bottom edge: its normals lean down a little so the flat bottom still faces its way.
            rings.Add((0f, bottom, 0.96f, -0.28f));
        }
        for (int s = 0; s <= arcSegments; s++)
        {
            float phi = MathF.PI / 2 * s / arcSegments;
            rings.Add((bevel - bevel * MathF.Cos(phi), top - bevel + bevel * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
        }
        int count = outline.Count;
        int previous = -1, firstRing = -1;
        List<Vector2>? bottomPoints = null, topPoints = null;
        foreach (var (inset, y, nOut, nUp) in rings)
        {
            var pts = inset <= 1e-6f ? new List<Vector2>(outline) : Polygon2D.Offset(outline, -inset);
            int ring = AddRing(pts, y, i => Vector3.Normalize(PlaceDirection(n2[i]) * nOut + Vector3.UnitY * nUp));
            if (previous >= 0) Bridge(previous, ring, count);
            else { firstRing = ring; bottomPoints = pts; }
            previous = ring;
            topPoints = pts;
        }
        Cap(firstRing, bottomPoints!, down: true);
        Cap(previous, topPoints!, down: false);
    }

    /// <summary>A closed prism with flat faces (collider meshes): a convex outline from bottom to top.</summary>
    public void AddPrism(IReadOnlyList<Vector2> outline, float bottom, float top)
    {
        int n = outline.Count;
        int bot = AddRing(outline, bottom, _ => -Vector3.UnitY);
        Cap(bot, outline, down: true);
        int tp = AddRing(outline, top, _ => Vector3.UnitY);
        Cap(tp, outline, down: false);
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var e = Vector2.Normalize(b - a);
            var normal = PlaceDirection(new Vector2(e.Y, -e.X));
            int v0 = AddVertex(Place(a, bottom), normal, new Vector2(0, 0));
            int v1 = AddVertex(Place(b, bottom), normal, new Vector2(1, 0));
            int v2 = AddVertex(Place(b, top), normal, new Vector2(1, 1));
            int v3 = AddVertex(Place(a, top), normal, new Vector2(0, 1));
            AddQuad(v0, v1, v2, v3);
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = useColors ? colors.ToArray() : null,
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
