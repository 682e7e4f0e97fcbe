using System.Reflection;

namespace Wobbleport.Engine;

/// <summary>Named calls after a delay, run in the frame phase once the game clock reaches them.</summary>
internal static class DelayedCalls
{
    struct Entry
    {
        public Behaviour Owner;
        public string? Name;
        public MethodInfo? Method;
        public Action? Action;
        public float Due;
    }

    static readonly List<Entry> pending = new(64);
    static readonly List<Entry> due = new(16);
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    internal static int PendingCount => pending.Count;

    internal static void Reset() { pending.Clear(); due.Clear(); }

    internal static MethodInfo? Resolve(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var m)) return m;
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        methods[(type, name)] = m;
        return m;
    }

    internal static void Add(Behaviour owner, string? name, MethodInfo? method, Action? action, float delay)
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
                else e.Method!.Invoke(e.Owner, null);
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
