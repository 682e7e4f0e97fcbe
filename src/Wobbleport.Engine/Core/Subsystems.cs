namespace Wobbleport.Engine;

/// <summary>
/// Puts every static part of the engine back to its initial state: the one place a new run (the desktop program's
/// start, a headless host of a test or the bench) resets the engine. A new static part adds its reset here.
/// </summary>
internal static class Subsystems
{
    internal static void ResetAll(int? seed)
    {
        // Scenes first: destroying objects may still call into the other subsystems.
        SceneManager.Reset();
        Sequences.Reset();
        DelayedCalls.Reset();
        PhysicsSystem.Reset();
        TweenSystem.Reset();
        AnimatorSystem.Reset();
        EffectsSystem.Reset();
        AudioSystem.Reset();
        UISystem.Reset();
        RenderGlobals.Reset();
        Camera.ResetRegistry();
        Input.Reset();
        Time.Reset();
        Clock.Reset();
        Screen.Reset();
        EngineLoop.ResetLoop();
        if (seed is int s) Rng.Seed(s); else Rng.Reseed();
        Log.Clear();
    }
}
