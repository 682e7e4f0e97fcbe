namespace Wobbleport.Engine;

/// <summary>
/// Marks a component as a service of its scene: the one of its kind that others look up (a sound manager, the level
/// loop, the pool). It is registered in its scene's <see cref="SceneServices"/> when it is attached, which is while
/// the scene is built, under its own type and under every interface it implements that extends this one; it leaves
/// when it is destroyed, and moves with its object to another scene.
/// </summary>
public interface ISceneService;

/// <summary>
/// The services of one scene, by type. Each scene has its own table, emptied when the scene unloads, so a lookup never
/// sees a service of a scene that is gone (a previous scene, or a previous run of the engine in tests). When two
/// services of one type are registered in a scene, the first is found, and the second once the first is gone.
/// </summary>
public sealed class SceneServices
{
    static readonly Dictionary<Type, Type[]> keysByType = new();
    static int version;

    readonly Dictionary<Type, List<Component>> byType = new();

    /// <summary>Counts changes to any scene's services and to the set of loaded scenes (the lookup caches compare it).</summary>
    internal static void Changed() => version++;

    /// <summary>
    /// The service of type <typeparamref name="T"/> of the loaded scenes: the persistent scene's first (a service kept
    /// across scenes is the one of the run, a copy that a new scene brings is a duplicate), else the active scene's;
    /// null when neither has one. Scenes being built in the background are not looked in. Allocates nothing.
    /// </summary>
    public static T? Find<T>() where T : class
    {
        if (Slot<T>.version == version) return Slot<T>.value;
        T? found = null;
        foreach (var scene in SceneManager.PersistentFirst())
        {
            found = scene.Services.Get<T>();
            if (found != null) break;
        }
        Slot<T>.value = found;
        Slot<T>.version = version;
        return found;
    }

    /// <summary>The first live service of the type registered in this scene, or null.</summary>
    public T? Get<T>() where T : class
        => byType.TryGetValue(typeof(T), out var list) && list.Count > 0 ? list[0] as T : null;

    internal void Add(Component service)
    {
        foreach (var key in KeysOf(service.GetType()))
        {
            if (!byType.TryGetValue(key, out var list)) byType[key] = list = new List<Component>(1);
            if (!list.Contains(service)) list.Add(service);
        }
        version++;
    }

    internal void Remove(Component service)
    {
        foreach (var key in KeysOf(service.GetType()))
            if (byType.TryGetValue(key, out var list)) list.Remove(service);
        version++;
    }

    internal void Clear()
    {
        byType.Clear();
        version++;
    }

    /// <summary>The services of an object's subtree move from one scene's table to another's.</summary>
    internal static void Move(SceneObject o, Scene? from, Scene? to)
    {
        if (from == to) return;
        foreach (var c in o.components)
        {
            if (c is not ISceneService || c.IsDestroyed) continue;
            from?.Services.Remove(c);
            to?.Services.Add(c);
        }
    }

    static Type[] KeysOf(Type type)
    {
        if (keysByType.TryGetValue(type, out var keys)) return keys;
        var list = new List<Type> { type };
        foreach (var i in type.GetInterfaces())
            if (i != typeof(ISceneService) && typeof(ISceneService).IsAssignableFrom(i)) list.Add(i);
        keys = list.ToArray();
        keysByType[type] = keys;
        return keys;
    }

    static class Slot<T> where T : class
    {
        public static T? value;
        public static int version = -1;
    }
}
