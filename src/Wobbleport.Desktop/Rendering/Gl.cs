/*
 * Binds a small set of OpenGL functions in two ways. Those in the library's export table are
 * declared with LibraryImport, and the static constructor installs the library lookup before the
 * first of them runs. The framebuffer and renderbuffer functions are found at run time by Proc and
 * kept in static function pointers. LoadFramebufferCalls fills these pointers all together or not
 * at all, so it must have returned true before a framebuffer or renderbuffer wrapper is called.
 * The calls act on the OpenGL context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the renderer makes itself (stencil and colour masks, and the off-screen buffer of the edge
/// smoothing: a framebuffer with a depth-stencil renderbuffer); rlgl covers the rest.
/// </summary>
internal static unsafe partial class Gl
{
    const string Lib = Platform.NativeLibraries.Gl;

    /// <summary>
    /// The two buffer bits can be joined with | to clear depth and stencil in one Clear call.
    /// </summary>
    public const uint DepthBufferBit = 0x00000100;
    public const uint StencilBufferBit = 0x00000400;
    public const uint StencilTest = 0x0B90;
    public const uint Never = 0x0200, Less = 0x0201, Equal = 0x0202, NotEqual = 0x0205, Always = 0x0207;
    public const uint Keep = 0x1E00, Replace = 0x1E01;
    public const uint Texture2D = 0x0DE1;
    public const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint FramebufferComplete = 0x8CD5;

    /// <summary>
    /// An explicit static constructor runs before the first static method of the class is entered,
    /// so the install precedes the first native call. Reading a constant does not trigger it.
    /// </summary>
    static Gl() => Platform.NativeLibraries.Install();

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    /// <summary>
    /// The test compares the masked reference with the masked stored value, reference on the left:
    /// Less with reference 1 and mask 0xFF passes where the stencil holds 2 or more.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    /// <summary>
    /// The arguments apply to stencil failure, depth failure and both passing, in that order. Keep,
    /// Keep, Replace writes the reference only where the fragment passes both tests.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint sfail, uint dpfail, uint dppass);
    /// <summary>
    /// The mask limits Clear as well as drawing: with mask 0 a stencil clear changes nothing.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    /// <summary>
    /// Returns a raw pointer because the string belongs to the driver; marshalling it as a string
    /// would try to free it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetString")] private static partial byte* GetString(uint name);

    const uint RendererName = 0x1F01;

    /// <summary>The name of the OpenGL renderer of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "" when unknown.</summary>
    public static string Renderer()
    {
        try
        {
            // OpenGL answers null when no context is current, which becomes "" here, the same
            // result as a missing library or entry point.
            var p = GetString(RendererName);
            return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Forces the resolver to run (a failure shows up at start-up, not mid-frame).</summary>
    public static bool Available()
    {
        // Disable serves as the probe because it needs a real entry point and returns nothing to
        // check. It leaves the stencil test off, which is the OpenGL default, so a call in the
        // middle of stencil drawing would disturb it.
        try { Disable(StencilTest); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// The framebuffer calls, which are not part of OpenGL 1.1 and so not exported everywhere (Windows hands them out
    /// only through the context): looked up once a context is current. False when one of them is missing.
    /// </summary>
    public static bool LoadFramebufferCalls()
    {
        // Later calls repeat the first result without a new lookup; genFramebuffers stands for the
        // whole set.
        if (framebuffersLoaded) return genFramebuffers != null;
        // Set before the lookup, so a failure is remembered too. The first call therefore has to
        // come when the context is current, as there is no second try.
        framebuffersLoaded = true;
        try
        {
            var gen = Proc("glGenFramebuffers");
            var bind = Proc("glBindFramebuffer");
            var texture = Proc("glFramebufferTexture2D");
            var genRb = Proc("glGenRenderbuffers");
            var bindRb = Proc("glBindRenderbuffer");
            var storage = Proc("glRenderbufferStorage");
            var attachRb = Proc("glFramebufferRenderbuffer");
            var status = Proc("glCheckFramebufferStatus");
            var deleteFb = Proc("glDeleteFramebuffers");
            var deleteRb = Proc("glDeleteRenderbuffers");
            // Leaves before a pointer field is assigned, so one missing function leaves them all
            // null.
            if (gen == 0 || bind == 0 || texture == 0 || genRb == 0 || bindRb == 0 || storage == 0 || attachRb == 0
                || status == 0 || deleteFb == 0 || deleteRb == 0) return false;
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
            framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)texture;
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)genRb;
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bindRb;
            renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)storage;
            framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)attachRb;
            checkFramebufferStatus = (delegate* unmanaged<uint, uint>)status;
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)deleteFb;
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)deleteRb;
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)gen;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static bool framebuffersLoaded;
    /// <summary>
    /// Null until LoadFramebufferCalls succeeds. Without a named convention, unmanaged means the
    /// platform's default calling convention, and each signature must match the native function
    /// exactly because nothing checks it.
    /// </summary>
    static delegate* unmanaged<int, uint*, void> genFramebuffers;
    static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    static delegate* unmanaged<uint, uint, uint, uint, int, void> framebufferTexture2D;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    static delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;

    /// <summary>
    /// OpenGL fills an array of ids; with count 1 the address of a local is enough, and it needs no
    /// pinning because it lives on the stack.
    /// </summary>
    public static uint GenFramebuffer() { uint id = 0; genFramebuffers(1, &id); return id; }
    public static void BindFramebuffer(uint target, uint id) => bindFramebuffer(target, id);
    /// <summary>
    /// Attaches mip level 0 to whichever framebuffer is bound to the Framebuffer target, so
    /// BindFramebuffer has to come first.
    /// </summary>
    public static void FramebufferTexture2D(uint attachment, uint texture) => framebufferTexture2D(Framebuffer, attachment, Texture2D, texture, 0);
    public static uint GenRenderbuffer() { uint id = 0; genRenderbuffers(1, &id); return id; }
    public static void BindRenderbuffer(uint id) => bindRenderbuffer(Renderbuffer, id);
    /// <summary>
    /// Sizes the renderbuffer that is bound at the time, so BindRenderbuffer comes first.
    /// </summary>
    public static void RenderbufferStorage(uint format, int width, int height) => renderbufferStorage(Renderbuffer, format, width, height);
    public static void FramebufferRenderbuffer(uint attachment, uint id) => framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
    /// <summary>
    /// Compare the result with FramebufferComplete once the attachments are in place; other values
    /// mean the framebuffer cannot be drawn to.
    /// </summary>
    public static uint CheckFramebufferStatus() => checkFramebufferStatus(Framebuffer);
    public static void DeleteFramebuffer(uint id) => deleteFramebuffers(1, &id);
    public static void DeleteRenderbuffer(uint id) => deleteRenderbuffers(1, &id);

    /// <summary>
    /// Bound on its first call, which Proc makes only on Windows, so other systems do not need the
    /// library.
    /// </summary>
    [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint WglGetProcAddress(string name);

    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlxGetProcAddress(string name);

    /// <summary>
    /// Gives the address of an OpenGL function, or 0 when none is found, whichever platform route
    /// is taken.
    /// </summary>
    static nint Proc(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // wglGetProcAddress answers 1, 2, 3 or -1 for some missing names.
            nint p = WglGetProcAddress(name);
            return p is 0 or 1 or 2 or 3 or -1 ? 0 : p;
        }
        // The export table is tried first. GLX is asked only when that fails, and not on macOS; if
        // its own entry point is absent, the exception ends in the catch of LoadFramebufferCalls.
        var lib = Platform.NativeLibraries.Handle(Lib);
        if (lib != 0 && NativeLibrary.TryGetExport(lib, name, out var address)) return address;
        return OperatingSystem.IsMacOS() ? 0 : GlxGetProcAddress(name);
    }
}
