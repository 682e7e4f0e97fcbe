using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Wobbleport.Engine;

namespace Wobbleport.Desktop.Platform;

/// <summary>
/// The window's own mouse-button events, in the order they came. Raylib keeps only the button's state, read
/// once a frame, so a press and its release between two frames (a touchpad tap, a quick click during a slow
/// frame) leave no trace there. Raylib's windowing layer is linked into its library without exported names;
/// its button callback is found by name in the library's symbol table and ours is put in front of Raylib's,
/// which still runs. Where that cannot be done (another platform, a stripped library, a symbol table that does
/// not match the loaded library), <see cref="Installed"/> stays false and the state is polled as before.
/// </summary>
internal static unsafe partial class WindowButtonEvents
{
    const int MaxQueued = 64;
    static readonly (int button, bool pressed)[] queue = new (int, bool)[MaxQueued];
    static int queued;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in place for the open window; false (with a debug line saying why) when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        string? why = Install();
        Log.Debug(why != null ? $"Desktop : mouse buttons are read once a frame ({why})" : "Desktop : mouse buttons are read from the window's events");
        return Installed;
    }

    static string? Install()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return "no symbol lookup on this platform";
        NativeLibraries.Install();
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return "the Raylib library was not found";
        if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)) return "Raylib exports no InitWindow";
        DlInfo info;
        try
        {
            if (DlAddr(initWindow, &info) == 0 || info.FileName == IntPtr.Zero) return "the Raylib library's file is unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "dladdr is unavailable";
        }
        string? file = Marshal.PtrToStringUTF8(info.FileName);
        if (file == null || !File.Exists(file)) return "the Raylib library's file is unknown";
        Dictionary<string, ulong> symbols;
        try { symbols = ElfSymbols.Read(file, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return $"its symbols could not be read: {e.Message}"; }
        if (symbols.Count < 3) return "its symbol table lacks the windowing calls";
        // The table must describe the library that is loaded: the exported call sits where the table says.
        if (info.BaseAddress + (nint)symbols["InitWindow"] != initWindow) return "its symbol table does not match the loaded library";
        var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.BaseAddress + (nint)symbols["glfwGetCurrentContext"]);
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
            (info.BaseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
        var window = getContext();
        if (window == IntPtr.Zero) return "no window is current";
        previous = setCallback(window, &OnButton);
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (queued < MaxQueued && action is 0 or 1) queue[queued++] = (button, action == 1);
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>Hands the left button's presses and releases since the last call to the engine, in order.</summary>
    public static void Drain()
    {
        for (int i = 0; i < queued; i++)
            if (queue[i].button == 0) InputFeed.MouseButton(queue[i].pressed);
        queued = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport(NativeLibraries.Libc, EntryPoint = "dladdr")]
    private static partial int DlAddr(IntPtr address, DlInfo* info);
}

/// <summary>Reads symbol values (offsets from the load address) out of a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    const uint SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var info = new FileInfo(path);
        if (info.Length > 512L * 1024 * 1024) throw new InvalidDataException("the file is too large");
        ReadOnlySpan<byte> data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        if (entrySize < 64 || sectionsAt + (ulong)(entrySize * count) > (ulong)data.Length) throw new InvalidDataException("bad section table");
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            var sh = data.Slice((int)sectionsAt + s * entrySize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong symbolSize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= count || symbolSize < 24 || offset + size > (ulong)data.Length) throw new InvalidDataException("bad symbol table");
            var strings = data.Slice((int)sectionsAt + link * entrySize, 64);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)data.Length) throw new InvalidDataException("bad string table");
            var table = data.Slice((int)stringsAt, (int)stringsSize);
            for (ulong at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var sym = data.Slice((int)at, 24);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || name <= 0 || name >= table.Length) continue;
                int end = table[name..].IndexOf((byte)0);
                if (end <= 0) continue;
                string text = Encoding.ASCII.GetString(table.Slice(name, end));
                if (wanted.Contains(text)) found[text] = value;
            }
        }
        return found;
    }
}
