using System.Runtime.InteropServices;

namespace FieldFreight.Desktop;

/// <summary>
/// The few OpenGL 1.1 calls the drawing library does not offer, taken straight from the platform's GL
/// library (they act on the current context). Each reports false when the library or the call is
/// missing, and the caller falls back to its own way.
/// </summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x0100, RendererName = 0x1F01;
    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<uint, void> ClearFn = (delegate* unmanaged<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged<uint, IntPtr> GetStringFn = (delegate* unmanaged<uint, IntPtr>)Export("glGetString");
    private static readonly delegate* unmanaged<void> FlushFn = (delegate* unmanaged<void>)Export("glFlush");

    /// <summary>
    /// Hands what was drawn so far to the renderer without waiting for it: a software renderer starts
    /// filling those pixels on its own threads while this one goes on with the rest of the frame.
    /// </summary>
    public static bool Flush()
    {
        if (FlushFn == null) return false;
        FlushFn();
        return true;
    }

    private static IntPtr Load()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(lib, out var handle) ? handle : IntPtr.Zero;
    }

    private static IntPtr Export(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : IntPtr.Zero;

    /// <summary>
    /// Clears the depth buffer only: where the sky is painted over every pixel anyway, clearing the
    /// colour too is one more full pass over the picture for a software renderer.
    /// </summary>
    public static bool ClearDepth()
    {
        if (ClearFn == null) return false;
        ClearFn(DepthBufferBit);
        return true;
    }

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a card's name), or null.</summary>
    public static string? Renderer()
    {
        if (GetStringFn == null) return null;
        var s = GetStringFn(RendererName);
        return s == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(s);
    }
}
