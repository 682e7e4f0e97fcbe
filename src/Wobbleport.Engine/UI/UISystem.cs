namespace Wobbleport.Engine;

/// <summary>Pointer events and layout of the UI canvases.</summary>
internal static class UISystem
{
    internal static void Reset() { }
    internal static void ProcessPointer() { }
    internal static void Layout() { }
}
