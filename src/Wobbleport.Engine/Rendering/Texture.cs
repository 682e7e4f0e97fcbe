namespace Wobbleport.Engine;

/// <summary>
/// A picture: either an image resource (a PNG under assets/, by path without extension) that the
/// renderer loads, or pixels made by code (RGBA, bottom row first). Headless runs never decode files.
/// </summary>
public sealed class Texture
{
    public string Name { get; }
    public string? ResourcePath { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The RGBA pixels (rows from the bottom); a deferred texture paints them on the first read.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (painter == null) return pixels;
            lock (gate)
            {
                if (painter != null)
                {
                    var painted = painter();
                    if (painted.Length != Width * Height * 4) throw new InvalidOperationException($"the painter of '{Name}' gave {painted.Length} bytes for {Width}x{Height}");
                    pixels = painted;
                    painter = null;
                }
                return pixels;
            }
        }
    }

    /// <summary>True until a deferred texture has been painted.</summary>
    public bool Unpainted => painter != null;

    byte[]? pixels;
    readonly object gate = new();
    Func<byte[]>? painter;
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    Texture(string name, string? path) { Name = name; ResourcePath = path; }

    /// <summary>A texture backed by an image file of the assets folder.</summary>
    public static Texture FromResource(string path, int width = 0, int height = 0)
        => new(path, path) { Width = width, Height = height };

    /// <summary>A texture from RGBA pixels (4 bytes per pixel, rows from the bottom).</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        return new Texture(name, null) { Width = width, Height = height, pixels = rgba };
    }

    /// <summary>
    /// A texture whose RGBA pixels (rows from the bottom) <paramref name="paint"/> makes when they are first read (when
    /// the picture is first drawn): a start builds only the pictures its first frame shows.
    /// </summary>
    public static Texture Deferred(string name, int width, int height, Func<byte[]> paint)
        => new(name, null) { Width = width, Height = height, painter = paint };

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel buffer does not match the size");
        lock (gate)
        {
            pixels = rgba;
            painter = null;
        }
        Version++;
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>A rectangle of a texture drawn as a 2D picture, with its pivot and pixels per world unit.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>Normalised rectangle inside the texture (x, y, width, height), from the bottom-left.</summary>
    public System.Numerics.Vector4 Rect { get; }
    /// <summary>Pivot, normalised in the rectangle (0.5, 0.5 = centre).</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public Sprite(Texture texture, System.Numerics.Vector4? rect = null, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new System.Numerics.Vector4(0, 0, 1, 1);
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>Size in world units at scale 1.</summary>
    public System.Numerics.Vector2 WorldSize => new(Texture.Width * Rect.Z / PixelsPerUnit, Texture.Height * Rect.W / PixelsPerUnit);
}
