using System.Diagnostics;

namespace Pebblewick.Tests.EndToEnd;

/// <summary>Runs the built executable (next to the test assembly) headless, or in a window, as a player's machine would.</summary>
public static class DesktopProcess
{
    /// <summary>Exit code and everything it wrote; killed and failed after <paramref name="timeout"/>.</summary>
    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with settings added to its environment.</summary>
    public static (int exitCode, string output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = startInfo(args);
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;

        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the executable did not finish within {timeout.TotalSeconds} s\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result + stdout.Result);
    }

    /// <summary>
    /// Starts the executable in a window on X display <paramref name="display"/> (":5") and returns at once; the
    /// caller ends it. What it writes collects in <paramref name="output"/>.
    /// </summary>
    public static Process StartWindowed(string display, System.Text.StringBuilder output, params string[] args)
    {
        var start = startInfo(args);
        start.Environment["DISPLAY"] = display;
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        var p = Process.Start(start)!;
        DataReceivedEventHandler collect = (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.OutputDataReceived += collect;
        p.ErrorDataReceived += collect;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // The built game next to the test assembly, its output captured, with no sound device and no data folder setting.
    private static ProcessStartInfo startInfo(string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pebblewick.Desktop.dll");
        Assert.True(File.Exists(dll), $"the executable is not built at {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment.Remove("PEBBLEWICK_DATA_DIR");
        return start;
    }

    /// <summary>A file of the repository this test was built from, found by walking up from the test's folder.</summary>
    public static string? RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, relative);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
