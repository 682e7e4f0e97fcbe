using Wobbleport.Engine;

namespace Wobbleport.Accounts;

/// <summary>The four ways the game can be made easier to see, reach and watch.</summary>
public enum AccessibilitySetting
{
    /// <summary>Every colour also carries its own carved pattern, on the piece's top and on its hole's rim.</summary>
    ColourCue = 0,
    /// <summary>A tap on a piece picks it up; a tap on a place sends it there. Dragging still works.</summary>
    TapToMove = 1,
    /// <summary>A finger picks up a piece from further around it, and the corner buttons are larger.</summary>
    LargeTargets = 2,
    /// <summary>A short fade through the hole instead of the dive, steady trails, no large bursts.</summary>
    ReducedMotion = 3,
}

/// <summary>One setting as the parents' settings page shows it: its switch's label and its one-line explanation.</summary>
public sealed record AccessibilityOption(AccessibilitySetting Setting, string Key, string LabelId, string ExplanationId);

/// <summary>
/// The accessibility settings of the device, all off by default. They are kept in the stored key-value settings of
/// the config folder (one number each, 1 on and 0 off, under <see cref="AccessibilityOption.Key"/>), beside the
/// interface language, so the user file and the kid records the server keeps do not change. A setting applies to
/// every kid of the device.
/// <para>
/// The settings page binds to <see cref="Options"/> (label and explanation text IDs, in display order),
/// <see cref="Get"/> and <see cref="Set"/>, and listens to <see cref="Changed"/>. A value given for one run only
/// (the desktop's command-line switches) wins over the stored one and is never written.
/// </para>
/// </summary>
public static class AccessibilitySettings
{
    public const string ColourCueKey = "colourCue";
    public const string TapToMoveKey = "tapToMove";
    public const string LargeTargetsKey = "largeTargets";
    public const string ReducedMotionKey = "reducedMotion";

    /// <summary>The settings in the order the settings page lists them.</summary>
    public static readonly IReadOnlyList<AccessibilityOption> Options = new[]
    {
        new AccessibilityOption(AccessibilitySetting.ColourCue, ColourCueKey, "settingColourCue", "settingColourCueInfo"),
        new AccessibilityOption(AccessibilitySetting.TapToMove, TapToMoveKey, "settingTapToMove", "settingTapToMoveInfo"),
        new AccessibilityOption(AccessibilitySetting.LargeTargets, LargeTargetsKey, "settingLargeTargets", "settingLargeTargetsInfo"),
        new AccessibilityOption(AccessibilitySetting.ReducedMotion, ReducedMotionKey, "settingReducedMotion", "settingReducedMotionInfo"),
    };

    static readonly bool?[] forRun = new bool?[4];

    /// <summary>Raised on the main loop after a setting changed (stored or for the run), with the setting.</summary>
    public static event Action<AccessibilitySetting>? Changed;

    public static bool ColourCue { get => Get(AccessibilitySetting.ColourCue); set => Set(AccessibilitySetting.ColourCue, value); }
    public static bool TapToMove { get => Get(AccessibilitySetting.TapToMove); set => Set(AccessibilitySetting.TapToMove, value); }
    public static bool LargeTargets { get => Get(AccessibilitySetting.LargeTargets); set => Set(AccessibilitySetting.LargeTargets, value); }
    public static bool ReducedMotion { get => Get(AccessibilitySetting.ReducedMotion); set => Set(AccessibilitySetting.ReducedMotion, value); }

    /// <summary>The option of a setting (its key and text IDs).</summary>
    public static AccessibilityOption OptionOf(AccessibilitySetting setting) => Options[Index(setting)];

    /// <summary>
    /// The setting's value: the one given for this run if any, else the stored one. A stored number other than 0 is
    /// on; a stored text reads "true" or "1" as on; anything else, or nothing, is off.
    /// </summary>
    public static bool Get(AccessibilitySetting setting)
    {
        int i = Index(setting);
        if (forRun[i] is bool run) return run;
        string key = Options[i].Key;
        if (!StoredSettings.HasKey(key)) return false;
        float number = StoredSettings.GetFloat(key, float.NaN);
        if (!float.IsNaN(number)) return number != 0f;
        string text = StoredSettings.GetString(key).Trim();
        return text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Stores the setting (and saves the settings file); nothing happens when it already has that value.</summary>
    public static void Set(AccessibilitySetting setting, bool on)
    {
        int i = Index(setting);
        string key = Options[i].Key;
        bool before = Get(setting);
        bool storedBefore = StoredSettings.HasKey(key) && StoredSettings.GetInt(key, -1) == (on ? 1 : 0);
        if (!storedBefore)
        {
            StoredSettings.SetInt(key, on ? 1 : 0);
            StoredSettings.Save();
        }
        if (Get(setting) != before) Changed?.Invoke(setting);
    }

    /// <summary>Gives the setting a value for this run only (the stored value is kept and not written).</summary>
    public static void SetForRun(AccessibilitySetting setting, bool on)
    {
        bool before = Get(setting);
        forRun[Index(setting)] = on;
        if (on != before) Changed?.Invoke(setting);
    }

    /// <summary>Forgets the values given for the run (tests; the stored values apply again).</summary>
    public static void ClearRunValues() => Array.Clear(forRun);

    static int Index(AccessibilitySetting setting)
    {
        int i = (int)setting;
        if ((uint)i >= (uint)forRun.Length) throw new ArgumentOutOfRangeException(nameof(setting), setting, "not an accessibility setting");
        return i;
    }
}
