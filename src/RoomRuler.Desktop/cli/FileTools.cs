using System.Globalization;
using RoomRuler.Desktop.Text;
using RoomRuler.Export;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;
using RoomRuler.Widgets;

namespace RoomRuler.Desktop.Cli;

/// <summary>The tools that read a measurement set without a window: its records as JSON lines, its export, its plan.</summary>
static class FileTools
{
    public static int Dump(string path)
    {
        var records = Read(path);
        if (records == null) return 1;
        foreach (var r in records) Console.Out.WriteLine(SetDump.Line(r));
        return 0;
    }

    /// <summary>
    /// The export text of the set, made as a save makes it: the records read from the named file are put into a
    /// headless room, so the export is of that file and no other.
    /// </summary>
    public static int Csv(string path)
    {
        var records = Read(path);
        if (records == null) return 1;
        var scratch = Directory.CreateTempSubdirectory("roomruler-csv-");
        try
        {
            var scene = new Scene(new Clock(DateTime.Now.Ticks))
            {
                Preferences = new Preferences(new DebugLog(), Path.Combine(scratch.FullName, "prefs.json")),
                Documents = new Documents(scratch.FullName),
            };
            var room = SceneBuilder.Build(scene, new SimulatedXr());
            // the disclaimer clears the room while it is up
            room.Disclaimer.Node.SetActive(false);
            scene.Step(0.5f);
            room.FileManager.LoadRecords(records);
            // the figures draw their labels in their own steps
            for (int i = 0; i < 4; i++) scene.Step(0.5f);
            Console.Out.Write(room.Controller.GetCSVString() + "\n");
            return 0;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The floor plan and workbook of the set, in millimetres: beside it, or at OUT (a folder, or a file name whose
    /// extension is dropped for the three files).
    /// </summary>
    public static int Plan(string path, string? output)
    {
        var records = Read(path);
        if (records == null) return 1;
        string name = Path.GetFileNameWithoutExtension(path);
        string stem = output == null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, name)
            : Directory.Exists(output) ? Path.Combine(output, name)
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, Path.GetFileNameWithoutExtension(output));
        var log = new DebugLog();
        log.LineWritten += Console.Error.WriteLine;
        try
        {
            using var export = new SetExport(HangulFont.FindPath(null, log));
            if (export.Problem != null) Console.Error.WriteLine($"RoomRuler.Desktop: {export.Problem}: only the workbook is written");
            var sheet = new PlanSheet(name, File.GetLastWriteTime(path), UnitText.Millimetres, MeasurementList.Of(records),
                CultureInfo.CurrentCulture, Korean: false);
            foreach (var written in export.Write(stem, sheet)) Console.Out.WriteLine(written);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"RoomRuler.Desktop: {stem}: {e.Message}");
            return 1;
        }
    }

    // The set's records, or null after one line on standard error saying why it cannot be read. A relative path
    // is of the folder the command was given in; the line names the full path looked at.
    static List<RefData>? Read(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            // a pipe or a device would block or never end
            FileChecks.RequireRegularFile(full, m => new IOException(m));
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 65536);
            return RefDataReader.Read(fs, fs.Length, skipped => Console.Error.WriteLine($"RoomRuler.Desktop: {full}: {skipped}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"RoomRuler.Desktop: {full}: {e.Message}");
            return null;
        }
    }
}
