/*
 * Pins down what the desktop program's command line accepts, what it falls back on and what it
 * answers when it refuses. Each test hands its own arguments to the static parser and compares the
 * resulting record, or the exception's message, so the tests share no state. The help test ties
 * the usage line to the list below it, so a new option has to be added to both, in the same order.
 */
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;

namespace RoomRuler.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read_into_the_record()
    {
        var o = DesktopOptions.Parse(new[]
        {
            "--lang", "ko", "--documents", "d", "--prefs", "p.json", "--font", "f.ttf", "--frames", "12",
            "--screenshot", "s.png", "--record", "r.jsonl", "--dump-set", "set.jsonl",
        });
        Assert.Equal(HostServices.Korean, o.Language);
        // The tuples are compared as a whole, with the frame count already turned into a number.
        Assert.Equal(("d", "p.json", "f.ttf", 12, "s.png", "r.jsonl", "set.jsonl"),
            (o.Documents, o.Prefs, o.Font, o.Frames, o.Screenshot, o.Record, o.DumpSet));
        Assert.Equal(HostServices.English, DesktopOptions.Parse(new[] { "--lang", "en" }).Language);
        // The replay is there because headless on its own is refused, as the last test shows.
        Assert.True(DesktopOptions.Parse(new[] { "--headless", "--replay", "x.jsonl" }).Headless);
    }

    [Fact]
    public void The_widget_demo_lays_out_one_of_each_kind_or_as_many_as_asked_and_stats_are_off_unless_asked()
    {
        // Compared with a freshly built choice, so this relies on equality by value; leaving out
        // the count must equal the constructor's default.
        Assert.Equal(new DemoChoice("widgets"), DesktopOptions.Parse(new[] { "--demo", "widgets" }).Demo);
        var o = DesktopOptions.Parse(new[] { "--demo", "widgets=500", "--stats" });
        Assert.Equal((new DemoChoice("widgets", 500), true), (o.Demo, o.Stats));
        Assert.Equal((null, false), (DesktopOptions.Parse(Array.Empty<string>()).Demo, DesktopOptions.Parse(Array.Empty<string>()).Stats));
    }

    [Fact]
    public void The_reference_points_go_to_every_headset_on_port_18888_unless_told_otherwise()
    {
        var plain = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal((System.Net.IPAddress.Broadcast, 18888), (plain.UdpTarget, plain.UdpPort));
        var o = DesktopOptions.Parse(new[] { "--udp-target", "127.0.0.1", "--udp-port", "40001" });
        Assert.Equal((System.Net.IPAddress.Loopback, 40001), (o.UdpTarget, o.UdpPort));
        // A host name is resolved, and must come out as the IPv4 loopback even where the machine
        // also maps it to ::1.
        Assert.Equal(System.Net.IPAddress.Loopback, DesktopOptions.Parse(new[] { "--udp-target", "localhost" }).UdpTarget);
    }

    [Fact]
    public void The_help_gives_every_option_of_the_usage_line_a_line_of_its_own()
    {
        var lines = DesktopOptions.HelpText.Split(Environment.NewLine);
        Assert.Equal(DesktopOptions.Usage, lines[0]);
        // The first group takes names after an opening bracket, so "[--lang" gives "--lang"; the
        // second takes a bare word after a bar, so "| plan " would give "plan".
        var named = System.Text.RegularExpressions.Regex.Matches(lines[0], @"\[(--[a-z-]+)|\| ([a-z]+) ")
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).ToList();
        // Sequences are compared item by item, so the order counts as well as the names.
        Assert.Equal(named, lines.Skip(1).Select(l => l.Trim().Split(' ')[0]));
        // Two blanks, the name, at most one word for its value, then a description of at least
        // nine characters.
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^  (--)?[a-z-]+( \S+)? +\S.{8,}$", l));
    }

    /// <summary>
    /// The first string is the expected message, the rest the arguments. An option's name is not
    /// taken as the value of the one before it: "--lang --frames 2" lacks a language. Numbers are
    /// tried just outside their range, such as 0 and 20001 for widgets, and "+5" is refused
    /// although a plain integer parse would accept the sign. The host under .invalid can't resolve,
    /// since that ending is reserved.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unknown option stray", "stray")]
    [InlineData("--lang needs a value", "--lang", "--frames", "2")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames takes a whole number above 0, not 0", "--frames", "0")]
    [InlineData("--frames takes a whole number above 0, not ten", "--frames", "ten")]
    [InlineData("--lang takes ko or en, not de", "--lang", "de")]
    [InlineData("--headless needs --replay or --frames", "--headless")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png")]
    [InlineData("--screenshot needs the window: leave out --headless", "--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("--record and --replay name the same file", "--record", "a.jsonl", "--replay", "a.jsonl")]
    [InlineData("--udp-port takes a port from 1 to 65534, not 65535", "--udp-port", "65535")]
    [InlineData("--udp-port takes a port from 1 to 65534, not 0", "--udp-port", "0")]
    [InlineData("--udp-port takes a port from 1 to 65534, not -5", "--udp-port", "-5")]
    [InlineData("--udp-target takes an IPv4 address or a host name that has one, not ::1", "--udp-target", "::1")]
    [InlineData("--udp-target takes an IPv4 address or a host name that has one, not no.such.host.invalid", "--udp-target", "no.such.host.invalid")]
    [InlineData("--udp-target needs a value", "--udp-target")]
    [InlineData("--demo takes widgets, widgets=N with N from 1 to 20000, or geometry, not widgets=0", "--demo", "widgets=0")]
    [InlineData("--demo takes widgets, widgets=N with N from 1 to 20000, or geometry, not widgets=20001", "--demo", "widgets=20001")]
    [InlineData("--demo takes widgets, widgets=N with N from 1 to 20000, or geometry, not widgets=+5", "--demo", "widgets=+5")]
    [InlineData("--demo takes widgets, widgets=N with N from 1 to 20000, or geometry, not chairs", "--demo", "chairs")]
    public void A_command_line_that_cannot_run_says_why(string message, params string[] args)
    {
        // Throws accepts this exact exception type only, not one derived from it.
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
