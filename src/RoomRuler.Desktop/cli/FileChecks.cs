using RoomRuler.Platform;

namespace RoomRuler.Desktop.Cli;

/// <summary>A file or folder named on the command line that cannot be used: the message says which and why.</summary>
sealed class InputException(string message) : Exception(message);

/// <summary>
/// Checks the files and folders of the command line before the first frame, so that a run never ends half way
/// for a path it could have refused at once, and never writes over a file it reads.
/// </summary>
static class FileChecks
{
    /// <summary>Throws the error made from the reason unless the path is an existing regular file.</summary>
    public static void RequireRegularFile(string path, Func<string, Exception> error)
    {
        if (Directory.Exists(path)) throw error("is a folder, not a file");
        if (!File.Exists(path)) throw error("not found");
        if (!IsRegular(path)) throw error("is not a regular file (a device, a pipe or a socket)");
    }

    /// <summary>A file the program will write: its folder exists and takes files, and it is not itself a folder or a device.</summary>
    public static void RequireWritableFile(string option, string path)
    {
        if (path.Trim().Length == 0) throw new InputException($"{option} needs a file name");
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new InputException($"{option} {path}: is a folder, not a file");
        if (File.Exists(full) && !IsRegular(full)) throw new InputException($"{option} {path}: is not a regular file");
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) throw new InputException($"{option} {path}: the folder {folder} does not exist");
        RequireWritableFolder(option, path, folder);
    }

    /// <summary>A folder the program will write into, made when missing if its parent exists.</summary>
    public static void RequireWritableFolderPath(string option, string path)
    {
        if (path.Trim().Length == 0) throw new InputException($"{option} needs a folder name");
        string full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new InputException($"{option} {path}: is a file, not a folder");
        if (Directory.Exists(full)) { RequireWritableFolder(option, path, full); return; }
        string? parent = Path.GetDirectoryName(full);
        if (parent == null || !Directory.Exists(parent)) throw new InputException($"{option} {path}: the folder {parent} does not exist");
        RequireWritableFolder(option, path, parent);
    }

    // Permission bits do not tell for root or for read-only mounts: only a real file tells.
    static void RequireWritableFolder(string option, string path, string folder)
    {
        string probe = Path.Combine(folder, $".roomruler-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputException($"{option} {path}: the folder {folder} cannot be written ({e.Message})");
        }
    }

    /// <summary>Two options may not name one file: a run would write over what it reads or keeps.</summary>
    public static void RequireDistinct(IEnumerable<(string Option, string? Path)> files)
    {
        var seen = new Dictionary<string, string>();
        foreach (var (option, path) in files)
        {
            if (path == null || path.Trim().Length == 0) continue;
            string key = Canonical(path);
            if (seen.TryGetValue(key, out var first)) throw new OptionsException($"{first} and {option} name the same file");
            seen[key] = option;
        }
    }

    // The same file under two spellings or through a link is still the same file.
    static string Canonical(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) return target.FullName;
        }
        catch (IOException) { }
        return full;
    }

    /// <summary>True for a regular file: not a device, pipe or socket, whose reading could block or never end.</summary>
    public static bool IsRegular(string path) => FileKind.IsRegular(path);
}
