/*
 * Builds the GLSL programs at start-up and feeds them their uniforms at draw time. The constructor
 * runs Load, which calls Add for each program; Add expands the two source texts through Source and
 * Read, compiles them, looks up the uniform locations and stores the program by name. While
 * drawing, For turns a material into a program, UploadGlobals sends the values shared by the frame
 * and UploadMaterial those of the material. Both upload methods are static and keep what they need
 * in the ShaderProgram itself.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using EngineMaterial = Wobbleport.Engine.Material;

namespace Wobbleport.Desktop.Rendering;

/// <summary>How a program's draws touch the depth and stencil buffers.</summary>
internal enum DrawState
{
    /// <summary>Depth test and write, no stencil.</summary>
    Opaque,
    /// <summary>Writes the material's stencil reference where it draws; no colour, no depth.</summary>
    StencilWrite,
    /// <summary>Draws where the stencil differs from the material's reference (grounds, trails).</summary>
    StencilCut,
    /// <summary>Depth test, no depth write, blended.</summary>
    Transparent,
}

/// <summary>A compiled GLSL program and how materials feed it.</summary>
internal sealed class ShaderProgram
{
    public required string Name { get; init; }
    /// <summary>Position in the library, used to group draws of one program.</summary>
    public int Index;
    public Shader Shader;
    /// <summary>A Raylib material carrying the program, for mesh draws.</summary>
    public Raylib_cs.Material RaylibMaterial;
    public DrawState State;
    /// <summary>
    /// False for programs used on meshes, which need the RaylibMaterial that Add then creates; true
    /// for those fed with rlgl vertices, where that field stays empty.
    /// </summary>
    public bool Batched;
    /// <summary>
    /// Read for mesh draws; batches switch culling off themselves.
    /// </summary>
    public bool CullBackFaces = true;
    /// <summary>
    /// The next four arrays run in parallel: index i gives one uniform's name, location, default
    /// and whether it is a vector or a single number.
    /// </summary>
    public string[] Uniforms = Array.Empty<string>();
    public int[] UniformLocations = Array.Empty<int>();
    public Vector4[] Defaults = Array.Empty<Vector4>();
    public bool[] IsVector = Array.Empty<bool>();
    /// <summary>
    /// Uniform locations, -1 where the program has no such uniform. Callers test for that before
    /// uploading.
    /// </summary>
    public int CameraPos, Time, FogColor, FogMin, FogMax, ShadowColor, Radius;
    /// <summary>
    /// Frame and globals version of the last shared upload. Starting at -1, a value the frame
    /// counter does not take, makes the first draw upload.
    /// </summary>
    public long GlobalsFrame = -1;
    public int GlobalsVersion = -1;
    public override string ToString() => Name;
}

/// <summary>
/// Loads the GLSL 330 programs from the assets folder ("Shaders/"), resolving <c>#include "file"</c> and a
/// per-theme <c>THEME</c> define, and maps material shader names to them. Unknown names draw with the
/// plain painted program and are reported once.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    /// <summary>
    /// Owns the programs: Dispose unloads what it finds here, and its count supplies each new
    /// program's Index.
    /// </summary>
    readonly Dictionary<string, ShaderProgram> byName = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    readonly string folder;

    public ShaderProgram Painted { get; private set; } = null!;
    public ShaderProgram Shadow { get; private set; } = null!;
    public ShaderProgram Particle { get; private set; } = null!;
    public ShaderProgram Sprite { get; private set; } = null!;
    public ShaderProgram Ui { get; private set; } = null!;
    public ShaderProgram Smooth { get; private set; } = null!;
    public ShaderProgram Copy { get; private set; } = null!;

    /// <summary>
    /// Needs a live GL context, because every program is compiled right here; a missing or broken
    /// shader file throws now and not at the first draw.
    /// </summary>
    public ShaderLibrary()
    {
        folder = Path.Combine(AppPaths.AssetsPath, "Shaders");
        Load();
    }

    void Load()
    {
        string[] vectorShape = { GameMaterials.PreviousColor, GameMaterials.NextColor, GameMaterials.ContactPoint };
        // Each tuple gives a uniform's name, whether it is a vector, and the value used when a
        // material lacks it. For single numbers only the X part of that value counts.
        Add(ShaderNames.Shape, "shape.vs", "shape.fs", DrawState.Opaque, false,
            (GameMaterials.PreviousColor, true, Vector4.One), (GameMaterials.NextColor, true, Vector4.One),
            (GameMaterials.ColorMask, false, Vector4.Zero), (GameMaterials.AlphaMask, false, Vector4.One),
            (GameMaterials.ContactPoint, true, Vector4.Zero), (GameMaterials.Cue, true, new Vector4(-1f, -1f, 0f, 1f)));
        Add(ShaderNames.Hole, "scene.vs", "hole.fs", DrawState.Opaque, false, (GameMaterials.MainColor, true, Vector4.One), (GameMaterials.Cue, true, new Vector4(-1f, -1f, 0f, 0f)));
        Add(ShaderNames.HoleMask, "scene.vs", "mask.fs", DrawState.StencilWrite, false);
        // Compiles one program per ground name from the same two sources; the position in the
        // array becomes THEME, so reordering the names changes which variant each one gets.
        for (int t = 0; t < ShaderNames.Ground.Length; t++)
            Add(ShaderNames.Ground[t], "scene.vs", "ground.fs", DrawState.StencilCut, false, t,
                (GameMaterials.MainColor, true, new Vector4(0.8f, 0.7f, 0.5f, 1)), (GameMaterials.PreviousColor, true, new Vector4(0.75f, 0.65f, 0.45f, 1)), (GameMaterials.Power, false, new Vector4(0.05f)));
        for (int t = 0; t < ShaderNames.Trail.Length; t++)
        {
            var p = Add(ShaderNames.Trail[t], "billboard.vs", "trail.fs", DrawState.Transparent, true, theme: t, uniforms: (GameMaterials.Offset, true, Vector4.Zero));
            p.State = DrawState.Transparent;
        }
        Add(ShaderNames.MachineSection, "scene.vs", "machine.fs", DrawState.Opaque, false,
            (GameMaterials.MainColor, true, Vector4.One), (GameMaterials.PreviousColor, true, Vector4.One), (GameMaterials.Power, false, Vector4.One),
            (GameMaterials.Cue, true, new Vector4(-1f, -1f, 0f, 0f)));
        // Kept in a property as well as by name, since For falls back to it.
        Painted = Add(ShaderNames.Painted, "scene.vs", "painted.fs", DrawState.Opaque, false, (GameMaterials.MainColor, true, new Vector4(0.9f, 0.85f, 0.8f, 1)));
        Add(ShaderNames.Unlit, "scene.vs", "unlit.fs", DrawState.Opaque, false, (GameMaterials.MainColor, true, Vector4.One));
        Add(ShaderNames.Belt, "scene.vs", "belt.fs", DrawState.Opaque, false,
            (GameMaterials.MainColor, true, Vector4.One), (GameMaterials.PreviousColor, true, Vector4.One), (GameMaterials.Power, false, Vector4.One));
        Add(ShaderNames.Paper, "storybook.vs", "paper.fs", DrawState.Opaque, false,
            (GameMaterials.MainColor, true, Vector4.One), (GameMaterials.Fade, false, Vector4.One));
        // Pictures may be mirrored (a character turned around by a negative scale): both sides are drawn.
        Add(ShaderNames.Storybook, "storybook.vs", "storybook.fs", DrawState.Transparent, false,
            (GameMaterials.MainColor, true, Vector4.One), (GameMaterials.Fade, false, Vector4.One)).CullBackFaces = false;
        Particle = Add(ShaderNames.Particle, "billboard.vs", "particle.fs", DrawState.Transparent, true, uniforms: (GameMaterials.Look, false, Vector4.Zero));
        Sprite = Add(ShaderNames.Sprite, "billboard.vs", "sprite.fs", DrawState.Transparent, true);
        Shadow = Add("Wobbleport/ContactShadow", "billboard.vs", "shadow.fs", DrawState.Transparent, true);
        Ui = Add("Wobbleport/UI", "ui.vs", "ui.fs", DrawState.Transparent, true);
        Smooth = Add("Wobbleport/EdgeSmoothing", "smooth.vs", "smooth.fs", DrawState.Opaque, true);
        Copy = Add("Wobbleport/FrameCopy", "smooth.vs", "copy.fs", DrawState.Opaque, true);
        _ = vectorShape;
    }

    /// <summary>
    /// Theme -1 means that Source inserts no THEME define.
    /// </summary>
    ShaderProgram Add(string name, string vs, string fs, DrawState state, bool batched, params (string name, bool vector, Vector4 fallback)[] uniforms)
        => Add(name, vs, fs, state, batched, -1, uniforms);

    ShaderProgram Add(string name, string vs, string fs, DrawState state, bool batched, int theme, params (string name, bool vector, Vector4 fallback)[] uniforms)
    {
        string vsCode = Source(vs, theme), fsCode = Source(fs, theme);
        var shader = Raylib.LoadShaderFromMemory(vsCode, fsCode);
        // raylib may hand back its default shader when compiling fails, so that id counts as a
        // failure just like 0.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader '{name}' ({vs}, {fs}) did not compile; see the lines above");
        // Taken before the program is stored, so indices run 0, 1, 2 in order of the Add calls.
        // SceneRenderer.SortKey uses the low 8 bits to group draws.
        var p = new ShaderProgram { Name = name, Shader = shader, State = state, Batched = batched, Index = byName.Count };
        p.Uniforms = uniforms.Select(u => u.name).ToArray();
        // A uniform the GLSL compiler dropped as unused comes back as -1 and is skipped in
        // UploadMaterial, so listing one too many does no harm.
        p.UniformLocations = uniforms.Select(u => Raylib.GetShaderLocation(shader, u.name)).ToArray();
        p.Defaults = uniforms.Select(u => u.fallback).ToArray();
        p.IsVector = uniforms.Select(u => u.vector).ToArray();
        p.CameraPos = Raylib.GetShaderLocation(shader, "wp_CameraPos");
        p.Time = Raylib.GetShaderLocation(shader, "wp_Time");
        p.FogColor = Raylib.GetShaderLocation(shader, "_FogColor");
        p.FogMin = Raylib.GetShaderLocation(shader, "_FogDistanceMin");
        p.FogMax = Raylib.GetShaderLocation(shader, "_FogDistanceMax");
        p.ShadowColor = Raylib.GetShaderLocation(shader, "_ShadowColor");
        p.Radius = Raylib.GetShaderLocation(shader, "wp_Radius");
        if (!batched)
        {
            p.RaylibMaterial = Raylib.LoadMaterialDefault();
            // The material comes with raylib's default shader; this swaps in the new one, which
            // DrawMesh then picks up through RaylibMaterial.
            p.RaylibMaterial.Shader = shader;
        }
        // Names must be distinct: a repeated one would replace the earlier entry, and Dispose
        // would no longer reach that program.
        byName[name] = p;
        return p;
    }

    /// <summary>
    /// Returns a file's text with its include lines replaced by the named files. Included text is
    /// copied as it stands, so an include inside it is not expanded.
    /// </summary>
    string Source(string file, int theme)
    {
        string text = Read(file);
        var sb = new StringBuilder(text.Length + 4096);
        foreach (var line in text.Split('\n'))
        {
            // Trimming also removes the carriage return of Windows line endings, which would
            // otherwise stay behind the closing quote of an include.
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#include \"", StringComparison.Ordinal))
            {
                string inc = trimmed["#include \"".Length..].TrimEnd('"');
                sb.Append(Read(inc)).Append('\n');
                continue;
            }
            sb.Append(line).Append('\n');
            // GLSL wants the version line before any other code, so the define can only follow it.
            // Theme 2 adds "#define THEME 2"; a file without a version line gets none.
            if (trimmed.StartsWith("#version", StringComparison.Ordinal) && theme >= 0)
                sb.Append("#define THEME ").Append(theme).Append('\n');
        }
        return sb.ToString();
    }

    string Read(string file)
    {
        // Rooted names and names containing two dots are refused before the disk is touched.
        if (file.Contains("..") || Path.IsPathRooted(file)) throw new InvalidOperationException($"bad shader file name '{file}'");
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"shader file missing: Shaders/{file} (assets folder {AppPaths.AssetsPath})");
        return File.ReadAllText(path);
    }

    /// <summary>The program for a material's shader name.</summary>
    public ShaderProgram For(EngineMaterial? material)
    {
        if (material == null) return Painted;
        if (byName.TryGetValue(material.Shader, out var p)) return p;
        // Add returns true only the first time a name goes in, which limits the warning to one per
        // shader name instead of one per draw.
        if (reportedUnknown.Add(material.Shader))
            Log.Warning($"Renderer : unknown shader '{material.Shader}' (material '{material.Name}'), drawn plain");
        return Painted;
    }

    /// <summary>Uploads the frame's shared values (camera, clock, fog) to a program once per frame.</summary>
    public static void UploadGlobals(ShaderProgram p, long frame, Vector3 cameraPos, float time)
    {
        // Both must match to skip the upload: a new frame brings a new clock value, and a changed
        // version means the global values were altered during the frame.
        if (p.GlobalsFrame == frame && p.GlobalsVersion == RenderGlobals.Version) return;
        p.GlobalsFrame = frame;
        p.GlobalsVersion = RenderGlobals.Version;
        var s = p.Shader;
        if (p.CameraPos >= 0) Raylib.SetShaderValue(s, p.CameraPos, cameraPos, ShaderUniformDataType.Vec3);
        if (p.Time >= 0) Raylib.SetShaderValue(s, p.Time, time, ShaderUniformDataType.Float);
        if (p.FogColor >= 0) Raylib.SetShaderValue(s, p.FogColor, RenderGlobals.GetGlobalVector("_FogColor"), ShaderUniformDataType.Vec4);
        if (p.FogMin >= 0) Raylib.SetShaderValue(s, p.FogMin, RenderGlobals.GetGlobalFloat("_FogDistanceMin"), ShaderUniformDataType.Float);
        if (p.FogMax >= 0) Raylib.SetShaderValue(s, p.FogMax, RenderGlobals.GetGlobalFloat("_FogDistanceMax"), ShaderUniformDataType.Float);
        if (p.ShadowColor >= 0) Raylib.SetShaderValue(s, p.ShadowColor, RenderGlobals.GetGlobalVector("_ShadowColor"), ShaderUniformDataType.Vec4);
    }

    /// <summary>Uploads a material's values for the program's uniforms (missing values take the program's defaults).</summary>
    public static void UploadMaterial(ShaderProgram p, EngineMaterial? m)
    {
        var s = p.Shader;
        // Every uniform is written each time, defaults included, because a GL program keeps its
        // values between draws and would otherwise show those of the previous material.
        for (int i = 0; i < p.Uniforms.Length; i++)
        {
            int loc = p.UniformLocations[i];
            if (loc < 0) continue;
            string name = p.Uniforms[i];
            if (p.IsVector[i])
            {
                var v = p.Defaults[i];
                if (m != null && m.TryGetVector(name, out var mv)) v = mv;
                Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
            }
            else
            {
                float f = p.Defaults[i].X;
                if (m != null)
                {
                    // A float entry wins over an integer one of the same name; the integer is
                    // converted, so 3 arrives in the shader as 3.0.
                    if (m.TryGetFloat(name, out var mf)) f = mf;
                    else if (m.TryGetInt(name, out var mi)) f = mi;
                }
                Raylib.SetShaderValue(s, loc, f, ShaderUniformDataType.Float);
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in byName.Values)
            if (p.Shader.Id != 0) Raylib.UnloadShader(p.Shader);
        // Emptying the table makes a second Dispose do nothing instead of unloading the same
        // shaders again.
        byName.Clear();
    }
}
