namespace Wobbleport.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Something drawn: its materials (the first is the main one), a sorting layer and order for 2D
/// ordering against other renderers, and whether it is drawn at all.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> registry = new(512);
    int registryIndex = -1;

    Material?[] materials = Array.Empty<Material?>();
    bool[] owned = Array.Empty<bool>();

    /// <summary>
    /// Renderers that are enabled on active objects, in no particular order. The desktop renderer walks
    /// this list each frame instead of the scene graph.
    /// </summary>
    public static IReadOnlyList<Renderer> ActiveRenderers => registry;

    /// <summary>A renderer on a layer outside a camera's culling mask is not drawn by that camera.</summary>
    public int Layer => SceneObject.Layer;

    protected override void OnEnabled()
    {
        if (registryIndex >= 0) return;
        registryIndex = registry.Count;
        registry.Add(this);
    }

    protected override void OnDisabled()
    {
        int i = registryIndex;
        if (i < 0) return;
        int last = registry.Count - 1;
        if (i != last)
        {
            registry[i] = registry[last];
            registry[i].registryIndex = i;
        }
        registry.RemoveAt(last);
        registryIndex = -1;
    }

    internal static void ResetRegistry()
    {
        foreach (var r in registry) r.registryIndex = -1;
        registry.Clear();
    }

    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>The materials as set, shared with whoever else uses them.</summary>
    public Material?[] SharedMaterials
    {
        get => materials;
        set { materials = value ?? Array.Empty<Material?>(); owned = new bool[materials.Length]; }
    }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) { materials = new Material?[1]; owned = new bool[1]; }
            materials[0] = value;
            owned[0] = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material, made from the shared one on first use;
    /// setting it installs the given material as this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => GetOwnMaterial(0);
        set
        {
            if (materials.Length == 0) { materials = new Material?[1]; owned = new bool[1]; }
            materials[0] = value;
            owned[0] = value != null;
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) GetOwnMaterial(i);
            return materials;
        }
    }

    public Material? GetOwnMaterial(int index)
    {
        if (index >= materials.Length || materials[index] == null) return null;
        if (!owned[index])
        {
            materials[index] = new Material(materials[index]!);
            owned[index] = true;
        }
        return materials[index];
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    /// <summary>Whether the renderer draws a soft contact shadow under the mesh on the ground.</summary>
    public bool CastsContactShadow { get; set; }

    public MeshFilter? Filter => filter ??= GetComponent<MeshFilter>();

    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.Mesh;
            if (mesh == null) return new Bounds(Transform.Position, default);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}

/// <summary>Draws a sprite in the object's XY plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, default);
            var size = Sprite.WorldSize;
            var center = new System.Numerics.Vector3((0.5f - Sprite.Pivot.X) * size.X, (0.5f - Sprite.Pivot.Y) * size.Y, 0);
            return new Bounds(center, new System.Numerics.Vector3(size, 0.01f)).Transformed(Transform.LocalToWorld);
        }
    }
}
