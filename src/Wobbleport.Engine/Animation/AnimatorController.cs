namespace Wobbleport.Engine;

public enum AnimatorParameterType { Trigger, Bool }

/// <summary>A named trigger or flag of a controller.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The flag's value when the animator starts or is reset (triggers start cleared).</summary>
    public bool DefaultValue { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, bool defaultValue)
    {
        Name = name; Type = type; DefaultValue = type == AnimatorParameterType.Bool && defaultValue;
    }
}

/// <summary>A condition of a transition: a trigger that is set (and is then used up), or a flag with a value.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorParameterType Type, bool Value = true);

/// <summary>
/// A way from a state (or from any state) to <see cref="Destination"/>. It is taken when all its conditions
/// hold and, with an exit time, once the source state's normalised time reaches it: for a looping state
/// with an exit time below 1, each time a loop passes that point. A transition with neither conditions
/// nor an exit time is never taken. Taking it uses up its triggers and cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = new();
    readonly AnimatorController owner;

    internal AnimatorTransition(AnimatorController owner, string destination)
    {
        this.owner = owner;
        Destination = destination;
    }

    public string Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Cross-fade duration in seconds (0: a cut).</summary>
    public float Duration { get; private set; }

    /// <summary>Normalised time of the source state at which the transition may happen; null for none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state the animator is in.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Needs the trigger to be set; taking the transition clears it.</summary>
    public AnimatorTransition When(string trigger) => Add(new AnimatorCondition(trigger, AnimatorParameterType.Trigger, true));

    public AnimatorTransition WhenTrue(string flag) => Add(new AnimatorCondition(flag, AnimatorParameterType.Bool, true));
    public AnimatorTransition WhenFalse(string flag) => Add(new AnimatorCondition(flag, AnimatorParameterType.Bool, false));

    public AnimatorTransition AtExitTime(float normalisedTime)
    {
        ExitTime = float.IsFinite(normalisedTime) && normalisedTime > 0f ? normalisedTime : 0f;
        owner.Changed();
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        Duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        owner.Changed();
        return this;
    }

    public AnimatorTransition StartAt(float normalisedOffset)
    {
        Offset = float.IsFinite(normalisedOffset) && normalisedOffset > 0f ? normalisedOffset : 0f;
        owner.Changed();
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        owner.Changed();
        return this;
    }

    AnimatorTransition Add(AnimatorCondition c)
    {
        conditions.Add(c);
        owner.Changed();
        return this;
    }
}

