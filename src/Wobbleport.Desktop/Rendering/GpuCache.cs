/*
 * Keeps GPU copies of engine meshes and textures and hands them to the drawing code. TryGetMesh
 * and GetTexture find or create an entry for the engine object, compare version numbers and upload
 * again only on a difference. A weak table finds the entry, while a list beside it keeps the entry
 * reachable after its owner is collected, so that Sweep can still release the GPU handle. Textures
 * read from image files are shared by path and stay until Dispose. All of this calls OpenGL
 * through raylib, so it belongs on the thread that owns the context.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wobbleport.Engine;
using EngineMesh = Wobbleport.Engine.Mesh;
using EngineTexture = Wobbleport.Engine.Texture;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// Engine meshes and textures uploaded to the GPU, keyed by the engine object and re-uploaded when its
/// version changes. Entries of objects the game dropped are released when the cache is swept.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// An entry must not refer to its engine mesh: meshList holds entries strongly, so the mesh
    /// would never be collected and Sweep would never release it.
    /// </summary>
    sealed class MeshEntry { public Raylib_cs.Mesh Mesh; public int Version; public long LastUsed; public bool Valid; }
    sealed class TextureEntry { public Texture2D Texture; public int Version; public long LastUsed; }

    readonly ConditionalWeakTable<EngineMesh, MeshEntry> meshes = new();
    readonly List<(WeakReference<EngineMesh> owner, MeshEntry entry)> meshList = new();
    readonly ConditionalWeakTable<EngineTexture, TextureEntry> textures = new();
    readonly List<(WeakReference<EngineTexture> owner, TextureEntry entry)> textureList = new();
    /// <summary>
    /// Owns the textures loaded from files, one for each path. A default value with Id 0 records a
    /// path that gave no texture.
    /// </summary>
    readonly Dictionary<string, Texture2D> fileTextures = new(StringComparer.Ordinal);
    long frame;

    public void BeginFrame() => frame++;

    /// <summary>The uploaded mesh, or false when it cannot be drawn (empty, or too many vertices).</summary>
    public bool TryGetMesh(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            // The starting version differs from any ordinary one, so the comparison below triggers
            // the first upload.
            e = new MeshEntry { Version = int.MinValue };
            meshes.Add(mesh, e);
            meshList.Add((new WeakReference<EngineMesh>(mesh), e));
        }
        if (e.Version != mesh.Version)
        {
            // The old buffers go before Upload overwrites e.Mesh, the only record of their
            // handles.
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            e.Valid = Upload(mesh, out e.Mesh);
            // Stored even when the upload fails, so an oversized mesh is logged once for each
            // version and not on every draw.
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        gpu = e.Mesh;
        return e.Valid;
    }

    static bool Upload(EngineMesh m, out Raylib_cs.Mesh gpu)
    {
        // Arrays that are not filled stay null, which tells raylib that the mesh lacks them;
        // Colors relies on this.
        gpu = default;
        int n = m.Vertices.Length;
        if (n == 0 || m.Triangles.Length < 3) return false;
        // Indices are 16-bit, so the vertex count is held to 65535.
        if (n > ushort.MaxValue)
        {
            Log.Error($"Renderer : mesh '{m.Name}' has {n} vertices, more than one draw can take; it is not drawn");
            return false;
        }
        gpu.VertexCount = n;
        // Division drops an incomplete last triangle: 7 indices give 2 triangles, and 6 indices
        // are copied.
        gpu.TriangleCount = m.Triangles.Length / 3;
        // The arrays come from raylib's allocator because UnloadMesh later frees them with it.
        // Four vertices take 4 * 3 * 4 = 48 bytes here.
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(gpu.TriangleCount * 3 * sizeof(ushort)));
        // A normal or UV array whose length does not match is ignored as a whole: normals then
        // point up and UVs are zero.
        bool hasNormals = m.Normals.Length == n, hasUv = m.UV.Length == n;
        for (int i = 0; i < n; i++)
        {
            var v = m.Vertices[i];
            gpu.Vertices[i * 3] = v.X; gpu.Vertices[i * 3 + 1] = v.Y; gpu.Vertices[i * 3 + 2] = v.Z;
            var nn = hasNormals ? m.Normals[i] : System.Numerics.Vector3.UnitY;
            gpu.Normals[i * 3] = nn.X; gpu.Normals[i * 3 + 1] = nn.Y; gpu.Normals[i * 3 + 2] = nn.Z;
            var t = hasUv ? m.UV[i] : default;
            gpu.TexCoords[i * 2] = t.X; gpu.TexCoords[i * 2 + 1] = t.Y;
        }
        if (m.Colors != null && m.Colors.Length == n)
        {
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = m.Colors[i].ToBytes();
                gpu.Colors[i * 4] = r; gpu.Colors[i * 4 + 1] = g; gpu.Colors[i * 4 + 2] = b; gpu.Colors[i * 4 + 3] = a;
            }
        }
        for (int i = 0; i < gpu.TriangleCount * 3; i++)
        {
            int idx = m.Triangles[i];
            // An index outside the vertices becomes 0, which keeps the GPU from reading past the
            // buffer at the cost of a misplaced corner.
            gpu.Indices[i] = (ushort)(idx >= 0 && idx < n ? idx : 0);
        }
        // False asks for static buffers; a changed mesh is uploaded anew and not updated in place.
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    /// <summary>The GPU texture of an engine texture (pixels made by code, or an image file of the assets).</summary>
    public Texture2D GetTexture(EngineTexture tex)
    {
        if (!textures.TryGetValue(tex, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            textures.Add(tex, e);
            textureList.Add((new WeakReference<EngineTexture>(tex), e));
        }
        if (e.Version != tex.Version)
        {
            // A file texture is left alone because other engine textures with the same path may be
            // using it.
            if (e.Texture.Id != 0 && tex.ResourcePath == null) Raylib.UnloadTexture(e.Texture);
            e.Texture = tex.ResourcePath != null ? FileTexture(tex.ResourcePath) : FromPixels(tex);
            // Without Smooth, pixels stay hard-edged. With it, a width of 64 gets Bilinear and 65
            // gets Trilinear, which also blends between mip levels.
            if (e.Texture.Id != 0)
                Raylib.SetTextureFilter(e.Texture, !tex.Smooth ? TextureFilter.Point : tex.Width <= 64 ? TextureFilter.Bilinear : TextureFilter.Trilinear);
            e.Version = tex.Version;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    Texture2D FileTexture(string resourcePath)
    {
        if (fileTextures.TryGetValue(resourcePath, out var t)) return t;
        var file = Resources.Locate(resourcePath, Resources.ImageExtensions);
        if (file == null)
        {
            Log.Warning($"Renderer : no image '{resourcePath}'");
            // Remembering the miss keeps the disk search and the warning from repeating for this
            // path.
            fileTextures[resourcePath] = default;
            return default;
        }
        var img = Raylib.LoadImage(file);
        if (img.Data != null && img.Width > 0 && img.Height > 0)
        {
            // Converts to four bytes a pixel, which the length of the span below depends on.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            t = MipChain.Upload(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8);
        }
        Raylib.UnloadImage(img);
        // When the image could not be decoded, t is still the default left by the failed lookup,
        // and that is cached too.
        fileTextures[resourcePath] = t;
        return t;
    }

    static Texture2D FromPixels(EngineTexture tex)
    {
        if (tex.Pixels == null || tex.Width <= 0 || tex.Height <= 0) return default;
        // Engine pixels run from the bottom row up; images run from the top down.
        int w = tex.Width, h = tex.Height;
        var flipped = new byte[w * h * 4];
        // Offsets are in bytes. With w = 2 and h = 3, output row 0 is read from byte 2 * 2 * 4 =
        // 16, the last source row.
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(tex.Pixels, (h - 1 - y) * w * 4, flipped, y * w * 4, w * 4);
        return MipChain.Upload(flipped, w, h, PixelFormat.UncompressedR8G8B8A8);
    }

    /// <summary>Releases GPU copies of meshes and textures the game no longer holds.</summary>
    public void Sweep()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = meshList.Count - 1; i >= 0; i--)
        {
            var (owner, entry) = meshList[i];
            if (owner.TryGetTarget(out _)) continue;
            if (entry.Valid) Raylib.UnloadMesh(entry.Mesh);
            entry.Valid = false;
            meshList.RemoveAt(i);
        }
        for (int i = textureList.Count - 1; i >= 0; i--)
        {
            var (owner, entry) = textureList[i];
            if (owner.TryGetTarget(out _)) continue;
            // File textures are skipped because fileTextures owns them and may hand them out
            // again.
            if (entry.Texture.Id != 0 && !fileTextures.ContainsValue(entry.Texture)) Raylib.UnloadTexture(entry.Texture);
            textureList.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in meshList) if (e.Valid) Raylib.UnloadMesh(e.Mesh);
        meshList.Clear();
        // Going through the dictionary releases each file texture once, however many engine
        // textures share it.
        foreach (var t in fileTextures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        fileTextures.Clear();
    }
}
