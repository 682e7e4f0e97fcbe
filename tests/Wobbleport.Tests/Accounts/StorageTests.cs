/*
 * Checks how a user's record is saved, loaded, copied and deleted as XML, and what happens when a
 * file or a write is bad. Most tests make a temporary data folder, build a record with SmallRecord
 * or FullRecord, pass it through FileManager and compare the bytes, the text or the object read
 * back. Failures are provoked by damaged documents, by a directory standing where a file should
 * be, or by the static hooks on AtomicFile and SafeFile. Those hooks, FileManager.DocumentLimit
 * and the log outlive a single test, so a test that sets a hook or the limit puts it back in a
 * finally block. The last tests pin the MD5 text used in picture names and the names of the data
 * files.
 */
using System.Text;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Tests.Assets;
using Xunit;

namespace Wobbleport.Tests.Accounts;

/// <summary>
/// xUnit runs the tests of one class one after another, and the tests that change static hooks or
/// count log entries rely on that. Splitting them over several classes would let them run side by
/// side and disturb each other.
/// </summary>
public class StorageTests
{
    /// <summary>
    /// Fixed, so that a record built from it gives the same text on every run and can be compared
    /// with a stored file. It also lies far from the current time, which shows whether a load has
    /// replaced it.
    /// </summary>
    static readonly DateTime Stamp = new(2024, 3, 5, 14, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Takes the folder above AssetFiles.Root. This needs a Root without a trailing separator,
    /// because GetDirectoryName would otherwise only strip the separator and return the same
    /// folder.
    /// </summary>
    internal static string RepoRoot => Path.GetDirectoryName(AssetFiles.Root)!;

    /// <summary>
    /// Builds a new record on each call, so the golden test can serialise it twice without one use
    /// affecting the other. A changed value here has to be matched in Golden/UserAccount.xml, which
    /// is compared byte for byte.
    /// </summary>
    static UserData SmallRecord()
    {
        var kid = new KidData { id = "k-17", firstname = "Kid", pictureName = MD5Hasher.Hash("a") + ".png" };
        kid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
        kid.flagSend = KidFlagSend.STATE_SEND;
        // Assigned after FlagUpdate, so Stamp is the value that stands whatever setting the flag
        // does to the time.
        kid.state.lastUpdate = Stamp;
        kid.state.totalTime = 620;
        kid.state.lastSessionTime = 95;
        kid.state.colorModeState = new GameModeState { currentLevel = 3, progress = 5 };
        kid.state.colorMasteryTracker = Enumerable.Range(0, 11).ToArray();
        // Has neither id nor picture name, so the golden file also covers a kid whose fields are
        // mostly left at their defaults.
        var deleted = new KidData { firstname = "Kid 2" };
        deleted.FlagUpdate = KidFlagUpdate.STATE_DELETE;
        deleted.state.lastUpdate = Stamp;
        return new UserData
        {
            email = "parent@mail.test",
            currentLanguage = "fr",
            sound = false,
            introWasPlayed = true,
            currentKid = kid,
            kids = new List<KidData> { kid, deleted },
            launchCount = 4,
            nbTimesEnteredDashboard = 2,
            useBritishAccent = 1,
            addedWords = new List<string> { "moon" },
        };
    }

    /// <summary>
    /// Derives the values of each kid from its index, so a test can work out what to expect: kid 7
    /// is "Kid 8", a boy, with a total time of 1007 and a tunnel progress of 10. A count of 0 gives
    /// an empty list and a null currentKid.
    /// </summary>
    internal static UserData FullRecord(int kidCount)
    {
        var user = new UserData { email = "parent@mail.test", currentLanguage = "en", launchCount = 12, kids = new List<KidData>() };
        for (int i = 0; i < kidCount; i++)
        {
            var kid = new KidData { id = $"id-{i}", firstname = i == 0 ? "Kid" : $"Kid {i + 1}", pictureUrl = $"https://pictures.test.example/{i}.png", gender = i % 2 == 0 ? "girl" : "boy" };
            kid.pictureName = MD5Hasher.Hash(kid.pictureUrl) + ".png";
            // Runs through the flag values 0 to 4 and starts again, so any five kids in a row
            // cover all five. The lastUpdate of these kids is not set here, so a test that
            // compares whole texts has to deal with the times itself.
            kid.FlagUpdate = (KidFlagUpdate)(i % 5);
            var s = kid.state;
            s.totalTime = (uint)(1000 + i);
            s.lastSessionTime = (uint)(60 + i);
            // A Local time, where Stamp is UTC. AddDays keeps the kind, so the round trip covers
            // both kinds of date.
            s.lastSessionDate = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Local).AddDays(i);
            s.tunnelModeState = new GameModeState { currentLevel = i, progress = i + 3 };
            s.colorModeState = new GameModeState { currentLevel = i + 1, progress = i + 4 };
            s.shapeModeState = new GameModeState { currentLevel = i + 2, progress = i + 5 };
            s.colorMasteryTracker = Enumerable.Range(i, 11).ToArray();
            s.shapeMasteryTracker = Enumerable.Range(2 * i, 11).ToArray();
            user.kids.Add(kid);
        }
        // The same object as the first list entry, not a copy: a change made through one is seen
        // through the other until the record is saved and loaded.
        user.currentKid = user.kids.Count > 0 ? user.kids[0] : null;
        return user;
    }

