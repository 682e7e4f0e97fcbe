using System.ComponentModel;
using System.Diagnostics;
using Wobbleport.Engine;

namespace Wobbleport.Desktop.Platform;

/// <summary>
/// Opens an address with the system's own opener: xdg-open on Linux and the BSDs, open on macOS, the explorer on
/// Windows. The address (already checked by <see cref="ExternalLinks"/>: http, https or mailto) is the one argument
/// of that program, in its argument list; no shell reads it, and the opener's own output is not shown.
/// </summary>
internal sealed class SystemLinkOpener : IExternalLinkOpener
{
    public bool Open(Uri address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process == null) return false;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += static (s, _) => ((Process)s!).Dispose();
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"SystemLinkOpener : {program} could not be started ({e.Message})");
            return false;
        }
    }
}
