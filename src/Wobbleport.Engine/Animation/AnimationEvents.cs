/*
 * Turns a named animation event into calls on an object's behaviours. Deliver walks the components
 * and asks Resolve for an invoker for each behaviour's runtime type; Resolve answers from a shared
 * cache or has Build search the type by reflection. Build picks one method, then closes a generic
 * factory over the behaviour type, and the factory wraps the method in a typed delegate. Animator
 * calls Deliver and warns when it returns false.
 */
using System.Reflection;

namespace Wobbleport.Engine;

/// <summary>
/// Delivers animation events to the behaviours of an object. The method for a (behaviour type, name) pair is
/// looked up once and turned into a delegate, so delivering an event allocates nothing.
/// </summary>
internal static class AnimationEvents
{
    /// <summary>
    /// A null value is a cached answer too: it records that the type has no fitting method, so the
    /// reflection search is not repeated.
    /// </summary>
    static readonly Dictionary<(Type, string), Action<Behaviour, AnimationEvent>?> invokers = new();

    /// <summary>Calls the event's method on every behaviour of <paramref name="obj"/> that has one; false when none has.</summary>
    internal static bool Deliver(SceneObject obj, AnimationEvent e, string clipName)
    {
        bool received = false;
        var list = obj.components;
        // Count is read again on each pass because an invoked method may add or remove components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            var invoke = Resolve(b.GetType(), e.FunctionName);
            if (invoke == null) continue;
            // Set before the call, so a method that throws still counts as a receiver and Animator
            // does not also warn that there is none.
            received = true;
            try { invoke(b, e); }
            catch (Exception ex)
            {
                Log.Error($"Animator : event '{e.FunctionName}' of clip '{clipName}' on '{obj.Name}' failed in {b.GetType().Name}: {ex}");
            }
            // A receiver may destroy the object; the remaining behaviours then get no event.
            if (obj.IsDestroyed) break;
        }
        return received;
    }

    internal static Action<Behaviour, AnimationEvent>? Resolve(Type type, string name)
    {
        if (invokers.TryGetValue((type, name), out var found)) return found;
        found = Build(type, name);
        invokers[(type, name)] = found;
        return found;
    }

    /// <summary>
    /// Walks from the concrete type up to, but not including, Behaviour. DeclaredOnly at each level
    /// also finds private methods of base classes, which a single lookup on the derived type would
    /// omit.
    /// </summary>
    static Action<Behaviour, AnimationEvent>? Build(Type type, string name)
    {
        MethodInfo? withParameter = null, parameterless = null;
        int bestRank = int.MaxValue;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { parameterless ??= m; continue; }
                if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
                int rank = Rank(ps[0].ParameterType);
                // The strict comparison keeps the most derived method among equal ranks, and a
                // rank of int.MaxValue can never win.
                if (rank < bestRank) { bestRank = rank; withParameter = m; }
            }
        }
        // A method with a usable parameter beats a parameterless one, even when the latter sits in
        // a more derived class.
        var method = withParameter ?? parameterless;
        if (method == null) return null;
        var ps0 = method.GetParameters();
        string factory;
        Type[] generic;
        if (ps0.Length == 0) { factory = nameof(NoArgument); generic = new[] { type }; }
        else
        {
            var p = ps0[0].ParameterType;
            if (p == typeof(AnimationEvent)) { factory = nameof(EventArgument); generic = new[] { type }; }
            else if (p == typeof(int)) { factory = nameof(IntArgument); generic = new[] { type }; }
            else if (p == typeof(float)) { factory = nameof(FloatArgument); generic = new[] { type }; }
            else if (p == typeof(string)) { factory = nameof(StringArgument); generic = new[] { type }; }
            else { factory = nameof(ObjectArgument); generic = new[] { type, p }; }
        }
        // Reflection is paid once here; the returned lambda calls through a typed delegate.
        var make = typeof(AnimationEvents).GetMethod(factory, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(generic);
        return (Action<Behaviour, AnimationEvent>)make.Invoke(null, new object[] { method })!;
    }

    /// <summary>Which one-parameter method wins when several have the name; int.MaxValue for parameters an event cannot fill.</summary>
    static int Rank(Type p)
    {
        if (p == typeof(AnimationEvent)) return 0;
        if (p == typeof(int)) return 1;
        if (p == typeof(float)) return 2;
        if (p == typeof(string)) return 3;
        if (!p.IsValueType) return 4;
        return int.MaxValue;
    }

    /// <summary>
    /// The delegate takes its target as first argument, so one serves all instances. The cast holds
    /// because T is the runtime type used as cache key.
    /// </summary>
    static Action<Behaviour, AnimationEvent> NoArgument<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T>>();
        return (b, _) => d((T)b);
    }

    static Action<Behaviour, AnimationEvent> EventArgument<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (b, e) => d((T)b, e);
    }

    static Action<Behaviour, AnimationEvent> IntArgument<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (b, e) => d((T)b, e.IntParameter);
    }

    static Action<Behaviour, AnimationEvent> FloatArgument<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (b, e) => d((T)b, e.FloatParameter);
    }

    static Action<Behaviour, AnimationEvent> StringArgument<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, string>>();
        return (b, e) => d((T)b, e.StringParameter);
    }

    static Action<Behaviour, AnimationEvent> ObjectArgument<T, P>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, P>>();
        // An object of another type, or none, arrives as null instead of failing the cast.
        return (b, e) => d((T)b, e.ObjectParameter is P p ? p : default!);
    }
}
