namespace Wobbleport.Engine;

/// <summary>Puts every static part of the engine back to its initial state.</summary>
internal static class Subsystems
{
    internal static void ResetAll()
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
        App.Reset();
        Time.Reset();
        Log.Clear();
    }
}
