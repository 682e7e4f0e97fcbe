/*
 * Measures triangle meshes so that tests can assert on their geometry. Each public method walks
 * Triangles three indices at a time, and those that need a face direction take it from the
 * winding, as the cross product of two edges. The closedness check first welds vertices by
 * position, while the others read the mesh as stored. The convexity and containment tests compare
 * points with face planes, so they mean something only for a closed mesh whose faces look outward.
 */
using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Tests.Visuals;

/// <summary>Geometric properties of meshes: closed surfaces, outward faces, convexity.</summary>
static class MeshChecks
{
    /// <summary>
    /// Rounds to a grid of 0.0001, so 0.50001 and 0.50003 both become 5000 and count as one corner.
    /// </summary>
    static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 10000), (int)MathF.Round(v.Y * 10000), (int)MathF.Round(v.Z * 10000));

    /// <summary>Triangles with their corners welded by position.</summary>
    public static List<(int a, int b, int c)> WeldedTriangles(Mesh m, out List<Vector3> points)
    {
        var ids = new Dictionary<(int, int, int), int>();
        var pts = new List<Vector3>();
        int Id(Vector3 v)
        {
            var k = Key(v);
            // The first vertex in a grid cell stands for all later ones. Without this, a corner
            // stored several times, say once for each face normal, would make closed edges look
            // open.
            if (!ids.TryGetValue(k, out int id)) { id = pts.Count; ids[k] = id; pts.Add(v); }
            return id;
        }
        var tris = new List<(int, int, int)>();
        for (int t = 0; t < m.Triangles.Length; t += 3)
            tris.Add((Id(m.Vertices[m.Triangles[t]]), Id(m.Vertices[m.Triangles[t + 1]]), Id(m.Vertices[m.Triangles[t + 2]])));
        points = pts;
        return tris;
    }

    /// <summary>Every edge is shared by exactly two triangles that run it in opposite directions.</summary>
    public static string? ClosedAndConsistent(Mesh m)
    {
        var tris = WeldedTriangles(m, out _);
        // Counts each edge by direction. Triangle (0, 1, 2) adds 0-1, 1-2 and 2-0, so its
        // neighbour across the first edge must add 1-0.
        var directed = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in tris)
        {
            if (a == b || b == c || a == c) return "degenerate triangle";
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                directed.TryGetValue(e, out int n);
                directed[e] = n + 1;
            }
        }
        foreach (var (e, n) in directed)
        {
            // A count of 2 means that two neighbours are wound against each other, or that too
            // many triangles meet at the edge. A mesh without triangles has no edges and passes.
            if (n != 1) return $"edge {e} is run {n} times in one direction";
            if (!directed.ContainsKey((e.Item2, e.Item1))) return $"edge {e} is open";
        }
        return null;
    }

    /// <summary>Signed volume (positive when the faces look outward).</summary>
    public static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            // Adds the signed volume of the tetrahedron from the origin to this triangle. On a
            // closed mesh the parts outside the surface cancel, so the origin may lie anywhere; on
            // an open one the sum depends on it.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>Share of triangles whose vertex normals agree with the face's winding.</summary>
    public static float NormalAgreement(Mesh m)
    {
        int agree = 0, total = 0;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int ia = m.Triangles[t], ib = m.Triangles[t + 1], ic = m.Triangles[t + 2];
            var face = Vector3.Cross(m.Vertices[ib] - m.Vertices[ia], m.Vertices[ic] - m.Vertices[ia]);
            // A sliver's direction is mostly rounding error, so it is left out of both counts.
            if (face.LengthSquared() < 1e-14f) continue;
            var n = m.Normals[ia] + m.Normals[ib] + m.Normals[ic];
            total++;
            if (Vector3.Dot(face, n) > 0) agree++;
        }
        // With no usable triangle the share is 0, so a test that asks for a high share fails
        // instead of passing on nothing.
        return total == 0 ? 0 : (float)agree / total;
    }

    /// <summary>Every vertex lies behind (or on) the plane of every face.</summary>
    public static bool IsConvex(Mesh m, float epsilon = 1e-4f)
    {
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            // The normal has length 1 here, so the dot product is a distance in mesh units and
            // epsilon is the bulge allowed. Inward faces fail, since the rest of the mesh then
            // lies in front of them.
            foreach (var v in m.Vertices)
                if (Vector3.Dot(v - a, n) > epsilon) return false;
        }
        return true;
    }

    /// <summary>The point lies inside the closed convex mesh (within epsilon).</summary>
    public static bool ConvexContains(Mesh m, Vector3 p, float epsilon)
    {
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            // One face with the point further than epsilon in front of it settles the answer. With
            // epsilon 0, a point exactly on a face still counts as inside.
            if (Vector3.Dot(p - a, Vector3.Normalize(n)) > epsilon) return false;
        }
        return true;
    }

    /// <summary>Heights where a vertical line through (x, z) crosses the mesh's triangles.</summary>
    public static List<float> VerticalHits(Mesh m, float x, float z)
    {
        var hits = new List<float>();
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            // Barycentric test in the XZ plane.
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // Seen from above, a vertical wall shrinks to a line and d is about 0. Skipping it
            // avoids a division by zero, and means that walls give no hits.
            if (MathF.Abs(d) < 1e-12f) continue;
            float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float l3 = 1 - l1 - l2;
            // Edges count as inside, so a line through an edge shared by two triangles can give
            // two equal heights. The number of hits is therefore not a number of surfaces.
            if (l1 < 0 || l2 < 0 || l3 < 0) continue;
            // The weights blend the corner heights. For corners (0, 0, 0), (1, 4, 0) and (0, 8,
            // 1), the line at x = z = 0.25 has weights 0.5, 0.25 and 0.25, which gives height 3.
            hits.Add(l1 * a.Y + l2 * b.Y + l3 * c.Y);
        }
        return hits;
    }
}
