using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// What a material is, in the terms of whoever made it (the game's materials carry their kind and ground theme).
/// A renderer reads it to tell materials apart; it never guesses from a shader's name.
/// </summary>
public interface IMaterialKind { }

/// <summary>
/// A shader name with named values (colours, floats, vectors, integers, textures) and a render queue.
/// The desktop renderer maps the shader name to a GLSL program and passes the values as uniforms.
/// Setting a value never allocates once the name is known.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>Drawing order: lower first. 2000 opaque geometry, 2450 alpha-tested, 3000 transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>What the material is; null when its maker says nothing. A copy has the same kind.</summary>
    public IMaterialKind? Kind { get; set; }

    /// <summary>Bumped on every change, so a renderer can skip unchanged uniforms.</summary>
    public int Version { get; private set; }

    public Material(string shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader;
    }

    /// <summary>A copy with the same shader, values and render queue.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (copy)";
        RenderQueue = source.RenderQueue;
        Kind = source.Kind;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public void SetColor(string name, Color value) { vectors[name] = value.ToVector4(); Version++; }
    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) { ints[name] = value; Version++; }
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTexture(string name, Texture? value) { textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public bool HasProperty(string name)
        => vectors.ContainsKey(name) || floats.ContainsKey(name) || ints.ContainsKey(name) || textures.ContainsKey(name);

    // The renderer's reads, once per uniform and draw: none allocates.
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetInt(string name, out int value) => ints.TryGetValue(name, out value);
    public bool HasInt(string name) => ints.ContainsKey(name);

    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public override string ToString() => $"Material '{Name}' ({Shader}, queue {RenderQueue})";
}
