namespace Wobbleport.Engine;

/// <summary>
/// Names of the 32 numbered object layers (<see cref="SceneObject.Layer"/>). Layer 0 is "Default", 2 is
/// "Ignore Raycast" (left out of <see cref="Physics.DefaultRaycastLayers"/>) and 5 is "UI"; the game names
/// the others it uses with <see cref="Define"/>. An engine reset puts the names back to these three.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    static readonly string[] names = new string[32];
    static readonly HashSet<string> warnedUnknown = new(StringComparer.Ordinal);

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Fill(names, "");
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        warnedUnknown.Clear();
    }

    /// <summary>Names layer <paramref name="index"/>; false (with a logged error) for a bad index or a name another layer has.</summary>
    public static bool Define(int index, string name)
    {
        if (index < 0 || index > 31) { Log.Error($"Layers : layer {index} ('{name}') is outside 0..31"); return false; }
        if (string.IsNullOrWhiteSpace(name)) { Log.Error($"Layers : layer {index} needs a name"); return false; }
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != index) { Log.Error($"Layers : '{name}' already names layer {existing}"); return false; }
        names[index] = name;
        return true;
    }

    /// <summary>The index of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or invalid one.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] : "";

    /// <summary>A bit mask of the named layers. Unknown names add nothing and are reported once each.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) { mask |= 1 << layer; continue; }
            if (warnedUnknown.Add(name ?? "")) Log.Warning($"Layers : no layer is named '{name}'");
        }
        return mask;
    }
}
