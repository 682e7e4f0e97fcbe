/*
 * Paints round flag buttons and their shadow from code and keeps the finished sprites in static
 * fields. A flag is a function from a point in the unit disc to a colour: Face picks it by index,
 * and Flag has Paint sample it through RoundButton to fill a texture. The colour functions hold no
 * state between calls, so sampling order does not matter to them. Flag and Shadow make their
 * sprites on first request under one shared lock, and All goes through Flag.
 */
using Wobbleport.Engine;
using static Wobbleport.Visuals.PictureCanvas;

namespace Wobbleport.Visuals;

/// <summary>
/// The 21 round flag buttons of the language toggle, drawn by code, in the toggle's order of indexes:
/// 0 United Kingdom (English), 1 France, 2 Spain, 3 Poland, 4 Portugal, 5 Brazil, 6 Italy, 7 Germany, 8 Russia,
/// 9 Turkey, 10 Netherlands, 11 Denmark, 12 Norway, 13 Finland, 14 Greece, 15 Sweden, 16 Czechia, 17 China,
/// 18 Thailand, 19 South Korea, 20 Japan. Each is the flag's middle set in a cream rim with light from above;
/// <see cref="Shadow"/> is the soft shadow drawn under any of them. Made once, on first use.
/// </summary>
public static class FlagPictures
{
    /// <summary>
    /// Sizes the cache and the loop in All. A new flag needs this raised, a name in Names and a
    /// case in Face, all at the same index.
    /// </summary>
    public const int Count = 21;
    public const int TextureSize = 128;

    /// <summary>
    /// Flag reads this at the flag's index to name the texture, so a list shorter than Count would
    /// throw once a missing entry is painted.
    /// </summary>
    public static readonly string[] Names =
    {
        "United Kingdom", "France", "Spain", "Poland", "Portugal", "Brazil", "Italy", "Germany", "Russia", "Turkey",
        "Netherlands", "Denmark", "Norway", "Finland", "Greece", "Sweden", "Czechia", "China", "Thailand", "South Korea", "Japan",
    };

    static readonly Sprite?[] flags = new Sprite?[Count];
    static Sprite? shadow;
    /// <summary>
    /// Guards both flags and shadow, so two threads asking at once cannot paint the same picture
    /// twice.
    /// </summary>
    static readonly object gate = new();

    /// <summary>The round flag at <paramref name="index"/>.</summary>
    public static Sprite Flag(int index)
    {
        lock (gate)
        {
            // An index outside the array throws here, before Face can reach its own range check.
            if (flags[index] != null) return flags[index]!;
            var face = Face(index);
            var tex = Paint($"Flag {Names[index]}", TextureSize, (x, y) => RoundButton(x, y, face));
            // The slot is filled only after painting succeeds, so an exception leaves it null and
            // the next call tries again.
            return flags[index] = Sprite(tex);
        }
    }

    /// <summary>
    /// The array is new on each call, but the sprites in it are the cached ones.
    /// </summary>
    public static Sprite[] All()
    {
        var all = new Sprite[Count];
        for (int i = 0; i < Count; i++) all[i] = Flag(i);
        return all;
    }

    /// <summary>The soft round shadow under a flag button.</summary>
    public static Sprite Shadow
    {
        get
        {
            lock (gate) return shadow ??= Sprite(Paint("Flag shadow", 64, RoundShadow));
        }
    }

