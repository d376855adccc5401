using System.Runtime.InteropServices;

namespace RoomRuler.Platform;

/// <summary>What kind of file a path names: only a regular file is read, as a pipe or a device could block or never end.</summary>
public static class FileKind
{
    /// <summary>True for a regular file (through a link, unless <paramref name="followLinks"/> is false).</summary>
    public static bool IsRegular(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) && (followLinks || new FileInfo(path).LinkTarget == null);
        var buffer = new byte[256];
        int result;
        // without the GNU C library the type cannot be asked: a file that exists is taken as it is
        try { result = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return File.Exists(path); }
        if (result != 0) return false;
        // statx's layout is the same on every Linux architecture; the file type is in stx_mode at byte 28
        int mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & 0xF000) == 0x8000;
    }

    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const uint StatxType = 1;

    // the library's run-time name: plain "libc" needs the development files installed
    [DllImport("libc.so.6", SetLastError = true)]
    static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
