/*
 * Turns a command line into one run of the program and an exit code. Main parses the options,
 * hands the file tools their work, answers a help request, and otherwise calls Run, whose known
 * exceptions it turns into a message and a code. Run checks the files and the replay first, then
 * builds the driver and gives it to the headless loop or the window, both bounded by the same
 * frame limit. Exit code 2 means unusable options, 1 a missing display or a replay or input error,
 * 0 a completed run or help.
 */
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Text;
using RoomRuler.Desktop.Window;
namespace RoomRuler.Desktop.Cli;

/// <summary>Entry: parse the command line, then run the window or the headless loop.</summary>
static class Program
{
    // The local clock of a replay that does not say where it starts.
    static readonly long ReplayEpoch = new DateTime(2026, 1, 1, 9, 0, 0).Ticks;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("RoomRuler.Desktop: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // The tools return before the display check, so they also work without a display; a tool
        // wins over a help request.
        if (options.Tool == "dump") return FileTools.Dump(options.ToolFile!);
        if (options.Tool == "csv") return FileTools.Csv(options.ToolFile!);
        if (options.Tool == "plan") return FileTools.Plan(options.ToolFile!, options.ToolOut);
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.HelpText);
            return 0;
        }
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("RoomRuler.Desktop: no display (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
                                    "Run it on a desktop, under xvfb-run, or with --headless and --replay FILE or --frames N.");
            return 1;
        }
        // Run can still reject an option, so that exception is caught here too, with the usage
        // text and code 2. Other exception types pass through uncaught.
        try { return Run(options); }
        catch (Exception e) when (e is ReplayException or InputException)
        {
            Console.Error.WriteLine("RoomRuler.Desktop: " + e.Message);
            return 1;
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("RoomRuler.Desktop: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
    }

    /// <summary>
    /// One of the two variables is enough, and one set to an empty string counts as not set.
    /// </summary>
    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static int Run(DesktopOptions options)
    {
        var paths = DesktopPaths.From(options);
        CheckFiles(options, paths);
        var summary = options.Replay != null ? XrFrameFile.Check(options.Replay) : null;
        // With --frames 100 and a replay of 80 frames, 80 < 100 stops the run here. Without
        // --frames the comparison with null is false, so nothing is thrown.
        if (options.Screenshot != null && summary != null && summary.Frames < options.Frames)
            throw new InputException($"--screenshot {options.Screenshot}: the replay ends after {summary.Frames} frames, " +
                                     $"before frame {options.Frames}; no screenshot would be taken");
        // A replay takes its recorded start or the fixed epoch, so its clock doesn't depend on
        // when it is run; only live input starts at the current time.
        long start = summary != null ? summary.StartTicks ?? ReplayEpoch : DateTime.Now.Ticks;
        using var replay = options.Replay != null ? XrFrameFile.Open(options.Replay) : null;
        using var driver = new FrameDriver(options, start, paths, Console.WriteLine);
        // The smaller bound wins: --frames 100 with an 80-frame replay gives 80. With neither, the
        // run ends only by quitting.
        int limit = Math.Min(options.Frames ?? int.MaxValue, summary?.Frames ?? int.MaxValue);
        if (options.Headless) RunHeadless(driver, replay, limit);
        else new DesktopWindow(options, driver, replay, limit).Run();
        // Reached only when the loop returns normally; an exception skips it, though the driver
        // and then the replay are still disposed.
        driver.Finish();
        return 0;
    }

    // Every file the run reads or writes, before the first frame: a run never stops half way for one of them.
    static void CheckFiles(DesktopOptions o, DesktopPaths paths)
    {
        FileChecks.RequireDistinct(new[]
        {
            ("--replay", o.Replay), ("--record", o.Record), ("--dump-set", o.DumpSet),
            (o.Prefs != null ? "--prefs" : "the preferences file", paths.Prefs), ("--screenshot", o.Screenshot), ("--label-boxes", o.LabelBoxes),
            ("the log file", paths.Log),
        });
        if (o.Record != null) FileChecks.RequireWritableFile("--record", o.Record);
        if (o.DumpSet != null) FileChecks.RequireWritableFile("--dump-set", o.DumpSet);
        if (o.Screenshot != null) FileChecks.RequireWritableFile("--screenshot", o.Screenshot);
        if (o.LabelBoxes != null) FileChecks.RequireWritableFile("--label-boxes", o.LabelBoxes);
        if (o.Documents != null) FileChecks.RequireWritableFolderPath("--documents", o.Documents);
        if (o.Font != null) HangulFont.Given(o.Font);
        // A path where nothing exists yet skips this check, so --prefs may name a new file.
        if (o.Prefs != null && (o.Prefs.Trim().Length == 0 || Directory.Exists(o.Prefs) || File.Exists(o.Prefs)))
            FileChecks.RequireRegularFile(o.Prefs, m => new InputException($"--prefs {o.Prefs}: {m}"));
    }

    static void RunHeadless(FrameDriver driver, XrFrameFile? replay, int limit)
    {
        var controls = new DeskControls();
        var stats = driver.Stats;
        while (driver.FrameCount < limit && !driver.Scene.Host.QuitRequested)
        {
            stats?.Begin();
            // The limit never exceeds the replay's frame count, which is what the null-forgiving
            // Next() relies on. Without a replay, idle input advances by a fixed 1/60 s whatever
            // the real speed, so 600 frames make 10 seconds.
            var frame = replay != null
                ? replay.Next()!
                : controls.Next(DeskInput.Idle, 1 / 60f, driver.Xr, driver.Room, driver.Rig,
                    driver.PanelDistance);
            stats?.End(FramePart.Input);
            driver.Run(frame);
            stats?.End(FramePart.Scene);
            stats?.EndFrame();
        }
    }
}
