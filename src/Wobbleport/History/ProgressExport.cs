using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Vocabulary;

namespace Wobbleport.History;

/// <summary>Where an export went: the full path of the new file, or what kept it from being saved.</summary>
public readonly record struct ExportResult(string? Path, string? Problem)
{
    public bool Saved => Path != null;
}

/// <summary>
/// A kid's progress and play history saved for the parent to keep, in the user's documents folder
/// (<see cref="AppPaths.DocumentsPath"/>): as CSV for a spreadsheet, as JSON for a program, and as a PNG of the
/// progress page from its pixels. Files are named "Wobbleport-NAME-YYYY-MM-DD" (the kid's name made safe for a file
/// name) and never replace a file: a taken name gets "-2", "-3"... Levels are numbered from 1 in both files, as a
/// person counts them; times are local, dates ISO 8601. The CSV is UTF-8 with a byte-order mark (spreadsheets then
/// read non-Latin names right); it holds tables one after another, each headed by a line whose first cell names it,
/// separated by an empty line. A cell of text that a spreadsheet would take for a formula (beginning with =, +, -,
/// @) is written with a leading apostrophe.
/// </summary>
public static class ProgressExport
{
    public const string AppName = "Wobbleport";
    public const int ExportFormat = 1;
    /// <summary>Longest kid name part of a file name, in characters.</summary>
    public const int MaxNameInFileName = 40;
    /// <summary>How many numbered names are tried before giving up.</summary>
    public const int MaxNumberedNames = 999;

    // CSV table names (the first cell of each table's header line).
    public const string ReportTable = "report", NotionTable = "notion", CorrectGridTable = "correct drops by form and colour",
        WrongGridTable = "wrong drops by form and colour", ModeTable = "mode", DayTable = "day", SessionTable = "session start",
        LevelTable = "level start";

    static readonly UTF8Encoding utf8Bom = new(encoderShouldEmitUTF8Identifier: true);
    static readonly JsonWriterOptions jsonWriter = new() { Indented = true, Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>Saves the kid's history and mastery as CSV.</summary>
    public static ExportResult SaveCsv(KidData kid)
    {
        var (report, history, now) = Gather(kid);
        return SaveNew(kid, now, ".csv", [.. utf8Bom.GetPreamble(), .. Encoding.UTF8.GetBytes(Csv(report, history, now))]);
    }

    /// <summary>Saves the kid's history and mastery as JSON.</summary>
    public static ExportResult SaveJson(KidData kid)
    {
        var (report, history, now) = Gather(kid);
        return SaveNew(kid, now, ".json", Json(report, history, kid, now));
    }

    /// <summary>
    /// Saves the progress page as a PNG from its pixels: <paramref name="width"/> by <paramref name="height"/>, four
    /// bytes a pixel (red, green, blue, alpha), rows from the top.
    /// </summary>
    public static ExportResult SavePng(KidData kid, int width, int height, ReadOnlySpan<byte> rgba)
    {
        byte[] png;
        try { png = PngEncoder.Encode(width, height, rgba); }
        catch (ArgumentException e) { return Failed($"the page's picture cannot be saved: {e.Message}"); }
        return SaveNew(kid, Clock.Now, ".png", png);
    }

    static (ProgressReport Report, PlayHistory History, DateTime Now) Gather(KidData kid)
    {
        var now = Clock.Now;
        var history = PlayHistoryStore.For(kid);
        var report = new ProgressReport();
        report.Fill(kid, history, now, ProgressReport.LevelCounts());
        return (report, history, now);
    }

    /// <summary>The file name without its extension: "Wobbleport-NAME-YYYY-MM-DD".</summary>
    public static string FileStem(string? kidName, DateTime date)
        => $"{AppName}-{SafeName(kidName)}-{date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}";

    /// <summary>
    /// A kid's name as part of a file name: its letters, digits and marks (of any script) kept, every other run of
    /// characters a single "-", at most <see cref="MaxNameInFileName"/> characters; "kid" when nothing is left.
    /// </summary>
    public static string SafeName(string? kidName)
    {
        var text = new StringBuilder();
        bool dash = false;
        foreach (var rune in (kidName ?? "").Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            bool keep = Rune.IsLetterOrDigit(rune) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!keep)
            {
                dash = text.Length > 0;
                continue;
            }
            if (text.Length + rune.Utf16SequenceLength + (dash ? 1 : 0) > MaxNameInFileName) break;
            if (dash) text.Append('-');
            dash = false;
            text.Append(rune.ToString());
        }
        return text.Length > 0 ? text.ToString() : "kid";
    }

