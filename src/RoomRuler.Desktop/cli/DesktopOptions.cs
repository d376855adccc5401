using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using RoomRuler.Platform;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.Desktop.Cli;

/// <summary>A command line that cannot be run: the message says why.</summary>
sealed class OptionsException(string message) : Exception(message);

/// <summary>The widget demonstration: one of each kind, or that many widgets of mixed kinds.</summary>
sealed record DemoChoice(string Kind, int? Widgets = null);

/// <summary>The command line of the desktop program.</summary>
sealed record DesktopOptions
{
    /// <summary>Host language code: 23 for Korean, anything else English.</summary>
    public int Language { get; init; } = SystemLocaleLanguage();
    public string? Documents { get; init; }
    public string? Prefs { get; init; }
    public string? Font { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Where the label placement of the screenshot's frame is written.</summary>
    public string? LabelBoxes { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Headless { get; init; }
    public string? DumpSet { get; init; }
    /// <summary>
    /// A demonstration to lay out at start: one widget of each kind, that many of mixed kinds, or the circle,
    /// polygon and plane demonstrations.
    /// </summary>
    public DemoChoice? Demo { get; init; }
    /// <summary>Time every frame and print the figures at exit.</summary>
    public bool Stats { get; init; }
    /// <summary>Start with the disclaimer already read, as if its button had been pressed.</summary>
    public bool AcceptDisclaimer { get; init; }
    public bool Help { get; init; }
    /// <summary>A tool that needs no window: "dump", "csv" or "plan", and the measurement file it reads.</summary>
    public string? Tool { get; init; }
    public string? ToolFile { get; init; }
    /// <summary>Where the plan tool writes, when given.</summary>
    public string? ToolOut { get; init; }
    /// <summary>Where the reference points are sent, and the port they are sent to and received on.</summary>
    public IPAddress UdpTarget { get; init; } = IPAddress.Broadcast;
    public int UdpPort { get; init; } = Calibration.CalNetPort;

    public static int SystemLocaleLanguage() =>
        CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ko" ? HostServices.Korean : HostServices.English;

    // Every option once, in the order the usage line and the help list them.
    static readonly Option<int> LangOption = Valued("--lang", "ko|en",
        "device language: Korean (23) or English; default from the system locale", ParseLanguage);
    static readonly Option<string> DocumentsOption = Text("--documents", "DIR",
        "the documents folder for measurement files (default: ~/Documents)");
    static readonly Option<string> PrefsOption = Text("--prefs", "FILE",
        "the preferences file (default: ~/.config/RoomRuler/prefs.json)");
    static readonly Option<string> FontOption = Text("--font", "FILE", "the font for all text (a .ttf or .otf with Hangul)");
    static readonly Option<int> FramesOption = Valued("--frames", "N", "run N frames, then exit", ParseFrames);
    static readonly Option<string> ScreenshotOption = Text("--screenshot", "FILE",
        "with --frames N: save the Nth frame as a PNG, then exit");
    static readonly Option<string> LabelBoxesOption = Text("--label-boxes", "FILE",
        "with --screenshot: write the result labels placed in that frame, one a line: shown or hidden, then its box on the screen");
    static readonly Option<string> RecordOption = Text("--record", "FILE", "write the XR input of every frame as JSON lines");
    static readonly Option<string> ReplayOption = Text("--replay", "FILE",
        "feed such a file back in place of mouse and keyboard, frame by frame");
    static readonly Option<bool> HeadlessOption = Flag("--headless", "no window (with --replay or --frames)");
    static readonly Option<string> DumpSetOption = Text("--dump-set", "FILE",
        "at exit, write the measurement set as JSON lines, one per widget");
    static readonly Option<DemoChoice> DemoOption = Valued("--demo", "widgets[=N]|geometry",
        "lay out one measurement widget of each kind, N widgets of mixed kinds, or the geometry demonstrations at start", ParseDemo);
    static readonly Option<bool> StatsOption = Flag("--stats",
        "at exit, print the median, 99th percentile and longest frame time and the frames over 50 ms, its split into input, scene step, canvases, drawing and swap, and the working set");
    static readonly Option<IPAddress> UdpTargetOption = Valued("--udp-target", "HOST",
        "where the reference points are sent (default: 255.255.255.255, every headset on the network)", ParseHost);
    static readonly Option<int> UdpPortOption = Valued("--udp-port", "N",
        "the port they are sent to and received on, sent from the port above (default: 18888)", ParsePort);
    static readonly Option<bool> AcceptDisclaimerOption = Flag("--accept-disclaimer",
        "start with the disclaimer already read (for scripted runs)");
    static readonly Option<bool> HelpOption = Flag("--help", "this list", "-h");

    static readonly Argument<string> DumpFile = new("FILE.bin") { Description = "a measurement file" };
    static readonly Argument<string> CsvFile = new("FILE.bin") { Description = "a measurement file" };
    static readonly Command DumpCommand = new("dump", "print the set's records, one JSON object per line") { DumpFile };
    static readonly Command CsvCommand = new("csv", "print the set's export text, as a save writes it") { CsvFile };
    static readonly Argument<string> PlanFile = new("FILE.bin") { Description = "a measurement file" };
    static readonly Argument<string?> PlanOut = new("OUT") { Description = "where to write", Arity = ArgumentArity.ZeroOrOne };
    static readonly Command PlanCommand = new("plan", "write the set's floor plan (NAME.svg, NAME.pdf) and workbook (NAME.xlsx); OUT: a folder, or the plan's file name") { PlanFile, PlanOut };

    static readonly RootCommand Root = BuildCommand();

    static RootCommand BuildCommand()
    {
        var root = new RootCommand("RoomRuler: measure the simulated room in a desktop window");
        // Our own help and no version option: the help is one line per option, whatever the terminal's width.
        root.Options.Clear();
        foreach (var o in new Option[]
                 {
                     LangOption, DocumentsOption, PrefsOption, FontOption, FramesOption, ScreenshotOption, LabelBoxesOption, RecordOption,
                     ReplayOption, HeadlessOption, DumpSetOption, DemoOption, StatsOption, UdpTargetOption, UdpPortOption, AcceptDisclaimerOption, HelpOption,
                 })
            root.Options.Add(o);
        root.Subcommands.Add(DumpCommand);
        root.Subcommands.Add(CsvCommand);
        root.Subcommands.Add(PlanCommand);
        // the window runs when no tool is named; the program itself acts on the parse
        root.SetAction(_ => { });
        return root;
    }

    /// <summary>The usage line: every option with the form of its value.</summary>
    public static string Usage { get; } =
        "usage: RoomRuler.Desktop " + string.Join(' ', Root.Options.Select(o => $"[{Synopsis(o)}]"))
        + " | dump FILE.bin | csv FILE.bin | plan FILE.bin [OUT]";

    /// <summary>The usage line, then every option on a line of its own with what it does.</summary>
    public static string HelpText
    {
        get
        {
            var rows = Root.Options.Select(o => (Synopsis(o), o.Description ?? ""))
                .Concat(Root.Subcommands.Select(c => (c.Name + " FILE.bin" + (c == PlanCommand ? " [OUT]" : ""), c.Description ?? ""))).ToList();
            int width = rows.Max(r => r.Item1.Length);
            return Usage + Environment.NewLine + string.Join(Environment.NewLine,
                rows.Select(r => "  " + r.Item1.PadRight(width) + "  " + r.Item2));
        }
    }

    static string Synopsis(Option o) => o.HelpName is { } value ? $"{o.Name} {value}" : o.Name;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args);
        if (result.UnmatchedTokens.Count > 0) throw new OptionsException($"unknown option {result.UnmatchedTokens[0]}");
        if (result.Errors.Count > 0) throw new OptionsException(result.Errors[0].Message);
        var command = result.CommandResult.Command;
        if (command == DumpCommand) return new DesktopOptions { Tool = "dump", ToolFile = result.GetValue(DumpFile) };
        if (command == CsvCommand) return new DesktopOptions { Tool = "csv", ToolFile = result.GetValue(CsvFile) };
        if (command == PlanCommand)
            return new DesktopOptions { Tool = "plan", ToolFile = result.GetValue(PlanFile), ToolOut = result.GetValue(PlanOut) };
        var o = new DesktopOptions
        {
            Documents = result.GetValue(DocumentsOption),
            Prefs = result.GetValue(PrefsOption),
            Font = result.GetValue(FontOption),
            Screenshot = result.GetValue(ScreenshotOption),
            LabelBoxes = result.GetValue(LabelBoxesOption),
            Record = result.GetValue(RecordOption),
            Replay = result.GetValue(ReplayOption),
            Headless = result.GetValue(HeadlessOption),
            DumpSet = result.GetValue(DumpSetOption),
            Demo = result.GetValue(DemoOption),
            Stats = result.GetValue(StatsOption),
            AcceptDisclaimer = result.GetValue(AcceptDisclaimerOption),
            Help = result.GetValue(HelpOption),
        };
        if (result.GetResult(LangOption) != null) o = o with { Language = result.GetValue(LangOption) };
        if (result.GetResult(FramesOption) != null) o = o with { Frames = result.GetValue(FramesOption) };
        if (result.GetResult(UdpTargetOption) != null) o = o with { UdpTarget = result.GetValue(UdpTargetOption)! };
        if (result.GetResult(UdpPortOption) != null) o = o with { UdpPort = result.GetValue(UdpPortOption) };
        o.Check();
        return o;
    }