    static Color C(int r, int g, int b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// The disc is 2 high, so cuts at 1/3 and -1/3 give three equal bands. A point exactly on a cut
    /// gets the middle colour.
    /// </summary>
    static Color Horizontal(float y, Color top, Color middle, Color bottom) => y > 1f / 3f ? top : y < -1f / 3f ? bottom : middle;
    static Color Vertical(float x, Color left, Color middle, Color right) => x < -1f / 3f ? left : x > 1f / 3f ? right : middle;

    /// <summary>A Nordic cross shifted toward the hoist.</summary>
    static bool Cross(float x, float y, float halfWidth) => MathF.Abs(y) < halfWidth || MathF.Abs(x + 0.3f) < halfWidth;

    /// <summary>The picture of a flag over the unit disc (x right, y up).</summary>
    static Func<float, float, Color> Face(int index)
    {
        switch (index)
        {
            case 0: return UnionFlag;
            case 1: return (x, y) => Vertical(x, C(0, 85, 164), Color.White, C(239, 65, 53));
            case 2: return (x, y) => MathF.Abs(y) < 0.5f ? C(255, 196, 0) : C(198, 11, 30);
            case 3: return (x, y) => y > 0 ? Color.White : C(220, 20, 60);
            case 4: return Portugal;
            case 5: return Brazil;
            case 6: return (x, y) => Vertical(x, C(0, 146, 70), Color.White, C(206, 43, 55));
            case 7: return (x, y) => Horizontal(y, C(34, 30, 32), C(221, 0, 0), C(255, 206, 0));
            case 8: return (x, y) => Horizontal(y, Color.White, C(0, 57, 166), C(213, 43, 30));
            // Called here rather than passed as a method, so the star outline is built once and
            // the returned function reuses it for every sample.
            case 9: return Turkey();
            case 10: return (x, y) => Horizontal(y, C(174, 28, 40), Color.White, C(33, 70, 139));
            case 11: return (x, y) => Cross(x, y, 0.14f) ? Color.White : C(200, 16, 46);
            // The narrow cross is tested first; the wider one then shows only as a white border
            // 0.11 wide on either side of the blue.
            case 12: return (x, y) => Cross(x, y, 0.11f) ? C(0, 32, 91) : Cross(x, y, 0.22f) ? Color.White : C(186, 12, 47);
            case 13: return (x, y) => Cross(x, y, 0.17f) ? C(0, 53, 128) : Color.White;
            case 14: return Greece;
            case 15: return (x, y) => Cross(x, y, 0.16f) ? C(254, 204, 0) : C(0, 106, 167);
            // The blue wedge has its tip at x = -0.05 on the middle line and narrows away from it:
            // at y = 0.5 it reaches only to x = -0.575.
            case 16: return (x, y) => x + 1.1f < 1.05f * (1f - MathF.Abs(y)) ? C(17, 69, 126) : y > 0 ? Color.White : C(215, 20, 26);
            case 17: return China();
            case 18: return (x, y) => MathF.Abs(y) < 1f / 3f ? C(45, 42, 74) : MathF.Abs(y) < 2f / 3f ? Color.White : C(165, 25, 49);
            case 19: return Korea;
            case 20: return (x, y) => Length(x, y) < 0.5f ? C(188, 0, 45) : Color.White;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    static Color UnionFlag(float x, float y)
    {
        var blue = C(1, 33, 105);
        var red = C(200, 16, 46);
        // Perpendicular distance to the nearer diagonal; dividing by the square root of 2 puts it
        // in the same units as the upright cross.
        float diagonal = MathF.Min(MathF.Abs(y - x), MathF.Abs(y + x)) / MathF.Sqrt(2f);
        // Later tests paint over earlier ones, so the order is the layering: diagonals first, then
        // the upright cross with its white border under the red.
        var c = blue;
        if (diagonal < 0.2f) c = Color.White;
        if (diagonal < 0.07f) c = red;
        if (MathF.Abs(x) < 0.33f || MathF.Abs(y) < 0.33f) c = Color.White;
        if (MathF.Abs(x) < 0.2f || MathF.Abs(y) < 0.2f) c = red;
        return c;
    }

    static Color Portugal(float x, float y)
    {
        var c = x < -0.2f ? C(0, 102, 0) : C(255, 0, 0);
        float d = Length(x + 0.2f, y);
        if (d < 0.42f && d > 0.32f) c = C(255, 221, 0);
        // Tested after the ring so that the shield covers it. The ring and shield are both centred
        // on the colour boundary at x = -0.2.
        if (InBox(x, y, -0.2f, -0.02f, 0.17f, 0.2f) && y < 0.18f - 0f)
        {
            bool inner = InBox(x, y, -0.2f, -0.02f, 0.12f, 0.15f);
            c = inner ? Color.White : C(220, 0, 0);
            if (inner && (InBox(x, y, -0.2f, 0.03f, 0.03f, 0.03f) || InBox(x, y, -0.2f, -0.07f, 0.03f, 0.03f) || InBox(x, y, -0.28f, -0.02f, 0.03f, 0.03f) || InBox(x, y, -0.12f, -0.02f, 0.03f, 0.03f)))
                c = C(0, 51, 153);
        }
        return c;
    }

    static Color Brazil(float x, float y)
    {
        var c = C(0, 156, 59);
        // A diamond with its corners at x = ±0.92 and y = ±0.66.
        if (MathF.Abs(x) / 0.92f + MathF.Abs(y) / 0.66f < 1f) c = C(255, 223, 0);
        float d = Length(x, y);
        if (d < 0.38f)
        {
            c = C(0, 39, 118);
            // Distance from a centre far below the disc, so the band between the two radii is a
            // shallow arch; at x = -0.15 it runs from y = -0.09 to 0. Being nested in the disc
            // test clips it to the blue.
            float arc = Length(x + 0.15f, y + 1.05f);
            if (arc > 0.96f && arc < 1.05f) c = Color.White;
            // A few stars as white dots.
            if (Length(x + 0.1f, y + 0.18f) < 0.035f || Length(x - 0.14f, y + 0.1f) < 0.03f || Length(x - 0.02f, y + 0.27f) < 0.03f || Length(x + 0.22f, y + 0.02f) < 0.025f)
                c = Color.White;
        }
        return c;
    }

    static Func<float, float, Color> Turkey()
    {
        var star = Star(0.36f, 0f, 0.22f, 180f);
        return (x, y) =>
        {
            // One circle minus a smaller one shifted right. Along y = 0 the white runs from x =
            // -0.7 to -0.48, and the opening faces the star.
            bool crescent = Length(x + 0.2f, y) < 0.5f && Length(x + 0.08f, y) >= 0.4f;
            return crescent || Inside(star, x, y) ? Color.White : C(227, 10, 23);
        };
    }

    static Color Greece(float x, float y)
    {
        var blue = C(13, 94, 175);
        // The corner square returns early, so the stripes never show through it. Its cross is
        // centred at (-0.525, 0.525), the middle of the square from -1 to -0.05 across and 0.05 to
        // 1 up.
        if (x < -0.05f && y > 0.05f)
            return MathF.Abs(x + 0.525f) < 0.11f || MathF.Abs(y - 0.525f) < 0.11f ? Color.White : blue;
        // Nine stripes counted from the bottom, even ones blue: y = 0 gives 4.5, so stripe 4, and
        // stripes 0 and 8 are both blue.
        int stripe = (int)MathF.Floor((y + 1f) / (2f / 9f));
        return stripe % 2 == 0 ? blue : Color.White;
    }

    static Func<float, float, Color> China()
    {
        var big = Star(-0.42f, 0.4f, 0.3f, 90f);
        var small = new[]
        {
            Star(-0.02f, 0.78f, 0.1f, 120f), Star(0.16f, 0.56f, 0.1f, 150f),
            Star(0.16f, 0.26f, 0.1f, 180f), Star(-0.02f, 0.04f, 0.1f, 210f),
        };
        return (x, y) =>
        {
            if (Inside(big, x, y)) return C(255, 222, 0);
            foreach (var s in small) if (Inside(s, x, y)) return C(255, 222, 0);
            return C(238, 28, 37);
        };
    }

    static Color Korea(float x, float y)
    {
        var red = C(205, 46, 58);
        var blue = C(0, 71, 160);
        const float tilt = 33.7f * MathUtil.Deg2Rad;
        // The circle's axis: along the tilt; red on the upper side.
        float ax = MathF.Cos(tilt), ay = MathF.Sin(tilt);
        // The point in axes turned by the tilt, so the S-shaped border below can be worked out as
        // if it lay level.
        float along = x * ax + y * ay, across = -x * ay + y * ax;
        float r = 0.46f;
        if (Length(x, y) < r)
        {
            bool upper = across > 0;
            float halfR = r / 2f;
            // Two half-size circles bend the straight border into an S. With along = -0.23 and
            // across = -0.1 the point is below the axis but 0.1 from the left centre, within 0.23,
            // so it turns red.
            if (Length(along + halfR, across) < halfR) upper = true;
            if (Length(along - halfR, across) < halfR) upper = false;
            return upper ? red : blue;
        }
        // Four trigrams of three bars at the corners, across the diagonals.
        var black = C(24, 24, 28);
        for (int k = 0; k < 4; k++)
        {
            float angle = (45f + 90f * k) * MathUtil.Deg2Rad;
            float cx = 0.7f * MathF.Cos(angle), cy = 0.7f * MathF.Sin(angle);
            // A quarter turn from the diagonal, so the bars lie across it while ox and oy stack
            // them along it.
            float degrees = 45f + 90f * k + 90f;
            for (int bar = -1; bar <= 1; bar++)
            {
                float ox = bar * 0.085f * MathF.Cos(angle), oy = bar * 0.085f * MathF.Sin(angle);
                // Only odd k has broken bars, and there the middle one stays whole: k = 1 gives
                // sums 0, 1 and 2 for bars -1, 0 and 1, so the first and last are broken.
                bool broken = ((k + bar) & 1) == 0 && k % 2 == 1;
                if (InBox(x, y, cx + ox, cy + oy, 0.16f, 0.026f, degrees))
                {
                    if (broken)
                    {
                        // A gap in the middle of the bar.
                        float gx = x - (cx + ox), gy = y - (cy + oy);
                        // Turning the offset back by the bar's angle makes rx the distance from
                        // the bar's middle along its length, which leaves a gap 0.05 wide.
                        float a = -degrees * MathUtil.Deg2Rad;
                        float rx = gx * MathF.Cos(a) - gy * MathF.Sin(a);
                        if (MathF.Abs(rx) < 0.025f) continue;
                    }
                    return black;
                }
            }
        }
        return Color.White;
    }
}
