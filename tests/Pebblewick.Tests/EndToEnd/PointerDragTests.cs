using System.Diagnostics;
using System.Text;
using Pebblewick.Platform.MonoGame;
using Xunit.Abstractions;

namespace Pebblewick.Tests.EndToEnd;

/// <summary>
/// Held drags by the real pointer in a real window under Xvfb, moved by xdotool the two ways pointers move:
/// absolutely (remote desktops, virtual machines' tablet pointers, pen tablets, touch screens) and relatively
/// (a mouse). A short script sets the scene and hands the pointer over; each drag is judged on two F12
/// screenshots taken while the button is down, one before the moves and one after.
/// </summary>
public abstract class PointerDragRun : IDisposable
{
    private const string TITLE = "Pebblewick";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ShotTimeout = TimeSpan.FromSeconds(15);

    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-pointer-").FullName;
    private readonly StringBuilder _log = new();
    private readonly ITestOutputHelper _out;
    private XvfbDisplay? _display;
    private Process? _game;
    private (int x, int y) _viewOrigin;
    private int _viewWidth, _viewHeight;

    protected PointerDragRun(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try
        {
            if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
            _game?.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _game?.Dispose();
        _display?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Starts the game in a window with <paramref name="script"/>, and waits until its last screenshot is written.</summary>
    protected void Start(string script, params string[] options)
    {
        _display = new XvfbDisplay(1280, 1440);
        string file = Path.Combine(_folder, "setup.txt");
        File.WriteAllText(file, script);
        var args = options.Concat(new[] { "--data-dir", Path.Combine(_folder, "data"), "--script", file }).ToArray();
        _game = DesktopProcess.StartWindowed(_display.name, _log, args);

        var window = _display.WaitForWindow(TITLE, StartTimeout, Log);
        var view = Letterbox.Fit(window.width, window.height);
        _viewOrigin = (window.x + view.x, window.y + view.y);
        (_viewWidth, _viewHeight) = (view.width, view.height);
        // The script ends with that shot; a frame or two later the real pointer is the game's again.
        string ready = Path.Combine(_folder, "shots", "ready.png");
        WaitFor(() => File.Exists(ready), StartTimeout, "the script's last screenshot");
        Thread.Sleep(500);
    }

    /// <summary>
    /// Presses at <paramref name="from"/> (view pixels), takes a shot, moves by (dx, dy) in 20 steps, takes another
    /// while still holding, then lets go. The shots are decoded.
    /// </summary>
    protected (PixelImage before, PixelImage after) Drag((int x, int y) from, int dx, int dy, bool absolute)
    {
        const int STEPS = 20;
        int sx = _viewOrigin.x + from.x, sy = _viewOrigin.y + from.y;
        var press = Shot(() => _display!.XdoTool("mousemove", $"{sx}", $"{sy}", "sleep", "0.3", "mousedown", "1", "sleep", "0.4", "key", "F12"));

        var moves = new List<string>();
        for (int i = 1; i <= STEPS; i++)
        {
            // Whole pixels each step, so the last one lands exactly on the end point either way.
            int px = dx * i / STEPS - dx * (i - 1) / STEPS, py = dy * i / STEPS - dy * (i - 1) / STEPS;
            if (absolute) moves.AddRange(new[] { "mousemove", $"{sx + dx * i / STEPS}", $"{sy + dy * i / STEPS}" });
            else moves.AddRange(new[] { "mousemove_relative", "--", $"{px}", $"{py}" });
            moves.AddRange(new[] { "sleep", "0.04" });
        }
        moves.AddRange(new[] { "sleep", "0.4", "key", "F12" });
        var moved = Shot(() => _display!.XdoTool(moves.ToArray()));
        // Held still a while before letting go, so the release is no flick (a slow frame rate stretches game time).
        _display!.XdoTool("sleep", "1", "mouseup", "1", "sleep", "0.5");
        return (press, moved);
    }

    /// <summary>Runs <paramref name="act"/> (which presses F12) and returns the screenshot it made in the data folder.</summary>
    private PixelImage Shot(Action act)
    {
        string folder = Path.Combine(_folder, "data", "screenshots");
        string[] Files() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : Array.Empty<string>();
        var known = Files().ToHashSet();
        act();
        string? added = null;
        WaitFor(() => (added = Files().FirstOrDefault(f => !known.Contains(f))) != null, ShotTimeout, "an F12 screenshot");
        var image = PictureRasterizer.DecodeBitmap(added!);
        Assert.True((image.width, image.height) == (_viewWidth, _viewHeight), $"a {image.width} x {image.height} screenshot of a {_viewWidth} x {_viewHeight} view");
        return image;
    }

    /// <summary>A point of the reference resolution (1242 x 2688, origin top-left) in view pixels.</summary>
    protected (int x, int y) View(int x, int y) => ((int)(x * (long)_viewWidth / 1242), (int)(y * (long)_viewHeight / 2688));

    protected void AssertNear(double expected, double actual, double tolerance, string what)
    {
        _out.WriteLine($"{what}: moved {actual:0.#} view pixels (the pointer {expected:0.#})");
        Assert.True(Math.Abs(actual - expected) <= tolerance, $"{what}: moved {actual:0.#} view pixels, expected {expected:0.#} ± {tolerance:0.#}\n{Log()}");
    }

    private void WaitFor(Func<bool> done, TimeSpan timeout, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (_game is { HasExited: true }) Assert.Fail($"the game ended (exit code {_game.ExitCode}) while waiting for {what}\n{Log()}");
            if (watch.Elapsed > timeout) Assert.Fail($"no {what} within {timeout.TotalSeconds} s\n{Log()}");
            Thread.Sleep(100);
        }
    }

    protected string Log()
    {
        lock (_log) return _log.ToString();
    }
}

/// <summary>The gallery's list, scrolled by a held drag of the real pointer.</summary>
[Trait("Category", "EndToEnd")]
public sealed class GalleryListPointerDragTests(ITestOutputHelper output) : PointerDragRun(output)
{
    [NeedsToolsFact("Xvfb", "xdotool")]
    public void Dragging_the_gallery_list_scrolls_it_with_absolute_and_with_relative_moves()
    {
        Start("wait 10f\nscreenshot shots/ready.png\n", "--gallery");

        // Up by 100 view pixels from the lower half of the list, twice: each drag is judged on its own two shots.
        var (before, after) = Drag(View(621, 1450), 0, -100, absolute: true);
        AssertNear(100, ListShift(before, after), 30, "the list after an absolute drag");
        (before, after) = Drag(View(621, 1450), 0, -100, absolute: false);
        AssertNear(100, ListShift(before, after), 30, "the list after a relative drag");
    }