    [Fact]
    public void Small_record_is_written_exactly_as_the_golden_file()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        FileManager.SerializeData(SmallRecord(), path);

        // The golden file is kept as UTF-8 and may be checked out with CRLF line ends, while the
        // writer ends lines with LF. Without the replacement the result would depend on the
        // checkout.
        string golden = File.ReadAllText(Path.Combine(RepoRoot, "tests", "Wobbleport.Tests", "Accounts", "Golden", "UserAccount.xml"), Encoding.UTF8).Replace("\r\n", "\n");
        // Encoding.Unicode is little-endian UTF-16 and GetBytes adds no byte order mark, so FF FE
        // is put in front by hand.
        byte[] expected = [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(golden)];
        byte[] actual = File.ReadAllBytes(path);
        // The text is compared first, past the two bytes of the mark, because a difference in text
        // is easier to read than one in bytes. The byte comparison that follows then covers the
        // mark itself.
        Assert.Equal(golden, Encoding.Unicode.GetString(actual, 2, actual.Length - 2));
        Assert.Equal(expected, actual);
        Assert.Equal(golden, FileManager.SerializeDataToString(SmallRecord()));
    }

    /// <summary>
    /// Checks single values of kid 7 first, then the whole record by serialising it again, which
    /// also catches a field that no single assertion names.
    /// </summary>
    [Fact]
    public void Full_record_round_trips_through_the_file()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        var user = FullRecord(20);
        // The index would give this kid flag 3. It is cleared before the save because loading puts
        // a new time on kids with a pending flag, and one kid is needed whose time must survive
        // unchanged.
        user.kids![3].FlagUpdate = KidFlagUpdate.STATE_NONE;
        string before = FileManager.SerializeDataToString(user)!;
        FileManager.SerializeData(user, path);

        var back = FileManager.DeserializeData<UserData>(path);
        Assert.NotNull(back);
        Assert.Equal(20, back.kids!.Count);
        var k = back.kids[7];
        Assert.Equal("id-7", k.id);
        Assert.Equal("Kid 8", k.firstname);
        Assert.Equal("boy", k.gender);
        Assert.Equal(MD5Hasher.Hash("https://pictures.test.example/7.png") + ".png", k.pictureName);
        Assert.Equal(KidFlagUpdate.STATE_DELETE, k.FlagUpdate); // 7 % 5
        Assert.Equal(1007u, k.state.totalTime);
        Assert.Equal(DateTimeKind.Utc, k.state.lastUpdate.Kind);
        Assert.Equal(user.kids[7].state.lastSessionDate, k.state.lastSessionDate);
        Assert.Equal(10, k.state.tunnelModeState!.progress);
        // Kid 7 starts its shape tracker at 2 * 7, so the eleven values are 14 to 24.
        Assert.Equal(Enumerable.Range(14, 11), k.state.shapeMasteryTracker!);
        // Kids without a pending flag keep their times exactly, so the text is the same again.
        Assert.Equal(user.kids[3].state.lastUpdate, back.kids[3].state.lastUpdate);
        // Puts the original times back over those set by the load; otherwise the two texts would
        // differ in lastUpdate alone. IndexOf pairs each loaded kid with the saved kid at the same
        // position.
        back.kids.ForEach(x => x.state.lastUpdate = user.kids[back.kids.IndexOf(x)].state.lastUpdate);
        // The loop reaches only the objects in the list, so the loaded currentKid gets its time
        // separately.
        back.currentKid!.state.lastUpdate = user.currentKid!.state.lastUpdate;
        Assert.Equal(before, FileManager.SerializeDataToString(back));
    }

    /// <summary>
    /// Covers the two changes a load makes: flagSend goes back to STATE_NONE for the pending and
    /// the idle kid alike, while lastUpdate moves to the present only where FlagUpdate is pending.
    /// The idle kid never has FlagUpdate set, so it keeps Stamp.
    /// </summary>
    [Fact]
    public void Loaded_kids_are_unsent_and_a_pending_flag_stamps_the_loading_time()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        var user = SmallRecord(); // Kid: UPDATE + SEND; Kid 2: DELETE
        var idle = new KidData { firstname = "Idle" };
        idle.state.lastUpdate = Stamp;
        idle.flagSend = KidFlagSend.STATE_SEND;
        user.kids!.Add(idle);
        FileManager.SerializeData(user, path);

        // Taken before the load, so that this time and the one read in the assertion enclose the
        // moment of loading. The range allows a second more on either side.
        var before = DateTime.UtcNow;
        var back = FileManager.DeserializeData<UserData>(path)!;
        var pending = back.kids![0];
        Assert.Equal(KidFlagUpdate.STATE_UPDATE, pending.FlagUpdate);
        Assert.Equal(KidFlagSend.STATE_NONE, pending.flagSend);
        Assert.InRange(pending.state.lastUpdate, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        var loadedIdle = back.kids[2];
        Assert.Equal(KidFlagSend.STATE_NONE, loadedIdle.flagSend);
        Assert.Equal(Stamp, loadedIdle.state.lastUpdate);
    }

    /// <summary>
    /// Trackers and modes that were never set are left out of the text rather than written as empty
    /// elements. A state read on its own also keeps its lastUpdate, as there is no kid's flag to
    /// renew it.
    /// </summary>
    [Fact]
    public void New_kid_state_as_a_string_has_no_trackers_or_modes_and_reads_back()
    {
        var state = new KidState { totalTime = 42 };
        string text = FileManager.SerializeDataToString(state)!;
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<KidState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">", text);
        Assert.DoesNotContain("Tracker", text);
        Assert.DoesNotContain("ModeState", text);
        var back = FileManager.DeserializeDataFromString<KidState>(text)!;
        Assert.Equal(42u, back.totalTime);
        Assert.Equal(state.lastUpdate, back.lastUpdate);
        Assert.Equal(text, FileManager.SerializeDataToString(back));
        // Text cut off in the middle gives null instead of an exception or a half-filled state.
        Assert.Null(FileManager.DeserializeDataFromString<KidState>(text[..(text.Length / 2)]));
        Assert.Null(FileManager.DeserializeDataFromString<KidState>(""));
    }

    /// <summary>
    /// The count of 3 shows that the second save took the place of the first, and the listing shows
    /// that nothing was left beside it.
    /// </summary>
    [Fact]
    public void Saving_twice_leaves_one_file_and_no_temporary_file()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        FileManager.SerializeData(FullRecord(2), path);
        FileManager.SerializeData(FullRecord(3), path);
        Assert.Equal(new[] { "DataFile.xml" }, Directory.GetFiles(folder.Data).Select(Path.GetFileName));
        Assert.Equal(3, FileManager.DeserializeData<UserData>(path)!.kids!.Count);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_replaced_and_the_save_goes_through()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        FileManager.SerializeData(FullRecord(2), path);
        // Deliberately cut short: if the save kept or appended to this leftover, the read at the
        // end would not give three kids.
        File.WriteAllText(path + AtomicFile.TempSuffix, "<UserAccount><Kids><Ki"); // the power went while it was written
        Assert.True(FileManager.SerializeData(FullRecord(3), path));
        Assert.Equal(new[] { "DataFile.xml" }, Directory.GetFiles(folder.Data).Select(Path.GetFileName));
        Assert.Equal(3, FileManager.DeserializeData<UserData>(path)!.kids!.Count);
    }

    /// <summary>
    /// The directory has to bear exactly the name of the temporary file. If AtomicFile.TempSuffix
    /// stopped being ".tmp", nothing would be in the way, and the save would succeed and fail this
    /// test.
    /// </summary>
    [Fact]
    public void Failed_write_leaves_the_previous_file_readable_and_unchanged()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        FileManager.SerializeData(FullRecord(2), path);
        byte[] before = File.ReadAllBytes(path);
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be created, whoever runs the test

        FileManager.SerializeData(FullRecord(5), path);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(2, FileManager.DeserializeData<UserData>(path)!.kids!.Count);
        Assert.True(Log.Contains("FileManager : could not write DataFile.xml", LogLevel.Warning));
    }

    /// <summary>
    /// Unlike a temporary file that cannot be created, this failure comes when the new content is
    /// already on disk, so the code also has to clean up. Saving and copying both go through
    /// AtomicFile and must behave alike, each with its own warning.
    /// </summary>
    [Theory]
    [InlineData("save")]
    [InlineData("copy")]
    public void A_write_that_fails_once_its_temporary_file_exists_keeps_the_previous_file_and_no_temporary_file(string how)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml"), source = folder.PathOf("Other.xml");
        FileManager.SerializeData(FullRecord(2), path);
        FileManager.SerializeData(FullRecord(5), source);
        byte[] before = File.ReadAllBytes(path);
        bool written = false;
        // The hook is given the target path and returns the exception to raise, or null to let the
        // replacement go on. Recording whether the temporary file exists proves that the fault
        // struck after it was made and not before.
        AtomicFile.ReplaceFault = p =>
        {
            if (p != path) return null;
            written = File.Exists(p + AtomicFile.TempSuffix);
            return new IOException("No space left on device");
        };
        try
        {
            Assert.False(how == "save" ? FileManager.SerializeData(FullRecord(5), path) : FileManager.CopyFile(source, path));
        }
        finally
        {
            // The hook is static: left in place it would still be there for later saves, beginning
            // with the one below that must succeed.
            AtomicFile.ReplaceFault = null;
        }
        Assert.True(written);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        Assert.True(Log.Contains(how == "save"
            ? "FileManager : could not write DataFile.xml; the previous file is kept (IOException: No space left on device)"
            : "FileManager : could not copy Other.xml to DataFile.xml (IOException: No space left on device)", LogLevel.Warning));
        Assert.True(FileManager.SerializeData(FullRecord(5), path));
        Assert.Equal(5, FileManager.DeserializeData<UserData>(path)!.kids!.Count);
    }

    /// <summary>
    /// The other stream shares reading only, so a load or copy that asked for write access to the
    /// source would be refused on Windows.
    /// </summary>
    [Fact]
    public void The_user_file_is_read_and_copied_while_another_reader_holds_it_open()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        FileManager.SerializeData(FullRecord(3), path);
        using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Assert.Equal(3, FileManager.DeserializeData<UserData>(path)!.kids!.Count);
        Assert.True(FileManager.CopyFile(path, folder.PathOf("Copy.xml")));
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(folder.PathOf("Copy.xml")));
    }

    /// <summary>
    /// Each case pairs a name, shown when an assertion fails, with a document that must not become
    /// a record. Some are broken XML, others are well formed but hold a value the field cannot
    /// take, such as -5 for the unsigned totalTime. The deep nesting case opens 200,000 elements
    /// and closes none.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments() => new()
    {
        { "empty", "" },
        { "truncated", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<UserAccount>\n  <Email>a@b</Email>\n  <Kids>\n    <Kid>\n      <Firstna" },
        { "wrong root", "<?xml version=\"1.0\"?><TaskList><Email>a@b</Email></TaskList>" },
        { "wrong type", "<UserAccount><LaunchCount>many</LaunchCount></UserAccount>" },
        { "wrong bool", "<UserAccount><Sound>yes</Sound></UserAccount>" },
        { "unknown flag", "<UserAccount><Kids><Kid><FlagUpdate>STATE_EXPLODE</FlagUpdate></Kid></Kids></UserAccount>" },
        { "overflow", "<UserAccount><Kids><Kid><state><totalTime>-5</totalTime></state></Kid></Kids></UserAccount>" },
        { "bad date", "<UserAccount><Kids><Kid><state><lastUpdate>yesterday</lastUpdate></state></Kid></Kids></UserAccount>" },
        { "entity bomb", "<?xml version=\"1.0\"?><!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;\">]><UserAccount><Email>&lol2;</Email></UserAccount>" },
        { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE u [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><UserAccount><Email>&x;</Email></UserAccount>" },
        { "deep nesting", "<UserAccount>" + string.Concat(Enumerable.Repeat("<currentKid><state>", 100_000)) },
        { "binary", "\u0001\u0002\u0003PK\u0004" },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void Hostile_files_read_as_null(string what, string document)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        // Each document is tried as UTF-16 with a byte order mark, as UTF-8 without one and as a
        // string, since the way the encoding is found could change the outcome. The empty case is
        // thus a file of two bytes here and of none in the second round.
        File.WriteAllText(path, document, new UnicodeEncoding(false, true));
        Assert.True(FileManager.DeserializeData<UserData>(path) == null, what);
        File.WriteAllText(path, document, new UTF8Encoding(false));
        Assert.True(FileManager.DeserializeData<UserData>(path) == null, what);
        Assert.Null(FileManager.DeserializeDataFromString<UserData>(document));
    }

    /// <summary>
    /// An unknown element is passed over with all it contains, and reading goes on after it:
    /// LaunchCount stands behind the 200,000 levels and still gives 3. A skip that called itself
    /// once per level could exhaust the stack, which .NET cannot catch.
    /// </summary>
    [Fact]
    public void Deeply_nested_unknown_elements_are_skipped()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        string deep = string.Concat(Enumerable.Repeat("<x>", 200_000)) + string.Concat(Enumerable.Repeat("</x>", 200_000));
        File.WriteAllText(path, $"<UserAccount><Email>a@b</Email>{deep}<Future>1</Future><LaunchCount>3</LaunchCount></UserAccount>", Encoding.UTF8);
        var user = FileManager.DeserializeData<UserData>(path);
        Assert.NotNull(user);
        Assert.Equal("a@b", user.email);
        Assert.Equal(3, user.launchCount);
    }

    [Fact]
    public void Huge_file_is_refused_with_a_warning()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        using (var f = File.Create(path))
        {
            f.Write("<UserAccount><Email>"u8);
            // Extends the file to one byte over the limit without writing that much content. The
            // warning text checked below shows that the size was the reason, not the unfinished
            // XML.
            f.SetLength(FileManager.MaxDocumentBytes + 1);
        }
        Assert.Null(FileManager.DeserializeData<UserData>(path));
        Assert.True(Log.Contains("more than a record can be", LogLevel.Warning));
    }

    /// <summary>
    /// Tells apart the reasons for having no record. A missing file is normal and raises no
    /// warning, while a directory, a file that cannot be opened and bad content each do. The nil
    /// record is well-formed XML, yet counts as Malformed because it yields no object.
    /// </summary>
    [Theory]
    [InlineData("missing", RecordReadStatus.Missing)]
    [InlineData("directory", RecordReadStatus.NotRegular)]
    [InlineData("unreadable", RecordReadStatus.Unreadable)]
    [InlineData("not XML", RecordReadStatus.Malformed)]
    [InlineData("nil record", RecordReadStatus.Malformed)]
    [InlineData("record", RecordReadStatus.Read)]
    public void A_read_says_what_kept_the_record_and_names_the_file(string what, RecordReadStatus status)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        switch (what)
        {
            case "directory": Directory.CreateDirectory(path); break;
            // The fault is set only after the file has been saved, so the set-up cannot run into
            // it.
            case "unreadable": FileManager.SerializeData(FullRecord(1), path); SafeFile.OpenFault = _ => new UnauthorizedAccessException("denied"); break;
            case "not XML": File.WriteAllText(path, "kids: 3"); break;
            case "nil record": File.WriteAllText(path, "<UserAccount xsi:nil=\"true\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" />"); break;
            case "record": FileManager.SerializeData(FullRecord(1), path); break;
        }
        // Drops whatever the set-up logged, because the warnings are counted exactly below. The
        // count covers ReadRecord and DeserializeData together, so the two calls may add only one
        // warning between them.
        Log.Clear();
        try
        {
            var read = FileManager.ReadRecord<UserData>(path);
            Assert.Equal(status, read.Status);
            Assert.Equal(status == RecordReadStatus.Read, read.Record != null);
            if (status != RecordReadStatus.Read) Assert.Contains("DataFile.xml", read.Problem);
            Assert.Equal(status == RecordReadStatus.Read, FileManager.DeserializeData<UserData>(path) != null);
            // Only a file that is there and yet gives no record is worth a warning.
            Assert.Equal(status is RecordReadStatus.Read or RecordReadStatus.Missing ? 0 : 1, Log.WarningCount);
        }
        finally
        {
            SafeFile.OpenFault = null;
        }
    }

    /// <summary>
    /// U+0001 is not allowed in XML 1.0, not even escaped. The save has to report false and leave
    /// the old bytes alone, and the string form gives null.
    /// </summary>
    [Fact]
    public void A_record_that_is_not_XML_text_is_written_neither_to_a_file_nor_to_a_string()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        FileManager.SerializeData(FullRecord(2), path);
        byte[] before = File.ReadAllBytes(path);
        var user = FullRecord(3);
        user.kids![1].firstname = "Kid\u0001";
        Assert.False(FileManager.SerializeData(user, path));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(Log.Contains("FileManager : could not write DataFile.xml, the record cannot be written as XML", LogLevel.Warning));
        Assert.Null(FileManager.SerializeDataToString(user));
    }

    // Text from outside loses only what a record cannot hold, wherever it is, and then always makes a record that
    // writes and reads back; a pair of surrogates (an emoji in a name) is kept whole. The cases are written with
    // escapes (a lone surrogate cannot stand in an attribute's text).
    [Theory]
    [InlineData(@"L\u00E9a", @"L\u00E9a")]
    [InlineData(@"Zo\u00E9 \uD83D\uDE00", @"Zo\u00E9 \uD83D\uDE00")]
    [InlineData(@"\uD83D\uDE00\uD83D\uDC31", @"\uD83D\uDE00\uD83D\uDC31")]
    [InlineData(@"\u0001Kid", "Kid")]
    [InlineData(@"K\u0000i\u001Fd\u0008", "Kid")]
    [InlineData(@"Kid\uD83D", "Kid")]
    [InlineData(@"K\uDE00id", "Kid")]
    [InlineData(@"\uD83D\uD83D\uDE00", @"\uD83D\uDE00")]
    [InlineData(@"\uFFFEKid\uFFFF", "Kid")]
    [InlineData(@"\u0001", "")]
    [InlineData("", "")]
    public void Text_from_outside_keeps_all_an_XML_record_can_hold(string escaped, string expectedEscaped)
    {
        // The attribute holds a backslash and digits, which Unescape turns into the real
        // characters. In the case with two high surrogates before a low one, the first has no
        // partner and is dropped, and the remaining pair is kept.
        string text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        string expected = System.Text.RegularExpressions.Regex.Unescape(expectedEscaped);
        string safe = FileManager.XmlSafe(text)!;
        Assert.Equal(expected, safe);
        // Proves that what XmlSafe returns can really be stored: the name goes into a record, is
        // written and is read back. Where nothing is left of the text, it must come back as an
        // empty string and not as null.
        var user = FullRecord(1);
        user.kids![0].firstname = safe;
        string? document = FileManager.SerializeDataToString(user);
        Assert.NotNull(document);
        Assert.Equal(expected, FileManager.DeserializeDataFromString<UserData>(document)!.kids![0].firstname);
    }

    /// <summary>
    /// The limit counts bytes and the text is UTF-16 with two bytes a character, so a text of n
    /// characters needs a limit of 2n. At exactly 2n it is written and read; at 2n - 2, room for
    /// one character less, both are refused.
    /// </summary>
    [Fact]
    public void A_record_text_over_half_the_document_limit_is_neither_written_nor_read()
    {
        var record = FullRecord(1);
        string text = FileManager.SerializeDataToString(record)!;
        try
        {
            FileManager.DocumentLimit = 2L * text.Length;
            Assert.Equal(text, FileManager.SerializeDataToString(record));
            Assert.NotNull(FileManager.DeserializeDataFromString<UserData>(text));
            FileManager.DocumentLimit = 2L * text.Length - 2;
            Log.Clear();
            Assert.Null(FileManager.SerializeDataToString(record));
            Assert.True(Log.Contains($"a UserData record of {text.Length} characters is more than a record can be", LogLevel.Error));
            Assert.Null(FileManager.DeserializeDataFromString<UserData>(text));
        }
        finally
        {
            // The limit is static, so the normal value must return even if an assertion fails;
            // otherwise later tests would have their records refused.
            FileManager.DocumentLimit = FileManager.MaxDocumentBytes;
        }
    }

    /// <summary>
    /// A missing file cannot be copied but counts as deleted, since the wanted state is already
    /// there, and neither call warns. A directory fails both and stays where it is, giving one
    /// warning for each call.
    /// </summary>
    [Theory]
    [InlineData("file", true)]
    [InlineData("missing", true)]
    [InlineData("directory", false)]
    public void Copy_and_delete_take_regular_files_only(string what, bool isFileOrMissing)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("Picture.png"), copy = folder.PathOf("Copy.png");
        if (what == "file") File.WriteAllBytes(path, [1, 2, 3]);
        if (what == "directory") Directory.CreateDirectory(path);

        Assert.Equal(what == "file", FileManager.CopyFile(path, copy));
        Assert.Equal(what == "file", File.Exists(copy));
        Assert.Equal(isFileOrMissing, FileManager.DeleteFile(path));
        Assert.Equal(what == "directory", Directory.Exists(path)); // something else is left alone
        Assert.False(File.Exists(path));
        // Nothing in this test clears the log, so the exact count needs it to hold no warnings
        // once the folder has been made.
        Assert.Equal(what == "directory" ? 2 : 0, Log.WarningCount); // the copy and the deletion say why
    }

    /// <summary>
    /// The declaration says utf-16 although the bytes are UTF-8, so the reader must go by the bytes
    /// and not by the declaration. The é takes two bytes in UTF-8 and would come out wrong under
    /// another encoding.
    /// </summary>
    [Fact]
    public void Utf8_file_without_byte_order_mark_is_read()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("DataFile.xml");
        File.WriteAllText(path, "<?xml version=\"1.0\" encoding=\"utf-16\"?><UserAccount><Email>é@b</Email></UserAccount>", new UTF8Encoding(false));
        Assert.Equal("é@b", FileManager.DeserializeData<UserData>(path)!.email);
    }

    /// <summary>
    /// Picture names are built from this hash, so different digits or capitals would no longer
    /// match names already stored in records. Null gives the same result as the empty string. The é
    /// case fixes the encoding, which "abc" cannot do because its bytes are the same in ASCII and
    /// UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData(null, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")] // the UTF-8 bytes C3 A9
    public void Md5_is_32_lower_case_hex_digits_of_the_utf8_bytes(string? input, string expected)
        => Assert.Equal(expected, MD5Hasher.Hash(input));

    /// <summary>
    /// The paths are read after the temporary folder has been made and must lie in it. That is what
    /// lets the tests work on their own files; a changed file name would leave existing data
    /// unread.
    /// </summary>
    [Fact]
    public void File_names_are_in_the_data_folder()
    {
        using var folder = new TempDataFolder();
        Assert.Equal(folder.PathOf("DataFile.xml"), ConstantPath.PATH_USER_DATA);
        Assert.Equal(folder.PathOf("NotLoggedInDataFile.xml"), ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN);
        Assert.Equal(folder.PathOf("requestsCache.xml"), ConstantPath.PATH_CACHE_REQUESTS);
        Assert.Equal(folder.PathOf("NotLoggedInRequests.xml"), ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN);
    }
}
