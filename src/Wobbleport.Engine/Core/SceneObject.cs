using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a numbered layer, an active flag, a transform in a hierarchy and
/// a list of components. Objects are created into the scene being built (or the active scene), live with
/// that scene, and are destroyed with it unless <see cref="KeepAcrossScenes"/> moved them out.
/// Using a destroyed object logs a warning and does nothing.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";
    public const string MainCameraTag = "MainCamera";

    string name;
    int layer;
    bool activeSelf;
    internal readonly List<Component> components = new(4);

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public string Tag { get; set; } = Untagged;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }

    /// <summary>Creates an object at the root of the scene being built or of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", Transform? parent = null, bool active = true)
    {
        this.name = name;
        activeSelf = active;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            layer = parent.SceneObject.layer;
            Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            Scene = SceneManager.CreationScene;
            Scene.AddRoot(this);
        }
        ActiveInHierarchy = ComputeActive();
    }

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Numbered layer 0..31 (physics collision matrix, camera culling, touch ray casts).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) { Log.Error($"SceneObject : layer {value} of '{name}' is outside 0..31"); return; }
            if (layer == value) return;
            layer = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => name;

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    Component Attach(Component c)
    {
        if (CheckDestroyed("AddComponent")) return c;
        c.SceneObject = this;
        components.Add(c);
        if (c is ISceneService) Scene?.Services.Add(c);
        c.OnAttached();
        if (ActiveInHierarchy) EngineLoop.Activate(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or, depth first, on its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or its nearest parent that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (CheckDestroyed("SetActive")) return;
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        ApplyActivationChange(was);
    }

    bool ComputeActive()
    {
        if (!activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        if (p != null) return p.SceneObject.ActiveInHierarchy;
        return Scene != null && Scene.IsActivated;
    }

    /// <summary>Keeps scene membership in step with the hierarchy after a re-parent.</summary>
    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (newParent != null)
        {
            var scene = newParent.SceneObject.Scene;
            if (scene != Scene) SetSceneRecursive(scene);
        }
        else Scene?.AddRoot(this);
    }

    /// <summary>Recomputes the active state of this subtree and runs enable/disable callbacks where it changed.</summary>
    internal void ApplyActivationChange(bool wasActive)
    {
        bool now = ComputeActive();
        if (now && !ActiveInHierarchy) ActivateTree();
        else if (!now && ActiveInHierarchy) DeactivateTree();
    }

    void ActivateTree()
    {
        if (ActiveInHierarchy || !ComputeActive()) return;
        ActiveInHierarchy = true;
        // Copy: a callback may add components.
        for (int i = 0; i < components.Count; i++)
        {
            if (!ActiveInHierarchy) return;
            EngineLoop.Activate(components[i]);
        }
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!ActiveInHierarchy) return;
            children[i].SceneObject.ActivateTree();
        }
    }

    void DeactivateTree()
    {
        if (!ActiveInHierarchy) return;
        ActiveInHierarchy = false;
        for (int i = 0; i < components.Count; i++) EngineLoop.Deactivate(components[i]);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.DeactivateTree();
    }

    internal void RefreshSceneActivation()
    {
        if (ComputeActive()) ActivateTree(); else DeactivateTree();
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object (and its subtree) at the end of the current phase, or after a delay in seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        if (obj.IsDestroyed) { Log.Warning($"SceneObject : '{obj.name}' was destroyed already (Destroy)"); return; }
        EngineLoop.ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes a single component at the end of the current phase.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        EngineLoop.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys the object and its subtree now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) DeactivateTree();
        DestroySubtree();
        Transform.DetachFromParentSilently();
        Scene?.RemoveRoot(this);
        Scene = null;
    }

    void DestroySubtree()
    {
        var children = Transform.children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroySubtree();
        for (int i = 0; i < components.Count; i++) EngineLoop.DestroyComponent(components[i], removeFromObject: false);
        IsDestroyed = true;
        PendingDestroy = false;
    }

    /// <summary>Logs and returns true when the object was destroyed; callers then do nothing.</summary>
    internal bool CheckDestroyed(string operation)
    {
        if (!IsDestroyed) return false;
        Log.Warning($"SceneObject : '{name}' was destroyed and is used again ({operation})");
        return true;
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Builds an object from a template, under <paramref name="parent"/> (local values kept).</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Create(parent);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = template.Create(parent, activate: false);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        if (template.StartsActive) o.SetActive(true);
        return o;
    }

    /// <summary>Moves a root object out of its scene so that it survives scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.CheckDestroyed("KeepAcrossScenes")) return;
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        SceneManager.MoveToPersistent(root);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        SceneServices.Move(this, Scene, scene);
        Scene = scene;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>An active object by name, or by a path from a root such as "Canvas/Panel/Button".</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
        {
            foreach (var root in scene.roots)
            {
                if (slash >= 0)
                {
                    var rootName = nameOrPath.AsSpan(0, slash);
                    if (!rootName.SequenceEqual(root.name)) continue;
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
                else
                {
                    var found = FindByName(root, nameOrPath);
                    if (found != null) return found;
                }
            }
        }
        return null;
    }

    static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.name == name) return o;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindByName(children[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first active object with the tag.</summary>
    // The lookups walk a scene's roots as the list itself: through its read-only view the enumerator would be boxed.
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
            foreach (var root in scene.roots)
            {
                var f = FindTag(root, tag);
                if (f != null) return f;
            }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindTag(children[i].SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
            foreach (var root in scene.roots) CollectTag(root, tag, result);
        return result;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> result)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.CompareTag(tag)) result.Add(o);
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i].SceneObject, tag, result);
    }

    /// <summary>The first component of the type in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
            foreach (var root in scene.roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
            foreach (var root in scene.roots) root.GetComponentsInChildren(result, includeInactive);
        return result;
    }
}

public static class SceneObjectExtensions
{
    /// <summary>True for an object that exists and was not destroyed.</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;

    /// <summary>True for a component that exists and was not destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
}