    static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    static Option<string> Text(string name, string value, string description) =>
        Valued(name, value, description, v => v);

    // An option with one value: a missing value and a value that does not parse give our own one-line messages.
    static Option<T> Valued<T>(string name, string value, string description, Func<string, T> parse) => new(name)
    {
        Description = description,
        HelpName = value,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0)
            {
                r.AddError($"{name} needs a value");
                return default!;
            }
            try { return parse(r.Tokens[0].Value); }
            catch (OptionsException e)
            {
                r.AddError(e.Message);
                return default!;
            }
        },
    };

    static int ParseLanguage(string v) => v switch
    {
        "ko" => HostServices.Korean,
        "en" => HostServices.English,
        _ => throw new OptionsException($"--lang takes ko or en, not {v}"),
    };

    public const int MostDemoWidgets = 20_000;

    static DemoChoice ParseDemo(string v)
    {
        if (v is "widgets" or "geometry") return new DemoChoice(v);
        if (v.StartsWith("widgets=", StringComparison.Ordinal)
            && int.TryParse(v["widgets=".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && n >= 1 && n <= MostDemoWidgets)
            return new DemoChoice("widgets", n);
        throw new OptionsException($"--demo takes widgets, widgets=N with N from 1 to {MostDemoWidgets}, or geometry, not {v}");
    }

    static int ParseFrames(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new OptionsException($"--frames takes a whole number above 0, not {v}");

    // An IPv4 address as written, or a name that resolves to one.
    static IPAddress ParseHost(string v)
    {
        if (IPAddress.TryParse(v, out var address) && address.AddressFamily == AddressFamily.InterNetwork) return address;
        try
        {
            if (v.Length > 0 && !IPAddress.TryParse(v, out _) &&
                Dns.GetHostAddresses(v).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) is { } found)
                return found;
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { }
        throw new OptionsException($"--udp-target takes an IPv4 address or a host name that has one, not {v}");
    }

    // The port above is the sending port, so the highest port is not one.
    static int ParsePort(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n < IPEndPoint.MaxPort
            ? n
            : throw new OptionsException($"--udp-port takes a port from 1 to {IPEndPoint.MaxPort - 1}, not {v}");

    void Check()
    {
        if (Help) return;
        if (Headless && Replay == null && Frames == null)
            throw new OptionsException("--headless needs --replay or --frames");
        if (Headless && Screenshot != null)
            throw new OptionsException("--screenshot needs the window: leave out --headless");
        if (Screenshot != null && Frames == null)
            throw new OptionsException("--screenshot needs --frames N");
        if (LabelBoxes != null && Screenshot == null)
            throw new OptionsException("--label-boxes needs --screenshot");
        if (Record != null && Replay != null && Path.GetFullPath(Record) == Path.GetFullPath(Replay))
            throw new OptionsException("--record and --replay name the same file");
    }
}
