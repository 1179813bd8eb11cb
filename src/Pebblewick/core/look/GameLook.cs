using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Look;

/// <summary>
/// The screen the game is laid out for and the colours the platform uses when a screen names none.
/// The executable (and the tests) hand them over once, before anything is built.
/// </summary>
public static class GameLook
{
    /// <summary>Every screen is laid out in this size; canvases shrink-fit it, scripts tap in it, the window keeps its aspect.</summary>
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1242, 2688);

    public static void install()
    {
        Screen.referenceResolution = REFERENCE_RESOLUTION;
        Ui.defaultTextColor = Palette.ink;
        Ui.defaultCaptionColor = Palette.paper;
    }
}
