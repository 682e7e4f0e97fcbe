namespace Wobbleport.Engine;

/// <summary>State machines of the animators, advanced once per frame.</summary>
internal static class AnimatorSystem
{
    internal static void Reset() { }
    internal static void Update(float dt) { }
}
