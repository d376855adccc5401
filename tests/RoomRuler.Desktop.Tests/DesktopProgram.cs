/*
 * Starts the built desktop dll under the dotnet host and hands back its exit code and both output
 * streams. The dll is found by climbing from the test output folder to the one holding
 * RoomRuler.slnx, then down into the bin folder of the matching configuration. StartInfo prepares
 * the environment, and Run starts the process, waits and collects.
 */
using System.Diagnostics;
using System.Reflection;

namespace RoomRuler.Desktop.Tests;

/// <summary>Runs the built desktop program as its own process, with a private home folder.</summary>
static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Names a folder in the dll's path, so it has to match the solution build; without the
    /// attribute it falls back to Release.
    /// </summary>
    static readonly string Configuration =
        typeof(DesktopProgram).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

    public static string RepoRoot
    {
        get
        {
            // Parent is null above the file system root, which ends the climb and leads to the
            // throw.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RoomRuler.slnx"))) return d.FullName;
            throw new InvalidOperationException("RoomRuler.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The program as the solution build left it, in the same configuration as these tests.</summary>
    public static string Dll
    {
        get
        {
            var dll = Path.Combine(RepoRoot, "src", "RoomRuler.Desktop", "bin", Configuration, "net10.0", "RoomRuler.Desktop.dll");
            Assert.True(File.Exists(dll), $"{dll} is missing: build the solution in {Configuration} first (scripts/test does)");
            return dll;
        }
    }

    static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    public static ProcessStartInfo StartInfo(string home, string? display, params string[] args)
    {
        var info = new ProcessStartInfo(DotNet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        // Inherited XDG folders would take precedence over HOME and lead outside the private home.
        foreach (var v in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_DOCUMENTS_DIR", "WAYLAND_DISPLAY" })
            info.Environment.Remove(v);
        // A null display removes the inherited variable, so the run has no X display even on a
        // desktop machine.
        if (display != null) info.Environment["DISPLAY"] = display;
        else info.Environment.Remove("DISPLAY");
        return info;
    }

    public static Result Run(string home, string? display, params string[] args)
    {
        using var p = Process.Start(StartInfo(home, display, args))!;
        // Both reads start before the wait: a child that fills an undrained pipe blocks and would
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not end within 2 minutes: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
