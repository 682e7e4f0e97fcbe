using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;
using static Wobbleport.Visuals.PictureCanvas;

namespace Wobbleport.Visuals;

/// <summary>
/// The pictures of the menus, drawn by code and made once, on first use: the faces of the child's menu's round buttons
/// (the parents' padlock, practice), the gate's success and error marks, small icons (close, arrows), and the notion
/// pictures of the progression menu: a painted wooden piece of each form, and a round piece of each colour, seen from
/// above with bevelled edges lit from the top left and a soft shadow. The notion pictures are the costly ones (a few
/// milliseconds each): <see cref="PaintNotionPictures"/> paints them all off the main loop.
/// </summary>
public static class MenuPictures
{
    public const int NotionSize = 160;

    static readonly object gate = new();
    static Sprite? check, cross, padlock, practice, close, arrow, plus, pencil;
    static readonly Sprite?[] forms = new Sprite?[ShapeMeshes.FormCount];
    static readonly Sprite?[] colours = new Sprite?[ShapeColorHelper.Colors.Count];

    static readonly Color Green = Color.FromBytes(86, 196, 92);
    static readonly Color SoftRed = Color.FromBytes(240, 96, 86);
    static readonly Color Ink = Color.FromBytes(70, 84, 102);

    /// <summary>The colour each form is painted in on its notion picture (a cheerful set, one colour per form).</summary>
    public static ShapeColor FormColor(ShapeType form) => form switch
    {
        ShapeType.Square => ShapeColor.Orange,
        ShapeType.Triangle => ShapeColor.Green,
        ShapeType.Circle => ShapeColor.Blue,
        ShapeType.Rectangle => ShapeColor.Red,
        ShapeType.Oval => ShapeColor.Pink,
        ShapeType.Pentagon => ShapeColor.Purple,
        ShapeType.Trapeze => ShapeColor.Yellow,
        ShapeType.Star => ShapeColor.Yellow,
        ShapeType.Heart => ShapeColor.Red,
        ShapeType.Half_Circle => ShapeColor.Green,
        _ => ShapeColor.Blue,
    };

    /// <summary>The success mark of the parental gate: a white tick on a green disc.</summary>
    public static Sprite Check => Once(ref check, () => Sprite(Paint("Check mark", 128, CheckFace)));

    /// <summary>The error mark of the parental gate: a white cross on a soft red disc.</summary>
    public static Sprite Cross => Once(ref cross, () => Sprite(Paint("Error mark", 128, CrossFace)));

    /// <summary>The parents' button: a calm padlock on a cream face, in the round button look.</summary>
    public static Sprite Padlock => Once(ref padlock, () => Sprite(Paint("Parents button", 192, (x, y) => RoundButton(x, y, PadlockFace))));

    /// <summary>The practice button: a star in the middle of a target, in the round button look.</summary>
    public static Sprite Practice => Once(ref practice, () => Sprite(Paint("Practice button", 192, (x, y) => RoundButton(x, y, PracticeFace))));

    /// <summary>A dark grey cross (close buttons).</summary>
    public static Sprite Close => Once(ref close, () => Sprite(Paint("Close icon", 64, CloseFace)));

    /// <summary>A white chevron pointing right (flip it for left).</summary>
    public static Sprite Arrow => Once(ref arrow, () => Sprite(Paint("Arrow icon", 64, ArrowFace)));

    /// <summary>A calm blue plus (add buttons).</summary>
    public static Sprite Plus => Once(ref plus, () => Sprite(Paint("Plus icon", 64, PlusFace)));

    /// <summary>A calm blue pencil (edit buttons).</summary>
    public static Sprite Pencil => Once(ref pencil, () => Sprite(Paint("Pencil icon", 64, PencilFace)));

    /// <summary>Paints outside the lock (pictures may be painted at once on different threads); the first kept wins.</summary>
    static Sprite Once(ref Sprite? slot, Func<Sprite> paint)
    {
        lock (gate)
        {
            if (slot != null) return slot;
        }
        var painted = paint();
        lock (gate) return slot ??= painted;
    }

