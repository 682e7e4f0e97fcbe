using System.Reflection;

namespace Wobbleport.Engine;

/// <summary>
/// The frame loop. A host (the desktop window or the headless host) calls <see cref="UpdateFrame"/>,
/// draws, then calls <see cref="FinishFrame"/>. Order within a frame:
/// input, scene loads, starts, early updates, physics steps (component physics step, world step, contacts and triggers),
/// updates, timed sequences and delayed calls, tweens, animators, late updates, effects (particles, trails),
/// audio; then, after drawing, end-of-frame sequences and callbacks. Destroyed objects are removed after
/// each phase.
/// </summary>
public static class EngineLoop
{
    [Flags]
    internal enum PhaseMask { None = 0, Physics = 1, Update = 2, Late = 4, EndOfFrame = 8, Early = 16 }

    sealed class PhaseList(PhaseMask phase)
    {
        public readonly PhaseMask Phase = phase;
        public readonly List<Component> Items = new(256);
        public readonly HashSet<Component> Listed = new(ReferenceEqualityComparer.Instance);
    }

    static readonly Dictionary<Type, PhaseMask> maskCache = new();
    static readonly PhaseList earlyList = new(PhaseMask.Early);
    static readonly PhaseList physicsList = new(PhaseMask.Physics);
    static readonly PhaseList updateList = new(PhaseMask.Update);
    static readonly PhaseList lateList = new(PhaseMask.Late);
    static readonly PhaseList endList = new(PhaseMask.EndOfFrame);
    static readonly List<Component> startQueue = new(64);
    static readonly List<SceneObject> destroyQueue = new(32);
    static readonly List<Component> destroyComponentQueue = new(8);
    static readonly List<(SceneObject obj, Component? comp, float due)> delayedDestroys = new(16);
    static readonly List<Component> pauseTargets = new();
    static float physicsAccumulator;

    public static bool InFrame { get; private set; }

    /// <summary>
    /// The most physics steps one frame may run (a hitch slows the game down instead of piling steps up). The default
    /// covers the longest frame the clock accepts at the default step (0.1 s, 6 steps), so 10 fps still plays in real time.
    /// </summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = DefaultMaxPhysicsSteps;

    const int DefaultMaxPhysicsSteps = 6;

    /// <summary>
    /// Resets every engine subsystem to its initial state (a new app run, or a new test), the random generator
    /// included: seeded with <paramref name="seed"/> for a repeatable run, else from the system.
    /// </summary>
    public static void Reset(int? seed = null) => Subsystems.ResetAll(seed);

    internal static void ResetLoop()
    {
        earlyList.Items.Clear(); earlyList.Listed.Clear();
        physicsList.Items.Clear(); physicsList.Listed.Clear();
        updateList.Items.Clear(); updateList.Listed.Clear();
        lateList.Items.Clear(); lateList.Listed.Clear();
        endList.Items.Clear(); endList.Listed.Clear();
        startQueue.Clear(); destroyQueue.Clear(); destroyComponentQueue.Clear(); delayedDestroys.Clear();
        physicsAccumulator = 0;
        InFrame = false;
        MaxPhysicsStepsPerFrame = DefaultMaxPhysicsSteps;
    }

