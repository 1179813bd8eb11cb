using System.Numerics;

namespace Pebblewick.Platform.MonoGame;

/// <summary>Where the game view sits in the window, in window pixels (origin top-left, y down).</summary>
public readonly record struct ViewRect(int x, int y, int width, int height)
{
    public bool Contains(int px, int py) => px >= x && py >= y && px < x + width && py < y + height;
}

/// <summary>
/// Fits the phone-shaped game view into any window: as large as possible, centred, with bars on the
/// two sides that are too long. Pure so that it can be checked without a window.
/// </summary>
public static class Letterbox
{
    /// <summary>The view keeps the aspect of the game's reference resolution.</summary>
    public static int ASPECT_WIDTH => (int)MathF.Round(Screen.referenceResolution.X);
    public static int ASPECT_HEIGHT => (int)MathF.Round(Screen.referenceResolution.Y);

    public static ViewRect Fit(int windowWidth, int windowHeight) => Fit(windowWidth, windowHeight, ASPECT_WIDTH, ASPECT_HEIGHT);

    public static ViewRect Fit(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int vw, vh;
        // Integer cross-multiplication keeps the choice exact for windows already in the aspect.
        if ((long)ww * aspectHeight <= (long)wh * aspectWidth)
        {
            vw = ww;
            vh = (int)Math.Round((double)ww * aspectHeight / aspectWidth);
        }
        else
        {
            vh = wh;
            vw = (int)Math.Round((double)wh * aspectWidth / aspectHeight);
        }
        vw = Math.Clamp(vw, 1, ww);
        vh = Math.Clamp(vh, 1, wh);
        return new ViewRect((ww - vw) / 2, (wh - vh) / 2, vw, vh);
    }

    /// <summary>
    /// A window pixel as a game-view position (origin bottom-left, y up). Returns false over the bars and
    /// outside the window; the position is still given (clamped to the view) so a drag can go on smoothly.
    /// </summary>
    public static bool WindowToView(ViewRect view, int windowX, int windowY, out Vector2 viewPosition)
    {
        int lx = windowX - view.x, ly = windowY - view.y;
        bool inside = lx >= 0 && ly >= 0 && lx < view.width && ly < view.height;
        // Pixel centres, so the top-left pixel is (0.5, height - 0.5) and the mapping has no half-pixel bias.
        float cx = Math.Clamp(lx, 0, view.width - 1) + 0.5f, cy = Math.Clamp(ly, 0, view.height - 1) + 0.5f;
        viewPosition = new Vector2(cx, view.height - cy);
        return inside;
    }
}
