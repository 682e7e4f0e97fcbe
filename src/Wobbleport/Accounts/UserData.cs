using System.Xml.Serialization;

namespace Wobbleport.Accounts;

/// <summary>
/// The single user record of the device (root "UserAccount"), persisted as the user file; elements are written in
/// declaration order. The account manager writes the file from a copy whose token is protected (see
/// <see cref="ForStorage"/>) and opens the token again when it reads the file.
/// </summary>
[XmlRoot("UserAccount")]
public sealed class UserData : IAfterRead
{
    /// <summary>The range of <see cref="levelsBetweenRewards"/> (16 means never).</summary>
    public const int MinLevelsBetweenRewards = 2, MaxLevelsBetweenRewards = 16;
    /// <summary>The range of <see cref="useBritishAccent"/>.</summary>
    public const int MaxAccent = 3;

    /// <summary>E-mail address of the logged-in account.</summary>
    [XmlElement("Email")] public string? email;

    /// <summary>
    /// The session token issued by the server; null or empty means not logged in. In memory it is in clear; in the
    /// user file the "Token" element holds it protected with this device's key.
    /// </summary>
    [XmlElement("Token")] public string? token;

    /// <summary>Two-letter code of the spoken language (the device-language codes of <see cref="AppSettings"/>).</summary>
    [XmlElement("Language")] public string? currentLanguage;
    /// <summary>Sound on: the global listener volume is 1, else 0.</summary>
    [XmlElement("Sound")] public bool sound = true;
    /// <summary>Music during the penguin minigames.</summary>
    [XmlElement("PenguinMusic")] public bool penguinMusic = true;
    [XmlElement("IntroWasPlayed")] public bool introWasPlayed;
    /// <summary>The selected kid, written as a full copy beside the same kid in "Kids"; re-linked to the list entry on load.</summary>
    [XmlElement("currentKid")] public KidData? currentKid;
    /// <summary>All kid profiles, deleted ones included until a fetch replaces the list; new kids go to the front.</summary>
    [XmlArray("Kids"), XmlArrayItem("Kid")] public List<KidData>? kids;
    /// <summary>Number of app launches.</summary>
    [XmlElement("LaunchCount")] public int launchCount;
    /// <summary>Number of times the parental gate of the parents' area was passed.</summary>
    [XmlElement("NbTimesEnteredDashboard")] public int nbTimesEnteredDashboard;
    /// <summary>Levels played between two penguin minigames (2..16 in the settings, 16 meaning never).</summary>
    [XmlElement("LevelsBetweenRewards")] public int levelsBetweenRewards = 7;
    /// <summary>Accent of English speech: 1 British, 2 the default accent, 3 Australian; 0 is not chosen and reads as 2.</summary>
    [XmlElement("UseBritishAccent")] public int useBritishAccent;
    [XmlArray("AddedWords"), XmlArrayItem("string")] public List<string> addedWords = new();

    /// <summary>
    /// A shallow copy to write to the user file: the same values and kids, with the token protected. The live record
    /// is never changed, so readers of <see cref="token"/> on other threads always see it in clear.
    /// </summary>
    internal UserData ForStorage()
    {
        var copy = (UserData)MemberwiseClone();
        copy.token = TokenProtection.Protect(token);
        return copy;
    }

    /// <summary>
    /// Opens the token read from the user file: a protected token is decrypted (null when this device cannot open
    /// it); a token in clear from an older file is taken as it is and written protected at the next save.
    /// </summary>
    internal void OpenStoredToken() => token = TokenProtection.Unprotect(token);

    /// <summary>Every loaded kid is unsent, whether or not its record had a flag element (see <see cref="KidData.FlagUpdate"/>).</summary>
    public void AfterRead()
    {
        if (kids != null)
            foreach (var kid in kids) kid?.AfterRead();
        currentKid?.AfterRead();
    }

    /// <summary>
    /// Brings values read from a file back into their ranges: settings to theirs, counters and levels to zero or
    /// more. Returns what was changed, one text per value, for the log (empty when all was in range).
    /// </summary>
    public List<string> ClampToRanges()
    {
        var changes = new List<string>();
        launchCount = Clamp(launchCount, 0, int.MaxValue, "LaunchCount", changes);
        nbTimesEnteredDashboard = Clamp(nbTimesEnteredDashboard, 0, int.MaxValue, "NbTimesEnteredDashboard", changes);
        levelsBetweenRewards = Clamp(levelsBetweenRewards, MinLevelsBetweenRewards, MaxLevelsBetweenRewards, "LevelsBetweenRewards", changes);
        useBritishAccent = Clamp(useBritishAccent, 0, MaxAccent, "UseBritishAccent", changes);
        var seen = new HashSet<KidState>(ReferenceEqualityComparer.Instance);
        if (kids != null)
            foreach (var kid in kids)
                if (kid?.state != null && seen.Add(kid.state)) kid.state.ClampToRanges(kid.firstname, changes);
        if (currentKid?.state != null && seen.Add(currentKid.state)) currentKid.state.ClampToRanges(currentKid.firstname, changes);
        return changes;
    }

    internal static int Clamp(int value, int min, int max, string what, List<string> changes)
    {
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        changes.Add($"{what} {value} -> {clamped}");
        return clamped;
    }
}
