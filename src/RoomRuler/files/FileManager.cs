using RoomRuler.Platform;

namespace RoomRuler.Files;

/// <summary>Saving and loading measurement sets. Only the panels and the file name exist so far.</summary>
public sealed class FileManager : Component
{
    public Node? FilenameInputCanvas;
    public Node? FileLoadCanvas;
    public string filename = "";

    public void FileLoad() => Log.Write("FileLoad " + filename);
}
