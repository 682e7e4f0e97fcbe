/*
 * Puts damaged, odd or out-of-range files where the accounts and the settings are loaded from,
 * then checks that the game still gets a usable state, what became of the file, and what the log
 * says. AccountManager.Instance loads on first use, so a test puts its file in place before
 * touching it, or calls Reset to force a new load. SafeFile.OpenFault and
 * FileManager.DocumentLimit are static, and the tests that change them put them back in a finally
 * block.
 */
using System.Diagnostics;
using System.Text;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Accounts;

/// <summary>
/// The user's files as a hostile user or an odd machine leaves them: something else in the file's place, a file that
/// cannot be read for a while, a record larger than the reader takes, saves that keep failing, values out of range.
/// </summary>
public class HostileFilesTests
{
    /// <summary>
    /// Permission bits do not stop root from reading a file, so a test that takes the rights away
    /// needs another way to make the read fail.
    /// </summary>
    static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Puts something that is not a regular file at <paramref name="path"/>; false where the system cannot (never on Linux).</summary>
    internal static bool MakeOddThing(string kind, string path)
    {
        bool made = Make(kind, path);
        // On Linux a failure here fails the test. Elsewhere the caller gets false and returns
        // without checking anything.
        Assert.True(made || !OperatingSystem.IsLinux(), $"could not make a {kind} at {path}");
        return made;
    }

