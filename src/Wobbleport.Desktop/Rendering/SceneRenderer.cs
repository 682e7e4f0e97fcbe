/*
 * Turns the engine's active renderers into GPU draws, one camera at a time. DrawFrame opens the
 * frame and calls DrawCamera, which sets the viewport and matrices; Collect then fills the item
 * list, SortItems orders it by SortKey, and DrawItem hands each entry to the draw method for its
 * Kind. The camera fields must be set before Collect, because culling and distances read them.
 * Stencil, depth mask and culling are GL state shared by the draw methods, so each sets what it
 * needs. Contact shadows are paired with their grounds during Collect and drawn later as one item.
 */
using System.Numerics;
using Raylib_cs;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using EngineCamera = Wobbleport.Engine.Camera;
using EngineColor = Wobbleport.Engine.Color;
using EngineMaterial = Wobbleport.Engine.Material;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// Draws what the engine's cameras see. Per camera, in render-queue order: meshes with their materials
/// (opaque ones grouped by program and front to back), then trails, the soft contact shadows, and the
/// transparent things (sprites, particles, world text) by sorting layer, order and distance. Hole masks
/// write their ground's stencil bit; grounds and trails draw only where their bit is not set, which cuts the
/// holes into them. Nothing is allocated per frame once the scene is warm.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    enum Kind : byte { Mesh, Sprite, Particles, Trail, Text, Shadows }

    /// <summary>
    /// One entry of the draw list, rebuilt for each camera. Distance holds the squared distance to
    /// the camera; SortKey takes the root. The Shadows entry has a null Renderer, so code that
    /// walks the list must check Kind before touching it.
    /// </summary>
    struct Item
    {
        public Renderer Renderer;
        public EngineMaterial? Material;
        public ShaderProgram Program;
        public Kind Kind;
        public int Queue;
        public int Layer;
        public int Order;
        public float Distance;
    }

    // Draw order as one number per item, so sorting takes primitive keys (the runtime sorts those without
    // allocating). Opaque queues: grounds after the pieces on them (the depth test then spares the ground's
    // shading under a piece), grouped by program, front to back. Transparent queues: sorting layer, order,
    // then back to front.
    static long SortKey(in Item it)
    {
        // The queue fills the bits from 48 up, so it outranks everything below it. The other parts
        // are clamped or masked to their own widths, because an overflowing part would spill into
        // its neighbour and change the order.
        long queue = Math.Clamp(it.Queue, 0, 0xFFFF);
        // Distance in steps of 1/256 unit, held to 24 bits: 10 units give 2560, and anything from
        // about 65536 units up shares the top value.
        long dist = (long)Math.Clamp(MathF.Sqrt(it.Distance) * 256f, 0f, 0xFFFFFF);
        if (it.Queue < GameMaterials.TrailQueue)
        {
            // Bit 47 is set for programs that are cut by the stencil, which puts grounds behind
            // the other items of the same queue whatever their program index or distance.
            long ground = it.Program.State == DrawState.StencilCut ? 1 : 0;
            return queue << 48 | ground << 47 | (long)(it.Program.Index & 0xFF) << 24 | dist;
        }
        long layer = Math.Clamp(it.Layer, 0, 0xFF);
        // The offset makes negative orders sort below positive ones in an unsigned field: -1
        // becomes 32767, 0 becomes 32768. Orders outside -32768 to 32767 are clamped.
        long order = Math.Clamp(it.Order + 0x8000, 0, 0xFFFF);
        // Subtracting the distance reverses it, so the farther of two items gets the smaller key
        // and is drawn first, as blending needs.
        return queue << 48 | layer << 40 | order << 24 | (0xFFFFFF - dist);
    }

    /// <summary>
    /// A mesh that throws a contact shadow. Collect fills in the Renderer only; FindShadowGrounds
    /// adds the ground's height and stencil value, the gap between them and the grouping key, or
    /// drops the entry.
    /// </summary>
    struct Caster { public MeshRenderer Renderer; public int Stencil; public float GroundY; public float Height; public int MeshKey; }

    /// <summary>
    /// Places the single shadow item after trails that use the default queue; a material with a
    /// higher queue number is drawn over the shadows.
    /// </summary>
    const int ShadowQueue = GameMaterials.TrailQueue + 10;

    readonly ShaderLibrary shaders;
    readonly GpuCache gpu = new();
    readonly ShadowMaps shadowMaps = new();
    readonly EdgeSmoothing smoothing;
    public FontLibrary Fonts { get; }
    readonly List<Item> items = new(1024);
    /// <summary>
    /// Parallel to keys: entry i of one belongs to entry i of the other, so both are replaced
    /// together. Only the first sortedCount entries belong to the current camera; later ones are
    /// leftovers.
    /// </summary>
    Item[] sorted = new Item[1024];
    long[] keys = new long[1024];
    int sortedCount;
    readonly List<Caster> casters = new(256);
    Caster[] casterArray = new Caster[256];
    long[] casterKeys = new long[256];
    readonly List<MeshRenderer> receivers = new(8);
    /// <summary>
    /// Counts DrawFrame calls. ShaderLibrary.UploadGlobals compares it with the frame stored in a
    /// program to skip repeated uploads, so it must advance before anything is drawn.
    /// </summary>
    long frame;
    Matrix4x4 viewProjection;
    Vector3 cameraPos, cameraRight, cameraUp;
    float pixelsPerUnitAtOne;
    /// <summary>
    /// Mirror of the GL stencil state, letting SetStencil skip calls that change nothing. Code that
    /// switches the stencil test or function without going through SetStencil makes the mirror
    /// wrong.
    /// </summary>
    bool stencilOn;
    int stencilFunc = -1, stencilRef = -1;

    /// <summary>Number of draws issued in the last frame (the bench reads it).</summary>
    public int DrawCalls { get; private set; }
    public int MeshDraws { get; private set; }

    public ShaderLibrary Shaders => shaders;
    public GpuCache Gpu => gpu;

    /// <summary>
    /// Draw the scene through the edge-smoothing pass (an off-screen frame, then one filtering pass onto the
    /// window); what is drawn after <see cref="DrawFrame"/>, the interface, stays crisp.
    /// </summary>
    public bool SmoothEdges { get; set; }

    /// <summary>The smoothing pass's off-screen frame (the window test reads how often it was drawn through).</summary>
    public EdgeSmoothing Smoothing => smoothing;

    /// <summary>
    /// Needs an open window, since the shaders compile on its GL context. The shader library comes
    /// first because the smoothing pass takes two of its programs.
    /// </summary>
    public SceneRenderer()
    {
        shaders = new ShaderLibrary();
        smoothing = new EdgeSmoothing(shaders.Smooth, shaders.Copy);
        Fonts = new FontLibrary();
        if (!Gl.Available()) Log.Warning("Renderer : OpenGL stencil calls are unavailable; holes will not cut the ground");
    }

    /// <summary>Draws every enabled camera's view, in camera depth order, then restores 2D drawing.</summary>
    public void DrawFrame(int screenWidth, int screenHeight)
    {
        frame++;
        gpu.BeginFrame();
        Fonts.BeginFrame();
        DrawCalls = 0;
        MeshDraws = 0;
        // Begin runs only when smoothing is wanted, and its false result leaves the frame drawing
        // straight to the window; End is then skipped too, so the pair stays matched.
        bool smooth = SmoothEdges && smoothing.Begin(screenWidth, screenHeight);
        var cams = EngineCamera.AllCameras;
        if (cams.Count == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
        }
        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.IsActiveAndEnabled) continue;
            DrawCamera(cam, screenWidth, screenHeight);
        }
        if (smooth)
        {
            smoothing.End();
            DrawCalls += 2;
        }
        // Cameras may have left a smaller viewport behind; the interface drawn next expects the
        // whole screen.
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        if (frame % 600 == 0) gpu.Sweep();
    }

    /// <summary>
    /// Draws one camera's view. The order matters: flush and clear, then matrices and camera
    /// fields, then Collect, sort and draw, and last the return to 2D state.
    /// </summary>
    void DrawCamera(EngineCamera cam, int sw, int sh)
    {
        var r = cam.PixelRect;
        int vx = (int)r.X, vy = (int)r.Y, vw = Math.Max(1, (int)r.Z), vh = Math.Max(1, (int)r.W);
        // Vertices still waiting in rlgl's batch would otherwise be drawn with the new viewport
        // and matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        if (cam.Clear == CameraClear.SolidColor)
        {
            var (br, bg, bb, ba) = cam.Background.ToBytes();
            Rlgl.ClearColor(br, bg, bb, ba);
            // A camera that covers part of the screen clears only its part.
            Raylib.BeginScissorMode(vx, sh - vy - vh, vw, vh);
            Rlgl.ClearScreenBuffers();
            // rlgl's clear covers colour and depth only. Without this one, hole bits from an
            // earlier frame or camera would go on cutting the grounds.
            Gl.Clear(Gl.StencilBufferBit);
            Raylib.EndScissorMode();
        }
        else if (cam.Clear == CameraClear.DepthOnly)
        {
            // The viewport counts y from the bottom but raylib's scissor counts from the top,
            // hence the flip: on a 1080-high screen a 540-high view at y 0 has its scissor at 540.
            Raylib.BeginScissorMode(vx, sh - vy - vh, vw, vh);
            Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
            Raylib.EndScissorMode();
        }

        var view = cam.ViewMatrix;
        var proj = Projection(cam);
        // Engine matrices are row-vector (v * M); rlgl wants the column-vector form.
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Projection returns the column-vector form, so it is turned back to row form before
        // joining the view. Visible relies on this order: a point goes through the view first,
        // then the projection.
        viewProjection = view * Matrix4x4.Transpose(proj);
        cameraPos = cam.Transform.Position;
        // Screen pixels covered by one world unit, for perspective at distance one. A 720-high
        // viewport with a 60 degree field of view gives 720 / (2 * 0.577), about 624. DrawMesh
        // uses it to choose the detail level.
        pixelsPerUnitAtOne = cam.Orthographic ? vh / (2f * cam.OrthographicSize) * 1f : vh / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f));
        cameraRight = cam.Transform.Right;
        cameraUp = cam.Transform.Up;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Collect(cam);
        SortItems();
        for (int i = 0; i < sortedCount; i++) DrawItem(sorted[i]);
        Rlgl.DrawRenderBatchActive();
        // The stencil test has to be off before the 2D drawing that follows, or holes would cut
        // into that as well.
        SetStencil(false, 0, 0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Back to plain 2D for whatever is drawn over the scene.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, sw, sh, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>
    /// Builds the projection in column-vector form with OpenGL's depth range of -1 to 1: a point on
    /// the near plane comes out at -1, one on the far plane at 1. Near and far must differ, and the
    /// aspect must not be zero.
    /// </summary>
    static Matrix4x4 Projection(EngineCamera cam)
    {
        float n = cam.NearClip, f = cam.FarClip, aspect = cam.Aspect;
        if (cam.Orthographic)
        {
            float hh = cam.OrthographicSize, hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        // The field of view is the vertical angle in degrees. At 60 degrees t is 1 / tan(30),
        // about 1.73; dividing by the aspect keeps horizontal and vertical scale equal on the
        // screen.
        float t = 1f / MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2f * f * n / (n - f),
            0, 0, -1, 0);
    }

    /// <summary>
    /// Fills items for one camera and notes shadow casters and grounds on the way. Each renderer
    /// type has its own condition for having something to draw, and those that fail it match no
    /// case and are skipped.
    /// </summary>
    void Collect(EngineCamera cam)
    {
        items.Clear();
        casters.Clear();
        receivers.Clear();
        int mask = cam.CullingMask;
        var all = Renderer.ActiveRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            // Bit n of the culling mask admits layer n: a mask of 5 lets layers 0 and 2 through.
            if ((mask & (1 << r.Layer)) == 0) continue;
            switch (r)
            {
                case MeshRenderer mr:
                {
                    var mesh = mr.Filter?.Mesh;
                    if (mesh == null) continue;
                    var m = mr.SharedMaterial;
                    var p = shaders.For(m);
                    var b = mr.Bounds;
                    if (!Visible(b)) continue;
                    items.Add(new Item
                    {
                        Renderer = r, Material = m, Program = p, Kind = Kind.Mesh, Queue = m?.RenderQueue ?? GameMaterials.OpaqueQueue,
                        Layer = RenderGlobals.SortingLayerIndex(r.SortingLayerName), Order = r.SortingOrder,
                        Distance = Vector3.DistanceSquared(b.Center, cameraPos),
                    });
                    // Reached only by grounds that passed the visibility test, so a caster can be
                    // matched with grounds in this camera's view and no others.
                    if (m?.Kind is GameMaterialKind { Family: MaterialFamily.Ground }) receivers.Add(mr);
                    if (mr.CastsContactShadow) casters.Add(new Caster { Renderer = mr });
                    break;
                }
                case SpriteRenderer sr when sr.Sprite != null:
                    AddTransparent(r, sr.SharedMaterial, shaders.Sprite, Kind.Sprite);
                    break;
                case ParticleEmitter pe when pe.ParticleCount > 0:
                    AddTransparent(r, pe.SharedMaterial, pe.SharedMaterial != null ? shaders.For(pe.SharedMaterial) : shaders.Particle, Kind.Particles);
                    break;
                // Skipped when both end colours are close to fully transparent. Trails are not
                // tested against the view; their bounds serve only for the distance.
                case TrailLine tl when tl.PointCount > 0 && tl.StartColor.A + tl.EndColor.A > 0.001f:
                {
                    var m = tl.SharedMaterial;
                    items.Add(new Item
                    {
                        Renderer = r, Material = m, Program = m != null ? shaders.For(m) : shaders.Particle, Kind = Kind.Trail,
                        Queue = m?.RenderQueue ?? GameMaterials.TrailQueue, Layer = RenderGlobals.SortingLayerIndex(r.SortingLayerName),
                        Order = r.SortingOrder, Distance = Vector3.DistanceSquared(tl.Bounds.Center, cameraPos),
                    });
                    break;
                }
                case TextRenderer tr when tr.Text.Length > 0:
                    // The sprite program here only supplies the sort key and the globals upload;
                    // DrawText hands the drawing itself to Fonts.
                    AddTransparent(r, null, shaders.Sprite, Kind.Text);
                    break;
            }
        }
        // Runs after the loop because a ground may come later in the list than the pieces on it.
        // If every caster is dropped, the shadow item still goes in and draws nothing.
        if (casters.Count > 0)
        {
            FindShadowGrounds();
            items.Add(new Item { Kind = Kind.Shadows, Program = shaders.Shadow, Queue = ShadowQueue, Renderer = null! });
        }
    }

    void SortItems()
    {
        int n = items.Count;
        // The old contents need no copying, as the loop below refills both arrays. Doubling the
        // needed size keeps growth rare.
        if (sorted.Length < n) { sorted = new Item[n * 2]; keys = new long[n * 2]; }
        for (int i = 0; i < n; i++) { sorted[i] = items[i]; keys[i] = SortKey(sorted[i]); }
        // Sorts the items along with their keys. The sort is not stable, so items with equal keys
        // may come out in either order.
        Array.Sort(keys, sorted, 0, n);
        sortedCount = n;
    }

    void AddTransparent(Renderer r, EngineMaterial? m, ShaderProgram p, Kind kind)
    {
        var b = r.Bounds;
        if (!Visible(b)) return;
        items.Add(new Item
        {
            Renderer = r, Material = m, Program = p, Kind = kind, Queue = m?.RenderQueue ?? GameMaterials.TransparentQueue,
            Layer = RenderGlobals.SortingLayerIndex(r.SortingLayerName), Order = r.SortingOrder,
            Distance = Vector3.DistanceSquared(b.Center, cameraPos),
        });
    }

    // Rough frustum test of a box against the view: its centre, grown by its radius, in clip space.
    bool Visible(Bounds b)
    {
        // W is the distance in front of a perspective camera and 1 for an orthographic one. A
        // centre at W 10 with radius 2 passes while X and Y lie within 10 + 5 = 15. Near and far
        // planes are not tested, so the result errs towards drawing.
        var c = Vector4.Transform(new Vector4(b.Center, 1), viewProjection);
        float radius = b.Extents.Length();
        if (c.W <= -radius) return false;
        float w = MathF.Max(c.W, 1e-3f) + radius * 2.5f;
        return c.X >= -w && c.X <= w && c.Y >= -w && c.Y <= w;
    }

    void FindShadowGrounds()
    {
        // Runs backwards because RemoveAt shifts the later entries, which have already been
        // handled.
        for (int i = casters.Count - 1; i >= 0; i--)
        {
            var c = casters[i];
            var b = c.Renderer.Bounds;
            float bestY = float.NegativeInfinity;
            int stencil = 0;
            for (int g = 0; g < receivers.Count; g++)
            {
                var gb = receivers[g].Bounds;
                float top = gb.Max.Y;
                if (b.Center.X < gb.Min.X || b.Center.X > gb.Max.X || b.Center.Z < gb.Min.Z || b.Center.Z > gb.Max.Z) continue;
                // Takes the highest ground top that is not above the piece's underside, allowing
                // 0.05 for a piece sunk slightly into it. With an underside at 1.0 and tops at 0
                // and 0.9, the second wins and the height is 0.1.
                if (top > b.Min.Y + 0.05f || top <= bestY) continue;
                bestY = top;
                stencil = receivers[g].SharedMaterial?.GetInt(GameMaterials.StencilReferenceName) ?? 0;
            }
            float height = b.Min.Y - bestY;
            // No shadow without a ground under the piece's centre, or when it hangs more than 4
            // units above it.
            if (float.IsNegativeInfinity(bestY) || height > 4f) { casters.RemoveAt(i); continue; }
            c.GroundY = bestY;
            c.Height = MathF.Max(0, height);
            c.Stencil = stencil;
            c.MeshKey = c.Renderer.Filter!.Mesh!.GetHashCode();
            casters[i] = c;
        }
        // Grouped by ground and by picture, so the batch switches textures as little as possible.
        int n = casters.Count;
        if (casterArray.Length < n) { casterArray = new Caster[n * 2]; casterKeys = new long[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            casterArray[i] = casters[i];
            // Stencil value above, mesh hash in the low 32 bits. The uint cast stops a negative
            // hash from spreading its sign over the stencil part.
            casterKeys[i] = (long)(casterArray[i].Stencil & 0xFF) << 32 | (uint)casterArray[i].MeshKey;
        }
        Array.Sort(casterKeys, casterArray, 0, n);
        // DrawShadows reads the list, so the sorted order is copied back into it.
        for (int i = 0; i < n; i++) casters[i] = casterArray[i];
    }

    void SetStencil(bool on, uint func, int reference)
    {
        if (!on)
        {
            if (stencilOn) { Gl.Disable(Gl.StencilTest); stencilOn = false; }
            return;
        }
        // Resetting the remembered function to -1, which no GL function equals, makes the call
        // below go out again after the test was off.
        if (!stencilOn) { Gl.Enable(Gl.StencilTest); stencilOn = true; stencilFunc = -1; }
        if (stencilFunc != (int)func || stencilRef != reference)
        {
            // Each ground owns one bit of the stencil (4 the first, 2 the second): a hole of one ground never
            // overwrites the other's, even where the two grounds' holes lie one above the other on the screen.
            Gl.StencilFunc(func, reference, reference > 0 ? (uint)reference : 0xFF);
            stencilFunc = (int)func;
            stencilRef = reference;
        }
    }

    /// <summary>
    /// Sets stencil and depth writes for a program before its draw. Mesh draws must call EndState
    /// afterwards, because the mask branch also changes the colour and stencil masks.
    /// </summary>
    void ApplyState(ShaderProgram p, EngineMaterial? m)
    {
        int reference = m?.GetInt(GameMaterials.StencilReferenceName) ?? 0;
        switch (p.State)
        {
            case DrawState.StencilWrite:
                SetStencil(true, Gl.Always, reference);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
                // Limits the write to this ground's bit, so marking 4 where 2 is already set gives
                // 6 and keeps both holes.
                if (reference > 0) Gl.StencilMask((uint)reference);
                Gl.ColorMask(0, 0, 0, 0);
                Rlgl.DisableDepthMask();
                break;
            case DrawState.StencilCut:
                // The comparison looks only at the reference's own bit. For reference 4, stencil
                // values 4 and 6 are cut away while 0 and 2 are drawn.
                SetStencil(true, Gl.NotEqual, reference);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                Rlgl.EnableDepthMask();
                break;
            case DrawState.Transparent:
                if (m != null && m.HasInt(GameMaterials.StencilReferenceName)) SetStencil(true, Gl.NotEqual, reference);
                else SetStencil(false, 0, 0);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                Rlgl.DisableDepthMask();
                break;
            default:
                SetStencil(false, 0, 0);
                Rlgl.EnableDepthMask();
                break;
        }
    }

    /// <summary>
    /// Puts back the colour and stencil masks, which would otherwise hide later draws and limit the
    /// next stencil clear. The depth mask is left alone, as every branch of ApplyState sets it.
    /// </summary>
    void EndState(ShaderProgram p)
    {
        if (p.State != DrawState.StencilWrite) return;
        Gl.ColorMask(1, 1, 1, 1);
        Gl.StencilMask(0xFF);
    }

    void DrawItem(in Item it)
    {
        var p = it.Program;
        ShaderLibrary.UploadGlobals(p, frame, cameraPos, Time.Now);
        switch (it.Kind)
        {
            case Kind.Mesh: DrawMesh((MeshRenderer)it.Renderer, it.Material, p); break;
            case Kind.Trail: DrawTrail((TrailLine)it.Renderer, it.Material, p); break;
            case Kind.Particles: DrawParticles((ParticleEmitter)it.Renderer, it.Material, p); break;
            case Kind.Sprite: DrawSprite((SpriteRenderer)it.Renderer, p); break;
            case Kind.Text: DrawText((TextRenderer)it.Renderer); break;
            case Kind.Shadows: DrawShadows(p); break;
        }
    }

    void DrawMesh(MeshRenderer r, EngineMaterial? m, ShaderProgram p)
    {
        var mesh = r.Filter!.Mesh!;
        // Swaps in the simpler mesh when the piece looks small: 2 units across at distance 20 with
        // 624 pixels per unit is about 62 pixels, below a limit of, say, 80. The 0.01 floor avoids
        // a division by zero at the camera.
        if (mesh.Lod != null)
        {
            var b = r.Bounds;
            float across = MathF.Max(b.Size.X, b.Size.Z);
            if (across * pixelsPerUnitAtOne / MathF.Max(0.01f, Vector3.Distance(b.Center, cameraPos)) < mesh.LodBelowPixels) mesh = mesh.Lod;
        }
        // Leaves before any state is changed, so there is nothing to undo.
        if (!gpu.TryGetMesh(mesh, out var gm)) return;
        ApplyState(p, m);
        ShaderLibrary.UploadMaterial(p, m);
        if (p.Radius >= 0)
        {
            var e = r.Bounds.Extents;
            Raylib.SetShaderValue(p.Shader, p.Radius, MathF.Max(e.X, e.Z) * 2.1f, ShaderUniformDataType.Float);
        }
        if (p.CullBackFaces) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gm, p.RaylibMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        EndState(p);
        DrawCalls++;
        MeshDraws++;
    }

    /// <summary>
    /// Prepares a run of rlgl vertices. The flush comes first because waiting vertices are drawn
    /// with whatever state holds when they are flushed, not when they were added.
    /// </summary>
    void BeginBatch(ShaderProgram p, EngineMaterial? m)
    {
        Rlgl.DrawRenderBatchActive();
        ApplyState(p, m);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(p.Shader);
        ShaderLibrary.UploadMaterial(p, m);
    }

    /// <summary>
    /// Flushes while the shader and state from the start of the batch are still set, then leaves
    /// shader mode. It counts as one draw, however many quads were added.
    /// </summary>
    void EndBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    /// <summary>
    /// Draws the trail as a flat ribbon through its stored points and the object's present
    /// position. Three points plus the head make four cross-sections and so three quads, each
    /// reusing the previous section's edge.
    /// </summary>
    void DrawTrail(TrailLine t, EngineMaterial? m, ShaderProgram p)
    {
        int n = t.PointCount;
        if (n < 1) return;
        BeginBatch(p, m);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        float now = Time.Now;
        float half = t.WidthMultiplier * 0.5f;
        var head = t.Transform.Position;
        int total = n + 1;
        Vector3 prevL = default, prevR = default;
        float prevU = 0;
        EngineColor prevC = default;
        for (int i = 0; i < total; i++)
        {
            var pt = i < n ? t.GetPoint(i).Position : head;
            float birth = i < n ? t.GetPoint(i).BirthTime : now;
            // Texture position is the length travelled along the trail; the head adds its gap from
            // the last stored point, so the pattern runs on without a jump.
            float u = i < n ? t.GetPoint(i).Distance : t.TotalDistance + Vector3.Distance(head, t.GetPoint(n - 1).Position);
            var before = i > 0 ? (i - 1 < n ? t.GetPoint(i - 1).Position : head) : pt;
            var after = i + 1 < n ? t.GetPoint(i + 1).Position : (i + 1 == n ? head : pt);
            var dir = after - before;
            dir.Y = 0;
            // Coinciding neighbours give no direction, and normalising a zero vector would yield
            // NaN corners.
            if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitX;
            dir = Vector3.Normalize(dir);
            // A quarter turn in the ground plane: direction (1, 0, 0) gives (0, 0, 1) times half
            // the width.
            var side = new Vector3(-dir.Z, 0, dir.X) * half;
            var col = t.ColorAt(now - birth);
            var l = pt + side;
            var rr = pt - side;
            if (i > 0)
            {
                Vertex(prevL, prevU, 0, prevC);
                Vertex(prevR, prevU, 1, prevC);
                Vertex(rr, u, 1, col);
                Vertex(l, u, 0, col);
            }
            prevL = l; prevR = rr; prevU = u; prevC = col;
        }
        Rlgl.End();
        EndBatch();
    }

    /// <summary>
    /// Colour and texture coordinate go first because rlgl attaches the current ones to a vertex
    /// when its position arrives.
    /// </summary>
    static void Vertex(Vector3 p, float u, float v, EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawParticles(ParticleEmitter e, EngineMaterial? m, ShaderProgram p)
    {
        BeginBatch(p, m);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        var ps = e.Particles;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var q = ref ps[i];
            float s = e.SizeOf(q) * 0.5f;
            var c = e.ColorOf(q);
            float rot = q.Rotation * MathF.PI / 180f;
            float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
            // Turns the camera's axes by the particle's angle so the quad keeps facing the viewer.
            // At 90 degrees its right becomes the camera's up, and its up the camera's left.
            var right = (cameraRight * cs + cameraUp * sn) * s;
            var up = (cameraUp * cs - cameraRight * sn) * s;
            Vertex(q.Position - right + up, 0, 0, c);
            Vertex(q.Position - right - up, 0, 1, c);
            Vertex(q.Position + right - up, 1, 1, c);
            Vertex(q.Position + right + up, 1, 0, c);
        }
        Rlgl.End();
        EndBatch();
    }

    void DrawSprite(SpriteRenderer sr, ShaderProgram p)
    {
        var sprite = sr.Sprite!;
        var tex = gpu.GetTexture(sprite.Texture);
        if (tex.Id == 0) return;
        BeginBatch(p, null);
        var size = sprite.WorldSize;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        var rect = sprite.Rect;
        float u0 = rect.X, u1 = rect.X + rect.Z;
        // A rectangle starting at 0 with height 0.25 covers v from 0.75 to 1, the bottom rows of a
        // texture stored from the top.
        float v0 = 1f - (rect.Y + rect.W), v1 = 1f - rect.Y; // engine rectangles count from the bottom
        // Flipping swaps texture coordinates and leaves the corners alone, so the sprite stays in
        // place around its pivot.
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var m = sr.Transform.LocalToWorld;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = sr.Color;
        Vertex(Vector3.Transform(new Vector3(x0, y1, 0), m), u0, v0, c);
        Vertex(Vector3.Transform(new Vector3(x0, y0, 0), m), u0, v1, c);
        Vertex(Vector3.Transform(new Vector3(x1, y0, 0), m), u1, v1, c);
        Vertex(Vector3.Transform(new Vector3(x1, y1, 0), m), u1, v0, c);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndBatch();
    }

    void DrawText(TextRenderer t)
    {
        Rlgl.DrawRenderBatchActive();
        SetStencil(false, 0, 0);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Text plane: x right, y down; the object's local plane has y up.
        var placement = Matrix4x4.CreateScale(1, -1, 1) * t.Transform.LocalToWorld;
        Fonts.Draw(t.Text, t.FontPath, t.FontSize, t.LineSpacing, t.Alignment, t.Color, placement);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    void DrawShadows(ShaderProgram p)
    {
        // One pass per ground stencil value, so each shadow is cut by its own ground's holes.
        for (int pass = 0; pass < 3; pass++)
        {
            int wanted = pass == 0 ? 4 : pass == 1 ? 2 : -1;
            bool any = false;
            for (int i = 0; i < casters.Count; i++)
            {
                var c = casters[i];
                // The last pass takes casters whose ground has neither stencil value and draws
                // them without a stencil test. State is set at a pass's first match, so an empty
                // pass costs no draw.
                bool mine = pass < 2 ? c.Stencil == wanted : c.Stencil != 4 && c.Stencil != 2;
                if (!mine) continue;
                if (!any)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (pass < 2) SetStencil(true, Gl.NotEqual, wanted); else SetStencil(false, 0, 0);
                    Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Raylib.BeginShaderMode(p.Shader);
                    any = true;
                }
                DrawShadow(c);
            }
            if (any) EndBatch();
        }
    }

    void DrawShadow(in Caster c)
    {
        var r = c.Renderer;
        var mesh = r.Filter!.Mesh!;
        var entry = shadowMaps.Get(mesh);
        var tex = gpu.GetTexture(entry.Texture);
        if (tex.Id == 0) return;
        var m = r.Transform.LocalToWorld;
        var rect = entry.Rect;
        float h = c.Height;
        // At rest a crisp dark shadow hugging the piece; lifted (held, falling) larger, softer and lighter.
        float softness = MathUtil.Clamp01(h / 0.8f + 0.04f);
        float strength = MathUtil.Lerp(0.6f, 0.16f, MathUtil.Clamp01(h / 2.5f));
        float grow = 1f + 0.3f * MathF.Min(h, 3f);
        // The light comes from the top left: shadows fall to the bottom right, further when higher.
        var shift = new Vector3(-0.08f - 0.2f * h, 0, 0.07f + 0.17f * h);
        var center = Vector3.Transform(new Vector3((rect.X + rect.Z) * 0.5f, 0, (rect.Y + rect.W) * 0.5f), m);
        // Lifts the quad slightly off the ground's top so the two do not tie in the depth test.
        float y = c.GroundY + 0.012f;
        // The vertex colour carries numbers here: softness in red, strength in alpha.
        var col = new EngineColor(softness, 0, 0, strength);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Corner(rect.X, rect.Y, 0, 1);
        Corner(rect.X, rect.W, 0, 0);
        Corner(rect.Z, rect.W, 1, 0);
        Corner(rect.Z, rect.Y, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Places one corner: to world space, flattened, pushed out from the centre by grow, then
        // shifted. The corner's own height is dropped, so a tilted piece still throws a level
        // shadow.
        void Corner(float lx, float lz, float u, float v)
        {
            var w = Vector3.Transform(new Vector3(lx, 0, lz), m);
            var flat = center + (new Vector3(w.X, 0, w.Z) - new Vector3(center.X, 0, center.Z)) * grow;
            Vertex(new Vector3(flat.X + shift.X, y, flat.Z + shift.Z), u, v, col);
        }
    }

    /// <summary>
    /// Must run while the GL context still exists. The smoothing pass goes before the shader
    /// library whose programs it was given.
    /// </summary>
    public void Dispose()
    {
        smoothing.Dispose();
        Fonts.Dispose();
        gpu.Dispose();
        shaders.Dispose();
    }
}
