using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>What an animator tells about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name; NormalizedTime = normalizedTime; Length = length; Loop = loop;
    }

    /// <summary>The state's name; empty when there is no state.</summary>
    public string Name => name ?? "";
    readonly string? name;
    /// <summary>Time in the state over the clip's length: 0.5 is half way, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime { get; }
    /// <summary>The clip's length in seconds (1 for a state without a clip).</summary>
    public float Length { get; }
    public bool Loop { get; }
    public bool IsValid => Name.Length > 0;
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    public override string ToString() => IsValid ? $"{Name} @ {NormalizedTime:0.###}" : "(no state)";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: states with clips, transitions on triggers,
/// flags and exit times, cross-fades that blend the animated properties, and events at times that call
/// methods on the object's behaviours. Animators advance once per frame, after the tweens.
/// <para>
/// The animator owns the properties its clips animate while a state it plays animates them: before a property is
/// first animated its value is kept as the rest value; a state without a curve for it blends back to that rest
/// value, and then the animator leaves it alone again. A property is written only when its animated value changes.
/// Channels of a position or scale that no clip animates keep whatever value they have.
/// </para>
/// <para>
/// Transitions are checked once per frame (from any state first, then the current state's own, in order), and not
/// while a cross-fade runs: a trigger set meanwhile waits for the fade to end. Events fire once each time the state's
/// time passes them (once per loop), for the state faded out of as well as the state faded into; an event at the
/// start fires on the first frame after the state is entered.
/// </para>
/// <para>
/// Disabling the animator (or deactivating its object) resets its parameters and makes it start over in the default
/// state when it runs again, unless <see cref="KeepStateOnDisable"/> is set.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    struct Playing
    {
        public int State;
        public double Time, PrevTime;
        public bool JustEntered;
    }

    sealed class Group
    {
        public AnimatedProperty Property;
        public Transform? Transform;
        public SceneObject? Object;
        public Material? Material;
        public string? MaterialName;
        public int B0 = -1, B1 = -1, B2 = -1;
        public bool Engaged, Written;
        public Vector3 Rest;
    }

    AnimatorController? controller;
    AnimatorController.Compiled? compiled;
    bool[] values = Array.Empty<bool>();
    Group[] groups = Array.Empty<Group>();
    int[] groupOf = Array.Empty<int>();
    int[] channelOf = Array.Empty<int>();
    float[] valA = Array.Empty<float>(), valB = Array.Empty<float>(), last = Array.Empty<float>(), snap = Array.Empty<float>();
    bool[] hasA = Array.Empty<bool>(), hasB = Array.Empty<bool>(), animatedLast = Array.Empty<bool>(), snapHas = Array.Empty<bool>();
    HashSet<string>? warned;

    Playing current = new() { State = -1 };
    Playing from = new() { State = -1 };
    bool fading, fromSnapshot, needsStart = true;
    float fadeElapsed, fadeDuration;
    int changeCount;
    internal bool registered, listed;

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Keeps state, time and parameters when the object is deactivated and activated again.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The state machine; setting it starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            Unbind();
            controller = value;
            compiled = null;
            needsStart = true;
            if (IsActiveAndEnabled) EnsureBound();
        }
    }

    /// <summary>The state the animator is in, or is fading into during a cross-fade.</summary>
    public AnimatorStateInfo CurrentState => Info(current);

    /// <summary>During a cross-fade, the state faded out of (invalid when there is none or it was cut mid-fade).</summary>
    public AnimatorStateInfo PreviousState => fading && !fromSnapshot ? Info(from) : default;

    public bool IsInTransition => fading;

    /// <summary>How far the running cross-fade is, 0..1 (1 when none runs).</summary>
    public float TransitionProgress => fading && fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    public AnimatorStateInfo GetCurrentStateInfo() => CurrentState;

    // ------------------------------------------------------------------ parameters

    public bool HasParameter(string name) => EnsureBound() && compiled!.ParamIndex.ContainsKey(name);

    /// <summary>Sets a trigger; it stays set until a transition uses it up or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => SetParameter(name, AnimatorParameterType.Trigger, true, nameof(SetTrigger));

    public void ResetTrigger(string name) => SetParameter(name, AnimatorParameterType.Trigger, false, nameof(ResetTrigger));

    public void SetBool(string name, bool value) => SetParameter(name, AnimatorParameterType.Bool, value, nameof(SetBool));

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool, nameof(GetBool));
        return i >= 0 && values[i];
    }

    /// <summary>True while the trigger is set and not yet used up.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, nameof(IsTriggerSet));
        return i >= 0 && values[i];
    }

    void SetParameter(string name, AnimatorParameterType type, bool value, string operation)
    {
        int i = Param(name, type, operation);
        if (i >= 0) values[i] = value;
    }

    int Param(string name, AnimatorParameterType type, string operation)
    {
        if (IsDestroyed) { Log.Warning($"Animator : the animator of '{SceneObject?.Name}' was destroyed and is used again ({operation})"); return -1; }
        if (!EnsureBound()) { Log.Warning($"Animator : '{Name}' has no controller ({operation} '{name}')"); return -1; }
        if (name == null || !compiled!.ParamIndex.TryGetValue(name, out int i))
        {
            Log.Warning($"Animator : '{Name}' has no parameter '{name}' ({operation})");
            return -1;
        }
        if (compiled.Params[i].Type != type)
        {
            Log.Warning($"Animator : parameter '{name}' of '{Name}' is a {compiled.Params[i].Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()} ({operation})");
            return -1;
        }
        return i;
    }

    // ------------------------------------------------------------------ playing states

    /// <summary>Switches to the state at once (at <paramref name="normalizedTime"/> of it), ending any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0f, normalizedTime);

    /// <summary>
    /// Cross-fades to the state over <paramref name="duration"/> seconds (0: at once), starting it at
    /// <paramref name="normalizedTime"/>. During a running cross-fade the blend so far is held and faded out.
    /// </summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        if (IsDestroyed) { Log.Warning($"Animator : the animator of '{SceneObject?.Name}' was destroyed and is used again (CrossFade '{stateName}')"); return; }
        if (!EnsureBound()) { Log.Warning($"Animator : '{Name}' has no controller (CrossFade '{stateName}')"); return; }
        if (stateName == null || !compiled!.StateIndex.TryGetValue(stateName, out int state))
        {
            Log.Warning($"Animator : '{Name}' has no state '{stateName}'");
            return;
        }
        needsStart = false;
        Enter(state, float.IsFinite(duration) ? duration : 0f, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    void Enter(int state, float duration, float offset)
    {
        changeCount++;
        if (duration > 0f && current.State >= 0)
        {
            if (fading)
            {
                // Hold the blend reached so far and fade out of it.
                Array.Copy(last, snap, last.Length);
                Array.Copy(animatedLast, snapHas, animatedLast.Length);
                fromSnapshot = true;
                from.State = -1;
            }
            else
            {
                from = current;
                fromSnapshot = false;
            }
            fading = true;
            fadeElapsed = 0f;
            fadeDuration = duration;
        }
        else
        {
            fading = false;
            fromSnapshot = false;
            from.State = -1;
        }
        double start = Math.Max(0f, offset) * LengthOf(state);
        current = new Playing { State = state, Time = start, PrevTime = start, JustEntered = true };
    }

    /// <summary>
    /// Binds the controller's curves to the objects now, if they are not bound yet (nothing else changes): what an
    /// animator's first frame costs is then paid here, for one that is first switched on while the game plays.
    /// </summary>
    public void BindNow() => EnsureBound();

    /// <summary>Binds the controller's curves to the objects again (after children were added or renamed).</summary>
    public void Rebind()
    {
        Unbind();
        compiled = null;
        EnsureBound();
    }

    // ------------------------------------------------------------------ life cycle

    protected override void OnEnabled() => AnimatorSystem.Register(this);

    protected override void OnDisabled()
    {
        AnimatorSystem.Unregister(this);
        if (KeepStateOnDisable) return;
        // Start over when enabled again; parameters set while inactive until then are kept.
        needsStart = true;
        if (compiled != null)
            for (int i = 0; i < values.Length; i++) values[i] = compiled.Params[i].DefaultValue;
    }

    protected override void OnDestroyed() => AnimatorSystem.Unregister(this);

    // ------------------------------------------------------------------ binding

    bool EnsureBound()
    {
        if (controller == null) return false;
        var c = controller.Compile();
        if (c == compiled) return true;
        bool hadState = compiled != null && current.State >= 0;
        string? previousState = hadState ? compiled!.StateNames[current.State] : null;
        var previousValues = compiled != null ? (compiled, values) : default;
        Unbind();
        compiled = c;
        Bind(c);
        values = new bool[c.Params.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Params[i].DefaultValue;
        if (previousValues.compiled != null)
        {
            // The controller changed while in use: keep what still exists.
            for (int i = 0; i < previousValues.compiled.Params.Count; i++)
                if (c.ParamIndex.TryGetValue(previousValues.compiled.Params[i].Name, out int j) && c.Params[j].Type == previousValues.compiled.Params[i].Type)
                    values[j] = previousValues.values[i];
        }
        fading = false;
        from.State = -1;
        if (previousState != null && c.StateIndex.TryGetValue(previousState, out int s)) current.State = s;
        else { current.State = -1; needsStart = true; }
        return true;
    }

    void Bind(AnimatorController.Compiled c)
    {
        int n = c.Bindings.Count;
        valA = new float[n]; valB = new float[n]; last = new float[n]; snap = new float[n];
        hasA = new bool[n]; hasB = new bool[n]; animatedLast = new bool[n]; snapHas = new bool[n];
        groupOf = new int[n]; channelOf = new int[n];
        var groupList = new List<Group>();
        var index = new Dictionary<(string, AnimatedProperty, string?), int>();
        for (int b = 0; b < n; b++)
        {
            var key = c.Bindings[b];
            if (!index.TryGetValue((key.Path, key.Property, key.Material), out int g))
            {
                g = groupList.Count;
                groupList.Add(ResolveGroup(key));
                index[(key.Path, key.Property, key.Material)] = g;
            }
            groupOf[b] = g;
            channelOf[b] = key.Component;
            var grp = groupList[g];
            if (key.Component == 0) grp.B0 = b; else if (key.Component == 1) grp.B1 = b; else grp.B2 = b;
        }
        groups = groupList.ToArray();
    }

    Group ResolveGroup(AnimatorController.BindingKey key)
    {
        var g = new Group { Property = key.Property, MaterialName = key.Material };
        var tf = key.Path.Length == 0 ? Transform : Transform.Find(key.Path);
        if (tf == null)
        {
            Log.Warning($"Animator : '{Name}' has no child '{key.Path}' for the curves of controller '{controller?.Name}'");
            return g;
        }
        g.Transform = tf;
        g.Object = tf.SceneObject;
        if (key.Property == AnimatedProperty.MaterialFloat)
        {
            g.Material = tf.SceneObject.GetComponent<Renderer>()?.Material;
            if (g.Material == null)
            {
                Log.Warning($"Animator : '{tf.SceneObject.Name}' has no renderer with a material for the curve of '{key.Material}'");
                g.Transform = null;
                g.Object = null;
            }
        }
        return g;
    }

    void Unbind()
    {
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            if (g.Engaged) WriteRest(g);
            g.Engaged = false;
        }
        groups = Array.Empty<Group>();
    }

    // ------------------------------------------------------------------ per frame

    internal void Tick(float dt)
    {
        if (!EnsureBound()) return;
        var c = compiled!;
        if (needsStart)
        {
            needsStart = false;
            if (c.DefaultState < 0) return;
            fading = false;
            from.State = -1;
            current = new Playing { State = c.DefaultState, JustEntered = true };
        }
        if (current.State < 0) return;

        float step = float.IsFinite(Speed) && Speed > 0f ? dt * Speed : 0f;
        Advance(ref current, step);
        if (fading)
        {
            if (!fromSnapshot) Advance(ref from, step);
            fadeElapsed += step;
        }

        int changes = changeCount;
        if (fading && !fromSnapshot) FireEvents(ref from, changes);
        if (changes == changeCount) FireEvents(ref current, changes);
        if (!IsActiveAndEnabled || IsDestroyed) return;

        if (fading && fadeElapsed >= fadeDuration - 1e-6f)
        {
            fading = false;
            fromSnapshot = false;
            from.State = -1;
        }
        if (!fading && changes == changeCount) CheckTransitions(c);

        Sample(c);
    }

    void Advance(ref Playing p, float step)
    {
        p.PrevTime = p.Time;
        p.Time += step * compiled!.Speeds[p.State];
    }

    double LengthOf(int state) => compiled!.Clips[state]?.Length ?? 1.0;

    AnimatorStateInfo Info(in Playing p)
    {
        if (compiled == null || p.State < 0 || p.State >= compiled.StateNames.Length) return default;
        var clip = compiled.Clips[p.State];
        double len = LengthOf(p.State);
        return new AnimatorStateInfo(compiled.StateNames[p.State], (float)(p.Time / len), (float)len, clip?.Loop ?? false);
    }

    // ------------------------------------------------------------------ transitions

    void CheckTransitions(AnimatorController.Compiled c)
    {
        int state = current.State;
        var any = c.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            if (any[i].Destination == state && !any[i].CanTransitionToSelf) continue;
            if (Try(in any[i])) return;
        }
        var own = c.Transitions[state];
        for (int i = 0; i < own.Length; i++)
            if (Try(in own[i])) return;
    }

    bool Try(in AnimatorController.CTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (values[conds[i].param] != conds[i].value) return false;
        if (t.HasExitTime && !ExitReached(t.ExitTime)) return false;
        for (int i = 0; i < conds.Length; i++)
            if (compiled!.Params[conds[i].param].Type == AnimatorParameterType.Trigger) values[conds[i].param] = false;
        Enter(t.Destination, t.Duration, t.Offset);
        return true;
    }

    bool ExitReached(float exit)
    {
        double len = LengthOf(current.State);
        double now = current.Time / len, before = current.PrevTime / len;
        bool loop = compiled!.Clips[current.State]?.Loop ?? false;
        if (!loop || exit >= 1f) return now >= exit - 1e-6;
        // Looping: each loop passes the exit point once.
        double k = Math.Floor(now - exit + 1e-9);
        if (k < 0) return false;
        return k + exit > before;
    }

    // ------------------------------------------------------------------ events

    void FireEvents(ref Playing p, int changes)
    {
        bool inclusive = p.JustEntered;
        p.JustEntered = false;
        var clip = compiled!.Clips[p.State];
        if (clip == null) return;
        var events = clip.Events;
        if (events.Count == 0) return;
        double a = p.PrevTime, b = p.Time;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = events[i].Time;
                if ((t > a || (inclusive && t >= a)) && t <= b)
                {
                    Fire(events[i], clip);
                    if (changes != changeCount || !IsActiveAndEnabled) return;
                }
            }
            return;
        }
        double len = clip.Length;
        long k0 = (long)Math.Floor(a / len), k1 = (long)Math.Floor(b / len);
        if (k1 - k0 > 3) k0 = k1 - 3;
        for (long k = k0; k <= k1; k++)
        {
            double start = k * len;
            for (int i = 0; i < events.Count; i++)
            {
                double t = start + Math.Min(events[i].Time, len);
                if ((t > a || (inclusive && t >= a)) && t <= b)
                {
                    Fire(events[i], clip);
                    if (changes != changeCount || !IsActiveAndEnabled) return;
                }
            }
        }
    }

    void Fire(AnimationEvent e, AnimationClip clip)
    {
        if (AnimationEvents.Deliver(SceneObject, e, clip.Name)) return;
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(e.FunctionName))
            Log.Warning($"Animator : event '{e.FunctionName}' of clip '{clip.Name}' on '{Name}' has no receiver");
    }

    // ------------------------------------------------------------------ sampling and writing

    void Sample(AnimatorController.Compiled c)
    {
        int n = last.Length;
        if (n == 0) return;
        Array.Clear(hasA);
        Array.Clear(hasB);
        float w = 1f;
        if (fading)
        {
            w = fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
            if (fromSnapshot)
            {
                Array.Copy(snap, valA, n);
                Array.Copy(snapHas, hasA, n);
            }
            else SampleState(c, in from, valA, hasA);
        }
        SampleState(c, in current, valB, hasB);

        for (int gi = 0; gi < groups.Length; gi++)
        {
            var g = groups[gi];
            bool animated = Animated(g.B0) | Animated(g.B1) | Animated(g.B2);
            if (!animated)
            {
                if (g.Engaged) { WriteRest(g); g.Engaged = false; }
                Mark(g, false);
                continue;
            }
            if (g.Object == null || g.Object.IsDestroyed) continue;
            if (!g.Engaged)
            {
                g.Rest = Read(g);
                g.Engaged = true;
                g.Written = false;
            }
            bool changed = !g.Written;
            float x = Channel(g.B0, g.Rest.X, w, ref changed);
            float y = Channel(g.B1, g.Rest.Y, w, ref changed);
            float z = Channel(g.B2, g.Rest.Z, w, ref changed);
            if (changed) Write(g, x, y, z);
            g.Written = true;
        }
    }

    bool Animated(int b) => b >= 0 && (hasA[b] || hasB[b]);

    void Mark(Group g, bool animated)
    {
        if (g.B0 >= 0) animatedLast[g.B0] = animated;
        if (g.B1 >= 0) animatedLast[g.B1] = animated;
        if (g.B2 >= 0) animatedLast[g.B2] = animated;
    }

    float Channel(int b, float rest, float w, ref bool changed)
    {
        if (b < 0) return float.NaN;
        if (!hasA[b] && !hasB[b])
        {
            // No longer animated: put it back to rest once, then leave it alone.
            if (!animatedLast[b]) return float.NaN;
            animatedLast[b] = false;
            last[b] = rest;
            changed = true;
            return rest;
        }
        float a = hasA[b] ? valA[b] : rest;
        float v = hasB[b] ? valB[b] : rest;
        float result = w >= 1f ? v : a + (v - a) * w;
        animatedLast[b] = true;
        if (result != last[b]) { last[b] = result; changed = true; }
        return result;
    }

    void SampleState(AnimatorController.Compiled c, in Playing p, float[] val, bool[] has)
    {
        var clip = c.Clips[p.State];
        if (clip == null) return;
        var map = c.CurveBindings[p.State];
        double len = clip.Length;
        double t = p.Time;
        if (clip.Loop) { t %= len; if (t < 0) t += len; }
        else if (t > len) t = len;
        float time = (float)t;
        var curves = clip.Curves;
        for (int i = 0; i < map.Length && i < curves.Count; i++)
        {
            int b = map[i];
            val[b] = curves[i].Curve.Evaluate(time);
            has[b] = true;
        }
    }

    static Vector3 Read(Group g)
    {
        var tf = g.Transform!;
        return g.Property switch
        {
            AnimatedProperty.LocalPosition => tf.LocalPosition,
            AnimatedProperty.LocalScale => tf.LocalScale,
            AnimatedProperty.LocalRotation => tf.LocalEulerAngles,
            AnimatedProperty.MaterialFloat => new Vector3(g.Material!.GetFloat(g.MaterialName!), 0, 0),
            _ => new Vector3(g.Object!.ActiveSelf ? 1f : 0f, 0, 0),
        };
    }

    /// <summary>Writes the channels that are animated (NaN marks a channel no state animates).</summary>
    static void Write(Group g, float x, float y, float z)
    {
        var tf = g.Transform!;
        switch (g.Property)
        {
            case AnimatedProperty.LocalPosition:
                tf.LocalPosition = Merge(tf.LocalPosition, x, y, z);
                break;
            case AnimatedProperty.LocalScale:
                tf.LocalScale = Merge(tf.LocalScale, x, y, z);
                break;
            case AnimatedProperty.LocalRotation:
                tf.LocalEulerAngles = Merge(g.Rest, x, y, z);
                break;
            case AnimatedProperty.MaterialFloat:
                if (!float.IsNaN(x)) g.Material!.SetFloat(g.MaterialName!, x);
                break;
            case AnimatedProperty.Active:
                if (!float.IsNaN(x)) g.Object!.SetActive(x >= 0.5f);
                break;
        }
    }

    static Vector3 Merge(Vector3 keep, float x, float y, float z)
        => new(float.IsNaN(x) ? keep.X : x, float.IsNaN(y) ? keep.Y : y, float.IsNaN(z) ? keep.Z : z);

    static void WriteRest(Group g)
    {
        if (g.Object == null || g.Object.IsDestroyed) return;
        var r = g.Rest;
        Write(g, g.B0 >= 0 ? r.X : float.NaN, g.B1 >= 0 ? r.Y : float.NaN, g.B2 >= 0 ? r.Z : float.NaN);
    }
}