    static bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                return true;
            case "named pipe" when OperatingSystem.IsLinux():
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) p.WaitForExit();
                // The result is whether something now exists at the path; the exit code of mkfifo
                // is not looked at.
                return File.Exists(path);
            case "device" when OperatingSystem.IsLinux():
                // Reading /dev/zero never reaches an end, so a loader has to look at the kind of
                // file before it reads.
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            default:
                return false;
        }
    }

    internal static T WithinAMinute<T>(Func<T> work, string what)
    {
        // A guard against a hang (a read blocking on a pipe), not a timing check: a working reader takes milliseconds.
        var task = Task.Run(work);
        // An exception thrown by the work comes out of Wait as an AggregateException, so it is not
        // mistaken for a hang.
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), $"{what} did not return");
        return task.Result;
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("directory")]
    [InlineData("device")]
    public void Something_else_in_the_user_files_place_is_left_alone_and_the_run_plays_in_memory(string kind)
    {
        using var folder = new TempDataFolder();
        string path = ConstantPath.PATH_USER_DATA;
        if (!MakeOddThing(kind, path)) return;

        var accounts = WithinAMinute(() => AccountManager.Instance, "loading the user file");
        Assert.NotNull(accounts.CurrentKid);
        Assert.True(Log.Contains($"is {SafeFile.Describe(SafeFile.KindOf(path))}, not a file", LogLevel.Warning), string.Join("\n", Log.Lines()));
        Assert.True(Log.Contains("will not save over it", LogLevel.Warning));
        accounts.CurrentKid!.state.IncrementColorMastery(ShapeColor.Red);
        // Opening a pipe to write can block as well as opening it to read, so saving is guarded
        // too. The 0 is there only because the helper needs a result.
        WithinAMinute(() => { accounts.SaveUserData(); accounts.LogOut(); return 0; }, "saving");

        // The two checks together say that something is still at the path and that no regular file
        // has replaced it.
        Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(path));
        Assert.NotEqual(FileKind.Missing, SafeFile.KindOf(path));
        Assert.Empty(Directory.GetFiles(folder.Data, "*.unreadable*"));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        Assert.Contains("not a file", AccountManager.ProgressNotKept);
    }

    [Fact]
    public void A_user_file_that_cannot_be_read_for_a_passing_cause_is_tried_again_then_kept_as_it_is()
    {
        using var folder = new TempDataFolder();
        // The first use creates the account and its user file. Reset then drops the instance, so
        // that the next use has to read that file.
        _ = AccountManager.Instance;
        string path = ConstantPath.PATH_USER_DATA;
        byte[] before = File.ReadAllBytes(path);
        AccountManager.Reset();
        Log.Clear();

        int attempts = 0;
        // The injected fault counts the attempts on this path as it refuses them; other paths open
        // normally and are not counted. With the permission bits taken away instead, nothing
        // counts, which is why the number of attempts is checked only for root.
        if (IsRoot || OperatingSystem.IsWindows())
            SafeFile.OpenFault = p => p == path && ++attempts > 0 ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null;
        else
            File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            var accounts = AccountManager.Instance;
            Assert.NotNull(accounts.CurrentKid);
            // This save runs while the file is still unreadable, and must not replace contents
            // that were never loaded.
            accounts.SaveUserData();
        }
        finally
        {
            SafeFile.OpenFault = null;
            // The rights have to be back before the file is compared with its earlier bytes below.
            if (!IsRoot && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        if (IsRoot) Assert.Equal(AccountManager.ReadAttempts, attempts);
        Assert.True(Log.Contains($"could not be read (UnauthorizedAccessException", LogLevel.Warning), string.Join("\n", Log.Lines()));
        Assert.True(Log.Contains($"tried {AccountManager.ReadAttempts} times); it is kept as it is", LogLevel.Warning));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(folder.Data, "*.unreadable*"));
        Assert.NotNull(AccountManager.ProgressNotKept);
    }

    [Fact]
    public void The_writer_refuses_what_the_reader_would_refuse_and_keeps_the_old_file()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        var small = StorageTests.FullRecord(2);
        Assert.True(FileManager.SerializeData(small, path));
        byte[] before = File.ReadAllBytes(path);
        try
        {
            // At the limit both take it; one byte under, neither does.
            FileManager.DocumentLimit = before.Length;
            Assert.True(FileManager.SerializeData(small, path));
            Assert.NotNull(FileManager.DeserializeData<UserData>(path));
            FileManager.DocumentLimit = before.Length - 1;
            Assert.Equal(RecordReadStatus.TooLarge, FileManager.ReadRecord<UserData>(path).Status);

            // The two-kid record fits in this limit and the forty-kid one does not. The refusal
            // has to come before the old file is touched, which the byte comparison shows.
            FileManager.DocumentLimit = before.Length + 100;
            Assert.False(FileManager.SerializeData(StorageTests.FullRecord(40), path));
            Assert.True(Log.Contains("FileManager : could not write DataFile.xml: the record is", LogLevel.Error));
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal(2, FileManager.DeserializeData<UserData>(path)!.kids!.Count);
            // The string form keeps to the same limit and returns null.
            Assert.Null(FileManager.SerializeDataToString(StorageTests.FullRecord(40)));
        }
        finally
        {
            FileManager.DocumentLimit = FileManager.MaxDocumentBytes;
        }
    }

    [Fact]
    public void Saves_that_keep_failing_are_told_once_and_the_run_knows_its_progress_was_not_kept()
    {
        using var folder = new TempDataFolder();
        var accounts = AccountManager.Instance;
        Assert.Null(AccountManager.ProgressNotKept);
        // A folder with the temp file's name stops the writer from creating that file, and it
        // stops root as well, which permissions would not.
        Directory.CreateDirectory(ConstantPath.PATH_USER_DATA + AtomicFile.TempSuffix); // every save fails, whoever runs the test
        Log.Clear();

        // Each increment saves, so this makes six failed saves, which must give one warning and
        // one error rather than six of each.
        for (int i = 0; i < 6; i++) accounts.CurrentKid!.state.IncrementShapeMastery(ShapeType.Star);
        Assert.Single(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains("could not write DataFile.xml", StringComparison.Ordinal));
        Assert.Single(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("saving keeps failing", StringComparison.Ordinal));
        Assert.Contains("DataFile.xml", AccountManager.ProgressNotKept);

        Directory.Delete(ConstantPath.PATH_USER_DATA + AtomicFile.TempSuffix);
        // The progress stayed in memory, so the first save that goes through writes all six steps
        // and clears ProgressNotKept.
        accounts.SaveUserData();
        Assert.Null(AccountManager.ProgressNotKept);
        Assert.Equal(6, FileManager.DeserializeData<UserData>(ConstantPath.PATH_USER_DATA)!.currentKid!.state.GetShapeMastery(ShapeType.Star));
    }

    /// <summary>
    /// The allowed range is 2 to 16: -3 and 0 become 2, 99 becomes 16, and 7 and 16 stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData(-3, 2)]
    [InlineData(0, 2)]
    [InlineData(7, 7)]
    [InlineData(16, 16)]
    [InlineData(99, 16)]
    public void Out_of_range_settings_are_brought_into_range_on_load_and_counters_saturate(int levelsBetweenRewards, int expected)
    {
        using var folder = new TempDataFolder();
        string max = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The counters start at or near their largest value, so that one more step would wrap. The
        // progress sits in the Kids entry, while currentKid carries only a name.
        File.WriteAllText(ConstantPath.PATH_USER_DATA,
            $"<UserAccount><LaunchCount>{max}</LaunchCount><NbTimesEnteredDashboard>-4</NbTimesEnteredDashboard><LevelsBetweenRewards>{levelsBetweenRewards}</LevelsBetweenRewards>" +
            $"<UseBritishAccent>{max}</UseBritishAccent><currentKid><Firstname>Kid</Firstname></currentKid><Kids><Kid><Firstname>Kid</Firstname><state><totalTime>{uint.MaxValue - 5}</totalTime>" +
            $"<colorModeState><currentLevel>-2</currentLevel><progress>5</progress></colorModeState><ColorMasteryTracker>{max}</ColorMasteryTracker></state></Kid></Kids></UserAccount>", Encoding.UTF8);

        var accounts = AccountManager.Instance;
        var user = accounts.user!;
        Assert.Equal(int.MaxValue, user.launchCount); // the launch was counted, and did not wrap
        Assert.Equal(0, user.nbTimesEnteredDashboard);
        Assert.Equal(expected, user.levelsBetweenRewards);
        Assert.Equal(UserData.MaxAccent, user.useBritishAccent);
        Assert.Equal(UserData.MaxAccent, accounts.Accent);
        // Finding the stored progress here shows that the current kid was joined to the entry of
        // the same name in Kids.
        var state = accounts.CurrentKid!.state;
        Assert.Equal(0, state.colorModeState!.currentLevel);
        // The warning must appear exactly when the value was changed: 7 and 16 give none, 0 and 99
        // do.
        Assert.Equal(levelsBetweenRewards is >= 2 and <= 16, !Log.Contains("LevelsBetweenRewards", LogLevel.Warning));
        Assert.True(Log.Contains("the user file DataFile.xml held values out of their ranges, brought back in: NbTimesEnteredDashboard -4 -> 0", LogLevel.Warning));
        Assert.True(Log.Contains("UseBritishAccent 2147483647 -> 3", LogLevel.Warning));

        state.IncrementColorMastery(ShapeColor.Red);
        // The total starts 5 below the largest uint, so adding 100 would wrap to 94; it has to
        // stop at the maximum.
        accounts.UpdateTimeOnCurrentKid(100);
        accounts.Accent = 2147483647;
        Assert.Equal(int.MaxValue, state.GetColorMastery(ShapeColor.Red));
        Assert.Equal(uint.MaxValue, state.totalTime);
        Assert.Equal(UserData.MaxAccent, accounts.Accent);
        // Reading the file again shows that the saturated values were saved, not just held in
        // memory.
        var back = FileManager.DeserializeData<UserData>(ConstantPath.PATH_USER_DATA)!;
        Assert.Equal(int.MaxValue, back.launchCount);
        Assert.Equal(int.MaxValue, back.currentKid!.state.GetColorMastery(ShapeColor.Red));
    }

    [Fact]
    public void A_kid_read_without_a_flag_element_is_unsent_and_reads_back_the_same()
    {
        // The document has a flagSend element, yet the kid reads as STATE_NONE: an element of that
        // name does not set the flag.
        const string Document = "<UserAccount><Kids><Kid id=\"k\"><Firstname>Kid</Firstname><flagSend>STATE_SEND</flagSend></Kid></Kids></UserAccount>";
        var first = FileManager.DeserializeDataFromString<UserData>(Document)!;
        Assert.Equal(KidFlagSend.STATE_NONE, first.kids![0].flagSend);
        string written = FileManager.SerializeDataToString(first)!;
        // Writing, reading and writing again must give the same text, so a load followed by a save
        // changes nothing.
        Assert.Equal(written, FileManager.SerializeDataToString(FileManager.DeserializeDataFromString<UserData>(written)!));
    }

    [Theory]
    [InlineData("not UTF-8")]
    [InlineData("named pipe")]
    [InlineData("directory")]
    public void Stored_settings_that_cannot_be_read_start_with_the_defaults_and_the_game_still_starts(string kind)
    {
        using var folder = new TempDataFolder(translations: "a\nb\nid\ten\tfr\nkidName\tKid\tEnfant\n");
        string path = folder.PathOf(StoredSettings.FileName);
        // 0xC3 opens a two-byte UTF-8 sequence, but the "r" after it cannot continue one, so the
        // text is invalid although the JSON around it is well formed.
        if (kind == "not UTF-8") File.WriteAllBytes(path, [.. "{ \"language\": \"f"u8, 0xC3, .. "r\" }"u8]);
        else if (!MakeOddThing(kind, path)) return;
        // The reload comes after the file is in place and before the translation manager is
        // created, so that the manager starts from these settings.
        StoredSettings.Reload();

        var tm = WithinAMinute(() => TranslationManager.Instance, "creating the translation manager");
        // "Kid" is the English text, so the default language was used; French would give "Enfant".
        Assert.Equal("Kid", tm.Translate("kidName"));
        Assert.True(Log.Contains($"{StoredSettings.FileName}", LogLevel.Warning), string.Join("\n", Log.Lines()));
        // A regular file with bad contents is set aside under a new name and replaced by the
        // defaults. A pipe or a directory is left where it is.
        if (kind == "not UTF-8")
        {
            Assert.Single(Directory.GetFiles(folder.Data, StoredSettings.FileName + StoredSettings.UnreadableSuffix + "-*"));
            Assert.Contains("\"language\": \"en\"", File.ReadAllText(path));
        }
        else Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(path));
    }
}
