namespace Wobbleport.Engine;

/// <summary>Audio sources and the backend that plays them.</summary>
internal static class AudioSystem
{
    internal static void Reset() { AudioListener.Reset(); }
    internal static void Update(float dt) { }
}
