using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;
using static Wobbleport.Visuals.PictureCanvas;

namespace Wobbleport.Visuals;

/// <summary>The icons of the parents' area (white on clear: an image's colour tints them).</summary>
public enum DashboardIcon
{
    Settings, Profiles, Progress, Practice, Feedback, Guide, Privacy, MoreApps, Rate, Blog, Social, News, Mail,
    Cloud, Search, Trash, Sound, Music, Export, Spinner, Back, Person, Globe, Pencil,
}

/// <summary>
/// The pictures of the parents' area, drawn by code: its icons (<see cref="Icon"/>), white with soft edges so that an
/// image's colour tints them, and the kids' avatars (<see cref="Avatar"/>): a wooden piece of a form and colour of its
/// own with a friendly face, as the notion pictures paint the pieces. Each is made once, on first use, and kept in
/// the picture cache; <see cref="WarmUp"/> paints them all off the main loop.
/// </summary>
public static class DashboardPictures
{
    public const int IconSize = 96;
    /// <summary>How many avatars there are (numbered 1 to this; 0 is no picture).</summary>
    public const int AvatarCount = 8;

    static readonly object gate = new();
    static readonly Sprite?[] icons = new Sprite?[Enum.GetValues<DashboardIcon>().Length];
    static readonly Sprite?[] avatars = new Sprite?[AvatarCount + 1];

    /// <summary>The form and colour of each avatar, by number (the entry 0, no picture, is not drawn).</summary>
    public static readonly (ShapeType form, ShapeColor color)[] AvatarPieces =
    {
        (ShapeType.Circle, ShapeColor.White),
        (ShapeType.Circle, ShapeColor.Blue),
        (ShapeType.Star, ShapeColor.Yellow),
        (ShapeType.Heart, ShapeColor.Red),
        (ShapeType.Triangle, ShapeColor.Green),
        (ShapeType.Square, ShapeColor.Orange),
        (ShapeType.Diamond, ShapeColor.Purple),
        (ShapeType.Pentagon, ShapeColor.Pink),
        (ShapeType.Half_Circle, ShapeColor.Brown),
    };

    public static Sprite Icon(DashboardIcon icon)
    {
        int i = (int)icon;
        lock (gate)
            if (icons[i] is { } made) return made;
        // Painted outside the lock, so that workers paint side by side; two painting the same keep the first.
        var sprite = Sprite(Paint($"Dashboard icon {icon}", IconSize, Face(icon)));
        lock (gate)
            return icons[i] ??= sprite;
    }

    /// <summary>Avatar <paramref name="number"/> (1 to <see cref="AvatarCount"/>); null for 0 or a number out of range.</summary>
    public static Sprite? Avatar(int number)
    {
        if (number < 1 || number > AvatarCount) return null;
        lock (gate)
            if (avatars[number] is { } made) return made;
        var (form, color) = AvatarPieces[number];
        int size = MenuPictures.NotionSize;
        var sprite = Sprite(Texture.Deferred($"Avatar {number}", size, size,
            () => PictureCache.GetOrDraw($"Avatar {number} {form} {color}", size, 1, () => AvatarPixels(form, color, size))));
        lock (gate)
            return avatars[number] ??= sprite;
    }

    /// <summary>
    /// Paints every icon and avatar on a worker (from the picture cache after the first launch), so that the first
    /// opening of the parents' area paints nothing on the main loop; the menu starts it once it is built and waits for
    /// nothing. A picture the area shows before the worker came to it is painted where it is drawn, as before.
    /// </summary>
    public static System.Threading.Tasks.Task WarmUp()
    {
        lock (warmUpGate)
        {
            return warmUp ??= System.Threading.Tasks.Task.Run(() =>
            {
                try
                {
                    foreach (var icon in Enum.GetValues<DashboardIcon>()) _ = Icon(icon).Texture.Pixels;
                    for (int i = 1; i <= AvatarCount; i++) _ = Avatar(i)!.Texture.Pixels;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Log.Warning($"DashboardPictures : painting ahead stopped: {e.Message}");
                }
            });
        }
    }

