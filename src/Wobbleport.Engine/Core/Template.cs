namespace Wobbleport.Engine;

/// <summary>
/// A recipe for a scene object: a name and a build function that fills a fresh, inactive root with
/// children and components. <see cref="Create"/> runs the function, parents the result and activates it,
/// so components see their configured fields in their first callbacks. Pools key instances by the name.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    public string Name { get; }

    /// <summary>Whether created objects are activated once built (false for objects that are switched on later).</summary>
    public bool StartsActive { get; init; } = true;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public SceneObject Create(Transform? parent = null, bool activate = true)
    {
        var root = new SceneObject(Name, parent, active: false);
        build(root);
        if (activate && StartsActive) root.SetActive(true);
        return root;
    }

    public override string ToString() => $"Template '{Name}'";
}
