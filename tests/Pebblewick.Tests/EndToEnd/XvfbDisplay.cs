using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pebblewick.Tests.EndToEnd;

/// <summary>
/// A virtual X screen of one test's own: Xvfb on a display number it picks itself, and xdotool to find windows
/// and to drive the pointer and the keys there. Disposing ends the server.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(20);
    private readonly Process _server;
    private readonly Task<string> _serverErrors;

    public XvfbDisplay(int width, int height)
    {
        // -displayfd: the server takes the first free number and writes it once it accepts clients.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _serverErrors = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        int number = -1;
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out number))
        {
            Dispose();
            Assert.Fail($"Xvfb did not start\n{(_serverErrors.Wait(1000) ? _serverErrors.Result : "")}");
        }
        name = $":{number}";
    }

    /// <summary>The display, as DISPLAY takes it (":3").</summary>
    public string name { get; } = "";

    /// <summary>Runs xdotool with these words (commands may be chained) and returns what it printed; fails on an error.</summary>
    public string XdoTool(params string[] args)
    {
        var (code, output) = TryXdoTool(args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: exit code {code}\n{output}");
        return output;
    }

    /// <summary>The id and the position and size on the screen of the first window titled exactly <paramref name="title"/>.</summary>
    public (string id, int x, int y, int width, int height) WaitForWindow(string title, TimeSpan timeout, Func<string> log)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var (code, output) = TryXdoTool(new[] { "search", "--onlyvisible", "--name", $"^{title}$" });
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id != null)
            {
                // Lines of KEY=VALUE: WINDOW, X, Y, WIDTH, HEIGHT, SCREEN.
                var geometry = XdoTool("getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
                int Value(string key) => int.Parse(geometry[key], CultureInfo.InvariantCulture);
                return (id, Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
            }
            if (watch.Elapsed > timeout) Assert.Fail($"no window '{title}' on {name} within {timeout.TotalSeconds} s\n{log()}");
            Thread.Sleep(200);
        }
    }

    public void Dispose()
    {
        try
        {
            if (_server.HasExited) return;
            // A polite end lets the server take its lock file and socket away; a kill would leave them behind.
            if (OperatingSystem.IsLinux()) _ = kill(_server.Id, SIGTERM);
            if (!_server.WaitForExit(5000)) _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        finally { _server.Dispose(); }
    }

    private (int code, string output) TryXdoTool(string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = name;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(CommandTimeout))
        {
            p.Kill();
            p.WaitForExit();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {CommandTimeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