    static readonly object warmUpGate = new();
    static System.Threading.Tasks.Task? warmUp;

    // ------------------------------------------------------------------ avatars

    static byte[] AvatarPixels(ShapeType form, ShapeColor color, int size)
    {
        var pixels = MenuPictures.Piece(form, color);
        // The face's middle, in [-1, 1]: lower on the forms that are wide at the bottom.
        float cy = form switch
        {
            ShapeType.Triangle => -0.22f,
            ShapeType.Half_Circle => -0.16f,
            ShapeType.Heart => 0.08f,
            ShapeType.Star => -0.02f,
            _ => 0f,
        };
        float scale = form is ShapeType.Triangle or ShapeType.Star or ShapeType.Half_Circle ? 0.75f : 1f;
        var ink = Color.FromBytes(52, 42, 40);
        const int samples = 3;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float cover = 0f, white = 0f;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = ((px + (sx + 0.5f) / samples) / size * 2f - 1f) / scale;
                        float y = ((py + (sy + 0.5f) / samples) / size * 2f - 1f - cy) / scale;
                        var (ink01, white01) = FaceAt(x, y);
                        cover += ink01;
                        white += white01;
                    }
                cover /= samples * samples;
                white /= samples * samples;
                if (cover <= 0f && white <= 0f) continue;
                int o = (py * size + px) * 4;
                var under = new Color(pixels[o] / 255f, pixels[o + 1] / 255f, pixels[o + 2] / 255f);
                var c = Over(under, Color.White, white);
                c = Over(c, ink, cover);
                pixels[o] = (byte)MathF.Round(c.R * 255f);
                pixels[o + 1] = (byte)MathF.Round(c.G * 255f);
                pixels[o + 2] = (byte)MathF.Round(c.B * 255f);
            }
        return pixels;
    }

    /// <summary>How much ink and how much white a point of the face has: two eyes with a shine and a smile.</summary>
    static (float ink, float white) FaceAt(float x, float y)
    {
        float ink = 0f, white = 0f;
        foreach (float ex in stackalloc float[] { -0.2f, 0.2f })
        {
            float d = Length(x - ex, y - 0.1f);
            if (d < 0.105f) ink = 1f;
            if (Length(x - ex + 0.035f, y - 0.14f) < 0.035f) white = 1f;
        }
        // The smile: the lower part of a ring.
        float r = Length(x, y + 0.02f);
        if (y < -0.1f && MathF.Abs(r - 0.24f) < 0.045f && MathF.Abs(x) < 0.2f) ink = 1f;
        // Rosy cheeks.
        foreach (float ex in stackalloc float[] { -0.36f, 0.36f })
            if (Length((x - ex) * 0.8f, y + 0.09f) < 0.08f) white = MathF.Max(white, 0.3f);
        if (white > 0f && ink > 0f) white = 0f;
        return (ink, white > 0f && ink == 0f ? white : 0f);
    }

    // ------------------------------------------------------------------ icons

    static Func<float, float, Color> Face(DashboardIcon icon) => icon switch
    {
        DashboardIcon.Settings => Gear,
        DashboardIcon.Profiles => Profiles,
        DashboardIcon.Progress => Chart,
        DashboardIcon.Practice => Target,
        DashboardIcon.Feedback => Bubble,
        DashboardIcon.Guide => Question,
        DashboardIcon.Privacy => Shield,
        DashboardIcon.MoreApps => Grid,
        DashboardIcon.Rate => StarIcon,
        DashboardIcon.Blog => Page,
        DashboardIcon.Social => Heart,
        DashboardIcon.News => Megaphone,
        DashboardIcon.Mail => Envelope,
        DashboardIcon.Cloud => Cloud,
        DashboardIcon.Search => Magnifier,
        DashboardIcon.Trash => Trash,
        DashboardIcon.Sound => Speaker,
        DashboardIcon.Music => Note,
        DashboardIcon.Export => Export,
        DashboardIcon.Spinner => Spinner,
        DashboardIcon.Back => BackArrow,
        DashboardIcon.Person => Person,
        DashboardIcon.Globe => Globe,
        DashboardIcon.Pencil => PencilIcon,
        _ => (_, _) => Color.Clear,
    };

    const float Edge = 0.045f;

    static Color Ink(float alpha) => Color.White with { A = MathUtil.Clamp01(alpha) };

    /// <summary>Coverage of a filled area given its signed distance (negative inside).</summary>
    static float Fill(float sd) => Smooth(Edge, -Edge, sd);

    /// <summary>Coverage of a line of half width <paramref name="w"/> at distance <paramref name="d"/>.</summary>
    static float Line(float d, float w) => Smooth(w + Edge, w - Edge, d);

    static float Seg(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = MathUtil.Clamp01(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy));
        return Length(px - ax - t * dx, py - ay - t * dy);
    }

    static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static float Circle(float x, float y, float cx, float cy, float r) => Length(x - cx, y - cy) - r;

    static Color Gear(float x, float y)
    {
        float r = Length(x, y), a = MathF.Atan2(y, x);
        float tooth = Smooth(-0.2f, 0.25f, MathF.Cos(a * 8f));
        float outer = 0.6f + 0.2f * tooth;
        return Ink(Fill(r - outer) * (1f - Fill(r - 0.27f)));
    }

    static Color Person(float x, float y)
    {
        float head = Circle(x, y, 0f, 0.36f, 0.3f);
        float body = MathF.Max(Length(x / 0.72f, (y + 0.62f) / 0.55f) - 1f, -(y + 0.02f) - 0.6f) * 0.55f;
        body = MathF.Max(body, y + 0.08f);
        return Ink(MathF.Max(Fill(head), Fill(body)));
    }

    static Color Profiles(float x, float y)
    {
        // A grown-up and a child side by side.
        float big = MathF.Max(Fill(Circle(x, y, -0.24f, 0.34f, 0.25f)), Fill(MathF.Max(Length((x + 0.24f) / 0.52f, (y + 0.6f) / 0.5f) - 1f, y + 0.02f) * 0.45f));
        float small = MathF.Max(Fill(Circle(x, y, 0.4f, 0.12f, 0.19f)), Fill(MathF.Max(Length((x - 0.4f) / 0.38f, (y + 0.62f) / 0.38f) - 1f, y + 0.16f) * 0.34f));
        // A gap around the grown-up where the child stands behind.
        float gap = MathF.Max(Fill(Circle(x, y, -0.24f, 0.34f, 0.33f)), Fill(MathF.Max(Length((x + 0.24f) / 0.6f, (y + 0.6f) / 0.58f) - 1f, y + 0.02f - 0.08f) * 0.5f));
        // Both stand on a line inside the picture: a body running off its lower edge would bleed into the upper one
        // where the picture is drawn filtered.
        float aboveFloor = Fill(-0.86f - y);
        return Ink(MathF.Max(big, small * (1f - gap)) * aboveFloor);
    }

    static Color Chart(float x, float y)
    {
        float a = 0f;
        for (int i = 0; i < 3; i++)
        {
            float cx = -0.5f + i * 0.5f, h = 0.42f + 0.39f * i;
            a = MathF.Max(a, Fill(Box(x, y, cx, -0.62f + h / 2f, 0.15f, h / 2f, 0.06f)));
        }
        a = MathF.Max(a, Line(Seg(x, y, -0.8f, -0.78f, 0.8f, -0.78f), 0.05f));
        return Ink(a);
    }

    static Color Target(float x, float y)
    {
        float r = Length(x, y);
        float ring = Line(MathF.Abs(r - 0.7f), 0.08f);
        float s = Inside(SmallStar, x, y) ? 1f : 0f;
        return Ink(MathF.Max(ring, s));
    }

    static Color Bubble(float x, float y)
    {
        float body = Length(x / 0.82f, (y - 0.12f) / 0.6f) - 1f;
        float tail = Seg(x, y, -0.42f, -0.32f, -0.58f, -0.78f) - 0.1f;
        float fill = MathF.Max(Fill(body * 0.6f), Fill(tail));
        float dots = 0f;
        for (int i = -1; i <= 1; i++) dots = MathF.Max(dots, Fill(Circle(x, y, i * 0.3f, 0.12f, 0.09f)));
        return Ink(fill * (1f - dots));
    }

    static Color Question(float x, float y)
    {
        float ring = Line(MathF.Abs(Length(x, y) - 0.76f), 0.08f);
        float r = Length(x, y - 0.2f), a = MathF.Atan2(y - 0.2f, x);
        float arc = (a > -MathF.PI / 2.6f || a < -MathF.PI * 0.95f) ? Line(MathF.Abs(r - 0.22f), 0.08f) : 0f;
        float stem = Line(Seg(x, y, 0.08f, 0.02f, 0f, -0.14f), 0.08f);
        float dot = Fill(Circle(x, y, 0f, -0.4f, 0.09f));
        return Ink(MathF.Max(MathF.Max(ring, arc), MathF.Max(stem, dot)));
    }

    static Color Shield(float x, float y)
    {
        float half = y >= 0f ? 0.62f : 0.62f * MathF.Sqrt(MathF.Max(0f, 1f - y * y / (0.84f * 0.84f)));
        float sd = MathF.Max(MathF.Abs(x) - half, MathF.Max(y - 0.7f, -y - 0.84f));
        float tick = MathF.Min(Seg(x, y, -0.28f, 0f, -0.06f, -0.24f), Seg(x, y, -0.06f, -0.24f, 0.3f, 0.24f));
        return Ink(Fill(sd * 0.8f) * (1f - Line(tick, 0.08f)));
    }

    static Color Grid(float x, float y)
    {
        float a = 0f;
        for (int i = 0; i < 4; i++)
            a = MathF.Max(a, Fill(Box(x, y, (i & 1) == 0 ? -0.36f : 0.36f, i < 2 ? -0.36f : 0.36f, 0.27f, 0.27f, 0.1f)));
        return Ink(a);
    }

    static readonly List<Vector2> SmallStar = Star(0f, 0f, 0.42f), BigStar = Star(0f, -0.04f, 0.86f);
    static readonly List<Vector2> HornOutline = new() { new(-0.55f, -0.2f), new(0.5f, -0.62f), new(0.5f, 0.62f), new(-0.55f, 0.2f) };
    static readonly List<Vector2> BinOutline = new() { new(-0.5f, 0.38f), new(0.5f, 0.38f), new(0.4f, -0.78f), new(-0.4f, -0.78f) };
    static readonly List<Vector2> ConeOutline = new() { new(-0.72f, -0.22f), new(-0.4f, -0.22f), new(0.02f, -0.6f), new(0.02f, 0.6f), new(-0.4f, 0.22f), new(-0.72f, 0.22f) };

    static Color StarIcon(float x, float y) => Ink(Inside(BigStar, x, y) ? 1f : 0f);

    static Color Page(float x, float y)
    {
        float page = Fill(Box(x, y, 0f, 0f, 0.58f, 0.78f, 0.12f)) * (1f - Fill(Box(x, y, 0f, 0f, 0.44f, 0.64f, 0.04f)));
        float lines = 0f;
        for (int i = 0; i < 4; i++)
        {
            float ly = 0.38f - i * 0.25f, right = i == 3 ? 0.05f : 0.28f;
            lines = MathF.Max(lines, Line(Seg(x, y, -0.28f, ly, right, ly), 0.055f));
        }
        return Ink(MathF.Max(page, lines));
    }

    static readonly List<Vector2> HeartOutline = Fitted(ShapeMeshes.Outline(ShapeType.Heart), 0.8f);

    /// <summary>A polygon moved and scaled so that its box is centred and its larger half side is <paramref name="half"/>.</summary>
    static List<Vector2> Fitted(IReadOnlyList<Vector2> outline, float half)
    {
        var (min, max) = Polygon2D.Bounds(outline);
        var centre = (min + max) * 0.5f;
        float k = half / (MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f);
        var fitted = new List<Vector2>(outline.Count);
        foreach (var p in outline) fitted.Add((p - centre) * k);
        return fitted;
    }

    static Color Heart(float x, float y) => Ink(Inside(HeartOutline, x, y) ? 1f : 0f);

    static Color Megaphone(float x, float y)
    {
        float a = Inside(HornOutline, x, y) ? 1f : 0f;
        a = MathF.Max(a, Fill(Box(x, y, -0.64f, 0f, 0.14f, 0.26f, 0.06f)));
        a = MathF.Max(a, Line(Seg(x, y, -0.35f, -0.22f, -0.22f, -0.62f), 0.09f));
        a = MathF.Max(a, Line(Seg(x, y, 0.72f, -0.5f, 0.72f, 0.5f), 0.06f));
        return Ink(a);
    }

    static Color Envelope(float x, float y)
    {
        float frame = Line(MathF.Abs(Box(x, y, 0f, 0f, 0.78f, 0.55f, 0.1f)), 0.07f);
        float flap = Line(MathF.Min(Seg(x, y, -0.7f, 0.45f, 0f, -0.08f), Seg(x, y, 0f, -0.08f, 0.7f, 0.45f)), 0.07f);
        return Ink(MathF.Max(frame, flap));
    }

    static Color Cloud(float x, float y)
    {
        float sd = MathF.Min(MathF.Min(Circle(x, y, -0.36f, -0.1f, 0.34f), Circle(x, y, 0.1f, 0.12f, 0.44f)), Circle(x, y, 0.48f, -0.14f, 0.3f));
        sd = MathF.Min(sd, Box(x, y, 0.06f, -0.26f, 0.5f, 0.18f, 0.16f));
        sd = MathF.Max(sd, -y - 0.44f);
        return Ink(Fill(sd));
    }

    static Color Magnifier(float x, float y)
    {
        float ring = Line(MathF.Abs(Circle(x, y, -0.14f, 0.14f, 0.42f)), 0.1f);
        float handle = Line(Seg(x, y, 0.2f, -0.2f, 0.62f, -0.62f), 0.13f);
        return Ink(MathF.Max(ring, handle));
    }

    static Color Trash(float x, float y)
    {
        float a = Inside(BinOutline, x, y) ? 1f : 0f;
        float slots = 0f;
        foreach (float sx in stackalloc float[] { -0.18f, 0.18f }) slots = MathF.Max(slots, Line(Seg(x, y, sx, 0.18f, sx * 0.9f, -0.56f), 0.05f));
        a *= 1f - slots;
        a = MathF.Max(a, Fill(Box(x, y, 0f, 0.53f, 0.66f, 0.08f, 0.06f)));
        a = MathF.Max(a, Line(MathF.Abs(Box(x, y, 0f, 0.68f, 0.18f, 0.08f, 0.06f)), 0.05f) * (y > 0.6f ? 1f : 0f));
        return Ink(a);
    }

    static Color Speaker(float x, float y)
    {
        float a = Inside(ConeOutline, x, y) ? 1f : 0f;
        float r = Length(x - 0.02f, y), ang = MathF.Abs(MathF.Atan2(y, x - 0.02f));
        if (ang < 0.75f && x > 0.02f)
        {
            a = MathF.Max(a, Line(MathF.Abs(r - 0.36f), 0.06f));
            a = MathF.Max(a, Line(MathF.Abs(r - 0.64f), 0.06f));
        }
        return Ink(a);
    }

    static Color Note(float x, float y)
    {
        float a = MathF.Max(Fill(Length((x + 0.42f) / 1.25f, y + 0.5f) - 0.2f), Fill(Length((x - 0.42f) / 1.25f, y + 0.34f) - 0.2f));
        a = MathF.Max(a, Line(Seg(x, y, -0.22f, -0.5f, -0.22f, 0.5f), 0.06f));
        a = MathF.Max(a, Line(Seg(x, y, 0.62f, -0.34f, 0.62f, 0.66f), 0.06f));
        a = MathF.Max(a, Line(Seg(x, y, -0.22f, 0.54f, 0.62f, 0.7f), 0.11f));
        return Ink(a);
    }

    static Color Export(float x, float y)
    {
        float arrow = Line(Seg(x, y, 0f, 0.75f, 0f, -0.2f), 0.08f);
        arrow = MathF.Max(arrow, Line(MathF.Min(Seg(x, y, -0.34f, 0.12f, 0f, -0.24f), Seg(x, y, 0f, -0.24f, 0.34f, 0.12f)), 0.08f));
        float tray = Line(MathF.Min(MathF.Min(Seg(x, y, -0.7f, -0.2f, -0.7f, -0.7f), Seg(x, y, -0.7f, -0.7f, 0.7f, -0.7f)), Seg(x, y, 0.7f, -0.7f, 0.7f, -0.2f)), 0.08f);
        return Ink(MathF.Max(arrow, tray));
    }

    static Color Spinner(float x, float y)
    {
        float r = Length(x, y), a = MathF.Atan2(y, x);
        // Three quarters of a ring, fading toward its tail.
        float along = (a + MathF.PI) / (2f * MathF.PI);
        if (along < 0.25f) return Color.Clear;
        float ring = Line(MathF.Abs(r - 0.66f), 0.12f);
        return Ink(ring * (0.15f + 0.85f * (along - 0.25f) / 0.75f));
    }

    static Color BackArrow(float x, float y)
    {
        float d = MathF.Min(Seg(x, y, -0.6f, 0f, 0.6f, 0f), MathF.Min(Seg(x, y, -0.6f, 0f, -0.15f, 0.45f), Seg(x, y, -0.6f, 0f, -0.15f, -0.45f)));
        return Ink(Line(d, 0.09f));
    }

    static Color PencilIcon(float x, float y)
    {
        // A pencil from the bottom left to the top right: its shaft, a band, and the tip.
        float u = (x + y) * 0.7071f, v = (y - x) * 0.7071f;
        float shaft = Fill(MathF.Max(MathF.Abs(v) - 0.2f, MathF.Abs(u - 0.2f) - 0.5f));
        float band = Line(MathF.Abs(u - 0.5f), 0.03f) * (MathF.Abs(v) < 0.2f ? 1f : 0f);
        float half = 0.2f * MathUtil.Clamp01((u + 0.78f) / 0.48f);
        float tip = u < -0.3f && u > -0.8f ? Fill(MathF.Abs(v) - half) : 0f;
        return Ink(MathF.Max(shaft * (1f - band), tip));
    }

    static Color Globe(float x, float y)
    {
        float r = Length(x, y);
        float a = Line(MathF.Abs(r - 0.76f), 0.07f);
        if (r < 0.78f)
        {
            a = MathF.Max(a, Line(MathF.Abs(Length(x / 0.36f, y / 0.76f) - 1f) * 0.36f, 0.06f));
            a = MathF.Max(a, Line(MathF.Abs(y), 0.06f));
            a = MathF.Max(a, Line(MathF.Abs(MathF.Abs(y) - 0.42f), 0.05f));
        }
        return Ink(a);
    }
}
