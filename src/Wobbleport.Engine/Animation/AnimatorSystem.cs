/*
 * Ticks the registered animators, with two flags on each one tracking its state: registered says
 * whether it should run, listed whether it still sits in the list. Unregister only clears the
 * first flag, so the list never shifts under a running Update. Compact drops the leftovers after
 * the pass.
 */
namespace Wobbleport.Engine;

/// <summary>Advances the running animators once per frame, in the order they were first enabled.</summary>
internal static class AnimatorSystem
{
    static readonly List<Animator> running = new(64);
    static bool dirty;

    internal static int RunningCount
    {
        get
        {
            int n = 0;
            // The list can hold unregistered entries until the next compaction, so its Count may
            // be too high.
            for (int i = 0; i < running.Count; i++) if (running[i].registered) n++;
            return n;
        }
    }

    internal static void Register(Animator a)
    {
        a.registered = true;
        if (a.listed) return;   // disabled and enabled again before the list was compacted
        a.listed = true;
        running.Add(a);
    }

    internal static void Unregister(Animator a)
    {
        if (!a.registered) return;
        a.registered = false;
        dirty = true;
    }

    internal static void Reset()
    {
        foreach (var a in running) { a.registered = false; a.listed = false; }
        running.Clear();
        dirty = false;
    }

    internal static void Update(float dt)
    {
        // The count is taken up front, so an animator registered by a Tick first runs in the next
        // Update.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var a = running[i];
            if (!a.registered || !a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception e) { Log.Error($"Animator : '{a.SceneObject?.Name}' failed: {e}"); }
        }
        if (dirty) Compact();
    }

    static void Compact()
    {
        dirty = false;
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var a = running[read];
            // Kept entries slide down in order: A, B, C with B unregistered becomes A, C.
            if (a.registered) running[write++] = a;
            else a.listed = false;
        }
        running.RemoveRange(write, running.Count - write);
    }
}
