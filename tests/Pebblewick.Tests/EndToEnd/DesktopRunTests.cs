/*
 * Checks the desktop program at three depths: the command line parser alone, a run inside the test
 * process that must stop at a bad script, and a full child process whose screenshots are judged by
 * colour. The full run writes a script into a temporary folder, plays it through DesktopProcess,
 * then compares one point of the button in the two shots. Its exit code is checked before the
 * images, and the child's output goes into the failure messages.
 */
using System.Diagnostics;
using Pebblewick.Desktop;
using Pebblewick.Desktop.Gallery;
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.EndToEnd;

/// <summary>Runs the real executable headless on the gallery with a script, and reads back its screenshots.</summary>
public sealed class DesktopRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-e2e-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and a failed
    /// delete does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_scripted_headless_run_taps_the_gallery_button_and_saves_both_frames()
    {
        var script = Path.Combine(_folder, "tap.txt");
        // The shot paths are relative and are expected beside the script, under the temporary
        // folder. The waits are counted in frames, so the second shot comes five frames after the
        // tap.
        File.WriteAllText(script, """
            # let the first frames settle, then tap the button between two screenshots
            wait 10f
            screenshot shots/before.png
            tap-object GalleryButton
            wait 5f
            screenshot shots/after.png
            quit
            """);

        var run = DesktopProcess.Run(Timeout, "--headless", "--gallery", "--data-dir", Path.Combine(_folder, "data"), "--script", script);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}\n{run.output}");

        var view = Letterbox.Fit(new HostOptions().windowWidth, new HostOptions().windowHeight);
        var before = Load(Path.Combine(_folder, "shots/before.png"), run.output);
        var after = Load(Path.Combine(_folder, "shots/after.png"), run.output);
        Assert.Equal((view.width, view.height), (before.width, before.height));
        Assert.Equal((view.width, view.height), (after.width, after.height));

        // A point inside the button, clear of its label.
        var probe = GallerySceneBuilder.ButtonProbe;
        // Scales the probe from the layout's reference units to view pixels: a probe at half of
        // ASPECT_WIDTH gives half of view.width. The size checks above must hold for this point to
        // mean the same place in both shots.
        int px = (int)(probe.X / Letterbox.ASPECT_WIDTH * view.width), py = (int)(probe.Y / Letterbox.ASPECT_HEIGHT * view.height);
        AssertColour(GallerySceneBuilder.ButtonIdle, before.PixelAt(px, py), "before the tap", run.output);
        AssertColour(GallerySceneBuilder.ButtonClicked, after.PixelAt(px, py), "after the tap", run.output);
    }

    [Fact]
    public void A_bad_script_line_stops_the_run_before_it_starts_and_names_the_line()
    {
        var script = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(script, "wait 1s\ntap 10\nquit\n");
        var error = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put the old writer
        // back even if Run throws.
        Console.SetError(error);
        int code;
        try { code = DesktopProgram.Run(new[] { "--headless", "--gallery", "--script", script }); }
        finally { Console.SetError(old); }
        Assert.Equal(DesktopProgram.BadArguments, code);
        Assert.Contains("line 2: expected X Y after 'tap'", error.ToString());
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--bench --script x", "cannot be used together")]
    public void A_wrong_command_line_is_refused(string args, string expected)
    {
        // Splitting at spaces makes "--bench --script x" three arguments, while "--data-dir="
        // stays one with an empty value.
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_command_line_reads_every_option()
    {
        // Covers both ways to give a value: as the next argument and after an equals sign.
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--headless", "--script=s.txt", "--gallery" }, out var error);
        Assert.Null(error);
        Assert.Equal(("/tmp/d", "s.txt", true, true, false), (o!.dataDir, o.script, o.headless, o.gallery, o.bench));
    }

    private static void AssertColour(global::Pebblewick.Platform.Color expected, uint rgba, string when, string stderr)
    {
        // Red is in the top byte and the lowest byte is ignored: 0x804020FF gives 128, 64, 32.
        int r = (int)(rgba >> 24), g = (int)(rgba >> 16) & 0xFF, b = (int)(rgba >> 8) & 0xFF;
        int er = (int)MathF.Round(expected.r * 255), eg = (int)MathF.Round(expected.g * 255), eb = (int)MathF.Round(expected.b * 255);
        // Each channel may differ by 3 of 255, so an expected 0.5, rounded to 128, accepts 125 to
        // 131.
        bool close = Math.Abs(r - er) <= 3 && Math.Abs(g - eg) <= 3 && Math.Abs(b - eb) <= 3;
        Assert.True(close, $"button {when}: #{r:x2}{g:x2}{b:x2}, expected #{er:x2}{eg:x2}{eb:x2}\n{stderr}");
    }

    private static PixelImage Load(string path, string stderr)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}\n{stderr}");
        return PictureRasterizer.DecodeBitmap(path);
    }
}
