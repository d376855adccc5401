using RoomRuler.Desktop.Cli;
namespace RoomRuler.Desktop.Tests;

/// <summary>A temporary folder, removed with the test.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("roomruler-desktop-").FullName;
    public string this[string name] => System.IO.Path.Combine(Path, name);
    /// <summary>The program's documents, preferences and log, all inside this folder.</summary>
    public DesktopPaths Paths => new(this["Documents"], this["prefs.json"], this["log.txt"]);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
