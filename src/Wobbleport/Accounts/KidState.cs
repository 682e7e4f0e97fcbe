using System.Xml.Serialization;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Accounts;

/// <summary>Progress in one game mode.</summary>
public sealed class GameModeState
{
    /// <summary>The level the mode resumes at.</summary>
    public int currentLevel;
    /// <summary>The highest level reached in the mode.</summary>
    public int progress;
}

/// <summary>
/// A kid's progress: play times, the three modes' levels and the mastery counters (one per form and colour,
/// indexed by the enumeration value). Travels to the server as the XML text of this record (root "KidState").
/// Mode states and trackers are created on first use, so a new kid's record holds neither.
/// </summary>
public sealed class KidState
{
    /// <summary>Time of the last change flagged for the server (UTC).</summary>
    public DateTime lastUpdate = DateTime.UtcNow;
    /// <summary>Total play time in seconds.</summary>
    public uint totalTime;
    /// <summary>Length of the last session in seconds.</summary>
    public uint lastSessionTime;
    /// <summary>When the last session was recorded (local time).</summary>
    public DateTime lastSessionDate = DateTime.MinValue;
    public GameModeState? tunnelModeState;
    public GameModeState? colorModeState;
    public GameModeState? shapeModeState;
    /// <summary>One counter per <see cref="ShapeColor"/>, each its own "ColorMasteryTracker" element.</summary>
    [XmlElement("ColorMasteryTracker")] public int[]? colorMasteryTracker;
    /// <summary>One counter per <see cref="ShapeType"/>, each its own "ShapeMasteryTracker" element.</summary>
    [XmlElement("ShapeMasteryTracker")] public int[]? shapeMasteryTracker;
    /// <summary>
    /// The kid's picture: 0 for none (its initial is shown), else one of the avatars drawn by code. Written only when
    /// set, after everything else, so the record of a kid without one is as before; it travels with the progress.
    /// </summary>
    [XmlElement("avatar"), System.ComponentModel.DefaultValue(0)] public int avatar;

    /// <summary>The level <paramref name="currentGameMode"/> resumes at (0 for practice); creates the missing mode states.</summary>
    public int GetCurrentLevel(GameModes currentGameMode)
    {
        InitGameStateModes();
        return ModeState(currentGameMode)?.currentLevel ?? 0;
    }

    /// <summary>
    /// Records a finished level transition in <c>Colors</c>, <c>Shapes</c> or <c>Tunnel</c>: the mode resumes at
    /// <paramref name="level"/> and its best level rises to it; then the change is flagged, saved and synchronised.
    /// Practice records nothing.
    /// </summary>
    public void UpdateGameModeState(int level, GameModes currentGameMode)
    {
        if (currentGameMode is not (GameModes.Colors or GameModes.Shapes or GameModes.Tunnel)) return;
        if (ModeState(currentGameMode) == null) InitGameStateModes();
        var s = ModeState(currentGameMode)!;
        s.currentLevel = level;
        if (s.progress < level) s.progress = level;
        AfterProgressChange();
    }

    public void IncrementShapeMastery(ShapeType shape)
    {
        if (!ValidIndex((int)shape, EnumHelper.ShapeTypeCount, nameof(ShapeType))) return;
        shapeMasteryTracker = CompleteTracker(shapeMasteryTracker, EnumHelper.ShapeTypeCount);
        shapeMasteryTracker[(int)shape] = SaturatingIncrement(shapeMasteryTracker[(int)shape]);
        AfterProgressChange();
    }

    public void IncrementColorMastery(ShapeColor color)
    {
        if (!ValidIndex((int)color, EnumHelper.ShapeColorCount, nameof(ShapeColor))) return;
        colorMasteryTracker = CompleteTracker(colorMasteryTracker, EnumHelper.ShapeColorCount);
        colorMasteryTracker[(int)color] = SaturatingIncrement(colorMasteryTracker[(int)color]);
        AfterProgressChange();
    }

    public int GetShapeMastery(ShapeType shape)
    {
        shapeMasteryTracker = CompleteTracker(shapeMasteryTracker, EnumHelper.ShapeTypeCount);
        return (uint)shape < (uint)shapeMasteryTracker.Length ? shapeMasteryTracker[(int)shape] : 0;
    }

