/*
 * Gives the host direct calls to the framebuffer, renderbuffer, clear and integer-query functions
 * of OpenGL that multisampled drawing needs. Load fills the static function pointers and sets
 * Loaded, which callers must check before they call through any pointer. MaxSamples makes that
 * check itself and then asks the driver for its limit. The calls act on the GL context current on
 * the calling thread.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Loom.RaylibHost;

/// <summary>
/// OpenGL entry points that raylib's wrapper does not expose, read from the function-pointer variables of raylib's
/// own GL loader (valid once the window and its context exist).
/// </summary>
internal static unsafe class Gl
{
    public const uint FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9;
    public const uint RGBA8 = 0x8058, DEPTH_COMPONENT24 = 0x81A6, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00;
    /// <summary>
    /// The two buffer bits are masks and can be joined: 0x4000 | 0x100 = 0x4100 covers colour and
    /// depth in one Clear or BlitFramebuffer. A blit that includes depth must use NEAREST, or GL
    /// rejects it.
    /// </summary>
    public const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x100, NEAREST = 0x2600, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint MAX_SAMPLES = 0x8D57, SCISSOR_TEST = 0x0C11;

    /// <summary>
    /// Null until Load runs, and a call through a null pointer crashes the process. The signatures
    /// must match GL exactly, since the casts in Load check nothing.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    /// <summary>
    /// Takes two corners of the source, then two of the destination (x0, y0, x1, y1, not width and
    /// height), then the mask and the filter.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;

    public static bool Loaded { get; private set; }

    /// <summary>Reads the pointers; false (and the multisampling paths stay off) when any is missing.</summary>
    public static bool Load()
    {
        // Only success is remembered, so a call made before the context exists can be repeated
        // later.
        if (Loaded) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib))
            return false;
        nint P(string name)
        {
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out var variable)) return 0;
            // The export is the address of the loader's variable, not of the function, so one more
            // read gets the function itself. That read gives 0 while the loader has not filled the
            // variable.
            return Marshal.ReadIntPtr(variable);
        }
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)P("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)P("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glFramebufferRenderbuffer");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)P("glBlitFramebuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)P("glCheckFramebufferStatus");
        Clear = (delegate* unmanaged<uint, void>)P("glClear");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)P("glGetIntegerv");
        // A failed load can leave some pointers set, so test Loaded rather than a single field.
        Loaded = GenFramebuffers != null && GenRenderbuffers != null && DeleteFramebuffers != null && DeleteRenderbuffers != null
            && BindFramebuffer != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null
            && FramebufferRenderbuffer != null && BlitFramebuffer != null && CheckFramebufferStatus != null && Clear != null && GetIntegerv != null;
        return Loaded;
    }

    public static int MaxSamples()
    {
        if (!Loaded) return 1;
        // Starts at 1 so that a query which writes nothing still gives a usable count; a reported
        // 0 is raised to 1 below.
        int v = 1;
        GetIntegerv(MAX_SAMPLES, &v);
        return Math.Max(1, v);
    }
}
