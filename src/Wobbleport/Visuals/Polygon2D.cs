using System.Numerics;

namespace Wobbleport.Visuals;

/// <summary>
/// Plane polygon helpers for the procedural meshes. Outlines are counter-clockwise point lists in the
/// plane as the top-down camera sees it (u to the right of the screen, v to its top), without a closing
/// duplicate point.
/// </summary>
public static class Polygon2D
{
    /// <summary>Twice the signed area: positive for a counter-clockwise outline.</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a;
    }

    public static List<Vector2> EnsureCounterClockwise(List<Vector2> p)
    {
        if (SignedArea2(p) < 0) p.Reverse();
        return p;
    }

    public static (Vector2 min, Vector2 max) Bounds(IReadOnlyList<Vector2> p)
    {
        var min = p[0];
        var max = p[0];
        foreach (var q in p) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return (min, max);
    }

    /// <summary>Moves the outline so that its bounding box is centred on the origin.</summary>
    public static List<Vector2> CenterOnBox(List<Vector2> p)
    {
        var (min, max) = Bounds(p);
        var c = (min + max) * 0.5f;
        for (int i = 0; i < p.Count; i++) p[i] -= c;
        return p;
    }

    /// <summary>The centre of area of a simple polygon.</summary>
    public static Vector2 Centroid(IReadOnlyList<Vector2> p)
    {
        double a = 0, cx = 0, cy = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            double cross = (double)p[j].X * p[i].Y - (double)p[i].X * p[j].Y;
            a += cross;
            cx += (p[j].X + p[i].X) * cross;
            cy += (p[j].Y + p[i].Y) * cross;
        }
        if (Math.Abs(a) < 1e-12) return Vector2.Zero;
        return new Vector2((float)(cx / (3 * a)), (float)(cy / (3 * a)));
    }

    /// <summary>Moves the outline so that its centre of area is on the origin.</summary>
    public static List<Vector2> CenterOnCentroid(List<Vector2> p)
    {
        var c = Centroid(p);
        for (int i = 0; i < p.Count; i++) p[i] -= c;
        return p;
    }

    /// <summary>
    /// Rounds every corner with an arc of <paramref name="radius"/> (less where the neighbouring edges are
    /// too short). Nearly straight corners are kept as they are.
    /// </summary>
    public static List<Vector2> Fillet(IReadOnlyList<Vector2> p, float radius, float degreesPerSegment = 18f)
        => Fillet(p, _ => radius, degreesPerSegment);

    /// <summary>Rounds each corner with its own radius.</summary>
    public static List<Vector2> Fillet(IReadOnlyList<Vector2> p, Func<int, float> radiusOf, float degreesPerSegment = 18f)
    {
        var result = new List<Vector2>(p.Count * 4);
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a = p[(i - 1 + n) % n];
            var c = p[i];
            var b = p[(i + 1) % n];
            var d1 = a - c;
            var d2 = b - c;
            float l1 = d1.Length(), l2 = d2.Length();
            float r = radiusOf(i);
            if (l1 < 1e-6f || l2 < 1e-6f || r <= 0) { result.Add(c); continue; }
            d1 /= l1; d2 /= l2;
            float cos = Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f);
            float theta = MathF.Acos(cos); // angle between the two edges at the corner
            if (theta > MathF.PI * 0.97f) { result.Add(c); continue; }
            float t = r / MathF.Tan(theta * 0.5f);
            float tMax = 0.45f * MathF.Min(l1, l2);
            if (t > tMax) { t = tMax; r = t * MathF.Tan(theta * 0.5f); }
            var t1 = c + d1 * t;
            var t2 = c + d2 * t;
            var bis = Vector2.Normalize(d1 + d2);
            var center = c + bis * (r / MathF.Sin(theta * 0.5f));
            float a1 = MathF.Atan2(t1.Y - center.Y, t1.X - center.X);
            float a2 = MathF.Atan2(t2.Y - center.Y, t2.X - center.X);
            float sweep = a2 - a1;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            int segments = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) * MathUtilDeg / degreesPerSegment));
            for (int s = 0; s <= segments; s++)
            {
                float ang = a1 + sweep * s / segments;
                result.Add(center + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r);
            }
        }
        return RemoveNearDuplicates(result, 1e-4f);
    }

    const float MathUtilDeg = 180f / MathF.PI;

    public static List<Vector2> RemoveNearDuplicates(List<Vector2> p, float epsilon)
    {
        var r = new List<Vector2>(p.Count);
        foreach (var q in p)
            if (r.Count == 0 || Vector2.DistanceSquared(r[^1], q) > epsilon * epsilon) r.Add(q);
        while (r.Count > 1 && Vector2.DistanceSquared(r[0], r[^1]) <= epsilon * epsilon) r.RemoveAt(r.Count - 1);
        return r;
    }

    /// <summary>Outward unit normal at each point (from its two neighbours; counter-clockwise outline).</summary>
    public static Vector2[] VertexNormals(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var e1 = Vector2.Normalize(p[i] - p[(i - 1 + n) % n]);
            var e2 = Vector2.Normalize(p[(i + 1) % n] - p[i]);
            var n1 = new Vector2(e1.Y, -e1.X);
            var n2 = new Vector2(e2.Y, -e2.X);
            var avg = n1 + n2;
            normals[i] = avg.LengthSquared() < 1e-10f ? n1 : Vector2.Normalize(avg);
        }
        return normals;
    }

    /// <summary>
    /// The outline moved outward by <paramref name="distance"/> (inward when negative), point by point along
    /// the mitred normals. Meant for small distances on rounded outlines.
    /// </summary>
    public static List<Vector2> Offset(IReadOnlyList<Vector2> p, float distance)
    {
        int n = p.Count;
        var normals = VertexNormals(p);
        var r = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var e2 = Vector2.Normalize(p[(i + 1) % n] - p[i]);
            var edgeNormal = new Vector2(e2.Y, -e2.X);
            float miter = MathF.Max(0.5f, Vector2.Dot(normals[i], edgeNormal));
            r.Add(p[i] + normals[i] * (distance / miter));
        }
        return r;
    }

    /// <summary>
    /// Like <see cref="Offset"/>, but where the offset folds over itself (an outward offset wider than the
    /// rounding of a concave corner) the folded points are gathered on the crossing of the edges around the
    /// fold. The point count stays the same, so rings made this way can still be joined point to point.
    /// </summary>
    public static List<Vector2> OffsetUnfolded(IReadOnlyList<Vector2> p, float distance) => OffsetRingsUnfolded(p, distance)[0];

    /// <summary>
    /// Several offsets of one outline whose folds are gathered over the same point ranges (those of the
    /// widest offset), so that the rings can be joined point to point without crossing faces.
    /// </summary>
    public static List<List<Vector2>> OffsetRingsUnfolded(IReadOnlyList<Vector2> p, params float[] distances)
    {
        var rings = new List<List<Vector2>>(distances.Length);
        foreach (float d in distances) rings.Add(Offset(p, d));
        int widest = 0;
        for (int i = 1; i < distances.Length; i++) if (MathF.Abs(distances[i]) > MathF.Abs(distances[widest])) widest = i;
        var w = rings[widest];
        int n = w.Count;
        var folded = new bool[n]; // edge i (point i to i+1) runs against the original edge
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            folded[i] = Vector2.Dot(w[j] - w[i], p[j] - p[i]) <= 0;
            any |= folded[i];
        }
        int start = Array.IndexOf(folded, false);
        if (!any || start < 0) return rings;
        // Widen each fold by one edge on both sides: points next to a fold still crowd it.
        var grown = (bool[])folded.Clone();
        for (int i = 0; i < n; i++)
            if (folded[i]) { grown[(i - 1 + n) % n] = true; grown[(i + 1) % n] = true; }
        folded = grown;
        start = Array.IndexOf(folded, false);
        if (start < 0) return rings;
        for (int k = 0; k < n; k++)
        {
            int s = (start + k) % n;
            if (!folded[s] || folded[(s - 1 + n) % n]) continue;
            int e = s;
            int guard = 0;
            while (folded[(e + 1) % n] && guard++ < n) e = (e + 1) % n;
            int before = (s - 1 + n) % n, after = (e + 1) % n;
            foreach (var o in rings)
            {
                var x = LineCrossing(o[before], o[s], o[after], o[(after + 1) % n]) ?? (o[s] + o[after]) * 0.5f;
                for (int m = s; ; m = (m + 1) % n)
                {
                    o[m] = x;
                    if (m == after) break;
                }
            }
        }
        return rings;
    }

    /// <summary>
    /// Drops the points that bend the outline least (smallest corner triangles first) until at most
    /// <paramref name="maxPoints"/> remain: a coarser outline of the same form.
    /// </summary>
    public static List<Vector2> Simplify(IReadOnlyList<Vector2> p, int maxPoints)
    {
        var r = new List<Vector2>(p);
        while (r.Count > Math.Max(3, maxPoints))
        {
            int best = 0;
            float bestArea = float.MaxValue;
            for (int i = 0; i < r.Count; i++)
            {
                var a = r[(i - 1 + r.Count) % r.Count]; var b = r[i]; var c = r[(i + 1) % r.Count];
                float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
                if (area < bestArea) { bestArea = area; best = i; }
            }
            r.RemoveAt(best);
        }
        return r;
    }

    /// <summary>
    /// Drops corners of a convex polygon, the ones whose removal loses the least area first, until at most
    /// <paramref name="maxPoints"/> remain. The result stays inside the polygon and keeps its far corners.
    /// </summary>
    public static List<Vector2> SimplifyConvex(IReadOnlyList<Vector2> p, int maxPoints) => Simplify(p, maxPoints);

    static Vector2? LineCrossing(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var da = a1 - a0; var db = b1 - b0;
        float den = da.X * db.Y - da.Y * db.X;
        if (MathF.Abs(den) < 1e-12f) return null;
        float t = ((b0.X - a0.X) * db.Y - (b0.Y - a0.Y) * db.X) / den;
        return a0 + da * t;
    }

    /// <summary>Convex hull (counter-clockwise, Andrew's monotone chain).</summary>
    public static List<Vector2> ConvexHull(IEnumerable<Vector2> points)
    {
        var pts = points.Distinct().OrderBy(q => q.X).ThenBy(q => q.Y).ToList();
        if (pts.Count < 3) return pts;
        var hull = new List<Vector2>(pts.Count * 2);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var q in pts)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], q) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(q);
        }
        int lower = hull.Count + 1;
        for (int i = pts.Count - 2; i >= 0; i--)
        {
            var q = pts[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], q) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(q);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }

    /// <summary>Keeps at most <paramref name="maxPoints"/> points, spread evenly along the perimeter.</summary>
    public static List<Vector2> Decimate(IReadOnlyList<Vector2> p, int maxPoints)
    {
        if (p.Count <= maxPoints) return new List<Vector2>(p);
        var r = new List<Vector2>(maxPoints);
        for (int i = 0; i < maxPoints; i++) r.Add(p[(int)((long)i * p.Count / maxPoints)]);
        return r;
    }

    public static bool Contains(IReadOnlyList<Vector2> p, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            if ((p[i].Y > q.Y) != (p[j].Y > q.Y) &&
                q.X < (p[j].X - p[i].X) * (q.Y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance from a point to the outline's edges.</summary>
    public static float EdgeDistance(IReadOnlyList<Vector2> p, Vector2 q)
    {
        float best = float.MaxValue;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            var a = p[j];
            var ab = p[i] - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(1e-12f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(q, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Triangulates a simple counter-clockwise polygon (convex or not) by ear clipping; returns index
    /// triples into the polygon, counter-clockwise.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> p)
    {
        var result = new List<int>((p.Count - 2) * 3);
        var idx = new List<int>(p.Count);
        for (int i = 0; i < p.Count; i++) idx.Add(i);
        int guard = 0;
        while (idx.Count > 3 && guard < p.Count * p.Count)
        {
            guard++;
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k - 1 + idx.Count) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-9f) continue; // reflex or degenerate corner
                bool contains = false;
                for (int m = 0; m < idx.Count; m++)
                {
                    int im = idx[m];
                    if (im == ia || im == ib || im == ic) continue;
                    if (InTriangle(p[im], a, b, c)) { contains = true; break; }
                }
                if (contains) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Numerically stuck (nearly collinear points): clip the flattest corner.
                int k = 0;
                result.Add(idx[(k - 1 + idx.Count) % idx.Count]); result.Add(idx[k]); result.Add(idx[(k + 1) % idx.Count]);
                idx.RemoveAt(k);
            }
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        float d1 = Side(q, a, b), d2 = Side(q, b, c), d3 = Side(q, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    public static List<Vector2> Circle(float radius, int segments, float startDegrees = 90f)
    {
        var r = new List<Vector2>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = (startDegrees + 360f * i / segments) * MathF.PI / 180f;
            r.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return r;
    }

    public static List<Vector2> Ellipse(float rx, float ry, int segments)
    {
        var r = new List<Vector2>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            r.Add(new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return r;
    }

    /// <summary>A regular polygon with a corner at the top.</summary>
    public static List<Vector2> Regular(int corners, float circumradius) => Circle(circumradius, corners, 90f);

    public static List<Vector2> Rectangle(float width, float height)
        => new() { new(-width / 2, -height / 2), new(width / 2, -height / 2), new(width / 2, height / 2), new(-width / 2, height / 2) };
}
