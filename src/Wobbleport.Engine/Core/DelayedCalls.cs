using System.Reflection;

namespace Wobbleport.Engine;

/// <summary>Named calls after a delay, run in the frame phase once the game clock reaches them.</summary>
internal static class DelayedCalls
{
    struct Entry
    {
        public Behaviour Owner;
        public string? Name;
        public Action<Behaviour>? Method;
        public Action? Action;
        public float Due;
    }

    static readonly List<Entry> pending = new(64);
    static readonly List<Entry> due = new(16);
    static readonly Dictionary<(Type, string), Action<Behaviour>?> methods = new();
    static readonly MethodInfo bindAction = typeof(DelayedCalls).GetMethod(nameof(BindAction), BindingFlags.Static | BindingFlags.NonPublic)!;

    internal static int PendingCount => pending.Count;

    internal static void Reset() { pending.Clear(); due.Clear(); }

    /// <summary>
    /// The parameterless method <paramref name="name"/> of <paramref name="type"/> (or of a type it derives from) as a
    /// call on its owner, made once per type and name when a call is first asked for. A method called by reflection
    /// allocates on its first calls, and those would come later, in whatever frame the call falls due.
    /// </summary>
    internal static Action<Behaviour>? Resolve(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var call)) return call;
        MethodInfo? m = null;
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (m != null)
            call = m.ReturnType == typeof(void) ? (Action<Behaviour>)bindAction.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])! : ByReflection(m);
        methods[(type, name)] = call;
        return call;
    }

    static Action<Behaviour> BindAction<TOwner>(MethodInfo method) where TOwner : class
    {
        var call = method.CreateDelegate<Action<TOwner>>();
        return owner => call((TOwner)(object)owner);
    }

    // Apart from Resolve, so that its lookups make no closure. A method that returns a value is rare enough to be called by reflection.
    static Action<Behaviour> ByReflection(MethodInfo method) => owner => method.Invoke(owner, null);

    internal static void Add(Behaviour owner, string? name, Action<Behaviour>? method, Action? action, float delay)
    {
        if (owner.IsDestroyed) return;
        pending.Add(new Entry { Owner = owner, Name = name, Method = method, Action = action, Due = Time.Now + Math.Max(0f, delay) });
    }

    internal static void Cancel(Behaviour owner, string? name)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var e = pending[i];
            if (e.Owner == owner && (name == null || e.Name == name)) pending.RemoveAt(i);
        }
    }

    internal static bool IsPending(Behaviour owner, string name)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Owner == owner && pending[i].Name == name) return true;
        return false;
    }

    internal static void Run()
    {
        if (pending.Count == 0) return;
        float now = Time.Now;
        due.Clear();
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Due <= now) due.Add(pending[i]);
        if (due.Count == 0) return;
        int write = 0;
        for (int read = 0; read < pending.Count; read++)
            if (pending[read].Due > now) pending[write++] = pending[read];
        pending.RemoveRange(write, pending.Count - write);
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (e.Owner.IsDestroyed) continue;
            try
            {
                if (e.Action != null) e.Action();
                else e.Method!(e.Owner);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"{e.Owner.GetType().Name} : delayed call '{e.Name}' failed: {inner}");
            }
        }
        due.Clear();
    }
}
