using RoomRuler.Files;

namespace RoomRuler.Export;

/// <summary>A file written beside its final name and renamed over it when complete: a failure leaves the old one.</summary>
static class AtomicFile
{
    public static void Write(string path, Action<Stream> write)
    {
        // the set's own temporaries: as short for a long name, and cleared away at start after a crash
        var temp = SaveTemporaries.Beside(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 65536))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
