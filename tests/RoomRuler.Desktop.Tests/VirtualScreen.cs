/*
 * Starts a private X server for the window tests and hands its display name to them through
 * Display. The constructor returns only once the server has reported a display number, so clients
 * can connect at once. xUnit shares one instance among the tests of a class and disposes it after
 * them.
 */
using System.Diagnostics;

namespace RoomRuler.Desktop.Tests;

/// <summary>An Xvfb server of our own on a free display, 1280x720 in 24-bit colour, ended with the fixture.</summary>
public class VirtualScreen : IDisposable
{
    readonly Process server;

    public VirtualScreen() : this("1280x720") { }

    protected VirtualScreen(string size)
    {
        var xvfb = Which("Xvfb");
        Assert.True(xvfb != null, "Xvfb is missing: the window tests need it (scripts/test installs xvfb, xauth, xdotool, fonts-nanum and Mesa as root on Debian)");
        var info = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display and tells us its number
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        server = Process.Start(info)!;
        // Keeps the error pipe drained; a full pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || line.Result is not { Length: > 0 } number)
        {
            // A constructor that throws leaves the caller no object to dispose, so the process is
            // ended here.
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number.Trim();
    }

    public string Display { get; }

    /// <summary>
    /// Takes the first match in PATH order, or null when no folder has the tool.
    /// </summary>
    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}