    /// <summary>
    /// Paints, on workers and at the same time, every picture the child's menu shows (its mode buttons, its own round
    /// buttons, the gate's marks); the menu's build waits for it rather than painting on the main loop. Started again,
    /// it returns the same work.
    /// </summary>
    public static System.Threading.Tasks.Task WarmUp()
    {
        lock (gate)
        {
            return warmUp ??= System.Threading.Tasks.Task.WhenAll(
                System.Threading.Tasks.Task.Run(() => InterfacePictures.Mode(GameModes.Colors)),
                System.Threading.Tasks.Task.Run(() => InterfacePictures.Mode(GameModes.Shapes)),
                System.Threading.Tasks.Task.Run(() => InterfacePictures.Mode(GameModes.Tunnel)),
                System.Threading.Tasks.Task.Run(() => { _ = Practice; _ = Padlock; _ = FlagPictures.Shadow; }),
                System.Threading.Tasks.Task.Run(() => { _ = Check; _ = Cross; _ = Close; _ = Arrow; _ = Plus; _ = Pencil; }));
        }
    }

    static System.Threading.Tasks.Task? warmUp;

    /// <summary>The notion picture of a form (painted now when <see cref="PaintNotionPictures"/> has not run).</summary>
    public static Sprite Notion(ShapeType form)
    {
        lock (gate)
        {
            int i = (int)form;
            return forms[i] ??= Sprite(Texture.FromPixels($"Notion {form}", NotionSize, NotionSize, PieceFromAbove(form, FormColor(form), NotionSize)));
        }
    }

    /// <summary>The RGBA pixels (rows from the bottom) of a wooden piece seen from above, as the notion pictures show it.</summary>
    internal static byte[] Piece(ShapeType form, ShapeColor color)
    {
        lock (gate) return PieceFromAbove(form, color, NotionSize);
    }

    /// <summary>The notion picture of a colour: a round piece painted in it.</summary>
    public static Sprite Notion(ShapeColor color)
    {
        lock (gate)
        {
            int i = (int)color;
            return colours[i] ??= Sprite(Texture.FromPixels($"Notion {color}", NotionSize, NotionSize, PieceFromAbove(ShapeType.Circle, color, NotionSize)));
        }
    }

    /// <summary>True once every notion picture exists.</summary>
    public static bool NotionPicturesReady
    {
        get
        {
            lock (gate) return Array.TrueForAll(forms, s => s != null) && Array.TrueForAll(colours, s => s != null);
        }
    }

    /// <summary>Paints every notion picture that does not exist yet (thread-safe; call it on a worker).</summary>
    public static void PaintNotionPictures()
    {
        foreach (var form in Enum.GetValues<ShapeType>()) _ = Notion(form);
        foreach (var color in Enum.GetValues<ShapeColor>()) _ = Notion(color);
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>
    /// RGBA pixels (rows from the bottom) of a wooden piece of <paramref name="form"/> seen from above: the colour
    /// slightly warmed, a bevelled rim lit from the top left, a faint grain, a glossy highlight, a soft shadow below right.
    /// One sample per pixel of the form's distance field (made once per form), the edge smoothed by its distance.
    /// </summary>
    static byte[] PieceFromAbove(ShapeType form, ShapeColor color, int size)
    {
        var field = DistanceField(form, size, out float unitsPerPixel);
        var paint = ShapeColorHelper.Colors[color];
        paint = new Color(MathUtil.Clamp01(paint.R * 1.02f + 0.01f), paint.G, paint.B * 0.97f);
        float bevel = 0.075f / unitsPerPixel; // bevel width in pixels
        int shadowX = (int)MathF.Round(0.035f / unitsPerPixel), shadowY = (int)MathF.Round(-0.05f / unitsPerPixel);
        var light = Vector2.Normalize(new Vector2(-1f, 1.2f));
        var pixels = new byte[size * size * 4];
        float Sd(int x, int y) => field[Math.Clamp(y, 0, size - 1) * size + Math.Clamp(x, 0, size - 1)];
        float ShadowAlpha(int x, int y) => 0.32f * Smooth(-size * 0.06f, size * 0.01f, Sd(x - shadowX, y - shadowY));

        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float sd = Sd(px, py);
                Color c;
                float alpha;
                if (sd > -0.5f)
                {
                    c = paint;
                    if (sd < bevel + 1f)
                    {
                        // The rim: its outward normal from the field's slope, lit from the top left.
                        var n = new Vector2(Sd(px - 1, py) - Sd(px + 1, py), Sd(px, py - 1) - Sd(px, py + 1));
                        float len = n.Length();
                        float lit = len > 1e-4f ? Vector2.Dot(n / len, light) : 0f;
                        float rim = Smooth(bevel, 0f, sd);
                        c = lit > 0 ? Over(c, Color.White, rim * 0.38f * lit) : Over(c, Color.Black, rim * 0.3f * -lit);
                    }
                    // Grain: faint, slightly wavy bands across the piece.
                    float u = (float)px / size, v = (float)py / size;
                    float grain = MathF.Sin(v * 46f + MathF.Sin(u * 7f) * 1.2f) * 0.5f + 0.5f;
                    c = Over(c, Color.Black, 0.022f * grain);
                    // A soft glossy highlight toward the top left.
                    c = Over(c, Color.White, 0.16f * Smooth(0.3f, 0f, Length(u - 0.32f, (v - 0.7f) * 1.3f)));
                    alpha = MathUtil.Clamp01(sd + 0.5f);
                    if (alpha < 1f)
                    {
                        // The edge pixel sits over the shadow.
                        float under = ShadowAlpha(px, py);
                        c = Mix(new Color(0.1f, 0.07f, 0.05f, under), c, alpha);
                        alpha += under * (1f - alpha);
                    }
                }
                else
                {
                    c = new Color(0.1f, 0.07f, 0.05f);
                    alpha = ShadowAlpha(px, py);
                }
                int o = (py * size + px) * 4;
                pixels[o] = ToByte(c.R);
                pixels[o + 1] = ToByte(c.G);
                pixels[o + 2] = ToByte(c.B);
                pixels[o + 3] = ToByte(alpha);
            }
        return pixels;
    }

