using System.Globalization;
using Wobbleport.Engine;
using Wobbleport.Localisation;

namespace Wobbleport.Accounts;

/// <summary>
/// Owner of the live user record for the whole run: loads the user file on first use (a fresh local account
/// with one kid "Kid" when there is none), saves it on request, keeps the kid profiles and the current kid,
/// knows whether the user is logged in (a token is set), applies fetched data, merges the kid played before
/// log-in into the account, and resets everything at log-out. It does no network work itself.
/// <para>
/// Every writer of the record's kid list and of the user file (the main loop and the worker jobs that apply
/// server answers) goes through <see cref="UserLock"/>, so saves never interleave and each save sees the
/// record whole. Screens that change fields directly call <see cref="SaveUserData"/> afterwards, on the main loop.
/// </para>
/// </summary>
public sealed class AccountManager
{
    public const string RateUsKey = "hasSeenRateUsPopup";
    public const string UnreadableSuffix = ".unreadable";
    /// <summary>How often a user file that cannot be read for a passing cause is tried before the run plays in memory.</summary>
    public const int ReadAttempts = 3;
    /// <summary>After this many failed saves in a row the log says, once, that progress is not being kept.</summary>
    public const int FailedSavesBeforeError = 3;

    // Why this run does not write the user file (it is not a regular file, or could not be read); null when it does.
    static string? savesHeld;
    // Why the last save did not reach the disk; null once a save succeeded.
    static string? lastSaveProblem;
    static int failedSavesInARow;
    static bool failedSavesReported;

    static AccountManager? instance;
    static readonly object locker = new();
    static readonly object userLock = new();

    /// <summary>The live user record; other parts read and change its fields, then call <see cref="SaveUserData"/>.</summary>
    public UserData? user;
    /// <summary>Set each time fetched kid data has been applied.</summary>
    public volatile bool kidsUpdated;
    /// <summary>Raised by callers that want the next fetched data applied over local changes; applying clears it.</summary>
    public volatile bool forceUserUpdate;
    /// <summary>A not-logged-in current kid of exactly this name is never merged into an account.</summary>
    public readonly string GuestFirstName = "Madison";

    /// <summary>
    /// Asks the synchronisation layer for a chain of type ChainAndFetch with no callback, after every progress change
    /// of a kid. The request manager subscribes when it exists; it sends nothing while the user is not logged in.
    /// Without a subscriber the change stays flagged on the kid in the user file and travels with the next chain.
    /// </summary>
    public static event Action? ChainAndFetchRequested;

    /// <summary>The lock every writer of the user record and the user file takes (re-entrant).</summary>
    public static object UserLock => userLock;

    AccountManager() { }

    /// <summary>The single instance; every access first makes sure a user record exists.</summary>
    public static AccountManager Instance
    {
        get
        {
            bool created = false;
            var current = instance;
            if (current == null)
            {
                lock (locker)
                {
                    if (instance == null)
                    {
                        instance = new AccountManager();
                        created = true;
                    }
                    current = instance;
                }
            }
            current.EnsureUser(created);
            return current;
        }
    }

    void EnsureUser(bool created)
    {
        if (user != null && !created) return;
        lock (userLock)
        {
            if (user == null) LoadUserData();
            if (user == null)
            {
                user = new UserData();
                InitializeAccount(null, null);
                CreateLocalKid(null, null);
            }
            else if (created)
            {
                user.launchCount = KidState.SaturatingIncrement(user.launchCount);
                SaveUserData();
            }
        }
    }

    /// <summary>True once the user record of this run exists (asking for <see cref="Instance"/> would otherwise make it).</summary>
    public static bool Loaded => Volatile.Read(ref instance) != null;

    /// <summary>Hands the progress change of a kid to the synchronisation layer (see <see cref="ChainAndFetchRequested"/>).</summary>
    public static void RequestChainAndFetch() => ChainAndFetchRequested?.Invoke();