    public int GetColorMastery(ShapeColor color)
    {
        colorMasteryTracker = CompleteTracker(colorMasteryTracker, EnumHelper.ShapeColorCount);
        return (uint)color < (uint)colorMasteryTracker.Length ? colorMasteryTracker[(int)color] : 0;
    }

    /// <summary>
    /// Resets all progress: both trackers to zeros, the three modes to level 0 (each recorded, saved and
    /// synchronised, colours, shapes, tunnel in this order), one more save, then back to the main menu.
    /// </summary>
    public void ClearAllModeStateData()
    {
        colorMasteryTracker = new int[EnumHelper.ShapeColorCount];
        shapeMasteryTracker = new int[EnumHelper.ShapeTypeCount];
        InitGameStateModes();
        foreach (var s in new[] { colorModeState!, shapeModeState!, tunnelModeState! })
        {
            s.currentLevel = 0;
            s.progress = 0;
        }
        UpdateGameModeState(0, GameModes.Colors);
        UpdateGameModeState(0, GameModes.Shapes);
        UpdateGameModeState(0, GameModes.Tunnel);
        AccountManager.Instance.SaveUserData();
        CommonSceneManager.LoadMainMenu();
    }

    /// <summary>Creates each missing mode state at level 0.</summary>
    public void InitGameStateModes()
    {
        tunnelModeState ??= new GameModeState();
        colorModeState ??= new GameModeState();
        shapeModeState ??= new GameModeState();
    }

    /// <summary>
    /// Pads a tracker read from a record of another version that holds fewer counters than there are forms or
    /// colours; the counters it has keep their places. Missing trackers stay missing until first used.
    /// </summary>
    public void CompleteShortTrackers()
    {
        if (shapeMasteryTracker != null) shapeMasteryTracker = CompleteTracker(shapeMasteryTracker, EnumHelper.ShapeTypeCount);
        if (colorMasteryTracker != null) colorMasteryTracker = CompleteTracker(colorMasteryTracker, EnumHelper.ShapeColorCount);
    }

    /// <summary>One more, stopping at the largest int instead of wrapping to a negative count.</summary>
    public static int SaturatingIncrement(int value) => value == int.MaxValue ? value : value + 1;

    /// <summary>Counters and levels read below zero become zero; each change is added to <paramref name="changes"/>.</summary>
    internal void ClampToRanges(string? kidName, List<string> changes)
    {
        string who = $"kid \"{kidName}\"";
        foreach (var (mode, s) in new[] { ("tunnel", tunnelModeState), ("colour", colorModeState), ("shape", shapeModeState) })
        {
            if (s == null) continue;
            s.currentLevel = UserData.Clamp(s.currentLevel, 0, int.MaxValue, $"{who} {mode} mode level", changes);
            s.progress = UserData.Clamp(s.progress, 0, int.MaxValue, $"{who} {mode} mode progress", changes);
        }
        foreach (var (name, tracker) in new[] { ("colour mastery", colorMasteryTracker), ("shape mastery", shapeMasteryTracker) })
        {
            if (tracker == null) continue;
            for (int i = 0; i < tracker.Length; i++)
                tracker[i] = UserData.Clamp(tracker[i], 0, int.MaxValue, $"{who} {name} {i}", changes);
        }
    }

    GameModeState? ModeState(GameModes mode) => mode switch
    {
        GameModes.Colors => colorModeState,
        GameModes.Shapes => shapeModeState,
        GameModes.Tunnel => tunnelModeState,
        _ => null,
    };

    static int[] CompleteTracker(int[]? tracker, int count)
    {
        if (tracker == null)
        {
            Log.Debug("reset mastery");
            return new int[count];
        }
        if (tracker.Length >= count) return tracker;
        Log.Warning($"KidState : a mastery tracker held {tracker.Length} counters instead of {count}; completed with zeros");
        var completed = new int[count];
        tracker.CopyTo(completed, 0);
        return completed;
    }

    static bool ValidIndex(int value, int count, string what)
    {
        if ((uint)value < (uint)count) return true;
        Log.Warning($"KidState : {what} value {value} has no mastery counter");
        return false;
    }

    // After every progress change: raise the update request, flag the current kid, save, and ask for a chain.
    static void AfterProgressChange()
    {
        var accounts = AccountManager.Instance;
        accounts.forceUserUpdate = true;
        if (accounts.CurrentKid is { } kid) kid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
        accounts.SaveUserData();
        AccountManager.RequestChainAndFetch();
    }
}
