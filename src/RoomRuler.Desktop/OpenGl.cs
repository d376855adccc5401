using System.Runtime.InteropServices;

namespace RoomRuler.Desktop;

/// <summary>The few OpenGL calls the window needs that raylib does not offer, on the context raylib made current.</summary>
static class OpenGl
{
    public const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>
    /// Starts rasterising what was sent so far without waiting for it: the software renderer otherwise begins only
    /// at the swap, and its threads can fill what came first while this thread sends what comes next.
    /// </summary>
    public static void Flush() => glFlush();

    /// <summary>Reads a rectangle of the bound framebuffer, bottom row first, into the buffer.</summary>
    public static unsafe void ReadPixels(int x, int y, int width, int height, byte* into) =>
        glReadPixels(x, y, width, height, Rgba, UnsignedByte, into);

    // the library's run-time name, as the window's own library loads it
    const string Library = "libGL.so.1";

    [DllImport(Library)]
    static extern void glFlush();

    [DllImport(Library)]
    static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);
}
