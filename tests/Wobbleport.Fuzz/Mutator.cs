/*
 * Produces damaged copies of fuzz inputs, either by editing raw bytes or by parsing the input and
 * editing its structure. Mutate runs a few rounds on a growing result; in a round it may try
 * Structural, which hands over to the method for the input's format, and it turns to Bytes when
 * that was not tried or gave null. The random choices come from one generator owned by the
 * instance, so a run repeats only with the same seed and the same sequence of calls and inputs.
 * Adding, removing or reordering a draw changes the mutations that follow it.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;

namespace Wobbleport.Fuzz;

/// <summary>What an input is, so the mutator can change its structure as well as its bytes.</summary>
public enum InputKind { Xml, Json, Tsv, Wav, Ogg, Binary }

/// <summary>
/// Seeded mutations: one to four per input, each on the bytes (bit flips, interesting bytes and integers, cut,
/// duplicated and spliced ranges, byte-order marks, another encoding) or on the structure (XML elements, texts and
/// attributes; JSON values, members and array items; table rows, columns and cells; WAV chunk fields and OGG header
/// fields), with values chosen to hit limits (sizes, signs, overflow, deep nesting, undecodable text).
/// </summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// Shared by the instance methods and advanced by each draw. Random is not thread-safe, so an
    /// instance belongs to one thread.
    /// </summary>
    readonly Random rng = new(seed);

    /// <summary>The largest input made (the readers' own limits are shown by the corpus, not by huge mutations).</summary>
    public const int MaxInputBytes = 1024 * 1024;
    /// <summary>
    /// Inputs above this size get byte edits only. The length test comes before the coin toss in
    /// Mutate, so such a round also skips that draw.
    /// </summary>
    const int MaxStructuralBytes = 256 * 1024;

    // How many copies of a part of <paramref name="size"/> characters keep a document under the input limit.
    int Copies(int size, int wanted) => Math.Max(1, Math.Min(wanted, MaxInputBytes / 2 / Math.Max(1, size)));

    /// <summary>
    /// Holds sign and limit values, UTF-8 lead bytes that are broken without their continuation
    /// (0xC3, 0xE2, 0xF0), bytes that UTF-8 never uses (0xC0, 0xFE, 0xFF), and the delimiters of
    /// XML, JSON and tab-separated tables.
    /// </summary>
    static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xC0, 0xC3, 0xE2, 0xF0, 0xFE, 0xFF, (byte)'<', (byte)'>', (byte)'/', (byte)'"', (byte)'&', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\t', (byte)'\n', (byte)'\r', (byte)'-', (byte)'9'];
    /// <summary>
    /// Kept as long and narrowed by a cast where a field is smaller, so one entry can act as
    /// several values: long.MaxValue becomes -1 as an int, and 1L &lt;&lt; 40 becomes 0.
    /// </summary>
    static readonly long[] InterestingInts = [0, 1, -1, 2, 7, 8, 9, 16, 255, 256, 3999, 4000, 22050, 44100, 384_000, 384_001, 65535, 65536, int.MaxValue, int.MinValue, 0x80000000L, 0xFFFFFFFFL, 0xFFFFFFF0L, long.MaxValue, long.MinValue, 1L << 40];
    static readonly string[] InterestingTexts =
    [
        "", " ", "0", "-1", "1", "2", "3", "16", "17", "-3", "2147483647", "-2147483648", "2147483648", "4294967295", "4294967296",
        "99999999999999999999", "1e309", "-0", "NaN", "Infinity", "0x10", "true", "false", "yes", "null", "STATE_NONE", "STATE_SEND",
        "STATE_RECEIVE", "STATE_CREATE", "STATE_DELETE", "STATE_UPDATE_WITH_AVATAR", "STATE_EXPLODE", "Square", "Circle", "Star", "Heart",
        "Red", "Blue", "Purple", "Black", "Half_Circle", "North", "West", "Square, Circle", "9999-12-31T23:59:59.9999999Z",
        "0001-01-01T00:00:00", "2024-02-30T10:00:00", "yesterday", "\uFFFD", "\u0001", "é", "漢字", "😀", "..", "../x", "/etc/passwd",
        "Sounds/Spoken/en/shape_00_square", "Sounds/Spoken/en/color_00_red", "levels/Colors", "en", "fr", "xx", "\\n", "&amp;",
    ];

    /// <summary>A mutated copy of <paramref name="input"/>; <paramref name="pool"/> gives other inputs to splice from.</summary>
    public byte[] Mutate(byte[] input, InputKind kind, IReadOnlyList<byte[]> pool)
    {
        // The caller's array is only read, and a round puts its result in a new one. This matters
        // because the same arrays stay in the pool and are mutated again later.
        byte[] current = input;
        int rounds = 1 + rng.Next(4);
        for (int r = 0; r < rounds; r++)
        {
            // Structure only on inputs small enough to parse cheaply, so the mutator never blows the heap itself.
            byte[]? next = current.Length <= MaxStructuralBytes && rng.Next(2) == 0 ? Structural(current, kind) : null;
            // A null covers both "not tried" and "not possible", such as a document that an
            // earlier round left unparsable.
            current = next ?? Bytes(current, pool);
            // Cut after each round rather than once at the end, so the next round starts from a
            // bounded size. The cut can fall inside a character or a tag.
            if (current.Length > MaxInputBytes) current = current[..MaxInputBytes];
        }
        return current;
    }

    // ------------------------------------------------------------------ bytes

    byte[] Bytes(byte[] b, IReadOnlyList<byte[]> pool)
    {
        var list = new List<byte>(b);
        // A case whose guard fails lands in the default, as does the draw 11. An empty input can
        // therefore still grow: it gets a text inserted at position 0.
        switch (rng.Next(12))
        {
            case 0 when list.Count > 0:
            { int i = rng.Next(list.Count); list[i] ^= (byte)(1 << rng.Next(8)); break; }
            case 1 when list.Count > 0:
                list[rng.Next(list.Count)] = InterestingBytes[rng.Next(InterestingBytes.Length)];
                break;
            case 2:
                list.Insert(rng.Next(list.Count + 1), InterestingBytes[rng.Next(InterestingBytes.Length)]);
                break;
            // Removes up to an eighth of the input, clipped at its end. With 80 bytes the length
            // drawn is 1 to 10, but from position 75 at most 5 bytes go.
            case 3 when list.Count > 1:
            { int at = rng.Next(list.Count), n = Math.Min(list.Count - at, 1 + rng.Next(Math.Max(1, list.Count / 8))); list.RemoveRange(at, n); break; }
            // Usually inserts one to three copies; one time in eight the limit is 200, so 256
            // bytes can add 51,200. The range is copied out first because Repeat is read while the
            // list is being changed.
            case 4 when list.Count > 1:
            { int at = rng.Next(list.Count), n = Math.Min(list.Count - at, 1 + rng.Next(256)); var copy = list.GetRange(at, n); list.InsertRange(rng.Next(list.Count + 1), Repeat(copy, 1 + rng.Next(rng.Next(8) == 0 ? 200 : 3))); break; }
            case 5 when pool.Count > 0:
            {
                var other = pool[rng.Next(pool.Count)];
                if (other.Length == 0) break;
                int at = rng.Next(other.Length), n = Math.Min(other.Length - at, 1 + rng.Next(512));
                int into = rng.Next(list.Count + 1);
                // Half the time the spliced part overwrites instead of pushing the rest along.
                // Near the end fewer bytes are removed than inserted: 20 bytes placed at 95 of 100
                // remove 5 and leave 115.
                if (rng.Next(2) == 0) list.RemoveRange(into, Math.Min(n, list.Count - into));
                list.InsertRange(into, other.AsSpan(at, n).ToArray());
                break;
            }
            // The kept length runs from zero to the full count, so the result may be empty or
            // unchanged.
            case 6 when list.Count > 0:
                list = list.GetRange(0, rng.Next(list.Count + 1));
                break;
            // Eight bytes are required because the wider write takes eight. The position stops at
            // Length - 8, which for an input of exactly 8 bytes leaves only 0.
            case 7 when list.Count >= 8:
            {
                var bytes = list.ToArray();
                int at = rng.Next(bytes.Length - 7);
                long v = InterestingInts[rng.Next(InterestingInts.Length)];
                if (rng.Next(2) == 0) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), (int)v);
                else BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at), v);
                return bytes;
            }
            case 8:
                return ChangeMark(b);
            case 9:
                return Reencode(b);
            case 10 when list.Count > 0:
            {
                // An interesting number written as text where a digit was.
                int at = list.FindIndex(rng.Next(list.Count), c => c is >= (byte)'0' and <= (byte)'9');
                // The search goes forward from a random position, so digits that lie only before
                // it are not found and the bytes stay as they are this round.
                if (at < 0) break;
                // Covers the rest of the digit run from the position found, which may be in its
                // middle: "1234" entered at its second digit and given 0 becomes "10".
                int end = at;
                while (end < list.Count && list[end] is >= (byte)'0' and <= (byte)'9') end++;
                list.RemoveRange(at, end - at);
                list.InsertRange(at, Encoding.ASCII.GetBytes(InterestingInts[rng.Next(InterestingInts.Length)].ToString(System.Globalization.CultureInfo.InvariantCulture)));
                break;
            }
            default:
                list.InsertRange(rng.Next(list.Count + 1), Encoding.UTF8.GetBytes(InterestingTexts[rng.Next(InterestingTexts.Length)]));
                break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Lazy: the part is read while the caller consumes the sequence, so it must not be the list
    /// being inserted into.
    /// </summary>
    static IEnumerable<byte> Repeat(List<byte> part, int times)
    {
        for (int i = 0; i < times; i++)
            foreach (var x in part) yield return x;
    }

    /// <summary>
    /// The empty last entry means no mark, so a draw can also strip the one that was there.
    /// </summary>
    static readonly byte[][] Marks = [[0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xFF, 0xFE, 0x00, 0x00], []];

    /// <summary>
    /// Swaps the mark but leaves the content bytes alone, so the two can disagree: UTF-8 text
    /// behind a UTF-16 mark decodes as unrelated characters.
    /// </summary>
    byte[] ChangeMark(byte[] b)
    {
        int strip = 0;
        foreach (var m in Marks)
            if (m.Length > 0 && b.AsSpan().StartsWith(m)) { strip = m.Length; break; }
        var mark = Marks[rng.Next(Marks.Length)];
        return [.. mark, .. b.AsSpan(strip)];
    }

    /// <summary>
    /// Converts the content itself, unlike ChangeMark. The UTF-16 forms carry a matching mark;
    /// Latin-1 has none, so é becomes the lone byte 0xE9, which a UTF-8 reader cannot decode before
    /// an ASCII letter.
    /// </summary>
    byte[] Reencode(byte[] b)
    {
        string text = Decode(b);
        return rng.Next(4) switch
        {
            0 => Encoding.UTF8.GetBytes(text),
            1 => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
            2 => [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)],
            _ => Encoding.Latin1.GetBytes(text),
        };
    }

    /// <summary>The text of the bytes as the game's readers decode it (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string Decode(byte[] b)
    {
        // Undecodable bytes become U+FFFD instead of raising an error, and the mark is not part of
        // the text. Re-encoding the result therefore does not restore damaged bytes.
        using var reader = new StreamReader(new MemoryStream(b), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    string Interesting()
    {
        // One time in ten gives a run of a single letter, normally up to 200 long but one time in
        // eight up to 70,000, which is more than a 16-bit length can hold.
        if (rng.Next(10) == 0) return new string((char)('a' + rng.Next(26)), 1 + rng.Next(rng.Next(8) == 0 ? 70_000 : 200));
        return InterestingTexts[rng.Next(InterestingTexts.Length)];
    }

    // ------------------------------------------------------------------ structure

    byte[]? Structural(byte[] b, InputKind kind)
    {
        // The format methods work on a parsed tree or a clone, so a failure halfway leaves b
        // intact for the byte mutation that follows.
        try
        {
            return kind switch
            {
                InputKind.Xml => Xml(b),
                InputKind.Json => Json(b),
                InputKind.Tsv => Tsv(b),
                InputKind.Wav => Wav(b),
                InputKind.Ogg => Ogg(b),
                _ => null,
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null; // the mutation made what the writer of that format cannot write: mutate the bytes instead
        }
    }

    byte[]? Xml(byte[] b)
    {
        XDocument doc;
        try { doc = XDocument.Parse(Decode(b), LoadOptions.PreserveWhitespace); }
        catch (XmlException) { return null; }
        var elements = doc.Descendants().ToList();
        if (elements.Count == 0) return null;
        var e = elements[rng.Next(elements.Count)];
        switch (rng.Next(8))
        {
            // Text is set only on a leaf, because setting Value on a parent would delete its
            // children. A parent gets one more child, named like its first.
            case 0: if (!e.HasElements) e.Value = Interesting(); else e.Add(new XElement(e.Elements().First().Name, Interesting())); break;
            // The root's Parent is null, so the root is never removed here.
            case 1: if (e.Parent != null) e.Remove(); break;
            // Copies limits the growth: an element of 1,000 characters gets at most 524 copies. If
            // the root is picked, a second root is refused with an exception and the round falls
            // back to bytes.
            case 2: for (int i = 0, n = Copies(e.ToString().Length, 1 + rng.Next(rng.Next(6) == 0 ? 2000 : 3)); i < n; i++) e.AddAfterSelf(new XElement(e)); break;
            // Wraps a copy of the element in one named like its parent: b inside a becomes b
            // inside a inside a.
            case 3: if (e.Parent != null) e.ReplaceWith(new XElement(e.Parent.Name, new XElement(e))); break;
            // The colon is replaced because an XName's local name may not contain one; the
            // attribute is really named xsi_nil.
            case 4: e.SetAttributeValue(rng.Next(2) == 0 ? "id" : "xsi:nil".Replace(":", "_", StringComparison.Ordinal), Interesting()); break;
            // Moves e to the end of other. The ancestor tests stop an element from being put
            // inside its own descendant, and they also rule out the root, which is an ancestor of
            // all the others.
            case 5: { var other = elements[rng.Next(elements.Count)]; if (other != e && !other.Ancestors().Contains(e) && !e.Ancestors().Contains(other)) { e.Remove(); other.Add(e); } break; }
            case 6: { var other = elements[rng.Next(elements.Count)]; e.Name = other.Name; break; }
            default:
            {
                var deep = new XElement(e.Name);
                var inner = deep;
                // Built from the outside in, with inner as the deepest element so far. A draw of n
                // gives n + 1 nested elements, at most 2,000.
                for (int i = 0, n = rng.Next(2000); i < n; i++) { var c = new XElement(e.Name); inner.Add(c); inner = c; }
                e.AddAfterSelf(deep);
                break;
            }
        }
        // XDocument.ToString leaves out the declaration, so it is put back by hand. That branch
        // writes only the root after it, dropping comments and other nodes outside the root.
        string text = doc.Declaration != null ? doc.Declaration + "\n" + doc.Root : doc.ToString(SaveOptions.DisableFormatting);
        // The encoding is drawn without regard to the declaration, so a document that declares
        // utf-8 may be written as UTF-16.
        return rng.Next(2) == 0 ? Encoding.UTF8.GetBytes(text) : [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)];
    }

    /// <summary>
    /// Reads more than strict JSON, and deeper than the default of 64 levels. The nesting made
    /// below can reach 300, past this limit; a later structural round then fails to parse it and
    /// the bytes are mutated.
    /// </summary>
    static readonly JsonDocumentOptions jsonRead = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    byte[]? Json(byte[] b)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(Decode(b), documentOptions: jsonRead); }
        catch (JsonException) { return null; }
        if (root == null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var node = nodes[rng.Next(nodes.Count)];
        // Null for the root. Removing, copying, wrapping or replacing the root then changes
        // nothing, and the document is only rewritten in compact form.
        var parent = node.Parent;
        switch (rng.Next(7))
        {
            case 0: Replace(node, InterestingValue()); break;
            case 1:
                if (parent is JsonObject o) o.Remove(o.First(p => p.Value == node).Key);
                else if (parent is JsonArray a) a.Remove(node);
                break;
            case 2:
                // Only array items are copied, since member names must be unique. A node can have
                // one parent, so each added item is a clone.
                if (parent is JsonArray arr)
                    for (int i = 0, n = Copies(node.ToJsonString().Length, 1 + rng.Next(rng.Next(6) == 0 ? 3000 : 3)); i < n; i++) arr.Add(node.DeepClone());
                break;
            // The clone is needed because the node still belongs to its parent until Replace runs.
            case 3: Replace(node, rng.Next(2) == 0 ? new JsonArray(node.DeepClone()) : new JsonObject { ["x"] = node.DeepClone() }); break;
            case 4: if (node is JsonObject obj) obj[rng.Next(2) == 0 ? "unknownMember" : Interesting()] = InterestingValue(); break;
            case 5:
            {
                JsonNode deep = new JsonArray();
                // Built from the inside out, each pass wrapping what exists: n = 2 gives [[[]]].
                for (int i = 0, n = rng.Next(300); i < n; i++) deep = new JsonArray(deep);
                Replace(node, deep);
                break;
            }
            default:
                if (node is JsonArray items && items.Count > 1)
                {
                    int i = rng.Next(items.Count), j = rng.Next(items.Count);
                    // Both items are cloned because an attached node cannot be assigned to another
                    // place. The ?. keeps JSON nulls, which are null references here.
                    var x = items[i]?.DeepClone();
                    items[i] = items[j]?.DeepClone();
                    items[j] = x;
                }
                break;
        }
        try { return Encoding.UTF8.GetBytes(root.ToJsonString()); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Lists parents before their children. JSON nulls are left out, as they are null references
    /// without a parent to edit through. The recursion is no deeper than the parser's depth limit.
    /// </summary>
    static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var p in o) { if (p.Value != null) Collect(p.Value, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    /// <summary>
    /// Finds the member by reference, not by equal value, so a twin elsewhere in the object is not
    /// hit. A null replacement is written as JSON null.
    /// </summary>
    static void Replace(JsonNode node, JsonNode? with)
    {
        if (node.Parent is JsonObject o) o[o.First(p => p.Value == node).Key] = with;
        else if (node.Parent is JsonArray a) a[a.IndexOf(node)] = with;
    }

    JsonNode? InterestingValue() => rng.Next(6) switch
    {
        0 => null,
        1 => JsonValue.Create(rng.Next(2) == 0),
        2 => JsonValue.Create(InterestingInts[rng.Next(InterestingInts.Length)]),
        3 => JsonValue.Create(rng.Next(3) switch { 0 => 1e308, 1 => -0.5, _ => 3.75 }),
        4 => new JsonArray(JsonValue.Create(Interesting())),
        _ => JsonValue.Create(Interesting()),
    };

    byte[]? Tsv(byte[] b)
    {
        // Only '\n' splits rows, so a '\r' stays in the last cell and survives. Split returns at
        // least one part, so each row starts with a cell to pick.
        var rows = Decode(b).Split('\n').Select(r => r.Split('\t').ToList()).ToList();
        if (rows.Count == 0) return null;
        // The widest row sets the range of columns; shorter rows are skipped by the count checks
        // below.
        int width = rows.Max(r => r.Count);
        switch (rng.Next(8))
        {
            case 0: { int c = rng.Next(width); foreach (var r in rows) if (c < r.Count) r.RemoveAt(c); break; }
            case 1: { int c = rng.Next(width), d = rng.Next(width); foreach (var r in rows) if (c < r.Count && d < r.Count) (r[c], r[d]) = (r[d], r[c]); break; }
            case 2: { var r = rows[rng.Next(rows.Count)]; r[rng.Next(r.Count)] = ""; break; }
            // Blanks about three quarters of one column, leaving the first three rows as they are.
            case 3: { int c = rng.Next(width); foreach (var r in rows.Skip(3)) if (c < r.Count && rng.Next(4) != 0) r[c] = ""; break; }
            case 4: rows.RemoveAt(rng.Next(rows.Count)); break;
            // Copies go to random positions, not beside the original. The size counts one
            // separator per cell; a row of 200 characters is limited to 2,621 copies.
            case 5: { var r = rows[rng.Next(rows.Count)]; for (int i = 0, n = Copies(r.Sum(c => c.Length + 1), 1 + rng.Next(rng.Next(5) == 0 ? 5000 : 3)); i < n; i++) rows.Insert(rng.Next(rows.Count + 1), new List<string>(r)); break; }
            // The cells to the right move one column over, so the row no longer lines up with the
            // others.
            case 6: { var r = rows[rng.Next(rows.Count)]; r.Insert(rng.Next(r.Count + 1), Interesting()); break; }
            default: { var r = rows[rng.Next(rows.Count)]; r[rng.Next(r.Count)] = Interesting(); break; }
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', rows.Select(r => string.Join('\t', r))));
    }

    byte[]? Wav(byte[] b)
    {
        var bytes = (byte[])b.Clone();
        // Offsets of the chunk names, or -1 when absent, which the guards send to the default. A
        // chunk's body starts 8 bytes after its name, so channels are at 10, rate at 12 and block
        // align at 20.
        int fmt = b.AsSpan().IndexOf("fmt "u8), data = b.AsSpan().IndexOf("data"u8);
        long v = InterestingInts[rng.Next(InterestingInts.Length)];
        switch (rng.Next(6))
        {
            case 0 when fmt >= 0 && fmt + 24 <= b.Length: BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(fmt + 10), (ushort)v); break; // channels
            case 1 when fmt >= 0 && fmt + 24 <= b.Length: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(fmt + 12), (int)v); break; // rate
            case 2 when fmt >= 0 && fmt + 24 <= b.Length: BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(fmt + 20), (ushort)v); break; // block align
            case 3 when fmt >= 0 && fmt + 8 <= b.Length: BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(fmt + 4), (uint)v); break; // fmt size
            case 4 when data >= 0 && data + 8 <= b.Length: BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(data + 4), (uint)v); break; // data size
            default:
            {
                // An extra chunk before the data, with a claimed size.
                int at = data >= 0 ? data : Math.Min(12, b.Length);
                // An 8-byte header and 0 to 15 zero bytes of body. The size claimed next is drawn
                // independently, so a reader that follows it can land far from the real next
                // chunk.
                var chunk = new byte[8 + rng.Next(16)];
                "LIST"u8.CopyTo(chunk);
                BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)v);
                return [.. b.AsSpan(0, at), .. chunk, .. b.AsSpan(at)];
            }
        }
        return bytes;
    }

    byte[]? Ogg(byte[] b)
    {
        var bytes = (byte[])b.Clone();
        // The name starts with the packet's type byte and takes 7 bytes; a 4-byte version follows,
        // which puts channels at 11 and the rate at 12.
        int id = b.AsSpan().IndexOf("\x01vorbis"u8);
        // The last page is used because its granule position tells where the stream ends. That
        // field is 8 bytes wide at offset 6, hence the check for 14.
        int last = b.AsSpan().LastIndexOf("OggS"u8);
        long v = InterestingInts[rng.Next(InterestingInts.Length)];
        switch (rng.Next(3))
        {
            case 0 when id >= 0 && id + 12 <= b.Length: bytes[id + 11] = (byte)v; break; // channels
            case 1 when id >= 0 && id + 16 <= b.Length: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(id + 12), (int)v); break; // rate
            case 2 when last >= 0 && last + 14 <= b.Length: BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), v); break; // granule
            // Reached when the field drawn is missing or cut off; the round then mutates bytes.
            default: return null;
        }
        return bytes;
    }
}
