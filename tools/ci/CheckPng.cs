// Fails (exit 1) when a PNG screenshot is missing, unreadable, the wrong size or blank: too few distinct
// colours (a cleared window, a flat fill) or one colour covering half the picture.
// Usage: dotnet run tools/ci/CheckPng.cs -- FILE [WIDTH HEIGHT]
using System.Buffers.Binary;
using System.IO.Compression;

// Walks the PNG's chunks in memory, takes the header fields and joins the compressed data, then
// inflates it and undoes the row filters one row at a time. Each row is rebuilt from the row
// above, so rows must be decoded top to bottom even though only a sample of pixels is counted. The
// colour counts from that sample decide the final verdict. Exit code 2 means missing arguments;
// the checks that reject the picture return 1.
if (args.Length < 1) { Console.Error.WriteLine("usage: CheckPng FILE [WIDTH HEIGHT]"); return 2; }
string path = args[0];
byte[] data;
try { data = File.ReadAllBytes(path); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"check_png: {path}: {e.Message}"); return 1; }
if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
{ Console.Error.WriteLine($"check_png: {path}: not a PNG file"); return 1; }

int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
// The IDAT chunks form one zlib stream that may be split at any byte, so they are joined before
// inflating.
var idat = new MemoryStream();
for (int pos = 8; pos + 8 <= data.Length;)
{
    int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
    string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
    // A length of 2^31 or more turns negative in the cast. The 12 covers the length, type and CRC
    // fields, four bytes each; the CRC is not verified.
    if (length < 0 || pos + 12 + length > data.Length) { Console.Error.WriteLine($"check_png: {path}: truncated"); return 1; }
    var body = data.AsSpan(pos + 8, length);
    if (kind == "IHDR")
    {
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        depth = body[8]; colorType = body[9]; interlace = body[12];
    }
    else if (kind == "IDAT") idat.Write(body);
    else if (kind == "IEND") break;
    pos += 12 + length;
}
// The decoder below assumes one byte per channel, RGB or RGBA, and rows in plain order. The zero
// defaults also land here when no IHDR was found.
if (depth != 8 || (colorType != 2 && colorType != 6) || interlace != 0 || width <= 0 || height <= 0)
{ Console.Error.WriteLine($"check_png: {path}: unexpected format (depth {depth}, colour type {colorType}, interlace {interlace})"); return 1; }
if (args.Length >= 3 && (width != int.Parse(args[1]) || height != int.Parse(args[2])))
{ Console.Error.WriteLine($"check_png: {path} is {width}x{height}, expected {args[1]}x{args[2]}"); return 1; }

int bpp = colorType == 2 ? 3 : 4, stride = width * bpp;
var raw = new MemoryStream();
idat.Position = 0;
try { using var z = new ZLibStream(idat, CompressionMode.Decompress); z.CopyTo(raw); }
catch (InvalidDataException e) { Console.Error.WriteLine($"check_png: {path}: {e.Message}"); return 1; }
var bytes = raw.GetBuffer();
// Each row is stored as one filter byte plus its pixels. GetBuffer can be longer than the data, so
// the stream's Length is tested.
if (raw.Length < (long)(stride + 1) * height) { Console.Error.WriteLine($"check_png: {path}: too little picture data"); return 1; }
var prev = new byte[stride];
var line = new byte[stride];
var counts = new Dictionary<int, int>();
int samples = 0;
for (int y = 0; y < height; y++)
{
    int at = y * (stride + 1);
    byte filter = bytes[at];
    Buffer.BlockCopy(bytes, at + 1, line, 0, stride);
    for (int x = 0; x < stride; x++)
    {
        // Neighbours are the same channel one pixel left, above and above left. Those outside the
        // picture count as 0, which the fresh prev array supplies for row 0.
        int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
        int pred = filter switch
        {
            1 => a,
            2 => b,
            3 => (a + b) >> 1,
            4 => Paeth(a, b, c),
            _ => 0,
        };
        // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
        line[x] = (byte)(line[x] + pred);
    }
    if (y % 3 == 0)
        for (int x = 0; x < width; x += 3)
        {
            // Alpha is left out, so pixels differing only in transparency count as one colour.
            int key = line[x * bpp] << 16 | line[x * bpp + 1] << 8 | line[x * bpp + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
            samples++;
        }
    (prev, line) = (line, prev);
}
int distinct = counts.Count;
double top = counts.Values.Max() / (double)samples;
Console.WriteLine($"check_png: {path}: {width}x{height}, {distinct} distinct colours, most common covers {top:P0}");
// Both limits apply to sampled pixels: 60x60 yields only 400 samples, so it cannot reach 500
// colours.
if (distinct < 500 || top > 0.5) { Console.Error.WriteLine("check_png: the picture looks blank"); return 1; }
return 0;

static int Paeth(int a, int b, int c)
{
    // With a=50, b=60, c=50, p is 60 and the distances are 10, 0, 10, so b wins. Ties must resolve
    // in the order a, b, c to match the encoder.
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
