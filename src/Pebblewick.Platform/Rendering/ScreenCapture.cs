namespace Pebblewick.Platform;

/// <summary>Saves what the game view shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for the current frame to be written to <paramref name="path"/> once it has been drawn.</summary>
    void Capture(string path);
}

/// <summary>The capture service in use; the backend sets its own, headless logic runs with one that only reports.</summary>
public static class ScreenCapture
{
    private static IScreenCapture _service = new NoScreenCapture();

    public static IScreenCapture service
    {
        get => _service;
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoScreenCapture : IScreenCapture
    {
        public void Capture(string path) => Log.Once("capture:none", $"No screen to capture (no window backend); '{path}' is not written.");
    }
}
