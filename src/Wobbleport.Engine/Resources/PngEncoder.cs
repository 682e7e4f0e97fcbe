using System.Buffers.Binary;
using System.IO.Compression;

namespace Wobbleport.Engine;

/// <summary>
/// Pictures to PNG files: 8-bit RGBA, rows top to bottom, each row filtered by the better of "none" and "up"
/// (flat pages of a few colours compress well either way), the image data compressed by the runtime's zlib.
/// </summary>
public static class PngEncoder
{
    /// <summary>The largest side accepted (a page of pixels, not a poster).</summary>
    public const int MaxSide = 16384;

    static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>
    /// The PNG file of a <paramref name="width"/> by <paramref name="height"/> picture whose pixels are
    /// <paramref name="rgba"/>: four bytes a pixel (red, green, blue, alpha), rows from the top.
    /// </summary>
    /// <exception cref="ArgumentException">The sizes are not 1 to <see cref="MaxSide"/> or the pixels do not fill them.</exception>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentException($"a picture of {width} x {height} pixels cannot be saved (1 to {MaxSide} a side)");
        int stride = width * 4;
        if (rgba.Length != (long)stride * height)
            throw new ArgumentException($"{rgba.Length} bytes of pixels for a picture of {width} x {height} (it takes {(long)stride * height})");

        using var output = new MemoryStream();
        output.Write(signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);

        using var image = new MemoryStream();
        using (var z = new ZLibStream(image, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                // "Up" when the row above is mostly the same (long runs of zeros), otherwise the row as it is.
                int same = 0;
                if (y > 0)
                {
                    var above = rgba.Slice((y - 1) * stride, stride);
                    for (int i = 0; i < stride; i++) if (row[i] == above[i]) same++;
                }
                if (y > 0 && same * 2 > stride)
                {
                    var above = rgba.Slice((y - 1) * stride, stride);
                    line[0] = 2;
                    for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - above[i]);
                }
                else
                {
                    line[0] = 0;
                    row.CopyTo(line.AsSpan(1));
                }
                z.Write(line);
            }
        }
        WriteChunk(output, "IDAT", image.GetBuffer().AsSpan(0, (int)image.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        output.Write(name);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>The running CRC-32 of PNG chunks (start with 0xFFFFFFFF, finish by inverting).</summary>
    internal static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++) crc = crcTable[(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
