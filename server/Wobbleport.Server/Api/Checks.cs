using System.Xml;

namespace Wobbleport.Server.Api;

/// <summary>The shape rules of what the game sends: e-mails, names, kid states, pictures.</summary>
public static class Checks
{
    public const int MaxEmailChars = 254, MinPasswordChars = 6, MaxPasswordChars = 1024;
    public const int MaxNameChars = 64, MaxGenderChars = 32, MaxLocaleChars = 16;

    /// <summary>The e-mail as stored and compared (trimmed, lower case), or null when it cannot be an address.</summary>
    public static string? NormaliseEmail(string? email)
    {
        if (email == null) return null;
        string e = email.Trim();
        if (e.Length is < 3 or > MaxEmailChars) return null;
        int at = e.LastIndexOf('@');
        if (at <= 0 || at == e.Length - 1) return null;
        foreach (char c in e)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return null;
        if (e.AsSpan(at + 1).IndexOf('.') < 0 && !e.AsSpan(at + 1).StartsWith("[")) return null;
        return e.ToLowerInvariant();
    }

    /// <summary>A kid's first name as stored: trimmed, 1 to 64 characters, no control character; else null.</summary>
    public static string? KidName(string? name)
    {
        if (name == null) return null;
        string n = name.Trim();
        if (n.Length is 0 or > MaxNameChars) return null;
        foreach (char c in n)
            if (char.IsControl(c)) return null;
        return n;
    }

    /// <summary>
    /// Whether <paramref name="state"/> is a kid progress document: well-formed XML whose root is "KidState", no
    /// DTD, at most <paramref name="maxChars"/> characters. The text itself is stored and answered unchanged.
    /// </summary>
    public static bool IsKidState(string state, int maxChars)
    {
        if (state.Length == 0 || state.Length > maxChars) return false;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxChars,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(state), settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "KidState") return false;
            while (reader.Read()) { }
            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG bytes of a Base64 picture, or null when it is not Base64, not a PNG or too large.</summary>
    public static byte[]? Picture(string base64, int maxBytes)
    {
        if (base64.Length > (maxBytes + 2) / 3 * 4 + 8) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { return null; }
        if (bytes.Length > maxBytes || bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature)) return null;
        return bytes;
    }
}
