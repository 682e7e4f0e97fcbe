/*
 * Tests the account manager from first launch to log-out, against real files in a temporary data
 * folder. The manager is a singleton that loads or creates the user file on first access, so most
 * tests create the folder first, then touch Instance, change something, and compare the objects in
 * memory with a fresh copy read from disk. That comparison shows which operations save by
 * themselves and which only change memory. Later tests cover merging a kid played before log-in,
 * broken files, failed saves and concurrent writers.
 */
using System.Text;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Accounts;

public class AccountManagerTests
{
    /// <summary>
    /// Tab-separated translations; the two lines ahead of the ID header carry none.
    /// </summary>
    const string Table = "a\nb\nID\ten\tfr\nkidName\tKid\tEnfant\n";

    /// <summary>
    /// Reset drops the singleton and the next access loads the file again. That counts as a launch,
    /// so each call also raises launchCount by one.
    /// </summary>
    static UserData Reload()
    {
        AccountManager.Reset();
        return AccountManager.Instance.user!;
    }

    /// <summary>
    /// Deserializes a separate copy straight from the file. It bypasses the manager, so it neither
    /// counts as a launch nor shows unsaved changes.
    /// </summary>
    static UserData? OnDisk() => FileManager.DeserializeData<UserData>(ConstantPath.PATH_USER_DATA);

    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("sv-SE", "se")]
    [InlineData("cs-CZ", "en")]
    [InlineData("nl-BE", "du")]
    public void First_run_saves_one_kid_to_create_with_the_device_language(string culture, string code)
    {
        // The language codes are the game's own: Swedish maps to "se" and Dutch to "du", and a
        // culture without a match, such as Czech, falls back to "en".
        using var folder = new TempDataFolder(culture);
        var am = AccountManager.Instance;
        var file = OnDisk();
        Assert.NotNull(file);
        var kid = Assert.Single(file.kids!);
        Assert.Equal("Kid", kid.firstname);
        Assert.Equal(KidFlagUpdate.STATE_CREATE, kid.FlagUpdate);
        Assert.Equal(1, file.launchCount);
        Assert.True(file.sound);
        Assert.Equal(7, file.levelsBetweenRewards);
        Assert.Equal(code, file.currentLanguage);
        Assert.False(am.IsConnected());
        Assert.Null(am.TokenAccount());
        // The current kid is the list entry itself, not an equal copy, so a change made through
        // one is seen through the other.
        Assert.Same(am.user!.kids![0], am.CurrentKid);
    }

    [Fact]
    public void Each_launch_adds_one_and_further_accesses_do_not()
    {
        using var folder = new TempDataFolder();
        _ = AccountManager.Instance;
        _ = AccountManager.Instance;
        Assert.Equal(1, OnDisk()!.launchCount);
        // Goes from 1 to 2 because the reload is a second launch; the extra access below leaves it
        // at 2.
        Assert.Equal(2, Reload().launchCount);
        _ = AccountManager.Instance;
        Assert.Equal(2, OnDisk()!.launchCount);
        Assert.Equal(3, Reload().launchCount);
    }

    [Fact]
    public void Default_names_count_up_and_a_deleted_default_kid_is_revived()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        // Without a name the kid gets the next free default one: "Kid" is taken, so it becomes
        // "Kid 2". New kids go to the front of the list, as the order checked below shows.
        var second = am.CreateLocalKid(null, null)!;
        Assert.Equal("Kid 2", second.firstname);
        // Only works out the next free name; no kid is added.
        Assert.Equal("Kid 3", am.VerifyKidName(null));
        Assert.Equal(new[] { "Kid 2", "Kid" }, am.ListKids(true)!.Select(k => k.firstname));

        second.FlagUpdate = KidFlagUpdate.STATE_DELETE;
        am.SaveUserData();
        // False leaves out deleted kids, while true returns them as well, since deletion is just a
        // flag on an entry that stays in the list.
        Assert.Equal(new[] { "Kid" }, am.ListKids(false)!.Select(k => k.firstname));
        Assert.Equal(2, am.ListKids(true)!.Count);

        // No third entry is made: the deleted kid with a default name is handed back as the same
        // object, its flag going from delete to update and its place in the list unchanged.
        var revived = am.CreateLocalKid(null, null)!;
        Assert.Same(second, revived);
        Assert.Equal(KidFlagUpdate.STATE_UPDATE, revived.FlagUpdate);
        Assert.Equal(new[] { "Kid 2", "Kid" }, am.ListKids(true)!.Select(k => k.firstname));
        Assert.Equal(2, OnDisk()!.kids!.Count);

        // A name already in use is treated like a missing one. "Kid" and "Kid 2" are both taken,
        // so the result is "Kid 3".
        var third = am.CreateLocalKid("Kid", null)!;
        Assert.Equal("Kid 3", third.firstname);
        Assert.Equal(KidFlagUpdate.STATE_CREATE, third.FlagUpdate);
        Assert.Equal("Lou", am.CreateLocalKid("Lou", new KidState { totalTime = 9 })!.firstname);
        Assert.Equal(9u, am.ListKids(true)![0].state.totalTime);
    }

    [Fact]
    public void Live_list_is_the_record_and_renaming_flags_without_saving()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        // True gives the live list, so adding to it changes the user record directly.
        am.ListKids(true)!.Add(new KidData { firstname = "Zoe" });
        Assert.Contains(am.user!.kids!, k => k.firstname == "Zoe");
        // False gives a new list, so clearing it leaves both kids in the record.
        var copy = am.ListKids(false)!;
        copy.Clear();
        Assert.Equal(2, am.user.kids!.Count);

        am.RenameKid("Zoe", "Zoé");
        var zoe = am.user.kids!.Single(k => k.firstname == "Zoé");
        Assert.Equal(KidFlagUpdate.STATE_UPDATE, zoe.FlagUpdate);
        // The rename is only in memory until something else saves, so a caller that needs it on
        // disk must save.
        Assert.DoesNotContain(OnDisk()!.kids!, k => k.firstname == "Zoé");
    }

    [Fact]
    public void Current_kid_follows_id_or_name_and_ignores_strangers()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        var first = am.CurrentKid!;
        var lou = am.CreateLocalKid("Lou", null)!;
        lou.id = "42";

        var fromServer = new KidData { id = "42", firstname = "Louise" };
        // The id matches although the names differ, and the given object takes the matching
        // entry's place in the list instead of being copied into it.
        am.CurrentKid = fromServer;
        Assert.Same(fromServer, am.CurrentKid);
        Assert.Same(fromServer, am.user!.kids![0]);

        // Neither id nor name is in the list, so the assignment changes nothing.
        am.CurrentKid = new KidData { firstname = "Stranger" };
        Assert.Same(fromServer, am.CurrentKid);
        Assert.Equal("Louise", OnDisk()!.currentKid!.firstname);

        am.CurrentKid = null;
        Assert.Same(fromServer, am.CurrentKid); // the first of the list
        // Has no id, so it is matched by name and replaces the first kid's object, which is why
        // the old reference no longer is the current kid.
        am.CurrentKid = new KidData { firstname = "Kid" };
        Assert.NotSame(first, am.CurrentKid);
        Assert.Equal("Kid", am.CurrentKid!.firstname);

        // After a reload the current kid is the list entry of the same name again.
        var user = Reload();
        // Sharing one object matters after loading too: progress recorded on the current kid has
        // to reach the list.
        Assert.Same(user.kids!.Single(k => k.firstname == "Kid"), user.currentKid);

        am = AccountManager.Instance;
        // With no user record the setter logs an error instead of throwing, the getters return
        // null and Accent gives its default of 2.
        am.user = null;
        am.CurrentKid = new KidData();
        Assert.True(Log.Contains("ERROR USER NULL", LogLevel.Error));
        Assert.Null(am.CurrentKid);
        Assert.Null(am.ListKids(false));
        Assert.Equal(2, am.Accent);
    }

    [Fact]
    public void Setting_the_first_live_kid_current_skips_deleted_ones()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        var kid = am.CurrentKid!;
        var other = am.CreateLocalKid("Other", null)!;
        // Other was added at the front, so the first entry is now a deleted one that the search
        // has to pass.
        other.FlagUpdate = KidFlagUpdate.STATE_DELETE;
        am.SetCurrentKidFirstNonDelete();
        Assert.Same(kid, am.CurrentKid);
    }

    [Fact]
    public void Sound_setting_drives_the_listener_volume_on_load()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.user!.sound = false;
        am.SaveUserData();
        // Set to the opposite of what is expected, so the 0 below can only come from loading the
        // file.
        AudioListener.Volume = 1f;
        Reload();
        Assert.Equal(0f, AudioListener.Volume);
        AccountManager.Instance.user!.sound = true;
        AccountManager.Instance.SaveUserData();
        Reload();
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Accent_language_time_and_rate_us_settings()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        Assert.Equal(2, am.Accent);
        // The setter saves at once, with no separate call.
        am.Accent = 3;
        Assert.Equal(3, OnDisk()!.useBritishAccent);

        Assert.False(am.SetLanguage("en"));
        Assert.True(am.SetLanguage("fr"));
        Assert.Equal("fr", OnDisk()!.currentLanguage);
        Assert.Equal("fr", am.Language());

        // Session times add up and each call saves: 30 + 12 gives the 42 read from disk.
        am.UpdateTimeOnCurrentKid(30);
        am.UpdateTimeOnCurrentKid(12);
        var kid = OnDisk()!.kids![0];
        Assert.Equal(42u, kid.state.totalTime);
        Assert.InRange(kid.state.lastSessionDate, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));

        Assert.False(am.HasSeenRateUsPopup);
        am.HasSeenRateUsPopup = true;
        // Shows that this flag lives in the settings file, as the text "True", and not just in
        // memory.
        StoredSettings.Reload();
        Assert.Equal("True", StoredSettings.GetString("hasSeenRateUsPopup"));
        Assert.True(am.HasSeenRateUsPopup);
    }

    [Fact]
    public void Display_name_translates_every_kid_part()
    {
        using var folder = new TempDataFolder(translations: Table);
        TranslationManager.Instance.SetLanguage("fr", false);
        Assert.Equal("Enfant", new KidData { firstname = "Kid" }.FirstName);
        Assert.Equal("Enfant 2", new KidData { firstname = "Kid 2" }.FirstName);
        // The replacement works on any part of the name, not on whole words, but is
        // case-sensitive: "Kiddo" becomes "Enfantdo" while "kid" stays as it is.
        Assert.Equal("Enfantdo", new KidData { firstname = "Kiddo" }.FirstName);
        Assert.Equal("kid", new KidData { firstname = "kid" }.FirstName);
        // A missing name displays as an empty string, not null.
        Assert.Equal("", new KidData().FirstName);
    }

    // ---- flags

    [Theory]
    [InlineData(KidFlagUpdate.STATE_CREATE, KidFlagUpdate.STATE_UPDATE, KidFlagUpdate.STATE_CREATE, false)]
    [InlineData(KidFlagUpdate.STATE_CREATE, KidFlagUpdate.STATE_UPDATE_WITH_AVATAR, KidFlagUpdate.STATE_CREATE, false)]
    [InlineData(KidFlagUpdate.STATE_CREATE, KidFlagUpdate.STATE_DELETE, KidFlagUpdate.STATE_DELETE, true)]
    [InlineData(KidFlagUpdate.STATE_UPDATE_WITH_AVATAR, KidFlagUpdate.STATE_UPDATE, KidFlagUpdate.STATE_UPDATE_WITH_AVATAR, false)]
    [InlineData(KidFlagUpdate.STATE_UPDATE, KidFlagUpdate.STATE_UPDATE_WITH_AVATAR, KidFlagUpdate.STATE_UPDATE_WITH_AVATAR, true)]
    [InlineData(KidFlagUpdate.STATE_DELETE, KidFlagUpdate.STATE_UPDATE, KidFlagUpdate.STATE_UPDATE, true)]
    [InlineData(KidFlagUpdate.STATE_UPDATE, KidFlagUpdate.STATE_NONE, KidFlagUpdate.STATE_NONE, false)]
    public void Flag_rule(KidFlagUpdate from, KidFlagUpdate set, KidFlagUpdate expected, bool stamps)
    {
        var kid = new KidData();
        // This assignment goes through the same setter, so the date and send state are given their
        // known values only after it.
        kid.FlagUpdate = from;
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        kid.state.lastUpdate = old;
        kid.flagSend = KidFlagSend.STATE_SEND;

        // A pending creation absorbs updates but gives way to a deletion, and a plain update does
        // not weaken one with avatar.
        kid.FlagUpdate = set;
        Assert.Equal(expected, kid.FlagUpdate);
        // When the setter refuses, the old flag stays and differs from the one set. Create
        // followed by update expects create, so nothing changed.
        bool changed = expected == set;
        // An accepted flag marks the kid as not yet sent; a refused one leaves the send state
        // alone.
        Assert.Equal(changed ? KidFlagSend.STATE_NONE : KidFlagSend.STATE_SEND, kid.flagSend);
        // Going to none is accepted and resets the send state but does not move the date, so the
        // two effects are checked separately.
        if (stamps) Assert.True(kid.state.lastUpdate > old);
        else Assert.Equal(old, kid.state.lastUpdate);
    }

    // ---- progress

    [Fact]
    public void Recording_a_level_keeps_the_best_flags_saves_and_asks_for_a_chain()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        int chains = 0;
        Action count = () => chains++;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block; otherwise it would go on counting in later tests.
        AccountManager.ChainAndFetchRequested += count;
        try
        {
            var kid = am.CurrentKid!;
            // A new kid is flagged for creation, which would absorb the update flag this test
            // wants to see.
            kid.FlagUpdate = KidFlagUpdate.STATE_NONE;
            var state = kid.state;
            Assert.Equal(0, state.GetCurrentLevel(GameModes.Shapes));
            state.shapeModeState!.progress = 5;

            // Level 3 is below the best of 5, so currentLevel moves to 3 while progress stays.
            // Level 8 further down raises both.
            state.UpdateGameModeState(3, GameModes.Shapes);
            Assert.Equal(3, state.shapeModeState.currentLevel);
            Assert.Equal(5, state.shapeModeState.progress);
            Assert.Equal(KidFlagUpdate.STATE_UPDATE, kid.FlagUpdate);
            Assert.True(am.forceUserUpdate);
            Assert.Equal(1, chains);
            Assert.Equal(3, OnDisk()!.kids![0].state.shapeModeState!.currentLevel);

            state.UpdateGameModeState(8, GameModes.Shapes);
            Assert.Equal(8, state.shapeModeState.progress);

            am.forceUserUpdate = false;
            // Practice records no level and does not force a user update, yet still asks for a
            // chain.
            state.UpdateGameModeState(9, GameModes.Practice);
            Assert.Equal(0, state.GetCurrentLevel(GameModes.Practice));
            Assert.Equal(2, chains);
            Assert.False(am.forceUserUpdate);
        }
        finally { AccountManager.ChainAndFetchRequested -= count; }
    }

    [Fact]
    public void Mastery_counters_start_on_first_use_and_count_per_form_and_colour()
    {
        using var folder = new TempDataFolder();
        var state = AccountManager.Instance.CurrentKid!.state;
        Assert.Null(state.shapeMasteryTracker);
        // The first read creates the tracker with all 11 counters. Only the shape tracker appears;
        // the colour one stays null until it is used itself.
        Assert.Equal(0, state.GetShapeMastery(ShapeType.Star));
        Assert.True(Log.Contains("reset mastery"));
        Assert.Equal(11, state.shapeMasteryTracker!.Length);
        Assert.Null(state.colorMasteryTracker);

        state.IncrementShapeMastery(ShapeType.Diamond);
        state.IncrementShapeMastery(ShapeType.Diamond);
        state.IncrementColorMastery(ShapeColor.White);
        Assert.Equal(2, state.GetShapeMastery(ShapeType.Diamond));
        Assert.Equal(1, state.GetColorMastery(ShapeColor.White));
        Assert.Equal(0, state.GetShapeMastery(ShapeType.Square));
        // The counters run from 0 to 10, so 11 is just past the end: it is logged as a warning and
        // does not throw.
        state.IncrementShapeMastery((ShapeType)11);
        Assert.True(Log.Contains("ShapeType value 11 has no mastery counter", LogLevel.Warning));

        // Nothing here calls SaveUserData, so the increments must have saved themselves. Diamond
        // and White both sit at the last index, 10.
        var saved = OnDisk()!.kids![0].state;
        Assert.Equal(2, saved.shapeMasteryTracker![10]);
        Assert.Equal(1, saved.colorMasteryTracker![10]);
    }

    [Fact]
    public void Resetting_a_kid_that_never_played_creates_its_modes_and_goes_to_the_main_menu()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        bool menu = false;
        // Stands in for the menu scene and only notes that it was opened.
        SceneManager.Register("MainMenu", _ => menu = true);
        var am = AccountManager.Instance;
        int chains = 0;
        Action count = () => chains++;
        AccountManager.ChainAndFetchRequested += count;
        try
        {
            var state = am.CurrentKid!.state;
            state.ClearAllModeStateData();
            // One clear asks for a chain three times; merging or adding requests in it changes
            // this count.
            Assert.Equal(3, chains);
            Assert.True(menu);
            // The mode states are there after the clear even though this kid never played.
            Assert.Equal(0, state.colorModeState!.progress);
            Assert.Equal(0, state.tunnelModeState!.currentLevel);
            Assert.All(state.shapeMasteryTracker!, c => Assert.Equal(0, c));
            Assert.Equal(11, state.colorMasteryTracker!.Length);

            // The second round clears real progress, where the first only had empty modes to
            // create.
            state.IncrementShapeMastery(ShapeType.Star);
            state.UpdateGameModeState(4, GameModes.Tunnel);
            state.ClearAllModeStateData();
            Assert.Equal(0, state.GetShapeMastery(ShapeType.Star));
            Assert.Equal(0, state.tunnelModeState.progress);
            Assert.Equal(0, OnDisk()!.kids![0].state.tunnelModeState!.progress);
        }
        finally { AccountManager.ChainAndFetchRequested -= count; }
    }

    [Fact]
    public void Short_tracker_from_another_version_is_completed_on_load()
    {
        using var folder = new TempDataFolder();
        // Written by hand with three counters, no colour tracker and no current kid, so loading
        // must fill each of those gaps.
        File.WriteAllText(ConstantPath.PATH_USER_DATA,
            "<UserAccount><Kids><Kid><Firstname>Old</Firstname><state>" +
            "<ShapeMasteryTracker>4</ShapeMasteryTracker><ShapeMasteryTracker>1</ShapeMasteryTracker><ShapeMasteryTracker>7</ShapeMasteryTracker>" +
            "</state></Kid></Kids><LaunchCount>3</LaunchCount></UserAccount>", Encoding.UTF8);
        var am = AccountManager.Instance;
        var state = am.CurrentKid!.state;
        // Stored counters keep their index and zeros are added behind them, up to 11.
        Assert.Equal(new[] { 4, 1, 7, 0, 0, 0, 0, 0, 0, 0, 0 }, state.shapeMasteryTracker);
        // A tracker that is absent is not completed on load; it still waits for its first use.
        Assert.Null(state.colorMasteryTracker);
        Assert.True(Log.Contains("held 3 counters instead of 11", LogLevel.Warning));
        // Diamond is index 10, which the three stored counters would not have reached.
        state.IncrementShapeMastery(ShapeType.Diamond);
        Assert.Equal(1, state.GetShapeMastery(ShapeType.Diamond));
        // The stored 3 plus this launch.
        Assert.Equal(4, am.user!.launchCount);
    }

    // ---- fetched data, merge, log-out

    [Fact]
    public void Fetched_data_replaces_the_kids_and_clears_the_force_flag()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.forceUserUpdate = true;
        var server = new List<KidData> { new() { id = "1", firstname = "Ana" }, new() { id = "2", firstname = "Ben" } };
        // Takes over the given kid objects as they are, makes the third argument current, and
        // saves.
        am.UpdateUserData("p@mail.test", server, server[1]);
        Assert.False(am.forceUserUpdate);
        Assert.Equal("p@mail.test", am.GetEmailAccount());
        Assert.Same(server[1], am.CurrentKid);
        Assert.Equal(new[] { "Ana", "Ben" }, OnDisk()!.kids!.Select(k => k.firstname));

        am.SetAllKidsSent();
        Assert.All(am.user!.kids!, k => Assert.Equal(KidFlagSend.STATE_SEND, k.flagSend));
        // The current kid is checked on its own because it could otherwise be a separate object
        // missed by the loop over the list.
        Assert.Equal(KidFlagSend.STATE_SEND, am.user.currentKid!.flagSend);
    }

    /// <summary>
    /// Puts a kid into the not-logged-in file, as if played before logging in. The 5 in all 11
    /// colour counters is a marker: finding it on an account kid shows that the progress was taken
    /// over.
    /// </summary>
    static void WriteNotLoggedIn(string kidName, uint totalTime)
    {
        var kid = new KidData { firstname = kidName };
        kid.state.totalTime = totalTime;
        kid.state.colorMasteryTracker = Enumerable.Repeat(5, 11).ToArray();
        FileManager.SerializeData(new UserData { currentKid = kid, kids = new List<KidData> { kid } }, ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN);
    }

    [Fact]
    public void Kid_played_before_log_in_merges_by_trimmed_upper_case_name_once()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        var account = new List<KidData> { new() { id = "1", firstname = "Kid 2" } };
        var kid2 = account[0];
        kid2.state.totalTime = 100;
        am.UpdateUserData("p@mail.test", account, null);

        // Trimmed and upper-cased, the name equals "KID 2" and matches. Play time is 100 on both
        // sides, and a tie goes to the copy played before log-in.
        WriteNotLoggedIn("  kid 2 ", 100);
        // An empty forced name works like null: the kid's own name decides.
        var merged = am.AttachNonLoggedInKid("");
        Assert.Same(account[0], merged);
        Assert.Equal(5, merged!.state.GetColorMastery(ShapeColor.Red));
        Assert.Equal(KidFlagUpdate.STATE_UPDATE, merged.FlagUpdate);
        Assert.True(Log.Contains("Attaching unloggedKid's firstName => KID 2"));
        Assert.True(Log.Contains("UnloggedKid is more advanced than logged one => saving data"));
        Assert.False(File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN));
        // The merge deleted the copy, so a second call finds nothing and cannot apply the same
        // progress twice.
        Assert.Null(am.AttachNonLoggedInKid(""));

        // Less play time: the account's progress stays.
        WriteNotLoggedIn("Kid 2", 10);
        // 10 is less than 100, so the account's kid is returned unchanged.
        var kept = am.AttachNonLoggedInKid(null);
        Assert.Same(account[0], kept);
        Assert.Equal(100u, kept!.state.totalTime);

        // An unknown name becomes a new profile carrying the progress; a forced name redirects it.
        WriteNotLoggedIn("Mia", 3);
        var created = am.AttachNonLoggedInKid(null)!;
        Assert.Equal("Mia", created.firstname);
        Assert.Equal(KidFlagUpdate.STATE_CREATE, created.FlagUpdate);
        // Mia is now first in the list, so the next step compares with the kept kid2 reference and
        // not with an index.
        Assert.Same(created, am.user!.kids![0]);

        WriteNotLoggedIn("Noa", 500);
        // The forced name is trimmed and upper-cased as well. It sends Noa's progress to Kid 2,
        // where 500 beats 100, and no profile called Noa is made.
        Assert.Same(kid2, am.AttachNonLoggedInKid(" KID 2"));
        Assert.Equal(500u, kid2.state.totalTime);
    }

    [Fact]
    public void Guest_and_unreadable_copies_are_never_merged_and_are_dropped()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        // The name alone rules this copy out. Another unknown name would become a new profile, as
        // Mia does above, whatever its play time.
        WriteNotLoggedIn("Madison", 999);
        Assert.Null(am.AttachNonLoggedInKid(null));
        Assert.False(File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN));

        // XML cut off in the middle gives null and is deleted, so it is not tried again at the
        // next log-in. The last call shows that a missing file also gives null.
        File.WriteAllText(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN, "<UserAccount><curr");
        Assert.Null(am.RetrieveNonLoggedInKid());
        Assert.False(File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN));
        Assert.Null(am.RetrieveNonLoggedInKid());
    }

    [Fact]
    public void Log_out_starts_a_fresh_account_in_the_stored_language()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.CreateLocalKid("Lou", null);
        // Moved away from the default of 7, so the check below shows that log-out resets it.
        am.user!.levelsBetweenRewards = 4;
        am.SaveUserData();
        // Changes only the stored settings, not the user record, so the "fr" after log-out must
        // have been read from there.
        StoredSettings.SetString("language", "fr");

        am.LogOut();
        var kid = Assert.Single(am.user!.kids!);
        Assert.Equal("Kid", kid.firstname);
        Assert.Same(kid, am.user.currentKid);
        Assert.Equal("fr", am.user.currentLanguage);
        Assert.Equal(7, am.user.levelsBetweenRewards);
        Assert.Equal("fr", OnDisk()!.currentLanguage);
        // The local user's kids wait in the not-logged-in copy for the next log-in.
        var copy = FileManager.DeserializeData<UserData>(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN)!;
        Assert.Equal(new[] { "Lou", "Kid" }, copy.kids!.Select(k => k.firstname));
    }

    [Fact]
    public void Log_out_of_a_logged_in_user_keeps_no_copy()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        // Gives the user an email and a token, which makes the account count as connected.
        am.InitializeAccount("p@mail.test", "token-abc");
        Assert.True(am.IsConnected());
        am.LogOut();
        Assert.False(am.IsConnected());
        Assert.Null(am.GetEmailAccount());
        // Unlike the local user above, a connected one leaves no copy behind, so its kids cannot
        // be merged into the next account that logs in.
        Assert.False(File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN));
        // The token must be gone from the file as well, or the next launch would load it again.
        Assert.Null(OnDisk()!.token);
    }

    // ---- faults

    [Fact]
    public void Unreadable_user_file_is_set_aside_before_a_fresh_account()
    {
        using var folder = new TempDataFolder();
        // Cut off inside a closing tag, so it cannot be parsed.
        byte[] broken = Encoding.UTF8.GetBytes("<UserAccount><Kids><Kid><Firstname>Precious</Firstna");
        File.WriteAllBytes(ConstantPath.PATH_USER_DATA, broken);

        var am = AccountManager.Instance;
        Assert.Equal("Kid", Assert.Single(am.user!.kids!).firstname);
        // Exactly one file is set aside, with its bytes unchanged, so the kid's data can still be
        // recovered by hand. Its name ends in a date and time such as 20240131T120000Z.
        string aside = Assert.Single(Directory.GetFiles(folder.Data, "DataFile.xml.unreadable-*"));
        Assert.Matches(@"DataFile\.xml\.unreadable-\d{8}T\d{6}Z$", aside);
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.True(Log.Contains("kept as DataFile.xml.unreadable-", LogLevel.Warning));
        // A readable new user file takes the old one's place, so the next launch starts normally.
        Assert.NotNull(OnDisk());
    }

    [Fact]
    public void A_failed_save_keeps_the_last_good_file_and_the_game_goes_on()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.CreateLocalKid("Lou", null);
        byte[] good = File.ReadAllBytes(ConstantPath.PATH_USER_DATA);
        // A directory with the temporary file's name blocks the save before the user file is
        // replaced.
        Directory.CreateDirectory(ConstantPath.PATH_USER_DATA + ".tmp");
        am.CreateLocalKid("Max", null);
        Assert.Equal(good, File.ReadAllBytes(ConstantPath.PATH_USER_DATA));
        // The failed save does not throw or undo the change: Kid, Lou and Max are all still in
        // memory.
        Assert.Equal(3, am.user!.kids!.Count);
        Directory.Delete(ConstantPath.PATH_USER_DATA + ".tmp");
        // Once the path is free, a single save writes everything the failed one missed.
        am.SaveUserData();
        Assert.Equal(3, OnDisk()!.kids!.Count);
    }

    [Fact]
    public async Task Worker_and_main_loop_writers_never_interleave()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        var stop = DateTime.UtcNow.AddSeconds(1.5);
        // Three workers keep replacing the whole kid list while the loop below adds kids, records
        // progress and copies the list. ToArray starts all the tasks at once, since the query
        // itself is lazy.
        var workers = Enumerable.Range(0, 3).Select(w => Task.Run(() =>
        {
            int n = 0;
            while (DateTime.UtcNow < stop)
            {
                // List sizes run from 1 to 8 and start over, so the file keeps growing and
                // shrinking and mixed writes would leave it malformed.
                var kids = Enumerable.Range(0, 1 + n++ % 8).Select(i => new KidData { id = $"{w}-{i}", firstname = $"W{w} {i}" }).ToList();
                am.UpdateUserData("p@mail.test", kids, kids[0]);
                am.SetAllKidsSent();
            }
        })).ToArray();
        int created = 0;
        while (DateTime.UtcNow < stop)
        {
            am.CreateLocalKid(null, null);
            // Relies on there being a current kid at each moment, even while a worker swaps the
            // list.
            am.CurrentKid!.state.IncrementColorMastery(ShapeColor.Blue);
            _ = am.ListKids(false);
            created++;
        }
        await Task.WhenAll(workers);
        // Makes sure the main loop really competed with the workers; a starved loop would prove
        // nothing.
        Assert.True(created > 10);
        // Failed saves are logged and not thrown, so the log is checked for anything above debug
        // level.
        Assert.DoesNotContain(Log.Lines(), l => l.Level != LogLevel.Debug);
        var file = OnDisk();
        Assert.NotNull(file);
        Assert.NotEmpty(file.kids!);
        // A temporary file left behind would mean that a save did not finish.
        Assert.False(File.Exists(ConstantPath.PATH_USER_DATA + ".tmp"));
    }
}
