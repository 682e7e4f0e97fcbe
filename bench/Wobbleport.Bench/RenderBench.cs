/*
 * Times whole frames of the program's own renderer in a real window against a minimal Raylib loop
 * over the same meshes. Run sets up window, engine, audio and language once, then calls Measure
 * for the gallery and one game level at each size the window really reaches. Measure loads a
 * scene, warms it up, has BareLoop take a snapshot of its meshes, and times alternating blocks of
 * frames. BareLoop borrows the scene renderer's shaders and uploaded meshes, so it has to be built
 * after that renderer has drawn the scene.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wobbleport.Desktop.Rendering;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// Frame time in a real window (run it under xvfb-run where there is no display; the 1920x1080 cases need a screen
/// that large: <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>), of the gallery and of the heaviest game level, at
/// 1280x720 and 1920x1080, with the edge-smoothing pass off and on, side by side with a bare Raylib loop that draws the
/// same meshes with the same shaders and nothing else (no sorting, stencil, shadows, effects, text, smoothing or
/// engine update). Rounds of the three alternate so that a busy machine slows them alike. Prints the medians, the
/// pass's cost and the ratios to the bare loop.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Each case gets 6 * 40 = 240 timed frames with smoothing off, as many with it on, and as many
    /// of the bare loop.
    /// </summary>
    const int Rounds = 6, FramesPerRound = 40;
    static readonly (int Width, int Height)[] Sizes = { (1280, 720), (1920, 1080) };

    public static void Run()
    {
        // Checked before a folder or window exists, so without a display the section prints its
        // reason and returns normally, and sections after it still run.
        if (Wobbleport.Desktop.Platform.DisplayProbe.WhyNoDisplay() is string why)
        {
            Console.WriteLine($"render: skipped, {why} (run it under xvfb-run -a)");
            return;
        }
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Flags count only if set before InitWindow. No flags means no vertical sync or
            // multisampling, and a target of 0 below means no frame cap; either limit would make
            // the medians show waiting instead of work.
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(Sizes[0].Width, Sizes[0].Height, "Wobbleport bench");
            Raylib.SetTargetFPS(0);
            EngineLoop.Reset(1);
            AudioSystem.UseBackend(new HeadlessAudioBackend());
            SceneCatalog.RegisterAll();
            TranslationManager.Instance.SetLanguage("en", false);
            // Both renderers need the graphics context that InitWindow made, so they are created
            // after it and disposed before CloseWindow.
            var renderer = new SceneRenderer();
            var ui = new UiRenderer(renderer);
            UISystem.UseTextMeasurer(renderer.Fonts);
            var (mode, level, _) = GameBench.HeaviestLevel();
            Console.WriteLine($"render: {Raylib.GetMonitorName_(0)}, {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
            foreach (var (width, height) in Sizes)
            {
                // On a screen that is too small the case is skipped, so no figure is printed under
                // a size the window did not have.
                if (!Resize(width, height))
                {
                    Console.WriteLine($"render: {width}x{height} skipped, the window got {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (a larger screen: xvfb-run -a -s \"-screen 0 1920x1080x24\")");
                    continue;
                }
                Measure(renderer, ui, "gallery", width, height, () => SceneManager.Load(SceneCatalog.Gallery));
                Measure(renderer, ui, $"game {mode} level {level}", width, height, () =>
                {
                    // The level is handed over through a static, so it is set before the scene
                    // load starts.
                    ShapeAndColorGameManager.RequestedStartLevel = level;
                    CommonSceneManager.LoadGameScene(mode);
                });
            }
            // The peak belongs to the whole process, so it covers both sizes and any section that
            // ran earlier in the same run.
            Console.WriteLine($"render: load average {LoadAverage()} at the end; peak memory {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0} MB");
            // The interface renderer was built on the scene renderer, so it goes first.
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        finally
        {
            // A file still in use only leaves a temporary folder behind; it does not fail the run.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static bool Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        // A window manager may apply the new size late, and Raylib learns of it while EndDrawing
        // polls events, so up to ten empty frames are drawn until the size matches.
        for (int i = 0; i < 10 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        // The engine is told the size the window really got, even when that is not the one asked
        // for.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height;
    }

    static void Measure(SceneRenderer renderer, UiRenderer ui, string what, int width, int height, Action load)
    {
        load();
        long allocUpdate = 0, allocDraw = 0, allocUi = 0;
        void OurFrame()
        {
            // The four readings split a frame into update, scene and interface. They see this
            // thread only, and EndDrawing and FinishFrame fall outside all three, so the parts can
            // add up to less than the total per frame.
            long a = GC.GetAllocatedBytesForCurrentThread();
            // A fixed step moves the scene equally far per frame however slow the machine is; the
            // 240 warm-up frames below make 4 seconds of game time.
            EngineLoop.UpdateFrame(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.DrawFrame(width, height);
            long c = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(width, height);
            long d = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            EngineLoop.FinishFrame();
            allocUpdate += b - a; allocDraw += c - b; allocUi += d - c;
        }

        // Warm up over a whole cycle of the gallery's transitions (and the level's pieces falling in), so every
        // picture has been made once, with and without the pass.
        for (int i = 0; i < 240; i++)
        {
            renderer.SmoothEdges = i % 2 == 0;
            OurFrame();
        }
        // Built after the warm-up because it takes only meshes that are already on the graphics
        // card.
        var bare = new BareLoop(renderer);
        // Converting the local function inside the timed loop would create a delegate per frame
        // and add to the allocation figure.
        Action ourFrame = OurFrame, bareFrame = bare.Frame;
        for (int i = 0; i < 10; i++) bare.Frame();

        using var trace = Environment.GetEnvironmentVariable("WOBBLEPORT_ALLOC_TRACE") != null ? new AllocTrace() : null;
        // Sized for all 240 samples, so adding one never grows a list while allocations are being
        // counted.
        var off = new List<double>(Rounds * FramesPerRound);
        var on = new List<double>(Rounds * FramesPerRound);
        var theirs = new List<double>(Rounds * FramesPerRound);
        // Drops what the warm-up frames added.
        allocUpdate = allocDraw = allocUi = 0;
        long allocated = 0;
        var process = Process.GetCurrentProcess();
        TimeSpan cpuOff = default, cpuOn = default, cpuBare = default;
        for (int round = 0; round < Rounds; round++)
        {
            // Off and on swap places every round, so neither always follows the bare loop.
            for (int half = 0; half < 2; half++)
            {
                // Round 0 runs off, on, bare; round 1 runs on, off, bare.
                bool smooth = (round + half) % 2 == 1;
                renderer.SmoothEdges = smooth;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                // Processor time counts all threads of the process, unlike the allocation
                // readings. Refresh comes first to drop process data cached earlier.
                var c0 = process.TotalProcessorTime;
                var into = smooth ? on : off;
                for (int f = 0; f < FramesPerRound; f++) into.Add(Time(ourFrame));
                process.Refresh();
                if (smooth) cpuOn += process.TotalProcessorTime - c0; else cpuOff += process.TotalProcessorTime - c0;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            process.Refresh();
            var b0 = process.TotalProcessorTime;
            for (int f = 0; f < FramesPerRound; f++) theirs.Add(Time(bareFrame));
            process.Refresh();
            cpuBare += process.TotalProcessorTime - b0;
        }
        renderer.SmoothEdges = false;
        // The full name is needed because the method Measure hides the class of the same name
        // here.
        double mOff = Wobbleport.Bench.Measure.Median(off.ToArray()), mOn = Wobbleport.Bench.Measure.Median(on.ToArray());
        double mBare = Wobbleport.Bench.Measure.Median(theirs.ToArray());
        // Allocations are summed over off and on together, so they are divided by 480 frames; each
        // processor time belongs to one variant and is divided by 240.
        double frames = 2 * Rounds * FramesPerRound, measured = Rounds * FramesPerRound;
        string tag = $"render: {what} {width}x{height}";
        // The renderer's counts are read after the last round, whose final block had smoothing
        // off: (5 + 1) % 2 = 0.
        Console.WriteLine($"{tag}: {renderer.MeshDraws} meshes, {renderer.DrawCalls} draws; bare loop {bare.Draws} meshes, same shaders");
        // Frames per second come from the median, so 4 ms reads as 250. The cost of the pass is a
        // difference of two medians and can come out negative through noise, hence the signed
        // format.
        Console.WriteLine($"{tag}: frame median, engine update included: smoothing off {mOff:0.00} ms (p90 {Percentile(off, 0.9):0.00}, {1000 / mOff:0} fps), " +
            $"on {mOn:0.00} ms (p90 {Percentile(on, 0.9):0.00}, {1000 / mOn:0} fps), the pass {mOn - mOff:+0.00;-0.00} ms; bare Raylib loop {mBare:0.00} ms");
        Console.WriteLine($"{tag}: ratio ours / bare = {mOff / mBare:0.00} with smoothing off, {mOn / mBare:0.00} with it on");
        Console.WriteLine($"{tag}: processor time per frame (all threads, the software rasteriser's included): off {cpuOff.TotalMilliseconds / measured:0.0} ms, on {cpuOn.TotalMilliseconds / measured:0.0} ms, bare {cpuBare.TotalMilliseconds / measured:0.0} ms");
        Console.WriteLine($"{tag}: {allocated / frames:0} B allocated per frame (engine update {allocUpdate / frames:0}, scene drawing {allocDraw / frames:0}, interface {allocUi / frames:0})");
        if (trace != null) foreach (var (type, n) in trace.Types) Console.WriteLine($"{tag}: allocation ticks {n} x {type}");
    }

    static double Percentile(List<double> values, double p) => Wobbleport.Bench.Measure.Percentile(values.ToArray(), p);

    static string LoadAverage()
    {
        // The first field is the load average over one minute. Where the file does not exist, the
        // exception is an IOException too, so the result is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static double Time(Action a)
    {
        long t = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>Draws every mesh renderer of the scene once, as plainly as Raylib allows.</summary>
    sealed class BareLoop
    {
        readonly SceneRenderer renderer;
        /// <summary>
        /// The list is fixed at construction, but it holds the transforms themselves, so Frame
        /// draws each mesh where its object is at that moment.
        /// </summary>
        readonly List<(Raylib_cs.Mesh mesh, ShaderProgram program, Wobbleport.Engine.Material? material, Wobbleport.Engine.Transform transform)> draws = new();
        readonly Camera3D camera;

        public int Draws => draws.Count;

        public BareLoop(SceneRenderer renderer)
        {
            this.renderer = renderer;
            var cam = Wobbleport.Engine.Camera.Main!;
            // Raylib wants a point to look at, not a direction, so the forward vector is added to
            // the position.
            camera = new Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
            foreach (var r in Renderer.ActiveRenderers)
            {
                if (r is not MeshRenderer mr || mr.Filter?.Mesh is not { } mesh) continue;
                var m = mr.SharedMaterial;
                var p = renderer.Shaders.For(m);
                // Programs marked as batched and meshes not yet uploaded are left out, and a
                // mesh's Lod is preferred if it has one. This is why the bare mesh count is
                // printed beside the renderer's own.
                if (p.Batched || !renderer.Gpu.TryGetMesh(mesh.Lod ?? mesh, out var gm)) continue;
                // Setting BARE_SKIP to part of a program's name leaves its meshes out, which shows
                // what they cost; the match is case-sensitive.
                if (Environment.GetEnvironmentVariable("BARE_SKIP") is string skip && p.Name.Contains(skip)) continue;
                draws.Add((gm, p, m, mr.Transform));
            }
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, program, material, transform) in draws)
            {
                // Meshes can share a program, and its uniforms keep their last values, so the
                // material is uploaded before each draw.
                ShaderLibrary.UploadMaterial(program, material);
                // Numerics keeps the translation in the last row and Raylib expects it in the last
                // column; without the transpose the meshes would be misplaced.
                Raylib.DrawMesh(mesh, program.RaylibMaterial, Matrix4x4.Transpose(transform.LocalToWorld));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
    }
}
