using Raylib_cs;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Window;

/// <summary>Saving the view as a picture: F12 into the Screenshots folder of the documents, and --screenshot.</summary>
static class Screenshots
{
    /// <summary>The folder inside the documents folder that F12 writes to, so that the load list keeps to sets.</summary>
    public const string Folder = "Screenshots";

    // F12: the view with its measurements, under a name that says when.
    public static void Shoot(Scene scene)
    {
        string folder = Path.Combine(scene.Documents.Folder, Folder);
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, $"RoomRuler-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            scene.Messages.Say(Save(path) ? "screenshot saved: " + path : "screenshot could not be written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Messages.Say($"screenshot: the folder {folder} cannot be written ({e.Message})");
        }
    }

    /// <summary>Saves what has been drawn of this frame as a PNG; false when the file could not be written.</summary>
    public static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"desktop: screenshot {path}" : $"desktop: screenshot {path} could not be written");
        return ok;
    }
}