    /// <summary>
    /// How far the gallery list moved up between two shots, in view pixels: the shift that best lays a strip of the
    /// first over the second. The strip runs down the rows left of their labels; the rows' two browns repeat every
    /// 328 reference units, so shifts are told apart within one such period.
    /// </summary>
    private int ListShift(PixelImage before, PixelImage after)
    {
        var (left, top) = View(180, 815);
        var (right, bottom) = View(290, 1565);
        int period = View(0, 328).y;
        float[] Strip(PixelImage image)
        {
            var values = new float[bottom - top];
            for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                {
                    uint p = image.PixelAt(x, y);
                    values[y - top] += (p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF);
                }
            return values;
        }
        var a = Strip(before);
        var b = Strip(after);
        int best = 0;
        double bestDiff = double.MaxValue;
        for (int s = 0; s < period; s++)
        {
            double diff = 0;
            for (int y = 0; y + s < a.Length; y++) diff += Math.Abs(b[y] - a[y + s]);
            diff /= a.Length - s;
            if (diff < bestDiff) (best, bestDiff) = (s, diff);
        }
        return best;
    }
}

/// <summary>A piece carried in edit mode by a held drag of the real pointer.</summary>
[Trait("Category", "EndToEnd")]
public sealed class EditModePointerDragTests(ITestOutputHelper output) : PointerDragRun(output)
{
    [NeedsToolsFact("Xvfb", "xdotool")]
    public void A_piece_carried_in_edit_mode_follows_absolute_and_relative_moves()
    {
        // The house of a new game, edit mode, the map table taken from the list: it waits in the room's middle.
        Start("""
            intro seen
            tutorial done
            wait 2s
            tap 600 1300
            wait 5s
            bag 11010 1
            tap-object RoomEditorButton
            wait 0.8s
            tap-object PlacableItem11010
            wait 0.4s
            tap-object PlaceItButton
            wait 0.6s
            screenshot shots/ready.png
            """);

        var centre = View(621, 1447);
        var (before, after) = Drag(centre, 150, 0, absolute: true);
        AssertNear(150, PieceX(after) - PieceX(before), 50, "the piece after an absolute drag");
        // Dropped in mid-air, the piece stays in the hand, and a drag anywhere in the room carries it on; this one
        // starts in the room below, clear of the buttons that now stand where the last drag ended.
        (before, after) = Drag((centre.x + 150, View(0, 1750).y), -150, 0, absolute: false);
        AssertNear(-150, PieceX(after) - PieceX(before), 50, "the piece after a relative drag");
    }

    /// <summary>Where the carried piece stands across the view: the middle of its red outline (it is held in mid-air).</summary>
    private double PieceX(PixelImage image)
    {
        int top = View(0, 700).y, bottom = View(0, 2000).y;
        long sum = 0, count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < image.width; x++)
            {
                uint p = image.PixelAt(x, y);
                uint r = p >> 24, g = (p >> 16) & 0xFF, b = (p >> 8) & 0xFF;
                if (r >= 200 && g <= 90 && b <= 90) { sum += x; count++; }
            }
        Assert.True(count >= 100, $"no red outline of a carried piece in the room ({count} red pixels)\n{Log()}");
        return sum / (double)count;
    }
}
