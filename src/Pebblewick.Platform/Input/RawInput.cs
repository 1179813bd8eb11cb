using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// The pointer and keys as the backend (or a script) saw them this frame, written before each engine step.
/// Positions are game-view pixels with (0, 0) at the bottom-left and y up, like screen positions everywhere here.
/// </summary>
public static class RawInput
{
    public static Vector2 pointerPosition { get; set; }
    /// <summary>False when the pointer is outside the game view (over the letterbox or outside the window).</summary>
    public static bool pointerInView { get; set; } = true;
    public static bool leftButton { get; set; }
    public static bool rightButton { get; set; }
    /// <summary>Wheel notches turned this frame (positive away from the player).</summary>
    public static float wheelDelta { get; set; }
    /// <summary>The back key (Esc) went down this frame.</summary>
    public static bool backPressed { get; set; }
    /// <summary>Other keys that went down this frame, by name ("F12", "Space").</summary>
    public static HashSet<string> keysPressed { get; } = new();

    /// <summary>While true, the backend leaves these values alone (a script is driving them).</summary>
    public static bool scripted { get; set; }

    /// <summary>Clears the per-frame values after the frame has used them.</summary>
    public static void EndFrame()
    {
        wheelDelta = 0;
        backPressed = false;
        keysPressed.Clear();
    }

    internal static void Reset()
    {
        pointerPosition = Vector2.Zero;
        pointerInView = true;
        leftButton = rightButton = false;
        scripted = false;
        EndFrame();
        // Fingers are made from these values; a fresh start lets go of them too.
        TouchInput.Reset();
    }
}
