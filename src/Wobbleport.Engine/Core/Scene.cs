using System.Collections;

namespace Wobbleport.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    public bool IsPersistent { get; }

    /// <summary>False while the scene is being built: its objects exist but run no callbacks yet.</summary>
    public bool IsActivated { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The scene's single-instance services (see <see cref="ISceneService"/>), emptied when the scene unloads.</summary>
    public SceneServices Services { get; } = new();

    /// <summary>
    /// True for the active scene and the current persistent one. A scene replaced by a load, or left over
    /// from before an engine reset, is not loaded: single-instance components use this to forget a stale copy.
    /// </summary>
    public bool IsLoaded => this == SceneManager.ActiveScene || this == SceneManager.PersistentScene;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void MoveRootToEnd(SceneObject o)
    {
        if (roots.Remove(o)) roots.Add(o);
    }

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>An asynchronous scene load: the new scene is built over several frames, then replaces the active one.</summary>
public sealed class SceneLoad
{
    internal IEnumerator? steps;
    internal Scene? scene;

    public string SceneName { get; internal set; } = "";

    /// <summary>0 until building starts, 0.9 while building, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the built scene waits, fully built, until it is set to true.</summary>
    public bool AllowActivation { get; set; } = true;

    internal Action? onDone;

    /// <summary>Runs the action once the scene is active (at once if it already is).</summary>
    public void Completed(Action action)
    {
        if (IsDone) action(); else onDone += action;
    }
}

/// <summary>
/// Scenes registered by name with a build function, loaded at once or in the background. Loading
/// replaces the active scene; objects kept across scenes live in a separate persistent scene.
/// A load asked for during a frame happens at the start of the next frame.
/// </summary>
public static class SceneManager
{
    sealed record Definition(Action<Scene>? Build, Func<Scene, IEnumerator>? BuildOverFrames);

    static readonly Dictionary<string, Definition> registry = new(StringComparer.Ordinal);
    static readonly List<SceneLoad> backgroundLoads = new();
    static Scene? active, building;
    static Scene persistent = new("Persistent", persistent: true) { IsActivated = true };
    static string? pendingLoad;
    static readonly Scene[] activeAndPersistent = new Scene[2], persistentFirst = new Scene[2];

    public static event Action<Scene>? SceneLoaded;

    public static Scene? ActiveScene => active;

    /// <summary>The scene new root objects go into: the one being built, else the active one (made on demand).</summary>
    internal static Scene CreationScene
    {
        get
        {
            if (building != null) return building;
            if (active == null)
            {
                active = new Scene("Untitled") { IsActivated = true };
                Time.SceneLoadedAt = Time.Now;
            }
            return active;
        }
    }

    internal static Scene PersistentScene => persistent;

    internal static void Reset()
    {
        // Objects of the previous run end as destroyed, so anything still holding one sees it is gone.
        TearDown(active);
        TearDown(persistent);
        foreach (var op in backgroundLoads) TearDown(op.scene);
        registry.Clear();
        backgroundLoads.Clear();
        active = null; building = null; pendingLoad = null;
        persistent = new Scene("Persistent", persistent: true) { IsActivated = true };
        SceneLoaded = null;
        SceneServices.Changed();
    }

    static void TearDown(Scene? scene)
    {
        if (scene == null) return;
        for (int i = scene.roots.Count - 1; i >= 0; i--)
        {
            try { scene.roots[i].DestroyNow(); }
            catch (Exception e) { Log.Warning($"SceneManager : tearing down '{scene.roots[i].Name}' failed: {e.Message}"); }
        }
        scene.roots.Clear();
        scene.IsActivated = false;
        scene.Services.Clear();
    }

    public static void Register(string name, Action<Scene> build) => registry[name] = new Definition(build, null);

    /// <summary>Registers a scene whose build yields between chunks, so a background load spreads it over frames.</summary>
    public static void Register(string name, Func<Scene, IEnumerator> buildOverFrames) => registry[name] = new Definition(null, buildOverFrames);

    public static bool IsRegistered(string name) => registry.ContainsKey(name);

    public static IEnumerable<string> RegisteredNames => registry.Keys;

    /// <summary>Loads a scene, replacing the active one (at the start of the next frame when called during a frame).</summary>
    public static bool Load(string name)
    {
        if (!registry.ContainsKey(name))
        {
            Log.Error($"SceneManager : scene '{name}' is not registered");
            return false;
        }
        if (EngineLoop.InFrame) pendingLoad = name;
        else LoadNow(name);
        return true;
    }

    /// <summary>Builds a scene over the coming frames; it replaces the active scene once built (and allowed).</summary>
    public static SceneLoad? LoadInBackground(string name)
    {
        if (!registry.TryGetValue(name, out var def))
        {
            Log.Error($"SceneManager : scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoad { SceneName = name, scene = new Scene(name) };
        op.steps = def.BuildOverFrames != null ? def.BuildOverFrames(op.scene) : Once(def.Build!, op.scene);
        backgroundLoads.Add(op);
        return op;
    }

    static IEnumerator Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>Called by the loop at the start of each frame.</summary>
    internal static void ProcessLoads()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
        }
        for (int i = 0; i < backgroundLoads.Count; i++)
        {
            var op = backgroundLoads[i];
            if (op.steps != null)
            {
                op.Progress = 0.9f;
                building = op.scene;
                bool more;
                try { more = op.steps.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"SceneManager : building scene '{op.SceneName}' failed: {e}");
                    more = false;
                }
                finally { building = null; }
                if (!more) op.steps = null;
                continue;
            }
            if (!op.AllowActivation) continue;
            backgroundLoads.RemoveAt(i);
            Activate(op.scene!);
            op.Progress = 1f;
            op.IsDone = true;
            op.onDone?.Invoke();
            return; // one activation per frame
        }
    }

    static void LoadNow(string name)
    {
        var def = registry[name];
        var scene = new Scene(name);
        building = scene;
        try
        {
            if (def.Build != null) def.Build(scene);
            else
            {
                var steps = def.BuildOverFrames!(scene);
                while (steps.MoveNext()) { }
            }
        }
        catch (Exception e) { Log.Error($"SceneManager : building scene '{name}' failed: {e}"); }
        finally { building = null; }
        Activate(scene);
    }

    static void Activate(Scene scene)
    {
        var old = active;
        if (old != null)
        {
            for (int i = old.roots.Count - 1; i >= 0; i--) old.roots[i].DestroyNow();
            old.roots.Clear();
            old.IsActivated = false;
            old.Services.Clear();
        }
        active = scene;
        SceneServices.Changed();
        scene.IsActivated = true;
        Time.SceneLoadedAt = Time.Now;
        Time.SceneClockPending = !EngineLoop.InFrame;
        var roots = scene.roots.ToArray();
        foreach (var r in roots)
            if (!r.IsDestroyed) r.RefreshSceneActivation();
        Log.Debug($"SceneManager : scene '{scene.Name}' loaded");
        SceneLoaded?.Invoke(scene);
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
        root.RefreshSceneActivation();
    }

    /// <summary>The active scene and the persistent one (no allocation).</summary>
    internal static ReadOnlySpan<Scene> LoadedScenesIncludingPersistent()
    {
        int n = 0;
        if (active != null) activeAndPersistent[n++] = active;
        activeAndPersistent[n++] = persistent;
        return activeAndPersistent.AsSpan(0, n);
    }

    /// <summary>The persistent scene, then the active one (no allocation).</summary>
    internal static ReadOnlySpan<Scene> PersistentFirst()
    {
        int n = 0;
        persistentFirst[n++] = persistent;
        if (active != null) persistentFirst[n++] = active;
        return persistentFirst.AsSpan(0, n);
    }

    /// <summary>All loaded scenes: the active one first, then the persistent one.</summary>
    public static IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            var list = new List<Scene>(2);
            if (active != null) list.Add(active);
            list.Add(persistent);
            return list;
        }
    }
}
