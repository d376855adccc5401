/*
 * Gives tests a file system that really runs full or refuses writes, by running the system's mount
 * and umount programs.
 */
using System.Diagnostics;

namespace RoomRuler.Tests.Platform;

/// <summary>A small tmpfs mounted on a fresh folder (tests run as root), unmounted afterwards; null where it cannot be mounted.</summary>
public sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? Mount(string folder, int kilobytes, bool readOnly = false)
    {
        Directory.CreateDirectory(folder);
        // With 64 kilobytes and readOnly the options read "size=64k,ro". A failed mount yields
        // null, so callers must check before use.
        return Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k" + (readOnly ? ",ro" : ""), "tmpfs", folder) ? new SmallDisk(folder) : null;
    }

    static bool Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            // A non-zero exit code and a program that cannot be started both come back as false.
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// The lazy unmount detaches the folder even while files in it are open; the folder itself
    /// stays.
    /// </summary>
    public void Dispose() => Run("umount", "-l", Path);
}
