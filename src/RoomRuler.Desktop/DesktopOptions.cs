/*
 * Turns the command-line arguments into an immutable record of settings. Parse starts from the
 * defaults and replaces the record with a changed copy for each option, so a repeated option keeps
 * its last value. Single values are checked as they are read, and combinations in Check once the
 * whole line is known. Either kind of mistake ends in an OptionsException whose message names the
 * option.
 */
using System.Globalization;
using RoomRuler.Platform;

namespace RoomRuler.Desktop;

/// <summary>A command line that cannot be run: the message says why.</summary>
sealed class OptionsException(string message) : Exception(message);

/// <summary>The command line of the desktop program.</summary>
sealed record DesktopOptions
{
    public const string Usage =
        "usage: RoomRuler.Desktop [--lang ko|en] [--documents DIR] [--prefs FILE] [--font FILE] [--frames N] " +
        "[--screenshot FILE] [--record FILE] [--replay FILE] [--headless] [--dump-set FILE] [--demo widgets] [--help]";

    /// <summary>Host language code: 23 for Korean, anything else English.</summary>
    public int Language { get; init; } = SystemLocaleLanguage();
    public string? Documents { get; init; }
    public string? Prefs { get; init; }
    public string? Font { get; init; }
    /// <summary>
    /// Null when not given; Parse lets through only values of 1 or more.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Headless { get; init; }
    public string? DumpSet { get; init; }
    /// <summary>A demonstration to lay out at start: "widgets" puts one widget of each kind in the room.</summary>
    public string? Demo { get; init; }
    public bool Help { get; init; }

    public static int SystemLocaleLanguage() =>
        CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ko" ? HostServices.Korean : HostServices.English;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so the value is not read again as an option: in
            // "--frames 10 --headless" the loop goes from 0 to 2. The next argument is taken as it
            // stands, dashes or not.
            string Value() => i + 1 < args.Count ? args[++i] : throw new OptionsException($"{a} needs a value");
            // Just the matching arm is evaluated, so flags such as --headless consume no value.
            o = a switch
            {
                "--lang" => o with { Language = ParseLanguage(Value()) },
                "--documents" => o with { Documents = Value() },
                "--prefs" => o with { Prefs = Value() },
                "--font" => o with { Font = Value() },
                "--frames" => o with { Frames = ParseFrames(Value()) },
                "--screenshot" => o with { Screenshot = Value() },
                "--record" => o with { Record = Value() },
                "--replay" => o with { Replay = Value() },
                "--headless" => o with { Headless = true },
                "--dump-set" => o with { DumpSet = Value() },
                "--demo" => o with { Demo = ParseDemo(Value()) },
                "--help" or "-h" => o with { Help = true },
                _ => throw new OptionsException($"unknown option {a}"),
            };
        }
        o.Check();
        return o;
    }

    static int ParseLanguage(string v) => v switch
    {
        "ko" => HostServices.Korean,
        "en" => HostServices.English,
        _ => throw new OptionsException($"--lang takes ko or en, not {v}"),
    };

    static string ParseDemo(string v) => v == "widgets" ? v : throw new OptionsException($"--demo takes widgets, not {v}");

    /// <summary>
    /// NumberStyles.None admits digits alone: "+5", "1,000" and " 5" are refused, as are 0 and
    /// numbers too large for an int.
    /// </summary>
    static int ParseFrames(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new OptionsException($"--frames takes a whole number above 0, not {v}");

    void Check()
    {
        // Help skips the combination rules, but an unknown option beside it has already thrown in
        // Parse.
        if (Help) return;
        // With no window to close, the length of the run has to come from one of these two.
        if (Headless && Replay == null && Frames == null)
            throw new OptionsException("--headless needs --replay or --frames");
        if (Headless && Screenshot != null)
            throw new OptionsException("--screenshot needs the window: leave out --headless");
        // The window takes its picture when the frame count equals Frames, which a null never
        // does.
        if (Screenshot != null && Frames == null)
            throw new OptionsException("--screenshot needs --frames N");
        // Full paths are compared so that "a.txt" and "./a.txt" count as one file; recording would
        // otherwise write to the file being replayed.
        if (Record != null && Replay != null && Path.GetFullPath(Record) == Path.GetFullPath(Replay))
            throw new OptionsException("--record and --replay name the same file");
    }
}
