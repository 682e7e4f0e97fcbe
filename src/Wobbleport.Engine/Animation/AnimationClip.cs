using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>What a curve of a clip animates on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, one axis per curve.</summary>
    LocalPosition,
    /// <summary>Local scale, one axis per curve.</summary>
    LocalScale,
    /// <summary>Local rotation as Euler angles in degrees, one axis per curve.</summary>
    LocalRotation,
    /// <summary>A named float of the object's renderer's own material.</summary>
    MaterialFloat,
    /// <summary>The object's own active flag (on at 0.5 and above).</summary>
    Active,
}

public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>A curve of a clip and what it drives: a property of the animator's object or of a descendant found by path.</summary>
public sealed class ClipCurve
{
    /// <summary>"" for the animator's own object, else a path of child names such as "Body/Head".</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    /// <summary>Axis 0..2 for positions, scales and rotations; 0 otherwise.</summary>
    public int Component { get; }
    /// <summary>The material value's name, for <see cref="AnimatedProperty.MaterialFloat"/>.</summary>
    public string? MaterialProperty { get; }
    public AnimationCurve Curve { get; }

    internal ClipCurve(string path, AnimatedProperty property, int component, string? materialProperty, AnimationCurve curve)
    {
        Path = path; Property = property; Component = component; MaterialProperty = materialProperty; Curve = curve;
    }

    public override string ToString() => AnimationLibrary.PropertyName(Property, Component, MaterialProperty) + (Path.Length > 0 ? $" of '{Path}'" : "");
}

/// <summary>
/// A call made at a time of a clip: the method named <see cref="FunctionName"/> on the behaviours of the
/// animator's object. The method takes nothing, or one of: an <see cref="AnimationEvent"/> (all of the
/// values below), a string, an int, a float, or an object reference (<see cref="ObjectParameter"/>).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; }
    public string FunctionName { get; }
    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }
    public string StringParameter { get; init; } = "";
    public object? ObjectParameter { get; init; }

    public AnimationEvent(float time, string functionName)
    {
        Time = float.IsFinite(time) && time > 0f ? time : 0f;
        FunctionName = functionName ?? "";
    }

    public override string ToString() => $"{FunctionName} at {Time:0.###}s";
}

/// <summary>
/// Curves over an object's properties and events at times, played by an <see cref="Animator"/> state.
/// Build it in code with the chained methods, or load it from a data file (<see cref="AnimationLibrary"/>).
/// Its length is <see cref="Length"/> if set, else the time of its last key or event.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipCurve> curves = new();
    readonly List<AnimationEvent> events = new();
    float? length;

    public string Name { get; }
    public bool Loop { get; set; }

    public AnimationClip(string name, bool loop = false)
    {
        Name = name ?? "";
        Loop = loop;
    }

    /// <summary>Bumped on every change, so animators that play the clip bind again.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Seconds the clip lasts (at least 1 ms); setting it overrides the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length is float l) return l;
            float end = 0f;
            foreach (var c in curves) end = Math.Max(end, c.Curve.Duration);
            foreach (var e in events) end = Math.Max(end, e.Time);
            return Math.Max(end, 1e-3f);
        }
        set { length = float.IsFinite(value) && value > 1e-3f ? value : 1e-3f; Version++; }
    }

    /// <summary>Adds a curve over a property of the object at <paramref name="path"/> ("" = the animator's own object).</summary>
    public AnimationClip Curve(string path, AnimatedProperty property, int component, AnimationCurve curve, string? materialProperty = null)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (property is AnimatedProperty.LocalPosition or AnimatedProperty.LocalScale or AnimatedProperty.LocalRotation)
        {
            if ((uint)component > 2) throw new ArgumentOutOfRangeException(nameof(component), "axis must be 0, 1 or 2");
        }
        else component = 0;
        if (property == AnimatedProperty.MaterialFloat && string.IsNullOrEmpty(materialProperty))
            throw new ArgumentException("a material curve needs the material value's name", nameof(materialProperty));
        if (property != AnimatedProperty.MaterialFloat) materialProperty = null;
        path ??= "";
        curves.RemoveAll(c => c.Path == path && c.Property == property && c.Component == component && c.MaterialProperty == materialProperty);
        curves.Add(new ClipCurve(path, property, component, materialProperty, curve));
        Version++;
        return this;
    }

    public AnimationClip Position(string path, Axis axis, params Keyframe[] keys) => Curve(path, AnimatedProperty.LocalPosition, (int)axis, new AnimationCurve(keys));
    public AnimationClip Scale(string path, Axis axis, params Keyframe[] keys) => Curve(path, AnimatedProperty.LocalScale, (int)axis, new AnimationCurve(keys));
    public AnimationClip Rotation(string path, Axis axis, params Keyframe[] keys) => Curve(path, AnimatedProperty.LocalRotation, (int)axis, new AnimationCurve(keys));
    public AnimationClip MaterialFloat(string path, string name, params Keyframe[] keys) => Curve(path, AnimatedProperty.MaterialFloat, 0, new AnimationCurve(keys), name);

    /// <summary>Switches the object at <paramref name="path"/> on and off at the given times.</summary>
    public AnimationClip Active(string path, params (float time, bool active)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = Keyframe.Step(keys[i].time, keys[i].active ? 1f : 0f);
        return Curve(path, AnimatedProperty.Active, 0, new AnimationCurve(k));
    }

    /// <summary>Local position through 3D keys, each stretch along <paramref name="ease"/> (three curves, one per axis).</summary>
    public AnimationClip Position(string path, Ease ease, params (float time, Vector3 value)[] keys) => Vectors(path, AnimatedProperty.LocalPosition, ease, keys);

    /// <summary>Local scale through 3D keys, each stretch along <paramref name="ease"/>.</summary>
    public AnimationClip Scale(string path, Ease ease, params (float time, Vector3 value)[] keys) => Vectors(path, AnimatedProperty.LocalScale, ease, keys);

    /// <summary>Local Euler angles (degrees) through 3D keys, each stretch along <paramref name="ease"/>.</summary>
    public AnimationClip Rotation(string path, Ease ease, params (float time, Vector3 value)[] keys) => Vectors(path, AnimatedProperty.LocalRotation, ease, keys);

    AnimationClip Vectors(string path, AnimatedProperty property, Ease ease, (float time, Vector3 value)[] keys)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            var k = new Keyframe[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                var v = keys[i].value;
                k[i] = Keyframe.Eased(keys[i].time, axis == 0 ? v.X : axis == 1 ? v.Y : v.Z, ease);
            }
            Curve(path, property, axis, new AnimationCurve(k));
        }
        return this;
    }

    /// <summary>Calls the parameterless (or <see cref="AnimationEvent"/>-taking) method <paramref name="functionName"/> at <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string functionName) => Event(new AnimationEvent(time, functionName));

    public AnimationClip Event(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        Version++;
        return this;
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###}s{(Loop ? ", loop" : "")})";
}