    /// <summary>Runs the frame up to drawing. <paramref name="deltaTime"/> is the real time since the last frame.</summary>
    public static void UpdateFrame(float deltaTime)
    {
        InFrame = true;
        float dt = Math.Clamp(deltaTime, 0f, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.FrameDeltaTime = dt;
        Time.DeltaTime = dt;
        Time.Now += dt;
        if (Time.SceneClockPending) { Time.SceneLoadedAt = Time.Now; Time.SceneClockPending = false; }
        Input.BeginFrame();

        SceneManager.ProcessLoads();
        RunStarts();
        // What the frame's input steers (touch routing, drag targets) is decided before the physics runs,
        // so a finger's move shows in this frame, not the next.
        RunPhase(earlyList);
        FlushDestroyed();
        RunStarts();

        // Physics steps on a fixed step, with an accumulator.
        physicsAccumulator += dt;
        int steps = 0;
        float step = Time.PhysicsStep;
        while (physicsAccumulator >= step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            Time.DeltaTime = step;
            RunPhase(physicsList);
            PhysicsSystem.Step(step);
            FlushDestroyed();
            Time.InPhysicsStep = false;
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > step) physicsAccumulator = 0;
        Time.DeltaTime = dt;

        RunStarts();
        UISystem.ProcessPointer();
        RunPhase(updateList);
        FlushDestroyed();

        Sequences.RunFramePhase();
        DelayedCalls.Run();
        RunDelayedDestroys();
        TweenSystem.Update(dt);
        AnimatorSystem.Update(dt);
        FlushDestroyed();

        RunPhase(lateList);
        UISystem.Layout();
        EffectsSystem.Update(dt);
        AudioSystem.Update(dt);
        FlushDestroyed();
    }

    /// <summary>Runs what comes after drawing: end-of-frame sequences and callbacks, then clears the frame's input edges.</summary>
    public static void FinishFrame()
    {
        Sequences.RunEndOfFramePhase();
        RunPhase(endList);
        FlushDestroyed();
        Compact(earlyList); Compact(physicsList); Compact(updateList); Compact(lateList); Compact(endList);
        Input.EndFrame();
        InFrame = false;
    }

    /// <summary>Tells every running component that the app was paused (true) or resumed (false).</summary>
    public static void NotifyPause(bool paused)
    {
        pauseTargets.Clear();
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
            foreach (var root in scene.roots) root.GetComponentsInChildren(pauseTargets);
        foreach (var c in pauseTargets)
        {
            if (!c.running) continue;
            try { c.RunAppPause(paused); }
            catch (Exception e) { LogFailure(c, "OnAppPause", e); }
        }
        pauseTargets.Clear();
    }

    // ------------------------------------------------------------------ life cycle

    internal static void Activate(Component c)
    {
        if (c.destroyed || c.running || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.created)
        {
            c.created = true;
            c.phases = MaskFor(c.GetType());
            try { c.RunCreated(); } catch (Exception e) { LogFailure(c, "OnCreated", e); }
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.running) return;
        c.running = true;
        try { c.RunEnabled(); } catch (Exception e) { LogFailure(c, "OnEnabled", e); }
        if (!c.running) return;
        if (!c.started && !c.inStartQueue)
        {
            c.inStartQueue = true;
            startQueue.Add(c);
        }
        if ((c.phases & PhaseMask.Early) != 0) Enlist(earlyList, c);
        if ((c.phases & PhaseMask.Physics) != 0) Enlist(physicsList, c);
        if ((c.phases & PhaseMask.Update) != 0) Enlist(updateList, c);
        if ((c.phases & PhaseMask.Late) != 0) Enlist(lateList, c);
        if ((c.phases & PhaseMask.EndOfFrame) != 0) Enlist(endList, c);
    }

    /// <summary>Stops a running component. When its object was deactivated (not just the component disabled), its sequences stop too.</summary>
    internal static void Deactivate(Component c, bool objectDeactivated = true)
    {
        if (objectDeactivated && c is Behaviour b) Sequences.StopAll(b);
        if (!c.running) return;
        c.running = false;
        try { c.RunDisabled(); } catch (Exception e) { LogFailure(c, "OnDisabled", e); }
    }

    internal static void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c.destroyed) return;
        Deactivate(c);
        if (c is Behaviour b)
        {
            Sequences.StopAll(b);
            DelayedCalls.Cancel(b, null);
        }
        c.MarkDestroyed();
        if (c.created)
        {
            try { c.RunDestroyed(); } catch (Exception e) { LogFailure(c, "OnDestroyed", e); }
        }
        if (removeFromObject) c.SceneObject.RemoveComponent(c);
    }

    internal static void ScheduleDestroy(SceneObject o, float delay)
    {
        if (delay > 0f) { delayedDestroys.Add((o, null, Time.Now + delay)); return; }
        if (o.PendingDestroy) return;
        o.PendingDestroy = true;
        if (InFrame) destroyQueue.Add(o);
        else o.DestroyNow();
    }

    internal static void ScheduleDestroy(Component c, float delay)
    {
        if (delay > 0f) { delayedDestroys.Add((c.SceneObject, c, Time.Now + delay)); return; }
        if (InFrame) destroyComponentQueue.Add(c);
        else DestroyComponent(c, removeFromObject: true);
    }

    static void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        float now = Time.Now;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, comp, due) = delayedDestroys[i];
            if (due > now) continue;
            delayedDestroys.RemoveAt(i);
            if (comp != null) ScheduleDestroy(comp, 0);
            else if (!obj.IsDestroyed) ScheduleDestroy(obj, 0);
        }
    }

    static void FlushDestroyed()
    {
        for (int i = 0; i < destroyComponentQueue.Count; i++) DestroyComponent(destroyComponentQueue[i], removeFromObject: true);
        destroyComponentQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    static void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.inStartQueue = false;
            if (!c.running || c.started) continue;
            c.started = true;
            try { c.RunStart(); } catch (Exception e) { LogFailure(c, "OnStart", e); }
        }
        startQueue.Clear();
    }

    static void Enlist(PhaseList list, Component c)
    {
        if (list.Listed.Add(c)) list.Items.Add(c);
    }

    static void Compact(PhaseList list)
    {
        var items = list.Items;
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var c = items[read];
            if (c.running) items[write++] = c;
            else list.Listed.Remove(c);
        }
        if (write < items.Count) items.RemoveRange(write, items.Count - write);
    }

    static void RunPhase(PhaseList list)
    {
        var items = list.Items;
        int count = items.Count;
        var phase = list.Phase;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (!c.running || !c.started) continue;
            try
            {
                switch (phase)
                {
                    case PhaseMask.Early: c.RunEarlyUpdate(); break;
                    case PhaseMask.Physics: c.RunPhysicsStep(); break;
                    case PhaseMask.Update: c.RunUpdate(); break;
                    case PhaseMask.Late: c.RunLateUpdate(); break;
                    case PhaseMask.EndOfFrame: c.RunEndOfFrame(); break;
                }
            }
            catch (Exception e) { LogFailure(c, phase.ToString(), e); }
        }
    }

    static void LogFailure(Component c, string where, Exception e)
        => Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}' failed in {where}: {e}");

    static PhaseMask MaskFor(Type type)
    {
        if (maskCache.TryGetValue(type, out var mask)) return mask;
        mask = PhaseMask.None;
        if (Overrides(type, "OnEarlyUpdate")) mask |= PhaseMask.Early;
        if (Overrides(type, "OnPhysicsStep")) mask |= PhaseMask.Physics;
        if (Overrides(type, "OnUpdate")) mask |= PhaseMask.Update;
        if (Overrides(type, "OnLateUpdate")) mask |= PhaseMask.Late;
        if (Overrides(type, "OnEndOfFrame")) mask |= PhaseMask.EndOfFrame;
        maskCache[type] = mask;
        return mask;
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Number of components in each per-frame list (for the bench).</summary>
    internal static (int physics, int update, int late, int end) PhaseCounts
        => (physicsList.Items.Count, updateList.Items.Count, lateList.Items.Count, endList.Items.Count);
}
