/*
 * Works out the channel count, sample rate and length of an audio file without decoding any sound.
 * Read picks a parser by file extension and hands it the whole file as bytes. ReadOgg walks the
 * pages, checks each with PageCrc and joins the pieces of the three header packets; ReadWav walks
 * the chunks. Both check that a block fits in the data before stepping over it, and judge the
 * collected values only after the walk.
 */
using System.Text;

namespace Wobbleport.Tests.Assets;

/// <summary>What the headers of a shipped clip say: enough to tell a playable file from a broken one.</summary>
public sealed record AudioInfo(int Channels, int SampleRate, long Samples)
{
    /// <summary>
    /// Samples are counted per channel, so the channel count plays no part: 22050 samples at 44100
    /// Hz last 0.5 seconds. The cast avoids integer division.
    /// </summary>
    public double Seconds => (double)Samples / SampleRate;
}

/// <summary>
/// Reads OGG Vorbis and PCM WAV files far enough to check them: every OGG page's capture pattern and CRC,
/// the three Vorbis headers, and the last granule position (the clip's length in samples); for WAV the RIFF
/// chunks, the PCM format and the data size. Throws <see cref="InvalidDataException"/> on anything else.
/// </summary>
public static class AudioHeaders
{
    public static AudioInfo Read(string path) =>
        Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => ReadOgg(File.ReadAllBytes(path)),
            ".wav" => ReadWav(File.ReadAllBytes(path)),
            _ => throw new InvalidDataException($"not an audio file: {path}"),
        };

    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Builds the table for OGG's CRC-32, which works from the most significant bit down. The
    /// reflected CRC-32 used by zip has the same polynomial but gives other values, so it cannot
    /// stand in. Entry 1, for example, is shifted seven times up to the top bit, and the eighth
    /// step leaves 0x04C11DB7.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    public static AudioInfo ReadOgg(byte[] data)
    {
        int pos = 0, pages = 0, channels = 0, rate = 0;
        long lastGranule = -1;
        var packet = new List<byte>();
        var headers = new List<byte[]>();
        bool sawEnd = false;
        while (pos < data.Length)
        {
            // Tested at the top of the loop, so any byte after the page flagged as last is
            // refused.
            if (sawEnd) throw new InvalidDataException("data after the end-of-stream page");
            if (data.Length - pos < 27 || Encoding.ASCII.GetString(data, pos, 4) != "OggS")
                throw new InvalidDataException($"no OGG page at byte {pos}");
            if (data[pos + 4] != 0) throw new InvalidDataException("unknown OGG version");
            byte flags = data[pos + 5];
            long granule = BitConverter.ToInt64(data, pos + 6);
            uint crc = BitConverter.ToUInt32(data, pos + 22);
            // The page is measured in stages, each checked before the next read: 27 fixed bytes,
            // the table of segment lengths, then the body. A table of 255 and 10 gives a body of
            // 265 and a page of 27 + 2 + 265 = 294 bytes.
            int segments = data[pos + 26];
            if (data.Length - pos < 27 + segments) throw new InvalidDataException("truncated OGG page header");
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += data[pos + 27 + i];
            int pageLength = 27 + segments + bodyLength;
            if (data.Length - pos < pageLength) throw new InvalidDataException("truncated OGG page");
            if (PageCrc(data, pos, pageLength) != crc) throw new InvalidDataException($"bad CRC on OGG page {pages}");
            if (pages == 0 && (flags & 2) == 0) throw new InvalidDataException("first page lacks the begin-of-stream flag");
            // Collect the three header packets (identification, comment, setup).
            int body = pos + 27 + segments;
            for (int i = 0; i < segments && headers.Count < 3; i++)
            {
                int len = data[pos + 27 + i];
                packet.AddRange(new ArraySegment<byte>(data, body, len));
                body += len;
                // A segment shorter than 255 ends a packet; one of exactly 255 means that it goes
                // on, perhaps on the next page, which is why packet outlives the loop. A 300-byte
                // packet comes as 255 and 45, a 510-byte one as 255, 255 and 0.
                if (len < 255) { headers.Add(packet.ToArray()); packet.Clear(); }
            }
            // A granule position of -1 marks a page on which no packet ends, so the earlier
            // position is kept.
            if (granule != -1) lastGranule = granule;
            sawEnd = (flags & 4) != 0;
            pos += pageLength;
            pages++;
        }
        if (!sawEnd) throw new InvalidDataException("no end-of-stream page");
        if (headers.Count < 3) throw new InvalidDataException("missing Vorbis headers");
        byte[][] expected = [[1], [3], [5]];
        for (int i = 0; i < 3; i++)
            if (headers[i].Length < 7 || headers[i][0] != expected[i][0] || Encoding.ASCII.GetString(headers[i], 1, 6) != "vorbis")
                throw new InvalidDataException($"Vorbis header {i + 1} is wrong");
        var id = headers[0];
        // The identification header is 30 bytes: type and name (7), version at 7, channels at 11,
        // rate at 12, and the framing bit in byte 29, which must be set.
        if (id.Length < 30 || BitConverter.ToUInt32(id, 7) != 0) throw new InvalidDataException("unknown Vorbis version");
        channels = id[11];
        rate = BitConverter.ToInt32(id, 12);
        if (channels < 1 || rate <= 0 || (id[29] & 1) != 1) throw new InvalidDataException("bad Vorbis identification header");
        if (lastGranule <= 0) throw new InvalidDataException("no audio in the stream");
        return new AudioInfo(channels, rate, lastGranule);
    }

    /// <summary>
    /// Starts from zero and applies no final inversion, as OGG requires.
    /// </summary>
    static uint PageCrc(byte[] data, int start, int length)
    {
        uint crc = 0;
        for (int i = 0; i < length; i++)
        {
            byte b = i >= 22 && i < 26 ? (byte)0 : data[start + i]; // the CRC field counts as zero
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    public static AudioInfo ReadWav(byte[] data)
    {
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        while (pos + 8 <= data.Length)
        {
            string id = Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            // The sum is made in long so that a huge size cannot overflow and pass. A size of 2
            // GiB or more reads as negative and is refused as well.
            if (size < 0 || pos + 8 + (long)size > data.Length) throw new InvalidDataException($"chunk {id} runs past the end");
            if (id == "fmt ")
            {
                // Format code 1 is plain PCM. The fields lie 2, 4 and 14 bytes into the chunk
                // body, which starts at pos + 8.
                if (size < 16 || BitConverter.ToInt16(data, pos + 8) != 1) throw new InvalidDataException("not PCM");
                channels = BitConverter.ToInt16(data, pos + 10);
                rate = BitConverter.ToInt32(data, pos + 12);
                bits = BitConverter.ToInt16(data, pos + 22);
            }
            else if (id == "data") dataBytes = size;
            // Chunks are padded to an even length that the size field leaves out: a size of 5
            // advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        if (channels < 1 || rate <= 0 || bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException("missing or bad fmt chunk");
        if (dataBytes <= 0) throw new InvalidDataException("missing or empty data chunk");
        // Divides by the bytes of one sample across all channels: 176400 bytes of 16-bit stereo
        // make 176400 / 4 = 44100 samples.
        return new AudioInfo(channels, rate, dataBytes / (channels * bits / 8));
    }
}
