/*
 * Turns a mesh into a small blurred picture of its footprint on the x-z plane and keeps the result
 * for later calls. Get returns the stored entry while its version equals the mesh's; otherwise
 * Make rasterises the triangles into a coverage grid, blurs it at two radii and builds a texture
 * from both. The table of entries is the state kept between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMesh = Wobbleport.Engine.Mesh;
using EngineTexture = Wobbleport.Engine.Texture;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// Soft contact shadows: for each mesh, its silhouette seen from above (in its own x-z plane) blurred a
/// little (red) and a lot (green), and the rectangle of its own plane the picture covers.
/// </summary>
internal sealed class ShadowMaps
{
    public const int Size = 64;

    public sealed class Entry
    {
        public required EngineTexture Texture { get; init; }
        /// <summary>Local x-z rectangle covered by the picture: min x, min z, max x, max z.</summary>
        public Vector4 Rect { get; init; }
        public int Version;
    }

    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry here does not keep its mesh
    /// alive.
    /// </summary>
    readonly ConditionalWeakTable<EngineMesh, Entry> entries = new();

    public Entry Get(EngineMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e;
        // Add throws on a key that is already present, so the stale entry has to go first.
        if (e != null) entries.Remove(mesh);
        e = Make(mesh);
        entries.Add(mesh, e);
        return e;
    }

    static Entry Make(EngineMesh mesh)
    {
        var b = mesh.Bounds;
        float extent = MathF.Max(b.Extents.X, b.Extents.Z);
        // The wider blur reaches 2 passes × 6 = 12 pixels. On the longer axis this margin is at
        // least 0.6 / 3.2 of the width, 12 of 64 pixels, so the shadow fades out inside the
        // picture. The constant keeps the rectangle from having zero size.
        float margin = extent * 0.6f + 0.08f;
        float minX = b.Center.X - b.Extents.X - margin, maxX = b.Center.X + b.Extents.X + margin;
        float minZ = b.Center.Z - b.Extents.Z - margin, maxZ = b.Center.Z + b.Extents.Z + margin;
        var cover = new float[Size * Size];
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Fill each triangle's footprint (pixels: i along x, j along z).
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            var a = ToPixel(v[t[k]]); var c = ToPixel(v[t[k + 1]]); var d = ToPixel(v[t[k + 2]]);
            float area = (c.X - a.X) * (d.Y - a.Y) - (c.Y - a.Y) * (d.X - a.X);
            // Twice the signed area in pixels; a triangle seen edge-on from above covers nothing.
            if (MathF.Abs(area) < 1e-6f) continue;
            int i0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(c.X, d.X))));
            int i1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(c.X, d.X))));
            int j0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(c.Y, d.Y))));
            int j1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(c.Y, d.Y))));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    var p = new Vector2(i + 0.5f, j + 0.5f);
                    float w0 = Edge(c, d, p), w1 = Edge(d, a, p), w2 = Edge(a, c, p);
                    // Either winding fills. For corners (0,0), (4,0), (0,4) the area is 16, and
                    // pixel centre (0.5,0.5) gives 12, 2 and 2, so it is inside.
                    bool inside = area > 0 ? (w0 >= 0 && w1 >= 0 && w2 >= 0) : (w0 <= 0 && w1 <= 0 && w2 <= 0);
                    if (inside) cover[j * Size + i] = 1f;
                }
        }
        var soft = Blur(cover, 2);
        var softer = Blur(cover, 6);
        var pixels = new byte[Size * Size * 4];
        for (int p = 0; p < Size * Size; p++)
        {
            pixels[p * 4] = (byte)(MathF.Min(1f, soft[p]) * 255);
            pixels[p * 4 + 1] = (byte)(MathF.Min(1f, softer[p]) * 255);
            pixels[p * 4 + 2] = 0;
            pixels[p * 4 + 3] = 255;
        }
        // Rows of the picture run along z, columns along x.
        var tex = EngineTexture.FromPixels($"{mesh.Name} shadow", Size, Size, pixels);
        return new Entry { Texture = tex, Rect = new Vector4(minX, minZ, maxX, maxZ), Version = mesh.Version };

        Vector2 ToPixel(Vector3 q) => new((q.X - minX) / (maxX - minX) * Size, (q.Z - minZ) / (maxZ - minZ) * Size);
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // Two box-blur passes per axis approximate a gaussian.
    static float[] Blur(float[] src, int radius)
    {
        // Works on a copy because Make blurs the same cover array twice.
        var a = (float[])src.Clone();
        var tmp = new float[a.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            BoxPass(a, tmp, radius, horizontal: true);
            // Writes back into a, so each pass ends with its result there.
            BoxPass(tmp, a, radius, horizontal: false);
        }
        return a;
    }

    static void BoxPass(float[] src, float[] dst, int r, bool horizontal)
    {
        float norm = 1f / (2 * r + 1);
        for (int line = 0; line < Size; line++)
            for (int k = 0; k < Size; k++)
            {
                float sum = 0;
                for (int o = -r; o <= r; o++)
                {
                    int q = k + o;
                    // Samples off the grid count as empty but norm still divides by the full
                    // width: with r = 2 on a filled row, the first pixel gets 3/5.
                    if (q < 0 || q >= Size) continue;
                    sum += horizontal ? src[line * Size + q] : src[q * Size + line];
                }
                if (horizontal) dst[line * Size + k] = sum * norm; else dst[k * Size + line] = sum * norm;
            }
    }
}