    static readonly Dictionary<ShapeType, (float[] field, float unitsPerPixel)> fields = new();

    /// <summary>Signed distance in pixels to the form's outline (positive inside), per pixel of a picture of the size.</summary>
    static float[] DistanceField(ShapeType form, int size, out float unitsPerPixel)
    {
        if (fields.TryGetValue(form, out var known) && known.field.Length == size * size)
        {
            unitsPerPixel = known.unitsPerPixel;
            return known.field;
        }
        var outline = ShapeMeshes.Outline(form);
        var (min, max) = Polygon2D.Bounds(outline);
        var centre = (min + max) * 0.5f;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float upp = extent / (size * 0.78f);
        var field = new float[size * size];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var q = centre + new Vector2(px + 0.5f - size / 2f, py + 0.5f - size / 2f) * upp;
                field[py * size + px] = (Polygon2D.Contains(outline, q) ? 1f : -1f) * Polygon2D.EdgeDistance(outline, q) / upp;
            }
        fields[form] = (field, upp);
        unitsPerPixel = upp;
        return field;
    }

    static Color Mix(Color under, Color over, float a) => new(
        under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a, 1f);

    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    // ------------------------------------------------------------------ small pictures

    static Color Disc(float x, float y, Color fill, Func<float, float, bool> mark)
    {
        float d = Length(x, y);
        if (d > 0.96f) return Color.Clear;
        float edge = Smooth(0.96f, 0.9f, d);
        var c = mark(x, y) ? Color.White : Over(fill, Color.White, 0.18f * Smooth(0.7f, 0f, Length(x + 0.2f, y - 0.35f)));
        return c with { A = edge };
    }

    static Color CheckFace(float x, float y) => Disc(x, y, Green, (px, py) =>
        SegmentDistance(px, py, -0.42f, 0.02f, -0.12f, -0.3f) < 0.11f || SegmentDistance(px, py, -0.12f, -0.3f, 0.45f, 0.34f) < 0.11f);

    static Color CrossFace(float x, float y) => Disc(x, y, SoftRed, (px, py) =>
        SegmentDistance(px, py, -0.33f, -0.33f, 0.33f, 0.33f) < 0.1f || SegmentDistance(px, py, -0.33f, 0.33f, 0.33f, -0.33f) < 0.1f);

    static Color CloseFace(float x, float y)
    {
        float d = MathF.Min(SegmentDistance(x, y, -0.5f, -0.5f, 0.5f, 0.5f), SegmentDistance(x, y, -0.5f, 0.5f, 0.5f, -0.5f));
        return Ink with { A = Smooth(0.16f, 0.11f, d) };
    }

    static Color PlusFace(float x, float y)
    {
        float d = MathF.Min(SegmentDistance(x, y, -0.55f, 0f, 0.55f, 0f), SegmentDistance(x, y, 0f, -0.55f, 0f, 0.55f));
        return InterfacePictures.CalmBlue with { A = Smooth(0.17f, 0.12f, d) };
    }

    static Color PencilFace(float x, float y)
    {
        // A pencil from the bottom left to the top right: a shaft, a wooden tip and its lead.
        float a = -45f * MathUtil.Deg2Rad;
        float u = x * MathF.Cos(a) - y * MathF.Sin(a), v = x * MathF.Sin(a) + y * MathF.Cos(a);
        // u runs along the pencil (tip at -0.75), v across it.
        if (MathF.Abs(v) > 0.22f) return Color.Clear;
        if (u > -0.35f && u < 0.72f)
        {
            var shaft = u > 0.52f ? Color.FromBytes(255, 170, 180) : InterfacePictures.CalmBlue;
            return shaft with { A = Smooth(0.22f, 0.17f, MathF.Abs(v)) * Smooth(0.76f, 0.7f, u) };
        }
        if (u <= -0.35f && u > -0.82f)
        {
            float half = 0.2f * (u + 0.82f) / 0.47f;
            if (MathF.Abs(v) > half) return Color.Clear;
            var tip = u < -0.66f ? Color.FromBytes(60, 66, 80) : Color.FromBytes(244, 214, 160);
            return tip with { A = Smooth(half, half - 0.04f, MathF.Abs(v)) };
        }
        return Color.Clear;
    }

    static Color ArrowFace(float x, float y)
    {
        float d = MathF.Min(SegmentDistance(x, y, -0.25f, 0.55f, 0.3f, 0f), SegmentDistance(x, y, 0.3f, 0f, -0.25f, -0.55f));
        return Color.White with { A = Smooth(0.2f, 0.14f, d) };
    }

    static Color PadlockFace(float x, float y)
    {
        var bg = Color.FromBytes(238, 243, 250);
        var body = InterfacePictures.CalmBlue;
        // The shackle: a thick arc above the body.
        float sx = x, sy = y - 0.08f;
        float ring = MathF.Abs(Length(sx, sy) - 0.27f);
        bool shackle = (ring < 0.08f && sy > 0f) || (MathF.Abs(MathF.Abs(x) - 0.27f) < 0.08f && sy <= 0f && y > -0.1f);
        bool inBody = InBox(x, y, 0f, -0.28f, 0.44f, 0.3f) && RoundedCorner(x, y, 0f, -0.28f, 0.44f, 0.3f, 0.12f);
        var c = bg;
        if (shackle) c = Color.FromBytes(150, 165, 186);
        if (inBody)
        {
            c = Over(body, Color.White, 0.15f * Smooth(0.3f, 0f, Length(x + 0.2f, y + 0.12f)));
            // The keyhole.
            if (Length(x, y + 0.22f) < 0.085f || InBox(x, y, 0f, -0.36f, 0.04f, 0.1f)) c = Color.FromBytes(36, 62, 128);
        }
        else if (InBox(x + 0.04f, y + 0.05f, 0f, -0.28f, 0.44f, 0.3f)) c = Over(bg, Color.Black, 0.12f);
        return c;
    }

    static bool RoundedCorner(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float dx = MathF.Abs(x - cx) - (hw - r), dy = MathF.Abs(y - cy) - (hh - r);
        return dx <= 0 || dy <= 0 || dx * dx + dy * dy <= r * r;
    }

    static Color PracticeFace(float x, float y)
    {
        var bg = Color.FromBytes(255, 244, 232);
        float d = Length(x, y);
        var c = bg;
        // Target rings in soft red and white.
        if (d < 0.86f)
        {
            int ring = (int)(d / 0.215f);
            c = ring % 2 == 0 ? Color.FromBytes(255, 120, 104) : Color.White;
            c = Over(c, Color.Black, 0.08f * MathUtil.Clamp01(-y));
        }
        var star = Star(0.03f, 0.02f, 0.5f);
        if (Inside(star, x, y)) return Over(ShapeColorHelper.Colors[ShapeColor.Yellow], Color.White, 0.2f * Smooth(0.3f, 0f, Length(x + 0.1f, y - 0.15f)));
        if (Inside(star, x - 0.04f, y + 0.05f)) return Over(c, Color.Black, 0.2f);
        return c;
    }

    static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = MathUtil.Clamp01((wx * vx + wy * vy) / (vx * vx + vy * vy));
        return Length(wx - vx * t, wy - vy * t);
    }
}
