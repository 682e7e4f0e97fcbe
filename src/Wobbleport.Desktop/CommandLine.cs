namespace Wobbleport.Desktop;

/// <summary>The desktop app's command-line options.</summary>
internal sealed class Options
{
    public string? Scene;
    public int? Frames;
    public string? Screenshot;
    public int Width = 1280, Height = 720;
    public string? DataDir;
    public bool Headless;
    public string? LogPath;
    public bool Msaa;
    public bool Help;

    public const string Usage = """
        Usage: Wobbleport [options]
          --scene NAME       start in the scene NAME (default: the game's first scene)
          --frames N         quit after N frames; the exit code is 1 if errors were logged
          --screenshot PATH  save the last frame as a PNG at PATH
          --size WxH         window size in pixels (default 1280x720)
          --data-dir PATH    keep user data and settings in PATH instead of the user folders
          --headless         run the same frames without a window or sound device
          --log PATH         also write the log to PATH
          --msaa             smooth edges with 4x multisampling (costs frame time on software GL)
          --help             show this text
        """;

    /// <summary>Parses the arguments; null with an error message when they are not understood.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, out int n) || n < 1) { error = $"--frames needs a positive whole number, not '{v}'"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot writes PNG files: the path must end in .png"; return null; }
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                    { error = $"--size needs WIDTHxHEIGHT of at least 320x240, not '{v}'"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--log":
                    o.LogPath = Value();
                    if (string.IsNullOrWhiteSpace(o.LogPath)) { error = "--log needs a file path"; return null; }
                    break;
                case "--headless": o.Headless = true; break;
                case "--msaa": o.Msaa = true; break;
                case "--help": case "-h": o.Help = true; break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }
}
