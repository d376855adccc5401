namespace RoomRuler.Desktop.Cli;

/// <summary>Where the program keeps the user's files: documents, preferences and the debug log.</summary>
sealed record DesktopPaths(string Documents, string Prefs, string Log)
{
    /// <summary>The set kept while it has unsaved changes, next to the log, offered back at the next start.</summary>
    public string Recovery => Path.Combine(Path.GetDirectoryName(Log)!, "recovery.bin");

    public static DesktopPaths From(DesktopOptions o)
    {
        string home = Folder(Environment.SpecialFolder.UserProfile);
        string docs = Folder(Environment.SpecialFolder.MyDocuments);
        if (string.IsNullOrEmpty(docs) || docs == home) docs = Path.Combine(home, "Documents");
        string config = Folder(Environment.SpecialFolder.ApplicationData);
        string data = Folder(Environment.SpecialFolder.LocalApplicationData);
        return new DesktopPaths(
            o.Documents ?? docs,
            o.Prefs ?? Path.Combine(config, "RoomRuler", "prefs.json"),
            Path.Combine(data, "RoomRuler", "roomruler.log"));
    }

    static string Folder(Environment.SpecialFolder f) => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify);
}
