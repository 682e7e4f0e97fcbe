/*
 * Saves a kid's progress as CSV, JSON and PNG, reads the files back, and compares them with the
 * play history, a ProgressReport filled for the same moment, or the pixels that went in. ParseCsv
 * splits the CSV into tables by header, and DecodePng checks and unpacks the picture. Documents
 * redirects the documents path into a temporary folder for the saving tests and undoes that when
 * disposed. Those tests fake the clock before they save, since the day goes into each file name.
 * Other tests cover the cleaning of names and the choice of folder; the latter changes the
 * process's environment and has to put it back.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.History;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.History;

/// <summary>The exports of a kid's progress: what they hold reads back as the same figures, and they never replace a file.</summary>
public class ProgressExportTests
{
    /// <summary>
    /// Owns the temporary data folder and points the documents path at a subfolder of it, which is
    /// not created here. Dispose also puts the real clock back, which the tests fake for
    /// themselves.
    /// </summary>
    sealed class Documents : IDisposable
    {
        public readonly TempDataFolder Data = new();
        public readonly string Folder;
        public Documents()
        {
            Folder = Path.Combine(Data.Data, "Documents");
            AppPaths.UseDocumentsDirectory(Folder);
        }
        public void Dispose()
        {
            // The global settings are reset before the folder that the documents path pointed into
            // is deleted.
            Clock.UseReal();
            AppPaths.UseDocumentsDirectory(null);
            Data.Dispose();
        }
    }

    /// <summary>RFC 4180 tables separated by empty lines, by the first cell of their header line.</summary>
    static Dictionary<string, List<string[]>> ParseCsv(string text)
    {
        // Text is first split into rows and cells, then the rows are grouped into tables. For
        // example, the lines A,B and 1,2, an empty line, then C and 3 give table A with the row
        // 1,2 and table C with the row 3.
        var tables = new Dictionary<string, List<string[]>>();
        List<string[]>? table = null;
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        // A cell ends at a comma or a CRLF outside quotes, and a row is kept only when its CRLF is
        // reached. Inside quotes both are plain content.
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Within quotes a doubled quote stands for one, so the second is skipped; a single
                // one closes the quoted part.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                row.Add(cell.ToString());
                cell.Clear();
                rows.Add(row);
                row = new List<string>();
            }
            else cell.Append(c);
        }
        foreach (var r in rows)
        {
            // An empty line parses as one empty cell and closes the table. The next row is a
            // header: its first cell becomes the key and the row itself is not stored, so index 0
            // of a table is its first row of data.
            if (r is [""]) { table = null; continue; }
            if (table == null) tables[r[0]] = table = new List<string[]>();
            else table.Add(r.ToArray());
        }
        return tables;
    }

    /// <summary>
    /// The invariant culture keeps the parsing independent of the machine's locale.
    /// </summary>
    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void The_csv_and_json_exports_read_back_as_the_same_figures()
    {
        using var documents = new Documents();
        // The name tries several things at once: a leading equals sign that a spreadsheet would
        // take for a formula, a comma and quotes that the CSV must escape, and an accented letter
        // for the encoding.
        var (kid, history) = ProgressReportTests.KidWithPlay("=Zoé, \"la\" grande", stored: true);
        // Monday at 16:00 plus 29 hours is Tuesday at 21:00, which gives the date in the file
        // names and the exported time below.
        var now = ProgressReportTests.Monday.AddDays(1).AddHours(5);
        Clock.UseFake(now);
        // Filled with the same kid, history and time as the exports, so its mastery and mode
        // figures serve as the expected values.
        var report = new ProgressReport();
        report.Fill(kid, history, now, ProgressReport.LevelCounts());

        var csvFile = ProgressExport.SaveCsv(kid);
        var jsonFile = ProgressExport.SaveJson(kid);
        Assert.True(csvFile.Saved && jsonFile.Saved, csvFile.Problem ?? jsonFile.Problem);
        // Each run of punctuation and spaces between words becomes one dash, and the leading
        // equals sign vanishes without leaving one.
        Assert.Equal(Path.Combine(documents.Folder, "Wobbleport-Zoé-la-grande-2025-03-04.csv"), csvFile.Path);
        Assert.Equal(Path.ChangeExtension(csvFile.Path, ".json"), jsonFile.Path);

        byte[] csvBytes = File.ReadAllBytes(csvFile.Path!);
        // The file opens with the three bytes of the UTF-8 byte order mark. They are cut off
        // before parsing, or they would become part of the first header cell and its key would not
        // be found.
        Assert.Equal(Encoding.UTF8.GetPreamble(), csvBytes[..3]);
        var csv = ParseCsv(Encoding.UTF8.GetString(csvBytes, 3, csvBytes.Length - 3));
        var json = JsonDocument.Parse(File.ReadAllBytes(jsonFile.Path!)).RootElement;

        // The kid, kept from being read as a formula.
        Assert.Equal("'=Zoé, \"la\" grande", csv[ProgressExport.ReportTable][0][1]);
        // JSON keeps the name as it is; the apostrophe in front is for the CSV.
        Assert.Equal("=Zoé, \"la\" grande", json.GetProperty("kid").GetProperty("name").GetString());
        Assert.Equal("2025-03-04T21:00:00", json.GetProperty("exported").GetString());
        Assert.Equal(history.Sessions.Count, Int(csv[ProgressExport.ReportTable][0][4]));
        Assert.Equal(history.Sessions.Count, json.GetProperty("totals").GetProperty("sessions").GetInt32());

        // Mastery of each form and colour.
        var notions = csv[ProgressExport.NotionTable];
        var forms = json.GetProperty("mastery").GetProperty("forms");
        var colours = json.GetProperty("mastery").GetProperty("colours");
        // One table holds the 11 forms and then the 11 colours, so colour c is at FormCount + c,
        // for instance colour 3 at row 14. JSON keeps two separate lists.
        Assert.Equal(PlayHistory.FormCount + PlayHistory.ColourCount, notions.Count);
        for (int f = 0; f < PlayHistory.FormCount; f++)
        {
            var p = report.Forms[f];
            Assert.Equal(new[] { "form", ((ShapeType)f).ToString(), p.CorrectDrops.ToString(CultureInfo.InvariantCulture), "5", ProgressExport.StateName(p.State) }, notions[f]);
            Assert.Equal((((ShapeType)f).ToString(), p.CorrectDrops, ProgressExport.StateName(p.State)),
                (forms[f].GetProperty("form").GetString(), forms[f].GetProperty("correctDrops").GetInt32(), forms[f].GetProperty("state").GetString()));
        }
        for (int c = 0; c < PlayHistory.ColourCount; c++)
        {
            Assert.Equal(report.Colours[c].CorrectDrops, Int(notions[PlayHistory.FormCount + c][2]));
            Assert.Equal(report.Colours[c].CorrectDrops, colours[c].GetProperty("correctDrops").GetInt32());
        }

        // The 11 x 11 grids.
        foreach (var (table, property, correct) in new[] { (ProgressExport.CorrectGridTable, "correctDrops", true), (ProgressExport.WrongGridTable, "wrongDrops", false) })
        {
            // The CSV has one row per form with the name in front, so colour c is in cell c + 1.
            // JSON is a flat list, form by form: form 2 with colour 3 is item 2 * 11 + 3 = 25.
            var grid = csv[table];
            var cells = json.GetProperty(property).EnumerateArray().ToList();
            Assert.Equal(PlayHistory.FormCount, grid.Count);
            Assert.Equal(PlayHistory.FormCount * PlayHistory.ColourCount, cells.Count);
            for (int f = 0; f < PlayHistory.FormCount; f++)
            {
                Assert.Equal(((ShapeType)f).ToString(), grid[f][0]);
                for (int c = 0; c < PlayHistory.ColourCount; c++)
                {
                    int expected = correct ? history.Correct((ShapeType)f, (ShapeColor)c) : history.Wrong((ShapeType)f, (ShapeColor)c);
                    Assert.Equal(expected, Int(grid[f][c + 1]));
                    var cell = cells[f * PlayHistory.ColourCount + c];
                    Assert.Equal((((ShapeType)f).ToString(), ((ShapeColor)c).ToString(), expected),
                        (cell.GetProperty("form").GetString(), cell.GetProperty("colour").GetString(), cell.GetProperty("count").GetInt32()));
                }
            }
        }
        // A known figure, so the comparisons above do not rest on grids full of zeros.
        Assert.Equal(2, history.Correct(ShapeType.Circle, ShapeColor.Red));

        // Levels per mode, numbered from 1.
        var modes = csv[ProgressExport.ModeTable];
        var jsonModes = json.GetProperty("modes").EnumerateArray().ToList();
        for (int i = 0; i < report.Modes.Length; i++)
        {
            var m = report.Modes[i];
            // Levels are counted from 0 in the report and from 1 in both exports, so a level index
            // gets 1 added, while numbers of levels go out unchanged.
            Assert.Equal(new[] { m.Mode.ToString(), (m.HighestLevel + 1).ToString(CultureInfo.InvariantCulture), (m.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture),
                m.LevelCount.ToString(CultureInfo.InvariantCulture), m.LevelsPlayed.ToString(CultureInfo.InvariantCulture), m.LevelsCompleted.ToString(CultureInfo.InvariantCulture) }, modes[i]);
            Assert.Equal((m.HighestLevel + 1, m.LevelCount, m.LevelsCompleted),
                (jsonModes[i].GetProperty("highestLevelReached").GetInt32(), jsonModes[i].GetProperty("levelsInMode").GetInt32(), jsonModes[i].GetProperty("levelsCompleted").GetInt32()));
        }
        // The first mode's highest index is 6, which the exports show as level 7.
        Assert.Equal(7, report.Modes[0].HighestLevel + 1);

        // Days, sessions and levels, the whole history.
        var days = csv[ProgressExport.DayTable];
        var jsonDays = json.GetProperty("days").EnumerateArray().ToList();
        Assert.Equal(history.Days.Count, days.Count);
        Assert.Equal(history.Days.Count, jsonDays.Count);
        for (int i = 0; i < history.Days.Count; i++)
        {
            var d = history.Days[i];
            // The CSV gives play time in minutes with one decimal, so 90 seconds read 1.5, while
            // the JSON keeps whole seconds.
            Assert.Equal(new[] { d.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), d.Sessions.ToString(CultureInfo.InvariantCulture),
                (d.PlaySeconds / 60.0).ToString("0.0", CultureInfo.InvariantCulture), d.LevelsPlayed.ToString(CultureInfo.InvariantCulture),
                d.LevelsCompleted.ToString(CultureInfo.InvariantCulture), d.CorrectDrops.ToString(CultureInfo.InvariantCulture), d.WrongDrops.ToString(CultureInfo.InvariantCulture) }, days[i]);
            Assert.Equal((d.Sessions, d.PlaySeconds, d.LevelsCompleted, d.CorrectDrops, d.WrongDrops),
                (jsonDays[i].GetProperty("sessions").GetInt32(), jsonDays[i].GetProperty("playSeconds").GetInt32(), jsonDays[i].GetProperty("levelsCompleted").GetInt32(),
                 jsonDays[i].GetProperty("correctDrops").GetInt32(), jsonDays[i].GetProperty("wrongDrops").GetInt32()));
        }
        var sessions = csv[ProgressExport.SessionTable];
        var jsonSessions = json.GetProperty("sessions").EnumerateArray().ToList();
        Assert.Equal(history.Sessions.Count, sessions.Count);
        for (int i = 0; i < history.Sessions.Count; i++)
        {
            var s = history.Sessions[i];
            // The CSV time has no fractions of a second, so it can equal the stored start only
            // when that falls on a whole second.
            Assert.Equal(s.Start, DateTime.ParseExact(sessions[i][0], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            Assert.Equal(s.End, jsonSessions[i].GetProperty("end").GetDateTime());
            Assert.Equal((s.LevelsCompleted, s.CorrectDrops), (Int(sessions[i][4]), Int(sessions[i][5])));
            Assert.Equal(s.Seconds, jsonSessions[i].GetProperty("seconds").GetInt32());
        }
        var levels = csv[ProgressExport.LevelTable];
        var jsonLevels = json.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(history.Levels.Count, levels.Count);
        for (int i = 0; i < history.Levels.Count; i++)
        {
            var l = history.Levels[i];
            // Completion is written as yes or no in the CSV and as a boolean in the JSON. The
            // level number is again one above the stored index.
            Assert.Equal((l.Mode.ToString(), l.Level + 1, l.Completed ? "yes" : "no", l.CorrectDrops, l.WrongDrops),
                (levels[i][2], Int(levels[i][3]), levels[i][4], Int(levels[i][5]), Int(levels[i][6])));
            Assert.Equal((l.Mode.ToString(), l.Level + 1, l.Completed, l.Start),
                (jsonLevels[i].GetProperty("mode").GetString(), jsonLevels[i].GetProperty("level").GetInt32(), jsonLevels[i].GetProperty("completed").GetBoolean(), jsonLevels[i].GetProperty("start").GetDateTime()));
        }
    }

    [Fact]
    public void An_export_never_replaces_a_file_and_a_picture_reads_back_as_its_pixels()
    {
        using var documents = new Documents();
        var (kid, _) = ProgressReportTests.KidWithPlay("Léa", stored: true);
        Clock.UseFake(ProgressReportTests.Monday);
        // The folder is made by hand because two files have to be in it before the export runs.
        Directory.CreateDirectory(documents.Folder);
        string taken = Path.Combine(documents.Folder, "Wobbleport-Léa-2025-03-03.csv");
        File.WriteAllText(taken, "the parent's own file");
        File.WriteAllText(taken.Replace(".csv", "-2.csv", StringComparison.Ordinal), "another");

        // The plain name and the one with -2 are taken, so the export moves on to -3.
        var csv = ProgressExport.SaveCsv(kid);
        Assert.Equal(taken.Replace(".csv", "-3.csv", StringComparison.Ordinal), csv.Path);
        Assert.Equal("the parent's own file", File.ReadAllText(taken));
        Assert.Equal("another", File.ReadAllText(taken.Replace(".csv", "-2.csv", StringComparison.Ordinal)));
        Assert.Equal(3, Directory.GetFiles(documents.Folder).Length); // the two kept and the new one, no temporary file left

        // The page's picture: 3 x 2 pixels, rows from the top.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 40, 10, 20, 30, 40, 200, 100, 0, 128];
        // Six pixels of four bytes make the 24 bytes passed in. The name gets no number although a
        // CSV with the same stem exists, because the extension differs.
        var png = ProgressExport.SavePng(kid, 3, 2, pixels);
        Assert.Equal(Path.Combine(documents.Folder, "Wobbleport-Léa-2025-03-03.png"), png.Path);
        // Partly transparent pixels must come back unchanged too, such as 10, 20, 30 with alpha
        // 40.
        Assert.Equal(pixels, DecodePng(File.ReadAllBytes(png.Path!), out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        // A picture of 3 x 3 needs 36 bytes and only 24 are given. The call reports this through
        // Saved and Problem and does not throw.
        var wrong = ProgressExport.SavePng(kid, 3, 3, pixels);
        Assert.False(wrong.Saved);
        Assert.Contains("3 x 3", wrong.Problem);
    }

    /// <summary>
    /// The rows show the rules: a run of separators, spaces, control characters or punctuation
    /// becomes one dash, and none is left at either end. Letters and marks of other scripts stay. A
    /// blank or null name becomes kid, and the 52 letters of the last row are cut to 40.
    /// </summary>
    [Theory]
    [InlineData("Zoé", "Zoé")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\Users\\kid", "C-Users-kid")]
    [InlineData("  ", "kid")]
    [InlineData(null, "kid")]
    [InlineData("花子 ちゃん", "花子-ちゃん")]
    [InlineData("नमस्ते", "नमस्ते")]
    [InlineData("a\u0000b\nc", "a-b-c")]
    [InlineData("Anna-Lena O'Brien", "Anna-Lena-O-Brien")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwxyzabcdefghijklmn")]
    public void A_kids_name_is_made_safe_for_a_file_name(string? name, string expected)
    {
        Assert.Equal(expected, ProgressExport.SafeName(name));
        // The stem puts the same cleaned name between the prefix and the day, with no extension
        // yet.
        Assert.Equal($"Wobbleport-{expected}-2025-03-03", ProgressExport.FileStem(name, ProgressReportTests.Monday));
    }

    /// <summary>
    /// An entry that names an existing folder wins even when it is home itself, as in the second
    /// row, where Documents exists but is passed over. An entry whose folder is missing leads to
    /// home. Without an entry, Documents is used if it exists, otherwise home.
    /// </summary>
    public static TheoryData<string, string?, string> DocumentFolders() => new()
    {
        // the user-dirs.dirs line, a folder that exists (under home), the folder expected (under home)
        { "XDG_DOCUMENTS_DIR=\"$HOME/Papiers\"", "Papiers", "Papiers" },
        { "XDG_DOCUMENTS_DIR=\"$HOME/\"", "Documents", "" },
        { "XDG_DOCUMENTS_DIR=\"$HOME/Gone\"", null, "" },
        { "", "Documents", "Documents" },
        { "", null, "" },
    };

    [Theory]
    [MemberData(nameof(DocumentFolders))]
    public void Exports_go_to_the_xdg_documents_folder_else_home(string line, string? existing, string expected)
    {
        // The user-dirs.dirs file is a convention of Linux desktops, so on other systems the test
        // ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string home = Directory.CreateTempSubdirectory("wobble-home").FullName;
        // Environment variables belong to the whole process, so the four are remembered first. An
        // unset one is stored as null, and setting it to null later removes it again.
        var saved = new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DOCUMENTS_DIR", AppPaths.DocumentsDirVariable }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            // With the XDG variables, the program's own variable and the override all cleared, the
            // folder can only come from what lies under the temporary home.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Environment.SetEnvironmentVariable("XDG_DOCUMENTS_DIR", null);
            Environment.SetEnvironmentVariable(AppPaths.DocumentsDirVariable, null);
            AppPaths.UseDocumentsDirectory(null);
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            // The wanted line comes after a comment and an entry for another folder, which must
            // not be taken for it. An empty line means that no file is written at all.
            if (line.Length > 0) File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");
            if (existing != null) Directory.CreateDirectory(Path.Combine(home, existing));
            // Separators at the end are trimmed on both sides, so an entry such as $HOME/ matches
            // home whether or not the slash is kept.
            Assert.Equal(Path.TrimEndingDirectorySeparator(Path.Combine(home, expected)), Path.TrimEndingDirectorySeparator(AppPaths.DocumentsPath));

            // The program's own variable comes before the file, and the folder it names, which did
            // not exist, is there once the path has been read.
            Environment.SetEnvironmentVariable(AppPaths.DocumentsDirVariable, Path.Combine(home, "chosen"));
            Assert.Equal(Path.Combine(home, "chosen"), AppPaths.DocumentsPath);
            Assert.True(Directory.Exists(Path.Combine(home, "chosen")));
        }
        finally
        {
            // This runs after a failed assertion too, so the changed variables and the temporary
            // home do not reach later tests.
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Reads an 8-bit RGBA PNG (filters none and up, as the encoder writes), checking every chunk's CRC and the zlib stream's checksum.</summary>
    static byte[] DecodePng(byte[] file, out int width, out int height)
    {
        // These eight bytes open a PNG, and the first chunk follows directly, hence the start at
        // 8.
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        width = height = 0;
        var data = new MemoryStream();
        int at = 8;
        while (at < file.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the body and a four-byte CRC, so
            // the next one starts 12 + length further on.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length));
            // The CRC covers the type and the body but not the length. Crc works on a running
            // value, so the starting value of all ones and the final inversion are supplied here.
            Assert.Equal(PngEncoder.Crc(0xFFFFFFFFu, file.AsSpan(at + 4, length + 4)) ^ 0xFFFFFFFFu, crc);
            if (type == "IEND") Assert.Equal(0xAE426082u, crc); // the CRC-32 every PNG ends with
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Eight bits a channel and colour type 6, which is RGBA; the zeros are deflate,
                // the standard filters and no interlacing. The unpacking below relies on all of
                // these.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..13].ToArray());
            }
            else if (type == "IDAT") data.Write(body);
            at += 12 + length;
            if (type == "IEND") break;
        }
        // IDAT bodies are pieces of one zlib stream, so they are joined first and then unpacked
        // together from the start.
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var lines = raw.ToArray();
        int stride = width * 4;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = lines[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = lines[y * (stride + 1) + 1 + i];
                // Filter 2 stores the difference from the byte above, which counts as 0 on the
                // first row. The sum wraps at 256: a stored 10 under 250 gives 4. Rows have to go
                // from top to bottom, since the row above must be decoded already.
                pixels[y * stride + i] = filter switch
                {
                    0 => v,
                    2 => (byte)(v + (y > 0 ? pixels[(y - 1) * stride + i] : 0)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
        }
        return pixels;
    }
}
