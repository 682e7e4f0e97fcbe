namespace Wobbleport.Engine;

/// <summary>
/// The engine clock, advanced by the frame loop. All values are read on the main loop.
/// Inside a physics step, <see cref="DeltaTime"/> is the physics step.
/// </summary>
public static class Time
{
    /// <summary>Seconds the current frame advances the game clock (the physics step inside a physics step).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds the last frame took, whatever the current phase.</summary>
    public static float FrameDeltaTime { get; internal set; }

    /// <summary>The fixed physics step in seconds.</summary>
    public static float PhysicsStep { get; set; } = 1f / 60f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public static float Now { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>
    /// Seconds of game time since the active scene finished loading: 0 in the scene's first frame, also for a scene
    /// loaded between two frames (its clock starts when the next frame begins).
    /// </summary>
    public static float SinceSceneLoad => Now - SceneLoadedAt;

    internal static float SceneLoadedAt { get; set; }

    /// <summary>A scene was loaded between frames: the next frame restarts its clock.</summary>
    internal static bool SceneClockPending { get; set; }

    /// <summary>The longest frame time the clock accepts; longer frames are slowed down (a debugger pause, a hitch).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 10f;

    /// <summary>Frame rate the scene asks for; the desktop loop honours it, headless runs ignore it. 0 or less means the display's rate.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the physics steps of the frame run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = 0; FrameDeltaTime = 0; Now = 0; FrameCount = 0; SceneLoadedAt = 0; SceneClockPending = false;
        PhysicsStep = 1f / 60f; TargetFrameRate = -1; InPhysicsStep = false; MaximumDeltaTime = 0.1f;
    }
}
