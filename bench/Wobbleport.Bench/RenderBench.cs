using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wobbleport.Desktop.Rendering;
using Wobbleport.Engine;
using Wobbleport.Scenes;

namespace Wobbleport.Bench;

/// <summary>
/// Frame time of the gallery at 1280x720 in a real window (run it under xvfb-run where there is no
/// display), side by side with a bare Raylib loop that draws the same meshes with the same shaders and
/// nothing else (no sorting, stencil, shadows, effects, text or engine update). Rounds of the two
/// alternate so that a busy machine slows both alike. Prints the medians and their ratio.
/// </summary>
public static class RenderBench
{
    const int Width = 1280, Height = 720, Rounds = 6, FramesPerRound = 60;

    public static void Run()
    {
        if (Wobbleport.Desktop.Platform.DisplayProbe.WhyNoDisplay() is string why)
        {
            Console.WriteLine($"render: skipped, {why} (run it under xvfb-run -a)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Wobbleport bench");
        Raylib.SetTargetFPS(0);
        EngineLoop.Reset();
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        Screen.SetSize(Width, Height);
        SceneCatalog.RegisterAll();
        SceneManager.Load(SceneCatalog.Gallery);
        var renderer = new SceneRenderer();
        var ui = new UiRenderer(renderer);
        UISystem.UseTextMeasurer(renderer.Fonts);

        long allocUpdate = 0, allocDraw = 0, allocUi = 0;
        void OurFrame()
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.UpdateFrame(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.DrawFrame(Width, Height);
            long c = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(Width, Height);
            long d = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            EngineLoop.FinishFrame();
            allocUpdate += b - a; allocDraw += c - b; allocUi += d - c;
        }

        // Warm up over a whole cycle of the gallery's transitions, so every picture has been made once.
        for (int i = 0; i < 240; i++) OurFrame();
        var bare = new BareLoop(renderer);
        Action ourFrame = OurFrame, bareFrame = bare.Frame;
        for (int i = 0; i < 10; i++) bare.Frame();

        using var trace = Environment.GetEnvironmentVariable("WOBBLEPORT_ALLOC_TRACE") != null ? new AllocTrace() : null;
        var ours = new List<double>(Rounds * FramesPerRound);
        var theirs = new List<double>(Rounds * FramesPerRound);
        allocUpdate = allocDraw = allocUi = 0;
        long allocated = 0;
        var process = Process.GetCurrentProcess();
        TimeSpan cpuOurs = default, cpuBare = default;
        for (int round = 0; round < Rounds; round++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            for (int f = 0; f < FramesPerRound; f++) ours.Add(Time(ourFrame));
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (int f = 0; f < FramesPerRound; f++) theirs.Add(Time(bareFrame));
            process.Refresh();
            cpuOurs += c1 - c0;
            cpuBare += process.TotalProcessorTime - c1;
        }
        double mo = Measure.Median(ours.ToArray()), mb = Measure.Median(theirs.ToArray());
        Console.WriteLine($"render: gallery {renderer.MeshDraws} meshes, {renderer.DrawCalls} draws, {Width}x{Height}, {Raylib.GetMonitorName_(0)}");
        Console.WriteLine($"render: our frame median {mo:0.00} ms (p90 {Measure.Percentile(ours.ToArray(), 0.9):0.00} ms, {1000 / mo:0} fps), engine update included");
        Console.WriteLine($"render: bare Raylib loop median {mb:0.00} ms ({bare.Draws} meshes, same shaders)");
        Console.WriteLine($"render: ratio ours / bare = {mo / mb:0.00}");
        double measured = Rounds * FramesPerRound;
        Console.WriteLine($"render: processor time per frame (all threads, the software rasteriser's included): ours {cpuOurs.TotalMilliseconds / measured:0.0} ms, bare {cpuBare.TotalMilliseconds / measured:0.0} ms, on {Environment.ProcessorCount} cores");
        double frames = Rounds * FramesPerRound;
        Console.WriteLine($"render: {allocated / (double)(Rounds * FramesPerRound):0} B allocated per frame (engine update {allocUpdate / frames:0}, scene drawing {allocDraw / frames:0}, interface {allocUi / frames:0})");
        Console.WriteLine($"render: peak memory {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0} MB");
        if (trace != null) foreach (var (type, n) in trace.Types) Console.WriteLine($"render: allocation ticks {n} x {type}");
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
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
        readonly List<(Raylib_cs.Mesh mesh, ShaderProgram program, Wobbleport.Engine.Material? material, Wobbleport.Engine.Transform transform)> draws = new();
        readonly Camera3D camera;

        public int Draws => draws.Count;

        public BareLoop(SceneRenderer renderer)
        {
            this.renderer = renderer;
            var cam = Wobbleport.Engine.Camera.Main!;
            camera = new Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
            foreach (var r in Renderer.ActiveRenderers)
            {
                if (r is not MeshRenderer mr || mr.Filter?.Mesh is not { } mesh) continue;
                var m = mr.SharedMaterial;
                var p = renderer.Shaders.For(m);
                if (p.Batched || !renderer.Gpu.TryGetMesh(mesh.Lod ?? mesh, out var gm)) continue;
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
                ShaderLibrary.UploadMaterial(program, material);
                Raylib.DrawMesh(mesh, program.RaylibMaterial, Matrix4x4.Transpose(transform.LocalToWorld));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
    }
}
