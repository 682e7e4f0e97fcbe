using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>Shader values shared by every material (fog, shadow colour, light), and the sorting layers of 2D renderers.</summary>
public static class RenderGlobals
{
    static readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    static readonly List<string> sortingLayers = new() { "Default" };

    public static int Version { get; private set; }

    public static void SetGlobalColor(string name, Color value) { vectors[name] = value.ToVector4(); Version++; }
    public static void SetGlobalVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public static void SetGlobalFloat(string name, float value) { floats[name] = value; Version++; }
    public static Color GetGlobalColor(string name) => vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;
    public static Vector4 GetGlobalVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public static float GetGlobalFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public static IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public static IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>Sorting layers, drawn in this order; "Default" is always first.</summary>
    public static IReadOnlyList<string> SortingLayers => sortingLayers;

    /// <summary>Declares the sorting layers in drawing order (after "Default").</summary>
    public static void DefineSortingLayers(params string[] names)
    {
        sortingLayers.Clear();
        sortingLayers.Add("Default");
        foreach (var n in names) if (n != "Default" && !sortingLayers.Contains(n)) sortingLayers.Add(n);
    }

    /// <summary>Position of a sorting layer in drawing order; unknown names draw with "Default".</summary>
    public static int SortingLayerIndex(string name)
    {
        int i = sortingLayers.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    internal static void Reset()
    {
        vectors.Clear();
        floats.Clear();
        sortingLayers.Clear();
        sortingLayers.Add("Default");
        Version++;
    }
}
