/*
 * Builds animation clips and animator controllers from JSON and keeps them by name. TryParse does
 * the work: it reads the clips first, then the controllers, whose states refer to those clips. The
 * Read methods throw a FormatException carrying the place of the fault, built up in their "at"
 * argument, and TryParse turns it into an error text. Parse and LoadResource wrap this with
 * logging and a null result. The small JSON helpers at the end settle what counts as missing, null
 * or of the wrong kind.
 */
using System.Globalization;
using System.Text.Json;

namespace Wobbleport.Engine;

/// <summary>
/// Clips and controllers read from a JSON data file. Format (every member but the names is optional):
/// <code>
/// {
///   "clips": [ { "name": "Bounce", "loop": false, "length": 0.4,
///       "curves": [ { "path": "", "property": "scale.y",
///                     "keys": [ { "time": 0, "value": 1 },                       // smooth, automatic tangents
///                               { "time": 0.1, "value": 0.7, "ease": "easeOutQuad" }, // eased to the next key
///                               { "time": 0.2, "value": 1.1, "in": 0, "out": 2 },    // own tangents
///                               { "time": 0.4, "value": 1, "step": true } ] } ],     // held
///       "events": [ { "time": 0.4, "function": "EndMinigameSequence", "int": 0, "float": 0, "string": "" } ] } ],
///   "controllers": [ { "name": "Shape", "defaultState": "Idle",
///       "parameters": [ { "name": "Bounce", "type": "trigger" }, { "name": "IsHanging", "type": "bool", "default": false } ],
///       "states": [ { "name": "Idle", "clip": null, "speed": 1,
///                     "transitions": [ { "to": "Bounce", "conditions": [ { "trigger": "Bounce" } ], "duration": 0.05 } ] },
///                   { "name": "Bounce", "clip": "Bounce",
///                     "transitions": [ { "to": "Idle", "exitTime": 1, "duration": 0.1, "offset": 0 } ] } ],
///       "anyState": [ { "to": "Hang", "conditions": [ { "bool": "IsHanging", "value": true } ], "canTransitionToSelf": false } ] } ]
/// }
/// </code>
/// Properties: "position.x|y|z", "scale.x|y|z", "rotation.x|y|z" (local, Euler degrees), "material.NAME" (a float of the
/// renderer's material) and "active". Times are seconds, "exitTime" and "offset" normalised, "duration" seconds.
/// A broken file gives one error line naming the file and the place, and no library.
/// </summary>
public sealed class AnimationLibrary
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Bounce" and "bounce" are two clips.
    /// </summary>
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AnimationClip> Clips => clips;
    public IReadOnlyDictionary<string, AnimatorController> Controllers => controllers;

    /// <summary>
    /// An unknown name gives null, not an exception.
    /// </summary>
    public AnimationClip? Clip(string name) => clips.GetValueOrDefault(name);
    public AnimatorController? Controller(string name) => controllers.GetValueOrDefault(name);

    /// <summary>Reads a library from JSON text; on a fault logs "AnimationLibrary : SOURCE: problem" and returns null.</summary>
    public static AnimationLibrary? Parse(string json, string source = "animation data")
    {
        if (TryParse(json, out var library, out var error)) return library;
        Log.Error($"AnimationLibrary : {source}: {error}");
        return null;
    }

    /// <summary>Reads a library from the resource at <paramref name="path"/> (relative to the assets, without extension).</summary>
    public static AnimationLibrary? LoadResource(string path)
    {
        // A missing resource is logged here; faults in its content are logged by Parse, which gets
        // the path as the source to name.
        var text = Resources.LoadText(path);
        if (text == null) { Log.Error($"AnimationLibrary : no animation data '{path}'"); return null; }
        return Parse(text.Text, path);
    }

    /// <summary>
    /// On success the library is complete and the error empty; on failure the library is empty and
    /// the error says what went wrong. Nothing is logged here, so callers can report the fault in
    /// their own way.
    /// </summary>
    public static bool TryParse(string json, out AnimationLibrary library, out string error)
    {
        library = new AnimationLibrary();
        error = "";
        try
        {
            // Null text is parsed as empty text, which is invalid JSON and ends in the
            // JsonException branch. The document is disposed on leaving the block, so the readers
            // must copy values out and keep no JsonElement.
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 32,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level must be an object");
            // Clips must be complete before any controller is read, because ReadController looks
            // up each state's clip in this dictionary.
            foreach (var (c, i) in Items(root, "clips", "clips"))
            {
                var clip = ReadClip(c, $"clips[{i}]");
                // A repeated name is a fault rather than a silent replacement, since states refer
                // to clips by name alone.
                if (!library.clips.TryAdd(clip.Name, clip)) throw new FormatException($"clips[{i}]: a second clip named '{clip.Name}'");
            }
            foreach (var (c, i) in Items(root, "controllers", "controllers"))
            {
                var ctrl = ReadController(c, $"controllers[{i}]", library);
                if (!library.controllers.TryAdd(ctrl.Name, ctrl)) throw new FormatException($"controllers[{i}]: a second controller named '{ctrl.Name}'");
            }
            return true;
        }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            // The message is passed on as it stands; for the FormatExceptions thrown in this class
            // it already names the place.
            error = e.Message;
        }
        // Drops whatever was read before the fault, so a caller never sees a half-filled library.
        library = new AnimationLibrary();
        return false;
    }

    // ------------------------------------------------------------------ reading

    static AnimationClip ReadClip(JsonElement e, string at)
    {
        var clip = new AnimationClip(RequiredString(e, "name", at), OptionalBool(e, "loop", at, false));
        // An absent or null length leaves the clip's own Length untouched.
        if (e.TryGetProperty("length", out var len) && len.ValueKind != JsonValueKind.Null) clip.Length = Time(len, $"{at}.length");
        foreach (var (c, i) in Items(e, "curves", at))
        {
            string here = $"{at}.curves[{i}]";
            // An empty path means the animator's own object; otherwise it is the path that
            // Animator passes to Transform.Find.
            string path = OptionalString(c, "path", here) ?? "";
            var (property, component, material) = ParseProperty(RequiredString(c, "property", here), $"{here}.property");
            var keys = new List<Keyframe>();
            // Keys may stand in any order in the file, as AnimationCurve sorts them by time.
            foreach (var (k, j) in Items(c, "keys", here)) keys.Add(ReadKey(k, $"{here}.keys[{j}]"));
            // An empty curve would evaluate to 0 and so drive the property to 0, for example a
            // scale to nothing.
            if (keys.Count == 0) throw new FormatException($"{here}: a curve needs at least one key");
            clip.Curve(path, property, component, new AnimationCurve(keys.ToArray()), material);
        }
        foreach (var (ev, i) in Items(e, "events", at))
        {
            string here = $"{at}.events[{i}]";
            // Only a missing time means 0. An explicit null reaches Number and is refused, unlike
            // null for "length" or "exitTime"; the same goes for "int" and "float" below.
            var time = ev.TryGetProperty("time", out var t) ? Time(t, $"{here}.time") : 0f;
            clip.Event(new AnimationEvent(time, RequiredString(ev, "function", here))
            {
                IntParameter = ev.TryGetProperty("int", out var iv) ? Int(iv, $"{here}.int") : 0,
                FloatParameter = ev.TryGetProperty("float", out var fv) ? Number(fv, $"{here}.float") : 0f,
                StringParameter = OptionalString(ev, "string", here) ?? "",
            });
        }
        return clip;
    }

    /// <summary>
    /// Chooses the key's kind by the first member that applies: "step": true, then "ease", then
    /// "in" or "out", else automatic smooth tangents. Later members are ignored, so a key with both
    /// "step": true and "ease" is held. Step and eased keys carry zero tangents, which makes a
    /// smooth stretch arriving at them level out.
    /// </summary>
    static Keyframe ReadKey(JsonElement k, string at)
    {
        if (k.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}: a key must be an object");
        float time = k.TryGetProperty("time", out var t) ? Time(t, $"{at}.time") : 0f;
        if (!k.TryGetProperty("value", out var v)) throw new FormatException($"{at}: a key needs a value");
        float value = Number(v, $"{at}.value");
        if (OptionalBool(k, "step", at, false)) return Keyframe.Step(time, value);
        var ease = OptionalString(k, "ease", at);
        if (ease != null)
        {
            if (!Easing.TryParse(ease, out var eased)) throw new FormatException($"{at}.ease: unknown easing '{ease}'");
            return Keyframe.Eased(time, value, eased);
        }
        bool hasIn = k.TryGetProperty("in", out var inT), hasOut = k.TryGetProperty("out", out var outT);
        if (hasIn || hasOut)
        {
            // One tangent given alone serves both sides: "in": 2 gives 2 and 2. With only "out":
            // 3, the first value starts as 0 and the next line raises it to 3.
            float a = hasIn ? Number(inT, $"{at}.in") : 0f, b = hasOut ? Number(outT, $"{at}.out") : a;
            if (!hasIn) a = b;
            return Keyframe.WithTangents(time, value, a, b);
        }
        return Keyframe.Smooth(time, value);
    }

    /// <summary>
    /// Works in two passes over the states: the first creates them all, the second adds their
    /// transitions. Parameters come before both. Any fault leaves by exception, so the unfinished
    /// controller is never stored.
    /// </summary>
    static AnimatorController ReadController(JsonElement e, string at, AnimationLibrary library)
    {
        var c = new AnimatorController(RequiredString(e, "name", at));
        foreach (var (p, i) in Items(e, "parameters", at))
        {
            string here = $"{at}.parameters[{i}]";
            var type = RequiredString(p, "type", here) switch
            {
                "trigger" => AnimatorParameterType.Trigger,
                "bool" => AnimatorParameterType.Bool,
                var other => throw new FormatException($"{here}.type: '{other}' is neither \"trigger\" nor \"bool\""),
            };
            c.AddParameter(RequiredString(p, "name", here), type, OptionalBool(p, "default", here, false));
        }
        // Transitions wait until every state exists, so that a state can lead to one listed after
        // it, as well as back to an earlier one.
        var pending = new List<(AnimatorState state, JsonElement list, string at)>();
        foreach (var (s, i) in Items(e, "states", at))
        {
            string here = $"{at}.states[{i}]";
            string name = RequiredString(s, "name", here);
            if (c.FindState(name) != null) throw new FormatException($"{here}: a second state named '{name}'");
            AnimationClip? clip = null;
            // A state without a clip, or with a null one, is valid: it animates nothing and counts
            // as one second long for exit times and offsets.
            var clipName = OptionalString(s, "clip", here);
            if (clipName != null && !library.clips.TryGetValue(clipName, out clip))
                throw new FormatException($"{here}.clip: no clip named '{clipName}' in the file");
            // Speed 0 is allowed and freezes the state's time; negative values are refused, so a
            // state's time never runs backwards.
            float speed = s.TryGetProperty("speed", out var sp) ? Number(sp, $"{here}.speed") : 1f;
            if (speed < 0f) throw new FormatException($"{here}.speed: must not be negative");
            var state = c.AddState(name, clip, speed);
            pending.Add((state, s, here));
        }
        if (c.States.Count == 0) throw new FormatException($"{at}: a controller needs at least one state");
        // Without this member the controller keeps its own choice of default state.
        var def = OptionalString(e, "defaultState", at);
        if (def != null)
        {
            if (c.FindState(def) == null) throw new FormatException($"{at}.defaultState: no state named '{def}'");
            c.DefaultState = def;
        }
        // File order is kept when adding, and it matters: Animator tries transitions in order and
        // takes the first that passes. The destination is checked before the transition is
        // created.
        foreach (var (state, s, here) in pending)
            foreach (var (t, j) in Items(s, "transitions", here))
                ReadTransition(t, $"{here}.transitions[{j}]", c, state.To(DestinationOf(t, $"{here}.transitions[{j}]", c)));
        // These are tried before the current state's own transitions, whatever their position in
        // the file.
        foreach (var (t, j) in Items(e, "anyState", at))
            ReadTransition(t, $"{at}.anyState[{j}]", c, c.AnyStateTo(DestinationOf(t, $"{at}.anyState[{j}]", c)));
        return c;
    }

    /// <summary>
    /// Checks the name here so that a misspelt state is reported with its place in the file.
    /// </summary>
    static string DestinationOf(JsonElement t, string at, AnimatorController c)
    {
        var to = RequiredString(t, "to", at);
        if (c.FindState(to) == null) throw new FormatException($"{at}.to: no state named '{to}'");
        return to;
    }

    /// <summary>
    /// Fills in a transition already attached to its state or to the any-state list. Members left
    /// out keep the transition's own defaults, except self-transition, which is set to false
    /// explicitly.
    /// </summary>
    static void ReadTransition(JsonElement t, string at, AnimatorController c, AnimatorTransition tr)
    {
        if (t.TryGetProperty("duration", out var d)) tr.Fade(Time(d, $"{at}.duration"));
        // Time serves here only for its check against negative numbers; the value is a share of
        // the clip, not seconds. An offset of 0.5 into a 0.4 second clip starts it at 0.2 seconds.
        if (t.TryGetProperty("offset", out var o)) tr.StartAt(Time(o, $"{at}.offset"));
        if (t.TryGetProperty("exitTime", out var x) && x.ValueKind != JsonValueKind.Null) tr.AtExitTime(Time(x, $"{at}.exitTime"));
        tr.AllowSelf(OptionalBool(t, "canTransitionToSelf", at, false));
        // Conditions add up: all must hold in the same frame, together with the exit time if there
        // is one.
        foreach (var (cond, i) in Items(t, "conditions", at))
        {
            string here = $"{at}.conditions[{i}]";
            var trigger = OptionalString(cond, "trigger", here);
            var flag = OptionalString(cond, "bool", here);
            // The two sides are equal when both names are given or neither is, so exactly one
            // passes.
            if ((trigger == null) == (flag == null)) throw new FormatException($"{here}: a condition names either a \"trigger\" or a \"bool\"");
            if (trigger != null) tr.When(trigger);
            else if (OptionalBool(cond, "value", here, true)) tr.WhenTrue(flag!);
            else tr.WhenFalse(flag!);
        }
        // Such a transition would pass every check in Animator and be taken the first time it is
        // tried.
        if (tr.Conditions.Count == 0 && tr.ExitTime == null)
            throw new FormatException($"{at}: a transition needs a condition or an exit time");
    }

    // ------------------------------------------------------------------ properties

    internal static (AnimatedProperty property, int component, string? material) ParseProperty(string text, string at)
    {
        if (text == "active") return (AnimatedProperty.Active, 0, null);
        // All text after the prefix is the name, further dots included: "material.a.b" gives
        // "a.b". A bare "material." fails this test and ends as an unknown property.
        if (text.StartsWith("material.", StringComparison.Ordinal) && text.Length > "material.".Length)
            return (AnimatedProperty.MaterialFloat, 0, text["material.".Length..]);
        int dot = text.IndexOf('.');
        // Requires a name before the first dot and exactly one character after it. "scale.y" has
        // its dot at 5 and length 7, so it passes and gives component 1; "scale.xy" has length 8
        // and does not.
        if (dot > 0 && dot == text.Length - 2)
        {
            int axis = text[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
            var prop = text[..dot] switch
            {
                "position" => AnimatedProperty.LocalPosition,
                "scale" => AnimatedProperty.LocalScale,
                "rotation" => AnimatedProperty.LocalRotation,
                _ => (AnimatedProperty)(-1),
            };
            // A -1 from either switch marks an unknown axis or property and falls through to the
            // error.
            if (axis >= 0 && (int)prop >= 0) return (prop, axis, null);
        }
        throw new FormatException($"{at}: unknown property '{text}' (position.x|y|z, scale.x|y|z, rotation.x|y|z, material.NAME, active)");
    }

    /// <summary>
    /// The reverse of ParseProperty: LocalScale with component 1 gives "scale.y". For position,
    /// scale and rotation the component must be 0 to 2, or the indexing throws.
    /// </summary>
    internal static string PropertyName(AnimatedProperty p, int component, string? material) => p switch
    {
        AnimatedProperty.LocalPosition => "position." + "xyz"[component],
        AnimatedProperty.LocalScale => "scale." + "xyz"[component],
        AnimatedProperty.LocalRotation => "rotation." + "xyz"[component],
        AnimatedProperty.MaterialFloat => "material." + material,
        _ => "active",
    };

    // ------------------------------------------------------------------ JSON helpers

    static IEnumerable<(JsonElement item, int index)> Items(JsonElement e, string name, string at)
    {
        // A missing or null list reads as empty. As this is an iterator, the checks run only when
        // a caller enumerates it, and a bad item is reported after the ones before it have been
        // handled.
        if (!e.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null) yield break;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"{at}.{name}: must be a list");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}.{name}[{i}]: must be an object");
            yield return (item, i++);
        }
    }

    /// <summary>
    /// Refuses an empty text as well as a missing or null one, so names used as keys have at least
    /// one character.
    /// </summary>
    static string RequiredString(JsonElement e, string name, string at)
    {
        var s = OptionalString(e, name, at);
        if (string.IsNullOrEmpty(s)) throw new FormatException($"{at}: \"{name}\" is missing or empty");
        return s;
    }

    /// <summary>
    /// Returns null for both a missing member and a JSON null, but passes an empty text through. A
    /// value of another kind is a fault, not converted.
    /// </summary>
    static string? OptionalString(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{at}.{name}: must be a text");
        return v.GetString();
    }

    /// <summary>
    /// The fallback covers missing and null only; a text such as "true" or the number 1 is refused.
    /// </summary>
    static bool OptionalBool(JsonElement e, string name, string at, bool fallback)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{at}.{name}: must be true or false"),
        };
    }

    static float Number(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
            throw new FormatException($"{at}: must be a number");
        float f = (float)d;
        // A number can fit a double yet overflow a float: 1e40 becomes infinity in the cast and is
        // refused here, before it could spread through curve values.
        if (!float.IsFinite(f)) throw new FormatException($"{at}: {d.ToString(CultureInfo.InvariantCulture)} is out of range");
        return f;
    }

    /// <summary>
    /// Zero passes. It also guards normalised values such as exit times and offsets, which share
    /// the rule against negatives.
    /// </summary>
    static float Time(JsonElement v, string at)
    {
        float f = Number(v, at);
        if (f < 0f) throw new FormatException($"{at}: must not be negative");
        return f;
    }

    /// <summary>
    /// Refuses fractions such as 2.5 and values beyond the 32-bit range, such as 3000000000,
    /// instead of rounding or wrapping them.
    /// </summary>
    static int Int(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new FormatException($"{at}: must be a whole number");
        return i;
    }
}