/// <summary>A state of a controller: a clip (or none), a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> transitions = new();
    readonly AnimatorController owner;
    AnimationClip? clip;
    float speed = 1f;

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip, float speed)
    {
        this.owner = owner;
        Name = name;
        this.clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip? Clip
    {
        get => clip;
        set { clip = value; owner.Changed(); }
    }

    /// <summary>Playback speed of the clip (0 or more).</summary>
    public float Speed
    {
        get => speed;
        set { speed = float.IsFinite(value) && value > 0f ? value : 0f; owner.Changed(); }
    }

    /// <summary>Transitions out of this state, checked in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a transition from this state to the state named <paramref name="destination"/>.</summary>
    public AnimatorTransition To(string destination)
    {
        var t = new AnimatorTransition(owner, destination);
        transitions.Add(t);
        owner.Changed();
        return t;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: states with clips, transitions on triggers, flags and
/// exit times, transitions from any state (checked first), and parameters. The first state added is the
/// default unless <see cref="DefaultState"/> names another. Parameters used by conditions are declared
/// on their own; declare them with <see cref="AddParameter"/> to give a flag a default of true.
/// One controller can be shared by many animators.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> anyState = new();
    readonly List<AnimatorParameter> parameters = new();
    string? defaultState;

    public AnimatorController(string name = "Controller") { Name = name ?? ""; }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>The state entered when the animator starts or is reset.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set { defaultState = value; Changed(); }
    }

    internal int Version { get; private set; }
    internal void Changed() => Version++;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        if (FindState(name) != null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, clip, speed);
        states.Add(s);
        Changed();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Adds a transition from whatever state the animator is in.</summary>
    public AnimatorTransition AnyStateTo(string destination)
    {
        var t = new AnimatorTransition(this, destination);
        anyState.Add(t);
        Changed();
        return t;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, bool defaultValue = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        parameters.RemoveAll(p => p.Name == name);
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Changed();
        return this;
    }

    // ------------------------------------------------------------------ compiled form

    Compiled? compiled;

    /// <summary>The controller in index form, rebuilt after a change (of the controller or of one of its clips).</summary>
    internal Compiled Compile()
    {
        int clipVersions = 0;
        foreach (var s in states) clipVersions = unchecked(clipVersions * 31 + (s.Clip?.Version ?? 0));
        if (compiled != null && compiled.Version == Version && compiled.ClipVersions == clipVersions) return compiled;
        compiled = new Compiled(this, Version, clipVersions);
        return compiled;
    }

    internal readonly struct CTransition
    {
        public readonly int Destination;
        public readonly (int param, bool value)[] Conditions;
        public readonly float Duration, Offset;
        public readonly float ExitTime;
        public readonly bool HasExitTime, CanTransitionToSelf;

        public CTransition(int destination, (int, bool)[] conditions, AnimatorTransition t)
        {
            Destination = destination; Conditions = conditions; Duration = t.Duration; Offset = t.Offset;
            HasExitTime = t.ExitTime.HasValue; ExitTime = t.ExitTime ?? 0f; CanTransitionToSelf = t.CanTransitionToSelf;
        }
    }

    /// <summary>One animated channel shared by the clips of the controller.</summary>
    internal readonly record struct BindingKey(string Path, AnimatedProperty Property, int Component, string? Material);

    internal sealed class Compiled
    {
        public readonly int Version, ClipVersions;
        public readonly string[] StateNames;
        public readonly AnimationClip?[] Clips;
        public readonly float[] Speeds;
        public readonly CTransition[][] Transitions;
        public readonly CTransition[] AnyState;
        public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
        public readonly List<AnimatorParameter> Params = new();
        public readonly List<BindingKey> Bindings = new();
        /// <summary>Per state, the binding of each curve of its clip.</summary>
        public readonly int[][] CurveBindings;
        public readonly int DefaultState;

        public Compiled(AnimatorController c, int version, int clipVersions)
        {
            Version = version;
            ClipVersions = clipVersions;
            int n = c.states.Count;
            StateNames = new string[n];
            Clips = new AnimationClip?[n];
            Speeds = new float[n];
            Transitions = new CTransition[n][];
            CurveBindings = new int[n][];
            for (int i = 0; i < n; i++)
            {
                StateNames[i] = c.states[i].Name;
                Clips[i] = c.states[i].Clip;
                Speeds[i] = c.states[i].Speed;
                StateIndex[StateNames[i]] = i;
            }
            foreach (var p in c.parameters) AddParam(p.Name, p.Type, p.DefaultValue, c);

            var bindingIndex = new Dictionary<BindingKey, int>();
            for (int i = 0; i < n; i++)
            {
                var clip = Clips[i];
                var map = new int[clip?.Curves.Count ?? 0];
                for (int k = 0; k < map.Length; k++)
                {
                    var cc = clip!.Curves[k];
                    var key = new BindingKey(cc.Path, cc.Property, cc.Component, cc.MaterialProperty);
                    if (!bindingIndex.TryGetValue(key, out int b))
                    {
                        b = Bindings.Count;
                        Bindings.Add(key);
                        bindingIndex[key] = b;
                    }
                    map[k] = b;
                }
                CurveBindings[i] = map;
                Transitions[i] = CompileList(c, c.states[i].Transitions, $"state '{StateNames[i]}'");
            }
            AnyState = CompileList(c, c.anyState, "any state");
            var def = c.DefaultState;
            DefaultState = def != null && StateIndex.TryGetValue(def, out int d) ? d : (n > 0 ? 0 : -1);
            if (def != null && !StateIndex.ContainsKey(def))
                Log.Error($"AnimatorController : '{c.Name}' has no state '{def}' to start in; starting in '{(n > 0 ? StateNames[0] : "none")}'");
        }

        int AddParam(string name, AnimatorParameterType type, bool def, AnimatorController c)
        {
            if (ParamIndex.TryGetValue(name, out int i))
            {
                if (Params[i].Type != type)
                    Log.Error($"AnimatorController : '{c.Name}' uses parameter '{name}' both as a trigger and as a flag");
                return i;
            }
            i = Params.Count;
            Params.Add(new AnimatorParameter(name, type, def));
            ParamIndex[name] = i;
            return i;
        }

        CTransition[] CompileList(AnimatorController c, IReadOnlyList<AnimatorTransition> list, string from)
        {
            var result = new List<CTransition>(list.Count);
            foreach (var t in list)
            {
                if (!StateIndex.TryGetValue(t.Destination, out int dest))
                {
                    Log.Error($"AnimatorController : '{c.Name}': transition from {from} leads to unknown state '{t.Destination}'");
                    continue;
                }
                if (t.Conditions.Count == 0 && !t.ExitTime.HasValue)
                {
                    Log.Warning($"AnimatorController : '{c.Name}': transition from {from} to '{t.Destination}' has neither a condition nor an exit time and is never taken");
                    continue;
                }
                var conds = new (int, bool)[t.Conditions.Count];
                for (int k = 0; k < conds.Length; k++)
                {
                    var cond = t.Conditions[k];
                    conds[k] = (AddParam(cond.Parameter, cond.Type, false, c), cond.Value);
                }
                result.Add(new CTransition(dest, conds, t));
            }
            return result.ToArray();
        }
    }
}
