using System.Numerics;
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 1168, 0, 0, 540, 1168)]     // the default window: the phone shape already
    [InlineData(1242, 2688, 0, 0, 1242, 2688)]
    [InlineData(1000, 1000, 269, 0, 462, 1000)]  // square: bars left and right
    [InlineData(2000, 500, 884, 0, 231, 500)]    // landscape
    [InlineData(600, 2000, 0, 350, 600, 1299)]   // taller than a phone: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, -5, 0, 0, 1, 1)]              // a minimized window never gives an empty view
    public void The_view_keeps_the_phone_aspect_centred_in_the_window(int w, int h, int x, int y, int vw, int vh)
    {
        var v = Letterbox.Fit(w, h);
        Assert.Equal(new ViewRect(x, y, vw, vh), v);
        if (vw > 10 && vh > 10) Assert.InRange((float)v.width / v.height, 1242f / 2688f * 0.99f, 1242f / 2688f * 1.01f);
    }

    [Theory]
    [InlineData(269, 0, true, 0.5f, 999.5f)]     // top-left pixel of the view
    [InlineData(730, 999, true, 461.5f, 0.5f)]   // bottom-right pixel: y is up
    [InlineData(500, 500, true, 231.5f, 499.5f)]
    [InlineData(268, 10, false, 0.5f, 989.5f)]   // over the left bar: out, clamped to the edge
    [InlineData(731, 500, false, 461.5f, 499.5f)]
    [InlineData(400, -3, false, 131.5f, 999.5f)] // above the window
    public void Window_pixels_become_view_positions_with_y_up(int wx, int wy, bool inside, float x, float y)
    {
        var view = Letterbox.Fit(1000, 1000);
        bool inView = Letterbox.WindowToView(view, wx, wy, out var p);
        Assert.Equal(inside, inView);
        Assert.Equal(new Vector2(x, y), p);
    }
}