    /// <summary>
    /// Writes the user record to the user file (whole and atomic; a failure keeps the previous file). The first
    /// failure is logged with its cause; when saves keep failing the log says once that the run's progress is not
    /// kept, and <see cref="ProgressNotKept"/> tells the program at its end. A run that plays in memory (the user file
    /// is not a regular file, or could not be read) writes nothing.
    /// </summary>
    public void SaveUserData()
    {
        lock (userLock)
        {
            if (user == null) return;
            if (savesHeld != null)
            {
                lastSaveProblem = savesHeld;
                return;
            }
            if (FileManager.WriteRecord(user.ForStorage(), ConstantPath.PATH_USER_DATA, out string? problem))
            {
                if (failedSavesInARow > 0) Log.Debug($"AccountManager : the user file was saved again after {failedSavesInARow} failed save(s)");
                lastSaveProblem = null;
                failedSavesInARow = 0;
                return;
            }
            lastSaveProblem = problem;
            failedSavesInARow++;
            if (failedSavesInARow == 1 && !failedSavesReported)
                Log.Warning($"AccountManager : {problem}");
            else if (failedSavesInARow == FailedSavesBeforeError && !failedSavesReported)
            {
                failedSavesReported = true;
                Log.Error($"AccountManager : saving keeps failing ({failedSavesInARow} saves in a row: {problem}); the progress of this run is not being kept");
            }
        }
    }

    /// <summary>
    /// Why the progress of this run is not on the disk: the last save failed or the run plays in memory; null when
    /// the last save reached the disk (or there was none). The program exits with an error when it is set at the end.
    /// </summary>
    public static string? ProgressNotKept
    {
        get { lock (userLock) return lastSaveProblem; }
    }

    /// <summary>Why this run plays in memory and never writes the user file; null when it saves as usual.</summary>
    public static string? SavesHeld
    {
        get { lock (userLock) return savesHeld; }
    }

    /// <summary>
    /// Reads the user file into <see cref="user"/>, re-links the current kid to its list entry and brings values
    /// out of their ranges back in (with a warning). A file that was read and is not a user record (or is too large)
    /// is kept beside it as "DataFile.xml.unreadable-" plus the UTC time, with a warning, so the fresh account that
    /// follows never overwrites it. A file that cannot be read for a passing cause (permissions, too many open files,
    /// an I/O error) is tried again, then left as it is: the run plays in memory and never saves over it. So does
    /// anything in the file's place that is not a regular file (a directory, a pipe, a device), which is never opened.
    /// </summary>
    public void LoadUserData()
    {
        lock (userLock)
        {
            string path = ConstantPath.PATH_USER_DATA;
            var read = FileManager.ReadRecord<UserData>(path);
            for (int attempt = 1; read.Status == RecordReadStatus.Unreadable && attempt < ReadAttempts; attempt++)
                read = FileManager.ReadRecord<UserData>(path);
            switch (read.Status)
            {
                case RecordReadStatus.Missing:
                    return;
                case RecordReadStatus.NotRegular:
                    HoldSaves($"the user file {read.Problem}");
                    return;
                case RecordReadStatus.Unreadable:
                    HoldSaves($"the user file {read.Problem} (tried {ReadAttempts} times); it is kept as it is");
                    return;
                case RecordReadStatus.TooLarge:
                case RecordReadStatus.Malformed:
                    SetAsideUnreadable(path, read.Problem);
                    return;
            }
            user = read.Record!;
            user.OpenStoredToken();
            if (user.currentKid != null && user.kids != null)
            {
                string? name = user.currentKid.firstname;
                foreach (var kid in user.kids)
                    if (kid != null && kid.firstname == name) user.currentKid = kid;
            }
            if (user.kids != null)
            {
                user.kids.RemoveAll(k => k == null);
                foreach (var kid in user.kids) (kid.state ??= new KidState()).CompleteShortTrackers();
            }
            if (user.currentKid != null) (user.currentKid.state ??= new KidState()).CompleteShortTrackers();
            user.addedWords ??= new List<string>();
            var clamped = user.ClampToRanges();
            if (clamped.Count > 0)
                Log.Warning($"AccountManager : the user file {Path.GetFileName(path)} held values out of their ranges, brought back in: {string.Join(", ", clamped.Take(10))}{(clamped.Count > 10 ? $" and {clamped.Count - 10} more" : "")}");
            AudioListener.Volume = user.sound ? 1f : 0f;
        }
    }

