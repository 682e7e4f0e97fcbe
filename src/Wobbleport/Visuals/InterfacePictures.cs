using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;
using static Wobbleport.Visuals.PictureCanvas;

namespace Wobbleport.Visuals;

/// <summary>
/// The pictures of the game's few interface pieces, drawn by code and made once: the round leave button (a little
/// house), the tutorial arrow and its shadow, and the three big round mode buttons of the menu (paint drops for
/// Colors, three forms for Shapes, a star over its hole for Tunnel).
/// </summary>
public static class InterfacePictures
{
    static readonly object gate = new();
    static Sprite? home, arrow, arrowShadow;
    static readonly Sprite?[] modes = new Sprite?[3];

    public static readonly Color CalmBlue = new(0.24f, 0.48f, 0.98f);
    static readonly Color Cream = Color.FromBytes(255, 248, 234);

    /// <summary>The leave button: a blue house on a cream face in a round rim.</summary>
    public static Sprite Home
    {
        get { lock (gate) return home ??= Sprite(Paint("Leave button", 128, (x, y) => RoundButton(x, y, HomeFace))); }
    }

    static Color HomeFace(float x, float y)
    {
        var c = Cream;
        var roof = InRoof(x, y);
        bool body = InBox(x, y, 0f, -0.28f, 0.36f, 0.3f);
        bool door = InBox(x, y, 0f, -0.38f, 0.11f, 0.2f);
        bool chimney = InBox(x, y, 0.27f, 0.38f, 0.06f, 0.14f);
        if (roof || body || chimney) c = CalmBlue;
        if (door) c = Cream;
        return c;
    }

    static bool InRoof(float x, float y)
    {
        // A triangle roof from (-0.56, 0.02) to (0.56, 0.02) up to (0, 0.6), with a rounded look from its thickness.
        if (y < 0.02f || y > 0.6f) return false;
        float half = 0.56f * (0.6f - y) / 0.58f;
        return MathF.Abs(x) <= half;
    }

    /// <summary>The tutorial arrow: warm yellow with a white edge, pointing up the picture (+y), one world unit long.</summary>
    public static Sprite Arrow
    {
        get { lock (gate) return arrow ??= Sprite(Paint("Tutorial arrow", 128, ArrowFace), 128f); }
    }

    /// <summary>The arrow's shadow: the same form, soft and dark.</summary>
    public static Sprite ArrowShadow
    {
        get { lock (gate) return arrowShadow ??= Sprite(Paint("Tutorial arrow shadow", 64, ArrowShadowFace, 2), 64f); }
    }

    static float ArrowDistance(float x, float y)
    {
        // Signed distance (negative inside) to an arrow: a head triangle on top of a rounded shaft.
        float shaft = MathF.Max(MathF.Abs(x) - 0.27f, MathF.Abs(y + 0.3f) - 0.48f);
        float head = HeadDistance(x, y);
        return MathF.Min(shaft, head);
    }

    static float HeadDistance(float x, float y)
    {
        // Triangle with apex (0, 0.88), base from (-0.66, 0.1) to (0.66, 0.1).
        float baseD = 0.1f - y;
        float nx = 0.78f, ny = 0.66f;
        float len = MathF.Sqrt(nx * nx + ny * ny);
        float side = (MathF.Abs(x) * nx + (y - 0.88f) * ny) / len;
        return MathF.Max(baseD, side);
    }

    static Color ArrowFace(float x, float y)
    {
        float d = ArrowDistance(x, y) - 0.05f;
        if (d > 0.04f) return Color.Clear;
        var fill = Color.FromBytes(255, 184, 40);
        var c = d > -0.05f ? Color.FromBytes(255, 253, 246) : Over(fill, Color.FromBytes(255, 226, 120), Smooth(-0.05f, -0.2f, d) * 0.6f * MathUtil.Clamp01(1f - x));
        float alpha = Smooth(0.04f, 0.0f, d);
        return c with { A = alpha };
    }

    static Color ArrowShadowFace(float x, float y)
    {
        float d = ArrowDistance(x, y) - 0.05f;
        return new Color(0f, 0f, 0f, Smooth(0.2f, -0.12f, d));
    }