    static ExportResult SaveNew(KidData kid, DateTime now, string extension, byte[] bytes)
    {
        string folder;
        try { folder = AppPaths.DocumentsPath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed($"the documents folder cannot be used ({e.Message})");
        }
        string stem = FileStem(kid.FirstName, now);
        try
        {
            for (int n = 1; n <= MaxNumberedNames; n++)
            {
                string path = Path.Join(folder, n == 1 ? stem + extension : $"{stem}-{n}{extension}");
                if (!AtomicFile.WriteNew(path, bytes)) continue;
                Log.Info($"ProgressExport : saved {path}");
                return new ExportResult(path, null);
            }
            return Failed($"{folder} already holds {MaxNumberedNames} exports named {stem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Failed($"could not save {stem}{extension} in {folder} ({e.GetType().Name}: {e.Message})");
        }
    }

    static ExportResult Failed(string problem)
    {
        Log.Warning($"ProgressExport : {problem}");
        return new ExportResult(null, problem);
    }

    /// <summary>Play time and levels completed over every day kept.</summary>
    static (int Seconds, int Levels) Totals(PlayHistory history)
    {
        long seconds = 0, levels = 0;
        foreach (var d in history.Days) { seconds += d.PlaySeconds; levels += d.LevelsCompleted; }
        return ((int)Math.Min(int.MaxValue, seconds), (int)Math.Min(int.MaxValue, levels));
    }

    static string Level(int index) => ((long)index + 1).ToString(CultureInfo.InvariantCulture);

    static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    static string IsoStamp(DateTime t) => t.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);

