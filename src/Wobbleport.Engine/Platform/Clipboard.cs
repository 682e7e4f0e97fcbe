namespace Wobbleport.Engine;

/// <summary>Where the system's clipboard text comes from and goes to (the desktop window installs its own).</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text; empty when it holds none (or no text).</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The text clipboard that text fields copy to and paste from. The desktop backend reaches the system's
/// clipboard (<see cref="UseBackend"/>, kept across engine resets like the audio backend); without one the
/// clipboard lives in memory, so headless runs and tests copy and paste within the process. A backend that
/// fails is logged and reads as empty: a failing paste never breaks typing.
/// </summary>
public static class Clipboard
{
    sealed class MemoryClipboard : IClipboardBackend
    {
        string text = "";
        public string GetText() => text;
        public void SetText(string value) => text = value;
    }

    static IClipboardBackend backend = new MemoryClipboard();

    /// <summary>Installs the system clipboard; null goes back to the in-memory one.</summary>
    public static void UseBackend(IClipboardBackend? clipboard) => backend = clipboard ?? new MemoryClipboard();

    public static string GetText()
    {
        try { return backend.GetText() ?? ""; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Clipboard : the text could not be read ({e.Message})");
            return "";
        }
    }

    public static void SetText(string text)
    {
        try { backend.SetText(text ?? ""); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Clipboard : the text could not be written ({e.Message})");
        }
    }
}
