namespace Wobbleport.Engine;

/// <summary>Tweens of positions, scales and values, advanced once per frame.</summary>
internal static class TweenSystem
{
    internal static void Reset() { }
    internal static void Update(float dt) { }
}