    static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static string Minutes(int seconds) => (seconds / 60.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The words for a notion's state in the exports.</summary>
    public static string StateName(NotionAcquisition state) => state switch
    {
        NotionAcquisition.Acquired => "acquired",
        NotionAcquisition.InProgress => "in progress",
        _ => "not started",
    };

    // ------------------------------------------------------------------ CSV

    /// <summary>The CSV text of the report and history (without the byte-order mark).</summary>
    public static string Csv(ProgressReport report, PlayHistory history, DateTime exportedAt)
    {
        var csv = new StringBuilder(64 * 1024);
        void Row(params object[] cells)
        {
            for (int i = 0; i < cells.Length; i++)
            {
                if (i > 0) csv.Append(',');
                csv.Append(Cell(cells[i]));
            }
            csv.Append("\r\n");
        }

        Row(ReportTable, "kid", "exported", "play time (min)", "sessions", "days played", "levels completed");
        var (seconds, levels) = Totals(history);
        Row($"{AppName} progress", report.KidName, Stamp(exportedAt), Minutes(seconds), history.Sessions.Count, history.Days.Count, levels);
        csv.Append("\r\n");

        Row(NotionTable, "name", "correct drops", "needed", "state");
        for (int f = 0; f < ProgressReport.FormCount; f++)
            Row("form", ((ShapeType)f).ToString(), report.Forms[f].CorrectDrops, report.Forms[f].Requirement, StateName(report.Forms[f].State));
        for (int c = 0; c < ProgressReport.ColourCount; c++)
            Row("colour", ((ShapeColor)c).ToString(), report.Colours[c].CorrectDrops, report.Colours[c].Requirement, StateName(report.Colours[c].State));
        csv.Append("\r\n");

        foreach (var (table, correct) in new[] { (CorrectGridTable, true), (WrongGridTable, false) })
        {
            var header = new object[ProgressReport.ColourCount + 1];
            header[0] = table;
            for (int c = 0; c < ProgressReport.ColourCount; c++) header[c + 1] = ((ShapeColor)c).ToString();
            Row(header);
            for (int f = 0; f < ProgressReport.FormCount; f++)
            {
                var row = new object[ProgressReport.ColourCount + 1];
                row[0] = ((ShapeType)f).ToString();
                for (int c = 0; c < ProgressReport.ColourCount; c++)
                    row[c + 1] = correct ? history.Correct((ShapeType)f, (ShapeColor)c) : history.Wrong((ShapeType)f, (ShapeColor)c);
                Row(row);
            }
            csv.Append("\r\n");
        }

        Row(ModeTable, "highest level reached", "current level", "levels in the mode", "levels played", "levels completed");
        foreach (var m in report.Modes)
            Row(m.Mode.ToString(), Level(m.HighestLevel), Level(m.CurrentLevel), m.LevelCount, m.LevelsPlayed, m.LevelsCompleted);
        var practice = history.Mode(GameModes.Practice);
        Row(GameModes.Practice.ToString(), "", "", "", practice.LevelsPlayed, practice.LevelsCompleted);
        csv.Append("\r\n");

        Row(DayTable, "sessions", "minutes played", "levels played", "levels completed", "correct drops", "wrong drops");
        foreach (var d in history.Days)
            Row(Day(d.Date), d.Sessions, Minutes(d.PlaySeconds), d.LevelsPlayed, d.LevelsCompleted, d.CorrectDrops, d.WrongDrops);
        csv.Append("\r\n");

        Row(SessionTable, "session end", "minutes", "levels played", "levels completed", "correct drops", "wrong drops");
        foreach (var s in history.Sessions)
            Row(Stamp(s.Start), Stamp(s.End), Minutes(s.Seconds), s.LevelsPlayed, s.LevelsCompleted, s.CorrectDrops, s.WrongDrops);
        csv.Append("\r\n");

        Row(LevelTable, "level end", "mode", "level", "completed", "correct drops", "wrong drops");
        foreach (var l in history.Levels)
            Row(Stamp(l.Start), Stamp(l.End), l.Mode.ToString(), Level(l.Level), l.Completed ? "yes" : "no", l.CorrectDrops, l.WrongDrops);
        return csv.ToString();
    }

    /// <summary>A CSV cell: numbers as they are; text quoted when it holds a comma, a quote or a line break, and kept from being read as a formula.</summary>
    static string Cell(object value)
    {
        if (value is int i) return i.ToString(CultureInfo.InvariantCulture);
        string text = value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        if (text.AsSpan().IndexOfAny(",\"\r\n") >= 0) text = "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
        return text;
    }

    // ------------------------------------------------------------------ JSON

    /// <summary>The JSON document (UTF-8) of the report and history.</summary>
    public static byte[] Json(ProgressReport report, PlayHistory history, KidData kid, DateTime exportedAt)
    {
        using var buffer = new MemoryStream(64 * 1024);
        using (var w = new Utf8JsonWriter(buffer, jsonWriter))
        {
            w.WriteStartObject();
            w.WriteString("app", AppName);
            w.WriteNumber("format", ExportFormat);
            w.WriteString("exported", IsoStamp(exportedAt));
            w.WriteStartObject("kid");
            w.WriteString("name", report.KidName);
            if (string.IsNullOrEmpty(kid.id)) w.WriteNull("id"); else w.WriteString("id", kid.id);
            w.WriteEndObject();

            var (seconds, levels) = Totals(history);
            w.WriteStartObject("totals");
            w.WriteNumber("playSeconds", seconds);
            w.WriteNumber("sessions", history.Sessions.Count);
            w.WriteNumber("daysPlayed", history.Days.Count);
            w.WriteNumber("levelsCompleted", levels);
            w.WriteEndObject();

            w.WriteStartObject("mastery");
            w.WriteStartArray("forms");
            for (int f = 0; f < ProgressReport.FormCount; f++) Notion(w, "form", ((ShapeType)f).ToString(), report.Forms[f]);
            w.WriteEndArray();
            w.WriteStartArray("colours");
            for (int c = 0; c < ProgressReport.ColourCount; c++) Notion(w, "colour", ((ShapeColor)c).ToString(), report.Colours[c]);
            w.WriteEndArray();
            w.WriteEndObject();

            foreach (var (name, correct) in new[] { ("correctDrops", true), ("wrongDrops", false) })
            {
                w.WriteStartArray(name);
                for (int f = 0; f < ProgressReport.FormCount; f++)
                    for (int c = 0; c < ProgressReport.ColourCount; c++)
                    {
                        w.WriteStartObject();
                        w.WriteString("form", ((ShapeType)f).ToString());
                        w.WriteString("colour", ((ShapeColor)c).ToString());
                        w.WriteNumber("count", correct ? history.Correct((ShapeType)f, (ShapeColor)c) : history.Wrong((ShapeType)f, (ShapeColor)c));
                        w.WriteEndObject();
                    }
                w.WriteEndArray();
            }

            w.WriteStartArray("modes");
            foreach (var m in report.Modes)
            {
                w.WriteStartObject();
                w.WriteString("mode", m.Mode.ToString());
                w.WriteNumber("highestLevelReached", (long)m.HighestLevel + 1);
                w.WriteNumber("currentLevel", (long)m.CurrentLevel + 1);
                w.WriteNumber("levelsInMode", m.LevelCount);
                w.WriteNumber("levelsPlayed", m.LevelsPlayed);
                w.WriteNumber("levelsCompleted", m.LevelsCompleted);
                w.WriteEndObject();
            }
            var practice = history.Mode(GameModes.Practice);
            w.WriteStartObject();
            w.WriteString("mode", GameModes.Practice.ToString());
            w.WriteNumber("levelsPlayed", practice.LevelsPlayed);
            w.WriteNumber("levelsCompleted", practice.LevelsCompleted);
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("days");
            foreach (var d in history.Days)
            {
                w.WriteStartObject();
                w.WriteString("date", Day(d.Date));
                w.WriteNumber("sessions", d.Sessions);
                w.WriteNumber("playSeconds", d.PlaySeconds);
                w.WriteNumber("levelsPlayed", d.LevelsPlayed);
                w.WriteNumber("levelsCompleted", d.LevelsCompleted);
                w.WriteNumber("correctDrops", d.CorrectDrops);
                w.WriteNumber("wrongDrops", d.WrongDrops);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("sessions");
            foreach (var s in history.Sessions)
            {
                w.WriteStartObject();
                w.WriteString("start", IsoStamp(s.Start));
                w.WriteString("end", IsoStamp(s.End));
                w.WriteNumber("seconds", s.Seconds);
                w.WriteNumber("levelsPlayed", s.LevelsPlayed);
                w.WriteNumber("levelsCompleted", s.LevelsCompleted);
                w.WriteNumber("correctDrops", s.CorrectDrops);
                w.WriteNumber("wrongDrops", s.WrongDrops);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("levels");
            foreach (var l in history.Levels)
            {
                w.WriteStartObject();
                w.WriteString("start", IsoStamp(l.Start));
                w.WriteString("end", IsoStamp(l.End));
                w.WriteString("mode", l.Mode.ToString());
                w.WriteNumber("level", (long)l.Level + 1);
                w.WriteBoolean("completed", l.Completed);
                w.WriteNumber("correctDrops", l.CorrectDrops);
                w.WriteNumber("wrongDrops", l.WrongDrops);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void Notion(Utf8JsonWriter w, string kind, string name, NotionProgress p)
    {
        w.WriteStartObject();
        w.WriteString(kind, name);
        w.WriteNumber("correctDrops", p.CorrectDrops);
        w.WriteNumber("needed", p.Requirement);
        w.WriteString("state", StateName(p.State));
        w.WriteEndObject();
    }
}
