using System.Reflection;
using System.Runtime.InteropServices;

namespace Wobbleport.Desktop.Platform;

/// <summary>Finds the system libraries the app calls directly (OpenGL for the stencil, X11 for the display probe, the C library for dladdr).</summary>
internal static class NativeLibraries
{
    public const string Gl = "wobbleport-gl";
    public const string X11 = "wobbleport-x11";
    public const string Libc = "wobbleport-libc";
    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
    }

    /// <summary>The loaded library behind one of the names above (zero when it is missing), for looking up calls by name.</summary>
    public static IntPtr Handle(string name) => Resolve(name, typeof(NativeLibraries).Assembly, null);

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        string[] candidates = name switch
        {
            Gl when OperatingSystem.IsWindows() => new[] { "opengl32.dll" },
            Gl when OperatingSystem.IsMacOS() => new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" },
            Gl => new[] { "libGL.so.1", "libGL.so" },
            X11 => new[] { "libX11.so.6", "libX11.so" },
            Libc => new[] { "libc.so.6", "libdl.so.2" },
            _ => Array.Empty<string>(),
        };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        return IntPtr.Zero;
    }
}

/// <summary>
/// Tells whether a window can be opened at all. Opening a window without a display crashes the process
/// inside the windowing library, so on Linux the X display is tried first.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport(NativeLibraries.X11, EntryPoint = "XOpenDisplay")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(NativeLibraries.X11, EntryPoint = "XCloseDisplay")] private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else the reason it cannot.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        NativeLibraries.Install();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display (DISPLAY is not set; the window needs X11 or XWayland)"
                : "no display (DISPLAY is not set)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot open the X display '{display}'";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing";
        }
    }
}

/// <summary>
/// Whether a sound device can be there at all. On Linux without a sound server or card the audio library
/// prints pages of errors before failing, so it is not even tried there.
/// </summary>
internal static class SoundDeviceProbe
{
    public static bool Likely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            return Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