    static void HoldSaves(string why)
    {
        savesHeld = why;
        Log.Warning($"AccountManager : {why}; this run plays a fresh account in memory and will not save over it");
    }

    static void SetAsideUnreadable(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}{UnreadableSuffix}-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}{UnreadableSuffix}-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"AccountManager : the user file could not be read: {problem}; kept as {Path.GetFileName(aside)}, starting a fresh account");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AccountManager : the user file could not be read ({problem}) nor set aside ({e.GetType().Name}); starting a fresh account over it");
        }
    }

    /// <summary>(Re)initialises the account fields of the record and saves; settings such as music and accent keep their values.</summary>
    public void InitializeAccount(string? email, string? token)
    {
        lock (userLock)
        {
            if (user == null) return;
            user.email = email;
            user.token = token;
            user.sound = true;
            user.launchCount = 1;
            user.nbTimesEnteredDashboard = 0;
            user.currentLanguage = Language();
            user.kids = new List<KidData>();
            user.currentKid = null;
            SaveUserData();
        }
    }

    public bool IsConnected() => user != null && !string.IsNullOrEmpty(user.token);

    public string? TokenAccount() => user is { token: { Length: > 0 } t } ? t : null;

    public string? GetEmailAccount() => user?.email;

    /// <summary>
    /// The selected kid; without one the first kid of the list (a kid "Kid" is created when the list is empty).
    /// Setting replaces the list entry that is the same kid (same id, else same name) and makes it current;
    /// a kid that is in the list by neither leaves the current kid as it was. Every set saves.
    /// </summary>
    public KidData? CurrentKid
    {
        get
        {
            var u = user;
            if (u == null) return null;
            if (u.currentKid == null)
            {
                lock (userLock)
                {
                    if (u.currentKid == null)
                    {
                        if (u.kids == null || u.kids.Count == 0) CreateLocalKid(null, null);
                        u.currentKid = u.kids![0];
                    }
                }
            }
            return u.currentKid;
        }
        set
        {
            if (user == null) { Log.Error("ERROR USER NULL"); return; }
            lock (userLock)
            {
                var kids = user.kids;
                if (value == null)
                {
                    if (kids is { Count: > 0 }) user.currentKid = kids[0];
                }
                else if (kids != null)
                {
                    for (int i = 0; i < kids.Count; i++)
                    {
                        var k = kids[i];
                        bool sameId = !string.IsNullOrEmpty(k.id) && !string.IsNullOrEmpty(value.id) && k.id == value.id;
                        bool sameName = k.firstname != null && value.firstname != null && k.firstname == value.firstname;
                        if (!sameId && !sameName) continue;
                        kids[i] = value;
                        user.currentKid = value;
                        break;
                    }
                }
                SaveUserData();
            }
        }
    }

    /// <summary>The kids; with <paramref name="includeRemoved"/> the live list itself, otherwise a new list without the deleted ones.</summary>
    public List<KidData>? ListKids(bool includeRemoved)
    {
        if (user == null) return null;
        if (includeRemoved) return user.kids;
        lock (userLock)
        {
            var result = new List<KidData>();
            if (user.kids != null)
                foreach (var k in user.kids)
                    if (k.FlagUpdate != KidFlagUpdate.STATE_DELETE) result.Add(k);
            return result;
        }
    }

    /// <summary>A name no live kid has: <paramref name="kidName"/> (or "Kid"), else that name followed by a space and 2, 3…</summary>
    public string VerifyKidName(string? kidName)
    {
        string name = kidName ?? "Kid";
        string result = name;
        var kids = user?.kids;
        if (kids == null) return result;
        lock (userLock)
        {
            int n = 1;
            while (kids.Exists(k => k.firstname == result && k.FlagUpdate != KidFlagUpdate.STATE_DELETE))
            {
                n++;
                result = name + " " + n.ToString(CultureInfo.InvariantCulture);
            }
        }
        return result;
    }

    /// <summary>
    /// Adds a kid profile at the front of the list and saves: a deleted kid of the free name is revived (flagged
    /// for update), otherwise a new kid is made, flagged to be created. <paramref name="ks"/>, when given, becomes its progress.
    /// </summary>
    public KidData? CreateLocalKid(string? kidName, KidState? ks)
    {
        if (user == null) return null;
        lock (userLock)
        {
            string name = VerifyKidName(kidName);
            var kids = user.kids ??= new List<KidData>();
            var kid = kids.Find(k => k.firstname == name);
            if (kid != null && kid.FlagUpdate == KidFlagUpdate.STATE_DELETE)
            {
                kid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                kids.Remove(kid);
            }
            else
            {
                kid = new KidData { firstname = name };
                kid.FlagUpdate = KidFlagUpdate.STATE_CREATE;
            }
            if (ks != null) kid.state = ks;
            kids.Insert(0, kid);
            SaveUserData();
            return kid;
        }
    }

    /// <summary>
    /// Renames every kid called <paramref name="from"/> and flags it for update; does not save. The play history of a
    /// kid without a server id (kept under its name) follows it.
    /// </summary>
    public void RenameKid(string? from, string? to)
    {
        if (user?.kids == null) return;
        bool historyFollows = false;
        lock (userLock)
        {
            foreach (var k in user.kids)
            {
                if (k.firstname != from) continue;
                k.firstname = to;
                k.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                historyFollows |= string.IsNullOrEmpty(k.id);
            }
        }
        if (historyFollows) PlayHistoryStore.KidRenamed(from, to);
    }

    /// <summary>Makes the first kid that is not deleted current; nothing when there is none.</summary>
    public void SetCurrentKidFirstNonDelete()
    {
        var kid = user?.kids?.Find(k => k.FlagUpdate != KidFlagUpdate.STATE_DELETE);
        if (kid != null) CurrentKid = kid;
    }

    /// <summary>
    /// Applies fetched account data: the server's kid list (flags included) replaces the local one; saves, unless
    /// <paramref name="save"/> is false (the caller then has the file written off the main loop).
    /// </summary>
    public void UpdateUserData(string? email, List<KidData>? listKids, KidData? currentKid, bool save = true)
    {
        lock (userLock)
        {
            if (user == null) return;
            user.email = email;
            forceUserUpdate = false;
            user.currentKid = currentKid;
            user.kids = listKids;
            if (save) SaveUserData();
        }
    }

    /// <summary>Marks every kid's pending change as delivered (after a successful chain) and saves.</summary>
    public void SetAllKidsSent()
    {
        lock (userLock)
        {
            if (user == null) return;
            if (user.kids != null)
                foreach (var k in user.kids) k.flagSend = KidFlagSend.STATE_SEND;
            if (user.currentKid != null) user.currentKid.flagSend = KidFlagSend.STATE_SEND;
            SaveUserData();
        }
    }

    /// <summary>
    /// The current kid of the not-logged-in copy of the user file, unless it is the guest "Madison"; the copy is
    /// deleted in any case, so the kid is taken at most once.
    /// </summary>
    public KidData? RetrieveNonLoggedInKid()
    {
        string path = ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN;
        if (!File.Exists(path)) return null;
        var copy = FileManager.DeserializeData<UserData>(path);
        if (copy == null) Log.Warning("AccountManager : the not-logged-in user file could not be read; it is dropped");
        var kid = copy?.currentKid;
        FileManager.DeleteFile(path);
        if (kid == null || kid.firstname == GuestFirstName) return null;
        kid.state ??= new KidState();
        kid.state.CompleteShortTrackers();
        return kid;
    }

    /// <summary>
    /// Merges the kid played before log-in into the account: into the account's kid of the same name (trimmed,
    /// upper case; or of <paramref name="forceKidFirstName"/> when the account has it) when the played kid has at
    /// least as much play time, else as a new profile. Returns the account's kid, or null when there was nothing to merge.
    /// </summary>
    public KidData? AttachNonLoggedInKid(string? forceKidFirstName)
    {
        var kid = RetrieveNonLoggedInKid();
        if (kid == null || user == null) return null;
        lock (userLock)
        {
            var kids = user.kids ?? new List<KidData>();
            string key = Key(kid.firstname);
            if (!string.IsNullOrEmpty(forceKidFirstName) && kids.Exists(k => Key(k.firstname) == Key(forceKidFirstName)))
                key = Key(forceKidFirstName);
            Log.Debug("Attaching unloggedKid's firstName => " + key);
            var found = kids.Find(k => Key(k.firstname) == key);
            if (found == null) return CreateLocalKid(kid.firstname, kid.state);
            if (kid.state.totalTime >= (found.state?.totalTime ?? 0))
            {
                Log.Debug("UnloggedKid is more advanced than logged one => saving data");
                found.state = kid.state;
                found.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                SaveUserData();
            }
            return found;
        }
    }

    static string Key(string? name) => (name ?? "").Trim().ToUpperInvariant();

    /// <summary>
    /// Resets everything to a fresh local account with one kid "Kid". A user who was not logged in keeps a copy of
    /// the user file as the not-logged-in file (the kid is merged at the next log-in). The fresh account's language
    /// is the stored interface language when there is one.
    /// </summary>
    public void LogOut()
    {
        lock (userLock)
        {
            string userPath = ConstantPath.PATH_USER_DATA, copyPath = ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN;
            if (savesHeld == null)
            {
                if (!IsConnected())
                {
                    if (File.Exists(copyPath)) FileManager.DeleteFile(copyPath);
                    if (File.Exists(userPath)) FileManager.CopyFile(userPath, copyPath);
                }
                FileManager.DeleteFile(userPath);
            }
            user = new UserData();
            InitializeAccount(null, null);
            if (StoredSettings.HasKey(TranslationManager.LanguageKey))
                SetLanguage(StoredSettings.GetString(TranslationManager.LanguageKey));
            _ = CurrentKid;
        }
    }

    /// <summary>
    /// The user's spoken-language code: the record's own when set, else the device language when the app offers
    /// it (English otherwise), as a code of <see cref="AppSettings.LanguageSystemToString"/>.
    /// </summary>
    public string Language()
    {
        if (user?.currentLanguage is { } own) return own;
        var device = DeviceLanguage.Current;
        if (!AppSettings.availableLanguage.Contains(device)) device = AppSettings.defaultLanguage;
        return AppSettings.LanguageSystemToString(device);
    }

    /// <summary>Stores a new spoken-language code and saves; false when there is no user or nothing changes.</summary>
    public bool SetLanguage(string? language)
    {
        lock (userLock)
        {
            if (user == null || language == user.currentLanguage) return false;
            user.currentLanguage = language;
            SaveUserData();
            return true;
        }
    }

    /// <summary>Adds a session to the current kid's play time and saves.</summary>
    public void UpdateTimeOnCurrentKid(uint pTimeToAdd)
    {
        lock (userLock)
        {
            var state = CurrentKid?.state;
            if (state == null) return;
            state.lastSessionDate = Clock.Now;
            state.totalTime = state.totalTime > uint.MaxValue - pTimeToAdd ? uint.MaxValue : state.totalTime + pTimeToAdd;
            SaveUserData();
        }
    }

    /// <summary>Accent of English speech: 1 British, 2 default, 3 Australian (2 when not chosen or without a user). Setting saves; other values are refused with a warning.</summary>
    public int Accent
    {
        get => user is { useBritishAccent: >= 1 and <= UserData.MaxAccent } u ? u.useBritishAccent : 2;
        set
        {
            lock (userLock)
            {
                if (user == null) return;
                if (value < 0 || value > UserData.MaxAccent)
                {
                    Log.Warning($"AccountManager : accent {value} is not 1, 2 or 3; kept {user.useBritishAccent}");
                    return;
                }
                user.useBritishAccent = value;
                SaveUserData();
            }
        }
    }

    /// <summary>Whether the rate-us popup has been shown (stored setting "hasSeenRateUsPopup", "True"/"False").</summary>
    public bool HasSeenRateUsPopup
    {
        get => StoredSettings.GetString(RateUsKey, "False") == "True";
        set
        {
            StoredSettings.SetString(RateUsKey, value ? "True" : "False");
            StoredSettings.Save();
        }
    }

    /// <summary>Forgets the instance and its record (tests move the data folder between runs).</summary>
    internal static void Reset()
    {
        lock (locker)
        {
            lock (userLock)
            {
                instance = null;
                savesHeld = null;
                lastSaveProblem = null;
                failedSavesInARow = 0;
                failedSavesReported = false;
            }
        }
        TokenProtection.Reset();
        PlayHistoryStore.Reset();
    }
}
