using Wobbleport.Engine;

namespace Wobbleport.Utilities;

/// <summary>
/// The scene's object pool, keyed by template name. Instances are made as children of the pool's object,
/// handed out again once they are inactive, and never destroyed by the pool.
/// </summary>
public sealed class PoolingManager : Behaviour, ISceneService
{

    public Dictionary<string, List<SceneObject>> instanciedObjects = new(StringComparer.Ordinal);

    /// <summary>The pool of the loaded scene (a scene service); null when the scene has none.</summary>
    public static PoolingManager? Instance => SceneServices.Find<PoolingManager>();

    protected override void OnCreated() => instanciedObjects = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);

    /// <summary>An inactive instance of the template, or a new one; activated.</summary>
    public SceneObject Provide(Template template)
    {
        if (instanciedObjects.TryGetValue(template.Name, out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                var candidate = list[i];
                if (candidate.IsDestroyed)
                {
                    // Someone destroyed a pooled instance; forget it instead of handing it out.
                    list.RemoveAt(i--);
                    continue;
                }
                if (candidate.ActiveInHierarchy) continue;
                candidate.SetActive(true);
                return candidate;
            }
            var made = Make(template);
            list.Add(made);
            return made;
        }
        var first = Make(template);
        instanciedObjects[template.Name] = new List<SceneObject> { first };
        return first;
    }

    SceneObject Make(Template template)
    {
        var o = template.Create(Transform, activate: false);
        o.SetActive(true);
        return o;
    }

    public void DeactivateAllObjects()
    {
        foreach (var list in instanciedObjects.Values)
            foreach (var o in list)
                if (o.IsAlive()) o.SetActive(false);
    }

    public void DeactivateObjectsOfTemplate(Template template)
    {
        if (!instanciedObjects.TryGetValue(template.Name, out var list)) return;
        foreach (var o in list)
            if (o.IsAlive()) o.SetActive(false);
    }
}
