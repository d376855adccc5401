/*
 * Turns the command line into one run of a FrameDriver and an exit code. Main settles bad options,
 * help and a missing display before Run creates the driver. Run then hands the driver, with the
 * replay if there is one, to the window or to the headless loop, and calls Finish once that
 * returns.
 */
namespace RoomRuler.Desktop;

/// <summary>Entry: parse the command line, then run the window or the headless loop.</summary>
static class Program
{
    // The local clock of a replay that does not say where it starts.
    static readonly long ReplayEpoch = new DateTime(2026, 1, 1, 9, 0, 0).Ticks;

    /// <summary>
    /// Returns 0 after help or a finished run, 1 for a missing display or a ReplayException, and 2
    /// for an OptionsException, whether from parsing or from Run.
    /// </summary>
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
        try { return Run(options); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine("RoomRuler.Desktop: " + e.Message);
            return 1;
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("RoomRuler.Desktop: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// A variable set to an empty string counts as unset; either one is enough.
    /// </summary>
    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static int Run(DesktopOptions options)
    {
        var replay = options.Replay != null ? XrFrameFile.Read(options.Replay) : null;
        // Without a recorded start a replay takes the fixed epoch, so its clock does not depend on
        // when it is run.
        long start = replay != null ? replay[0].StartTicks ?? ReplayEpoch : DateTime.Now.Ticks;
        var paths = DesktopPaths.From(options);
        using var driver = new FrameDriver(options, start, paths);
        // Subscribed before the first Write, so that line reaches the console too.
        driver.Log.LineWritten += Console.WriteLine;
        driver.Log.Write($"desktop: documents {paths.Documents}, preferences {paths.Prefs}, log {paths.Log}");
        if (options.Headless) RunHeadless(options, driver, replay);
        else new DesktopWindow(options, driver, replay).Run();
        driver.Finish();
        return 0;
    }

    static void RunHeadless(DesktopOptions options, FrameDriver driver, IReadOnlyList<XrFrame>? replay)
    {
        var controls = new DeskControls();
        // The smaller limit wins: 100 frames asked of a 40-frame replay gives 40. With neither
        // given, only QuitRequested ends the loop.
        int limit = Math.Min(options.Frames ?? int.MaxValue, replay?.Count ?? int.MaxValue);
        while (driver.FrameCount < limit && !driver.Scene.Host.QuitRequested)
        {
            // FrameCount is also the replay index, so the loop relies on driver.Run to advance it.
            var frame = replay != null
                ? replay[driver.FrameCount]
                : controls.Next(DeskInput.Idle, 1 / 60f, driver.Xr, driver.Room, driver.Rig,
                    driver.PanelDistance);
            driver.Run(frame);
        }
    }
}
