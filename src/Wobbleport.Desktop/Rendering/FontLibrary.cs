using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;
using Wobbleport.Engine;
using EngineColor = Wobbleport.Engine.Color;

namespace Wobbleport.Desktop.Rendering;

/// <summary>The characters a font file has glyphs for (its character map) and its vertical metrics.</summary>
internal sealed class FontFileInfo
{
    readonly uint[] starts, ends;
    readonly Dictionary<int, int> glyphOf;
    readonly ushort[] advances;
    readonly float unitsToLine;
    /// <summary>Ascent over ascent minus descent (where the baseline sits in a line of the font's pixel height).</summary>
    public float AscentFraction { get; }

    FontFileInfo(uint[] s, uint[] e, float ascent, Dictionary<int, int> glyphs, ushort[] adv, float toLine)
    {
        starts = s; ends = e; AscentFraction = ascent; glyphOf = glyphs; advances = adv; unitsToLine = toLine;
    }

    /// <summary>
    /// The advance of a character in units of the font's pixel height (ascent minus descent), from the
    /// font's own metrics, as the rasteriser places it; so measuring never waits for the atlas.
    /// </summary>
    public float Advance(int codepoint)
    {
        if (advances.Length == 0 || !glyphOf.TryGetValue(codepoint, out int g)) return 0.5f;
        return advances[Math.Min(g, advances.Length - 1)] * unitsToLine;
    }

    public bool Has(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < starts[mid]) hi = mid - 1;
            else if (c > ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public static FontFileInfo? Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var span = data.AsSpan();
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int cmap = -1, hhea = -1, hmtx = -1;
            for (int i = 0; i < numTables; i++)
            {
                var rec = span.Slice(12 + i * 16, 16);
                var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == "cmap") cmap = offset;
                else if (tag == "hhea") hhea = offset;
                else if (tag == "hmtx") hmtx = offset;
            }
            if (cmap < 0) return null;
            float ascentFraction = 0.8f, toLine = 0.001f;
            var adv = Array.Empty<ushort>();
            if (hhea >= 0)
            {
                short asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
                short desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
                if (asc - desc > 0) { ascentFraction = asc / (float)(asc - desc); toLine = 1f / (asc - desc); }
                int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
                if (hmtx >= 0 && metrics > 0)
                {
                    adv = new ushort[metrics];
                    for (int m = 0; m < metrics; m++) adv[m] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + m * 4)..]);
                }
            }
            var glyphs = new Dictionary<int, int>();
            int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
            int best = -1, bestRank = -1;
            for (int i = 0; i < count; i++)
            {
                var rec = span.Slice(cmap + 4 + i * 8, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
                int rank = (format, platform, encoding) switch
                {
                    (12, 3, 10) => 4,
                    (12, 0, _) => 3,
                    (4, 3, 1) => 2,
                    (4, 0, _) => 1,
                    _ => -1,
                };
                if (rank > bestRank) { bestRank = rank; best = offset; }
            }
            if (best < 0) return null;
            var s = new List<uint>();
            var e = new List<uint>();
            int fmt = BinaryPrimitives.ReadUInt16BigEndian(span[best..]);
            if (fmt == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(best + 12)..]);
                for (int g = 0; g < groups; g++)
                {
                    var rec = span.Slice(best + 16 + g * 12, 12);
                    uint a = BinaryPrimitives.ReadUInt32BigEndian(rec), b = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                    uint first = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                    s.Add(a);
                    e.Add(b);
                    if (b - a < 0x30000)
                        for (uint c = a; c <= b; c++) glyphs[(int)c] = (int)(first + (c - a));
                }
            }
            else
            {
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(span[(best + 6)..]);
                int endsAt = best + 14, startsAt = endsAt + segX2 + 2, deltaAt = startsAt + segX2, rangeAt = deltaAt + segX2;
                for (int k = 0; k < segX2 / 2; k++)
                {
                    uint end = BinaryPrimitives.ReadUInt16BigEndian(span[(endsAt + k * 2)..]);
                    uint start = BinaryPrimitives.ReadUInt16BigEndian(span[(startsAt + k * 2)..]);
                    int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeAt + k * 2)..]);
                    short delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltaAt + k * 2)..]);
                    if (start == 0xFFFF) continue;
                    if (rangeOffset == 0)
                    {
                        // Every code point of the range maps, unless it lands on glyph 0.
                        for (uint c = start; c <= end; c++)
                        {
                            uint g = (c + (uint)delta) & 0xFFFF;
                            if (g != 0) { Add(s, e, c); glyphs[(int)c] = (int)g; }
                        }
                    }
                    else
                    {
                        for (uint c = start; c <= end; c++)
                        {
                            int at = rangeAt + k * 2 + rangeOffset + (int)(c - start) * 2;
                            if (at + 2 > span.Length) break;
                            uint g = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                            if (g != 0) { g = (g + (uint)delta) & 0xFFFF; Add(s, e, c); glyphs[(int)c] = (int)g; }
                        }
                    }
                }
            }
            return new FontFileInfo(s.ToArray(), e.ToArray(), ascentFraction, glyphs, adv, toLine);
        }
        catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            Log.Warning($"Fonts : cannot read the character map of '{path}' ({ex.Message})");
            return null;
        }
    }

    static void Add(List<uint> s, List<uint> e, uint c)
    {
        if (s.Count > 0 && e[^1] + 1 == c) e[^1] = c;
        else { s.Add(c); e.Add(c); }
    }
}

