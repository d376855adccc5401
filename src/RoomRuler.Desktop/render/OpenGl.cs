using System.Runtime.InteropServices;

namespace RoomRuler.Desktop.Render;

/// <summary>The few OpenGL calls the window needs that raylib does not offer, on the context raylib made current.</summary>
static unsafe class OpenGl
{
    const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    // the system's OpenGL library by the name it has at run time, where GL 1.1 calls are exported as they are
    static readonly nint Library = NativeLibrary.Load(
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1");
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)NativeLibrary.GetExport(Library, "glFlush");
    static readonly delegate* unmanaged<int, int, int, int, uint, uint, byte*, void> readPixels =
        (delegate* unmanaged<int, int, int, int, uint, uint, byte*, void>)NativeLibrary.GetExport(Library, "glReadPixels");

    /// <summary>
    /// Starts rasterising what was sent so far without waiting for it: the software renderer otherwise begins only
    /// at the swap, and its threads can fill what came first while this thread sends what comes next.
    /// </summary>
    public static void Flush() => flush();

    // framebuffer calls are not among the GL 1.1 exports everywhere: null where the library lacks them
    static readonly nint bindFramebuffer = NativeLibrary.TryGetExport(Library, "glBindFramebuffer", out var f) ? f : 0;
    static readonly nint blitFramebuffer = NativeLibrary.TryGetExport(Library, "glBlitFramebuffer", out var f) ? f : 0;

    public static bool CanBlit => bindFramebuffer != 0 && blitFramebuffer != 0;

    /// <summary>
    /// Copies a rectangle of one framebuffer to another (0 is the window's), pixel for pixel: the colour, and the
    /// depth too when asked (both must have the same depth format).
    /// </summary>
    public static void Blit(uint from, uint to, int width, int height, bool depth)
    {
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBit = 0x4000, DepthBit = 0x100, Nearest = 0x2600;
        var bind = (delegate* unmanaged<uint, uint, void>)bindFramebuffer;
        var blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blitFramebuffer;
        bind(ReadFramebuffer, from);
        bind(DrawFramebuffer, to);
        blit(0, 0, width, height, 0, 0, width, height, ColourBit | (depth ? DepthBit : 0), Nearest);
        bind(ReadFramebuffer, 0);
        bind(DrawFramebuffer, 0);
    }

    static readonly delegate* unmanaged<uint, int, uint, void*, void> drawElements =
        (delegate* unmanaged<uint, int, uint, void*, void>)NativeLibrary.GetExport(Library, "glDrawElements");

    /// <summary>Draws triangles through the 32-bit indices of the bound vertex array, from its first.</summary>
    public static void DrawQuadIndices(int count)
    {
        const uint Triangles = 0x0004, UnsignedInt = 0x1405;
        drawElements(Triangles, count, UnsignedInt, null);
    }

    /// <summary>Reads a rectangle of the bound framebuffer, bottom row first, into the buffer.</summary>
    public static void ReadPixels(int x, int y, int width, int height, byte* into) => readPixels(x, y, width, height, Rgba, UnsignedByte, into);
}
