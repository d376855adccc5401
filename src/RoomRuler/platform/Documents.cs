namespace RoomRuler.Platform;

/// <summary>A file in the documents folder: its name with extension and its times.</summary>
public sealed record DocumentFile(string Name, DateTime CreationTime, DateTime LastWriteTime);

/// <summary>
/// The documents folder where measurement sets live. Callers name files inside it; a name that would reach
/// outside the folder is refused. Safe to use from a worker thread.
/// </summary>
public sealed class Documents
{
    public Documents(string? folder = null) => Folder = Path.GetFullPath(folder ?? DefaultFolder);

    /// <summary>The user's Documents folder, or $HOME/Documents when the system names none.</summary>
    public static string DefaultFolder
    {
        get
        {
            var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
            if (docs.Length > 0) return docs;
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");
        }
    }

    public string Folder { get; }

    public bool FolderExists => Directory.Exists(Folder);

    public void CreateFolder() => Directory.CreateDirectory(Folder);

    /// <summary>The full path of a file in the folder.</summary>
    public string PathOf(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || Path.IsPathRooted(fileName)
            || fileName.IndexOfAny(Separators) >= 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"\"{fileName}\" is not a file name inside the documents folder", nameof(fileName));
        return Path.Combine(Folder, fileName);
    }

    static readonly char[] Separators = { '/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, Path.VolumeSeparatorChar };

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>Every file directly in the folder that matches the pattern, ordered by name; none when the folder is missing.</summary>
    public IReadOnlyList<DocumentFile> List(string pattern = "*")
    {
        if (!FolderExists) return Array.Empty<DocumentFile>();
        return new DirectoryInfo(Folder).EnumerateFiles(pattern)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => new DocumentFile(f.Name, f.CreationTime, f.LastWriteTime))
            .ToList();
    }

    /// <summary>Creates the file (replacing an old one) for writing; the folder is created when missing.</summary>
    public FileStream Create(string fileName)
    {
        var path = PathOf(fileName);
        CreateFolder();
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    public FileStream Open(string fileName) => new(PathOf(fileName), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Deletes the file; a file that is not there is no error.</summary>
    public void Delete(string fileName) => File.Delete(PathOf(fileName));
}