/// <summary>Takes the quads of glyphs as text is laid out: the atlas texture, the corners (top left, bottom left, bottom right, top right) and the atlas part (u0, v0, u1, v1 from the top left).</summary>
internal interface IGlyphSink
{
    void Glyph(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, EngineColor color);
}

/// <summary>One font file rasterised into an atlas for the characters asked of it so far.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    public const int BaseSize = 56;
    public string ResourcePath { get; }
    public string FilePath { get; }
    public FontFileInfo Info { get; }
    public Font Atlas;
    readonly HashSet<int> loaded = new();
    readonly HashSet<int> wanted = new();
    readonly Dictionary<int, int> glyphIndex = new();
    public bool Dirty => wanted.Count > 0;

    public FontFace(string resourcePath, string filePath, FontFileInfo info)
    {
        ResourcePath = resourcePath;
        FilePath = filePath;
        Info = info;
    }

    /// <summary>The glyph of a character, or -1 when it is not in the atlas yet (it is then asked for).</summary>
    public int GlyphOf(int codepoint)
    {
        if (glyphIndex.TryGetValue(codepoint, out int i)) return i;
        if (!loaded.Contains(codepoint)) wanted.Add(codepoint);
        return -1;
    }

    public void Want(int codepoint)
    {
        if (!loaded.Contains(codepoint) && Info.Has(codepoint)) wanted.Add(codepoint);
    }

    /// <summary>Rasterises the atlas again with every character asked for.</summary>
    public void Rebuild()
    {
        if (wanted.Count == 0) return;
        foreach (int c in wanted) loaded.Add(c);
        wanted.Clear();
        Apply(Rasterize(loaded.OrderBy(c => c).ToArray()));
    }

    /// <summary>The glyphs of the characters and their atlas picture, made on the processor only (any thread may).</summary>
    public sealed class Raster
    {
        public required int[] Codepoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>Rasterises the characters into an atlas picture, without touching the GPU.</summary>
    public Raster Rasterize(int[] codepoints)
    {
        var raster = new Raster { Codepoints = codepoints };
        byte[] file;
        try { file = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Fonts : cannot read '{ResourcePath}' ({e.Message})");
            return raster;
        }
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            raster.Glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (raster.Glyphs == null) return raster;
        Rectangle* recs = null;
        raster.Atlas = Raylib.GenImageFontAtlas(raster.Glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        raster.Recs = recs;
        return raster;
    }

    const int GlyphPadding = 4;

    /// <summary>Puts a rasterised atlas in place: uploads it with its mipmaps and indexes its glyphs (the GL thread only).</summary>
    public void Apply(Raster raster)
    {
        if (Atlas.Texture.Id != 0 || Atlas.Glyphs != null) Raylib.UnloadFont(Atlas);
        Atlas = default;
        glyphIndex.Clear();
        foreach (int c in raster.Codepoints) loaded.Add(c);
        if (raster.Glyphs == null || raster.Atlas.Data == null || raster.Atlas.Width <= 0)
        {
            if (raster.Glyphs != null) Raylib.UnloadFontData(raster.Glyphs, raster.Codepoints.Length);
            if (raster.Atlas.Data != null) Raylib.UnloadImage(raster.Atlas);
            Log.Warning($"Fonts : could not rasterise '{ResourcePath}'");
            return;
        }
        var img = raster.Atlas;
        var texture = MipChain.Upload(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 2), img.Width, img.Height, PixelFormat.UncompressedGrayAlpha);
        Raylib.UnloadImage(img);
        Atlas = new Font
        {
            BaseSize = BaseSize, GlyphCount = raster.Codepoints.Length, GlyphPadding = GlyphPadding,
            Texture = texture, Recs = raster.Recs, Glyphs = raster.Glyphs,
        };
        for (int g = 0; g < Atlas.GlyphCount; g++) glyphIndex[Atlas.Glyphs[g].Value] = g;
        Raylib.SetTextureFilter(Atlas.Texture, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        if (Atlas.Texture.Id != 0 || Atlas.Glyphs != null) Raylib.UnloadFont(Atlas);
        Atlas = default;
    }
}

/// <summary>
/// The shipped fonts and text drawing with per-character fallback: each character is drawn from the first
/// font that has it among the asked font, "Fonts/Roboto-Bold", the CJK face (which also stands for the
/// built-in font "Arial.ttf") and the Thai face. A character no font has is left out, never drawn as a box.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable, ITextMeasurer
{
    public const string Latin = "Fonts/Roboto-Bold";
    public const string Cjk = "Fonts/NotoSansCJK-Bold";
    public const string Thai = "Fonts/NotoSansThai-Bold";

    readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    readonly List<FontFace> fallbacks = new();
    readonly FontFace?[] chain = new FontFace?[5];

    public FontLibrary()
    {
        foreach (var path in new[] { Latin, Cjk, Thai })
            if (Face(path) is { } f) fallbacks.Add(f);
        if (fallbacks.Count == 0) Log.Warning("Fonts : no shipped font found; text is not drawn");
        // Latin letters are wanted at once, so the first frame already has them.
        if (Face(Latin) is { } latin)
            for (int c = 32; c < 0x250; c++) latin.Want(c);
    }

    /// <summary>The face of a font resource path (or the built-in font name), null when it does not exist.</summary>
    public FontFace? Face(string path)
    {
        if (path == TextRenderer.BuiltinFont) path = Cjk;
        if (faces.TryGetValue(path, out var face)) return face;
        face = null;
        var asset = Resources.LoadFont(path);
        if (asset != null)
        {
            var info = FontFileInfo.Read(asset.FilePath);
            if (info != null) face = new FontFace(path, asset.FilePath, info);
        }
        else Log.Warning($"Fonts : no font '{path}'");
        faces[path] = face;
        return face;
    }

    /// <summary>Rasterises the characters asked for since the last frame (call before drawing).</summary>
    public void BeginFrame()
    {
        foreach (var f in faces.Values)
            if (f != null && f.Dirty) f.Rebuild();
    }

    int Chain(string fontPath)
    {
        int n = 0;
        var primary = Face(fontPath);
        if (primary != null) chain[n++] = primary;
        foreach (var f in fallbacks)
            if (f != primary) chain[n++] = f;
        return n;
    }

    /// <summary>The face that draws a character and its glyph (-1 while it is being added to the atlas).</summary>
    bool Resolve(int n, int codepoint, out FontFace? face, out int glyph)
    {
        for (int i = 0; i < n; i++)
        {
            var f = chain[i]!;
            if (!f.Info.Has(codepoint)) continue;
            face = f;
            glyph = f.GlyphOf(codepoint);
            return true;
        }
        face = null;
        glyph = -1;
        return false;
    }

    static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i += 2;
            return cp;
        }
        i++;
        return c;
    }

    /// <summary>Width of one line of text at a line height (same units), up to a line break.</summary>
    public float MeasureLine(string text, int start, string fontPath, float size, out int end)
    {
        int n = Chain(fontPath);
        float w = 0;
        int i = start;
        while (i < text.Length)
        {
            if (text[i] == '\n') break;
            int cp = NextCodepoint(text, ref i);
            if (!Resolve(n, cp, out var face, out int g) || face == null) continue;
            w += Advance(face, g, cp) * size;
        }
        end = i;
        return w;
    }

    // Advance in units of the line height, from the font's metrics (the atlas places glyphs the same way).
    static float Advance(FontFace face, int glyph, int codepoint) => face.Info.Advance(codepoint);

    /// <summary>Advance width of text for the UI layout, measured as it is drawn.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, string font, float size)
    {
        int n = Chain(font);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            for (int k = 0; k < n; k++)
                if (chain[k]!.Info.Has(cp)) { w += chain[k]!.Info.Advance(cp) * size; break; }
        }
        return w;
    }

    public float LineHeight(string font, float size) => 1.2f * size;

    /// <summary>
    /// Emits textured quads for text with rlgl, one line after another. <paramref name="placement"/> maps a
    /// point (x, y, 0) of the text plane (x to the right, y down, in the text's units, origin at the first
    /// line's top left, or its top centre or right with that alignment) to where it is drawn.
    /// </summary>
    public void Draw(string text, string fontPath, float size, float lineSpacing, TextAlignment align, EngineColor color,
        Matrix4x4 placement)
    {
        int n = Chain(fontPath);
        var sink = new RlglGlyphs();
        int start = 0;
        float y = 0;
        while (start <= text.Length)
        {
            float width = MeasureLine(text, start, fontPath, size, out int end);
            float x = align switch { TextAlignment.Center => -width / 2, TextAlignment.Right => -width, _ => 0 };
            DrawLine(text, start, end, n, x, y, size, color, placement, ref sink);
            y += size * (1f + lineSpacing);
            start = end + 1;
        }
        sink.Finish();
    }

    /// <summary>
    /// Hands one line's glyph quads to <paramref name="sink"/>: <paramref name="length"/> characters of
    /// <paramref name="text"/> from <paramref name="start"/>, the line's top left at the placement's origin.
    /// </summary>
    public void DrawSpan<TSink>(string text, int start, int length, string fontPath, float size, EngineColor color, Matrix4x4 placement, ref TSink sink)
        where TSink : struct, IGlyphSink
    {
        int n = Chain(fontPath);
        DrawLine(text, start, Math.Min(text.Length, start + length), n, 0, 0, size, color, placement, ref sink);
    }

    void DrawLine<TSink>(string text, int start, int end, int n, float x, float y, float size, EngineColor color, Matrix4x4 placement, ref TSink sink)
        where TSink : struct, IGlyphSink
    {
        Vector3 place(Vector2 p) => Vector3.Transform(new Vector3(p.X, p.Y, 0), placement);
        int i = start;
        while (i < end)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') break;
            if (!Resolve(n, cp, out var face, out int glyph) || face == null) continue;
            if (glyph >= 0 && cp != ' ')
            {
                var font = face.Atlas;
                float scale = size / FontFace.BaseSize;
                var rec = font.Recs[glyph];
                var gi = font.Glyphs[glyph];
                float pad = font.GlyphPadding;
                // Align every face on one baseline: raylib places glyphs from each font's own ascent.
                float baseline = size * 0.8f;
                float top = baseline - face.Info.AscentFraction * size;
                float x0 = x + (gi.OffsetX - pad) * scale, y0 = y + top + (gi.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale, y1 = y0 + (rec.Height + 2 * pad) * scale;
                float tw = font.Texture.Width, th = font.Texture.Height;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                sink.Glyph(font.Texture.Id, place(new Vector2(x0, y0)), place(new Vector2(x0, y1)), place(new Vector2(x1, y1)), place(new Vector2(x1, y0)),
                    new Vector4(u0, v0, u1, v1), color);
            }
            x += Advance(face, glyph, cp) * size;
        }
    }

    /// <summary>Glyph quads into rlgl's own batch (world text), one texture switch per face change.</summary>
    struct RlglGlyphs : IGlyphSink
    {
        uint current;
        bool open;

        public void Glyph(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, EngineColor color)
        {
            if (!open || texture != current)
            {
                if (open) Rlgl.End();
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                current = texture;
                open = true;
            }
            var (r, g, b, a) = color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        }

        public readonly void Finish()
        {
            if (!open) return;
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f?.Dispose();
        faces.Clear();
    }
}
