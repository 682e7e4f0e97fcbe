/*
 * Paints a 512 by 512 picture in memory and packs it as a PNG, without an image library. The first
 * read of Bytes or FileName runs Draw, passes its RGBA bytes to Png.Encode and names the result by
 * hash; later reads reuse both. Draw computes a colour per pixel from distance functions in a
 * fixed order: wood, rim, shadows, then pieces. Png writes the signature and three chunks, each
 * closed by a checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Wobbleport.Server.Content;

/// <summary>
/// The promotion picture of the more-apps feed, drawn here: four painted wooden pieces (a red ball, a blue block, a
/// yellow triangle and a green star) with soft shadows on a light wooden tile. Shapes are signed distance fields,
/// so edges are smooth at any size. Drawn once and kept; the address carries a digest of the bytes, so a new
/// picture gets a new address and the game's cache follows.
/// </summary>
public static class SpotPicture
{
    /// <summary>
    /// Side length in pixels, used for both width and height. Draw scales its measures by size /
    /// 512, so the layout holds at other sizes.
    /// </summary>
    public const int Size = 512;

    /// <summary>
    /// Lazy runs this once even when several requests arrive together, and keeps bytes and name as
    /// a pair, so the name belongs to the bytes served.
    /// </summary>
    static readonly Lazy<(byte[] Png, string FileName)> picture = new(() =>
    {
        byte[] png = Png.Encode(Draw(Size), Size, Size);
        // Six hash bytes give twelve lowercase hex digits. A change to the drawing that alters the
        // PNG therefore alters the name too.
        return (png, "pieces-" + Convert.ToHexStringLower(SHA256.HashData(png).AsSpan(0, 6)) + ".png");
    });

    public static byte[] Bytes => picture.Value.Png;
    public static string FileName => picture.Value.FileName;

    readonly record struct Colour(float R, float G, float B)
    {
        public static Colour Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        /// <summary>
        /// Linear blend: t = 0 keeps this colour, t = 1 gives the other. Neither t nor the result
        /// is clamped here; ToByte limits the final value.
        /// </summary>
        public Colour Mix(Colour o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
        public Colour Scale(float k) => new(R * k, G * k, B * k);
    }

    /// <summary>A piece: its distance function (negative inside, in pixels), centre, size and paint.</summary>
    sealed record Piece(Func<float, float, float> Distance, float Cx, float Cy, float Radius, Colour Paint);

    /// <summary>
    /// Returns rows from top to bottom, four bytes per pixel in the order R, G, B, alpha, which is
    /// the layout Png.Encode expects.
    /// </summary>
    static byte[] Draw(int size)
    {
        float s = size / 512f;
        var wood = Colour.Hex(0xF1D3A1);
        var woodDark = Colour.Hex(0xE2BC83);
        var frame = Colour.Hex(0xC9955A);
        // Polygons drawn inset and grown back by the rounding radius, for soft corners.
        var triangle = Triangle(168 * s, 362 * s, (104 - 28) * s);
        // The piece list subtracts 9 from this polygon's distance, which grows it outward. At size
        // 512 an outer point lies at 78 and its rounded tip ends at 87 pixels from the centre.
        var star = Star(350 * s, 352 * s, (100 - 22) * s, (46 - 9) * s);
        var pieces = new[]
        {
            new Piece((x, y) => Circle(x, y, 170 * s, 175 * s, 88 * s), 170 * s, 175 * s, 88 * s, Colour.Hex(0xE5483E)),
            new Piece((x, y) => RoundedBox(x, y, 352 * s, 168 * s, 72 * s, 72 * s, 20 * s), 352 * s, 168 * s, 76 * s, Colour.Hex(0x3D7FD6)),
            new Piece((x, y) => Polygon(x, y, triangle) - 14 * s, 168 * s, 350 * s, 88 * s, Colour.Hex(0xF6C431)),
            new Piece((x, y) => Polygon(x, y, star) - 9 * s, 350 * s, 352 * s, 92 * s, Colour.Hex(0x44B35A)),
        };
        float corner = 96 * s, half = size / 2f;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                // Sampling at pixel centres keeps the half-pixel edge ramp in Coverage balanced on
                // both sides.
                float x = px + 0.5f, y = py + 0.5f;
                // The tile: light planks with faint grain, a darker wooden rim.
                float tile = RoundedBox(x, y, half, half, half - 4 * s, half - 4 * s, corner);
                float alpha = Coverage(tile);
                // Skipped pixels keep the zeros of the new array, so the corners outside the tile
                // stay fully transparent.
                if (alpha <= 0) continue;
                // Position within a plank, from 0 to 1; planks are 128 pixels high at size 512.
                // The seam test below darkens rows 126.5 to 129.5 around the first joint: 126.5 /
                // 128 = 0.988 and 1.5 / 128 = 0.012.
                float plank = (y / (128 * s)) % 1f;
                float grain = 0.5f + 0.5f * MathF.Sin(x * 0.045f / s + MathF.Sin(y * 0.02f / s) * 2.2f + MathF.Floor(y / (128 * s)) * 1.7f);
                var c = wood.Mix(woodDark, 0.25f * grain + (plank < 0.015f || plank > 0.985f ? 0.8f : 0f));
                // Depth inside the tile sets the rim: up to 16 pixels deep is pure frame colour,
                // 21 is half and half, from 26 on plain wood.
                c = c.Mix(frame, Smooth(-tile, 16 * s, 26 * s) < 1 ? 1 - Smooth(-tile, 16 * s, 26 * s) : 0);

                foreach (var p in pieces)
                {
                    // Soft contact shadow below and to the right.
                    float shadow = p.Distance(x - 10 * s, y - 14 * s);
                    // Darkens to 0.68 at most per piece. This loop finishes before the pieces are
                    // painted, so shadows fall on the wood and not on a neighbouring piece.
                    c = c.Scale(1 - 0.32f * (1 - Smooth(shadow, -6 * s, 18 * s)));
                }
                foreach (var p in pieces)
                {
                    float d = p.Distance(x, y);
                    float cover = Coverage(d);
                    if (cover <= 0) continue;
                    // Paint with a bevel darkening the edge and a soft gloss toward the upper left.
                    float bevel = 1 - Smooth(-d, 0, 12 * s);
                    // The highlight's centre. Cx, Cy and Radius steer this gloss alone; the
                    // outline comes from Distance, so moving a piece means changing both.
                    float gx = x - (p.Cx - 0.35f * p.Radius), gy = y - (p.Cy - 0.4f * p.Radius);
                    float gloss = MathF.Max(0, 1 - MathF.Sqrt(gx * gx + gy * gy) / (0.75f * p.Radius));
                    var paint = p.Paint.Scale(1 - 0.22f * bevel).Mix(new Colour(1, 1, 1), 0.30f * gloss * gloss);
                    c = c.Mix(paint, cover);
                }
                int i = (py * size + px) * 4;
                rgba[i] = ToByte(c.R);
                rgba[i + 1] = ToByte(c.G);
                rgba[i + 2] = ToByte(c.B);
                rgba[i + 3] = ToByte(alpha);
            }
        return rgba;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    /// <summary>
    /// Turns a distance into edge opacity over one pixel: 0.5 outside gives 0, on the edge 0.5, 0.5
    /// inside gives 1.
    /// </summary>
    static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);
    static float Smooth(float v, float from, float to) { float t = Math.Clamp((v - from) / (to - from), 0f, 1f); return t * t * (3 - 2 * t); }

    static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    static float RoundedBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        // The half sizes include the rounding. For the blue block (72, radius 20) the centre gives
        // q = -52, and the result is -52 - 20 = -72.
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static (float X, float Y)[] Triangle(float cx, float cy, float r) =>
        Enumerable.Range(0, 3).Select(i => { float a = -MathF.PI / 2 + i * 2 * MathF.PI / 3; return (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)); }).ToArray();

    /// <summary>
    /// Ten points 36 degrees apart, outer and inner by turns. The angle starts at -90 degrees,
    /// which points up because y grows downward.
    /// </summary>
    static (float X, float Y)[] Star(float cx, float cy, float outer, float inner) =>
        Enumerable.Range(0, 10).Select(i => { float a = -MathF.PI / 2 + i * MathF.PI / 5; float r = i % 2 == 0 ? outer : inner; return (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)); }).ToArray();

    /// <summary>Signed distance to a polygon (negative inside).</summary>
    static float Polygon(float x, float y, (float X, float Y)[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            float ex = v[i].X - v[j].X, ey = v[i].Y - v[j].Y;
            float wx = x - v[j].X, wy = y - v[j].Y;
            // Nearest point on the edge as a fraction, clamped to its ends. Neighbouring points
            // must differ, or this divides zero by zero.
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float dx = wx - ex * t, dy = wy - ey * t;
            best = MathF.Min(best, dx * dx + dy * dy);
            // Counts edges crossed by a ray to the right; an odd count means inside. Level edges
            // fail the first test, so the division never meets zero.
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return MathF.Sqrt(best) * (inside ? -1 : 1);
    }
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT of zlib-compressed rows without filtering.</summary>
public static class Png
{
    /// <summary>
    /// Needs width * height * 4 bytes in rgba; with fewer, the row write below throws.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, because closing it writes the last compressed
            // block and the zlib checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    // A zero before each row says that the row is unfiltered; decoders expect this
                    // byte.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. Crc takes a running value, so the
        // two parts chain; the inversions before and after are done here.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    static readonly uint[] table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
