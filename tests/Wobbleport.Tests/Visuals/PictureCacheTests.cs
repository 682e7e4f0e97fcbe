/*
 * Checks that a picture is drawn only when its pixels are needed, and is afterwards read from a
 * file for as long as that file is intact. Each test works in its own temporary cache folder, set
 * in the constructor and released in Dispose. The draw callbacks raise a counter, and that counter
 * is what tells a cache hit from a new drawing. xUnit makes a new instance for each test case, so
 * every case starts with an empty folder and a count of zero.
 */
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Xunit;

namespace Wobbleport.Tests.Visuals;

public sealed class PictureCacheTests : IDisposable
{
    const int Size = 8;
    readonly string cache = Directory.CreateTempSubdirectory("wobble-cache").FullName;
    int draws;

    public PictureCacheTests() => AppPaths.UseCacheDirectory(cache);

    public void Dispose()
    {
        // The redirection ends before the folder goes, so later code is not left pointing at a
        // deleted directory.
        AppPaths.UseCacheDirectory(null);
        Directory.Delete(cache, recursive: true);
    }

    byte[] Get(string name = "Test picture") => PictureCache.GetOrDraw(name, Size, 2, () =>
    {
        // Counts whole pictures here; the deferred test counts calls for single pixels instead.
        draws++;
        return PictureCanvas.Draw(Size, (x, y) => new Color(x * 0.5f + 0.5f, y * 0.5f + 0.5f, 0.25f, 1f), 2);
    });

    [Fact]
    public void A_painted_picture_is_drawn_when_it_is_first_shown_and_then_comes_from_the_cache()
    {
        // A start makes sprites for every flag and symbol, but paints only those its first frame draws.
        var texture = PictureCanvas.Paint("Deferred picture", Size, (x, y) => { draws++; return Color.White; }, samples: 1);
        // This and the next check must come before Pixels is read, because that first read runs
        // the painter: 8 x 8 pixels at one sample make 64 calls and 256 bytes.
        Assert.True(texture.Unpainted);
        Assert.Equal(0, draws);
        Assert.Equal(Size * Size * 4, texture.Pixels!.Length);
        Assert.Equal(Size * Size, draws);
        _ = texture.Pixels;
        Assert.Equal(Size * Size, draws);
        Assert.False(texture.Unpainted);
        // The next start's copy reads it from the cache instead.
        var again = PictureCanvas.Paint("Deferred picture", Size, (x, y) => { draws++; return Color.White; }, samples: 1);
        // The second texture has a painter of its own, so a count still at 64 shows that its bytes
        // came from the cache.
        Assert.Equal(texture.Pixels, again.Pixels);
        Assert.Equal(Size * Size, draws);
    }

    [Fact]
    public void A_picture_is_drawn_once_and_read_back_by_a_later_start()
    {
        Assert.True(PictureCache.Enabled);
        byte[] first = Get();
        Assert.Equal(1, draws);
        Assert.True(File.Exists(PictureCache.PathOf("Test picture", Size, 2)));
        Assert.Equal(first, Get());
        Assert.Equal(1, draws);
        // Another name, size or sample count is another picture.
        Get("Other picture");
        Assert.Equal(2, draws);
        Assert.NotEqual(PictureCache.PathOf("Test picture", Size, 2), PictureCache.PathOf("Test picture", Size, 3));
    }

    /// <summary>
    /// Each row pairs a label, shown when the test fails, with a way to spoil the cached file. The
    /// fixed offsets 8, 20 and 52 depend on the layout PictureCache writes and must move with it.
    /// The last two rows put a directory where a file belongs and a file where the folder belongs,
    /// so that opening the path fails.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages() => new()
    {
        { "truncated", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^5]) },
        { "a pixel changed", path => { var b = File.ReadAllBytes(path); b[^3] ^= 0x40; File.WriteAllBytes(path, b); } },
        { "another build's sources", path => { var b = File.ReadAllBytes(path); b[20] ^= 1; File.WriteAllBytes(path, b); } },
        { "another picture's file", path => { var b = File.ReadAllBytes(path); b[52] ^= 1; File.WriteAllBytes(path, b); } },
        { "another size", path => { var b = File.ReadAllBytes(path); b[8] = 4; File.WriteAllBytes(path, b); } },
        { "empty", path => File.WriteAllBytes(path, []) },
        { "a directory in its place", path => { File.Delete(path); Directory.CreateDirectory(path); } },
        { "the cache folder is a file", path => { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); File.WriteAllText(Path.GetDirectoryName(path)!, "x"); } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cached_picture_that_does_not_check_out_is_drawn_again(string what, Action<string> damage)
    {
        byte[] fresh = Get();
        string path = PictureCache.PathOf("Test picture", Size, 2);
        damage(path);
        // Cleared after the damage, so the check below sees only what the second Get logs: a
        // spoilt cache must be handled without a warning.
        Log.Clear();
        Assert.True(fresh.AsSpan().SequenceEqual(Get()), what);
        Assert.Equal(2, draws);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
        // Where the damage leaves no file at the path, only the redrawing is required.
        if (File.Exists(path))
        {
            // Written anew: the next start reads it.
            Assert.Equal(fresh, Get());
            Assert.Equal(2, draws);
        }
    }
}
