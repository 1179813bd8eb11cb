using Pebblewick.Platform.MonoGame;
using Pebblewick.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Exterior;

/// <summary>The meadow outside, dragged sideways by a held drag of the real pointer in a real window.</summary>
[Trait("Category", "EndToEnd")]
public sealed class ExteriorPointerDragTests(ITestOutputHelper output) : PointerDragRun(output)
{
    [NeedsToolsFact("Xvfb", "xdotool")]
    public void The_meadow_follows_absolute_and_relative_moves()
    {
        Start("""
            clock set 2026-05-01T16:00:00
            intro seen
            tutorial done
            album-chances never
            wait 2s
            tap 600 1300
            wait 5s
                        tap-object ToExteriorButton
            wait 1.5s
            screenshot shots/ready.png
            """);

        // Left along the sky (nothing of the interface there), so the view moves right over the meadow.
        var (before, after) = Drag(View(900, 1000), -150, 0, absolute: true);
        AssertNear(150, MeadowShift(before, after), 30, "the meadow after an absolute drag");
        (before, after) = Drag(View(900, 1000), -150, 0, absolute: false);
        AssertNear(150, MeadowShift(before, after), 30, "the meadow after a relative drag");
    }

    /// <summary>
    /// How far the meadow moved left between two shots, in view pixels: the shift that best lays a band of the first
    /// (the hills with their bushes and flowers, above the path and below the sky) over the second.
    /// </summary>
    private int MeadowShift(PixelImage before, PixelImage after)
    {
        var (_, top) = View(0, 1800);
        var (_, bottom) = View(0, 2120);
        float[] Band(PixelImage image)
        {
            var values = new float[image.width];
            for (int x = 0; x < image.width; x++)
                for (int y = top; y < bottom; y++)
                {
                    uint p = image.PixelAt(x, y);
                    values[x] += (p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF);
                }
            return values;
        }
        var a = Band(before);
        var b = Band(after);
        int best = 0;
        double bestDiff = double.MaxValue;
        for (int s = 0; s < a.Length / 2; s++)
        {
            double diff = 0;
            for (int x = 0; x + s < a.Length; x++) diff += Math.Abs(b[x] - a[x + s]);
            diff /= a.Length - s;
            if (diff < bestDiff) (best, bestDiff) = (s, diff);
        }
        return best;
    }
}