    /// <summary>
    /// The picture of a mode's round button in the menu. The three may be painted at once on different threads (the
    /// picture is painted outside the lock; when two threads paint the same one, the first kept wins).
    /// </summary>
    public static Sprite Mode(GameModes mode)
    {
        int i = (int)mode;
        if ((uint)i >= 3) throw new ArgumentOutOfRangeException(nameof(mode));
        lock (gate)
        {
            if (modes[i] != null) return modes[i]!;
        }
        Func<float, float, Color> face = mode switch
        {
            GameModes.Colors => ColorsFace(),
            GameModes.Shapes => ShapesFace(),
            _ => TunnelFace(),
        };
        var painted = Sprite(Paint($"{mode} button", 256, (x, y) => RoundButton(x, y, face)));
        lock (gate) return modes[i] ??= painted;
    }

    /// <summary>A wooden piece of a form: its outline scaled to <paramref name="size"/> at (cx, cy), lit from the top left.</summary>
    static Func<float, float, Color?> Piece(ShapeType form, ShapeColor color, float cx, float cy, float size, float degrees = 0f)
    {
        var outline = ShapeMeshes.Outline(form);
        var (min, max) = Polygon2D.Bounds(outline);
        var centre = (min + max) * 0.5f;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = size / extent;
        float a = -degrees * MathUtil.Deg2Rad;
        var paint = ShapeColorHelper.Colors[color];
        return (x, y) =>
        {
            float dx = (x - cx) / scale, dy = (y - cy) / scale;
            var q = new Vector2(dx * MathF.Cos(a) - dy * MathF.Sin(a), dx * MathF.Sin(a) + dy * MathF.Cos(a)) + centre;
            if (!Polygon2D.Contains(outline, q)) return null;
            float edge = Polygon2D.EdgeDistance(outline, q) * scale;
            var c = paint;
            // Bevel: lighter on the upper left edge, darker on the lower right.
            float bevel = Smooth(0.06f, 0f, edge);
            float side = (dy - dx) * 0.5f;
            c = Over(c, side > 0 ? Color.White : Color.Black, bevel * 0.28f);
            return c;
        };
    }

    static Color Compose(float x, float y, Color background, params Func<float, float, Color?>[] pieces)
    {
        for (int i = pieces.Length - 1; i >= 0; i--)
            if (pieces[i](x, y) is Color c) return c;
        // Soft shadows of the pieces on the face.
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i](x - 0.04f, y + 0.05f) is not null) return Over(background, Color.Black, 0.18f);
        return background;
    }

    static Func<float, float, Color> ColorsFace()
    {
        var bg = Color.FromBytes(255, 246, 226);
        var red = Piece(ShapeType.Circle, ShapeColor.Red, -0.3f, 0.22f, 0.62f);
        var yellow = Piece(ShapeType.Circle, ShapeColor.Yellow, 0.3f, 0.22f, 0.62f);
        var blue = Piece(ShapeType.Circle, ShapeColor.Blue, 0f, -0.3f, 0.62f);
        return (x, y) => Compose(x, y, bg, red, yellow, blue);
    }

    static Func<float, float, Color> ShapesFace()
    {
        var bg = Color.FromBytes(236, 246, 255);
        var triangle = Piece(ShapeType.Triangle, ShapeColor.Green, 0f, 0.3f, 0.6f);
        var square = Piece(ShapeType.Square, ShapeColor.Orange, -0.33f, -0.3f, 0.52f, 8f);
        var star = Piece(ShapeType.Star, ShapeColor.Purple, 0.34f, -0.28f, 0.58f);
        return (x, y) => Compose(x, y, bg, triangle, square, star);
    }

    static Func<float, float, Color> TunnelFace()
    {
        var bg = Color.FromBytes(232, 246, 226);
        var star = Piece(ShapeType.Star, ShapeColor.Yellow, 0.05f, 0.28f, 0.66f, -12f);
        return (x, y) =>
        {
            // The hole: a rim in the star's colour round a dark inside that gets darker toward the middle.
            float hx = x / 0.62f, hy = (y + 0.42f) / 0.3f;
            float d = Length(hx, hy);
            Color c = bg;
            if (d < 1f)
            {
                c = d > 0.8f ? ShapeColorHelper.Colors[ShapeColor.Yellow] : Over(Color.FromBytes(70, 52, 40), Color.FromBytes(18, 12, 10), 1f - d / 0.8f);
            }
            if (star(x, y) is Color s) return s;
            if (star(x - 0.04f, y + 0.05f) is not null && d >= 1f) return Over(bg, Color.Black, 0.15f);
            return c;
        };
    }
}
