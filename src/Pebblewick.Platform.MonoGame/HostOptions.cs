namespace Pebblewick.Platform.MonoGame;

/// <summary>How <see cref="GameHost.Run"/> runs the game.</summary>
public sealed class HostOptions
{
    /// <summary>Render offscreen with no window (scripts in CI); SDL's offscreen video driver is chosen before the game starts.</summary>
    public bool headless { get; set; }

    /// <summary>
    /// The folder that holds content/ (pictures/, sounds/, fonts/...), or content/ itself. Not an option of its own:
    /// setting it moves the process's one <see cref="ContentRoot"/>, which is what the host reads.
    /// </summary>
    public string contentRoot
    {
        get => ContentRoot.folder;
        set => ContentRoot.UseRoot(value);
    }

    /// <summary>The data folder (picture cache, screenshots); null uses <see cref="Services.dataFolder"/>.</summary>
    public string? dataRoot { get; set; }

    /// <summary>Window size in pixels: a phone-shaped portrait window that fits a 1280 x 1440 screen.</summary>
    public int windowWidth { get; set; } = 540;
    public int windowHeight { get; set; } = 1168;

    /// <summary>When set, every frame advances exactly this many seconds (scripted play); otherwise real time.</summary>
    public float? fixedDelta { get; set; }

    /// <summary>Called once when the graphics device exists and the backend's services are installed: register scenes and load the first one here.</summary>
    public Action? onReady { get; set; }

    /// <summary>Called before each engine step, after the real input was read (a script runner drives input here).</summary>
    public Action? beforeFrame { get; set; }

    /// <summary>Asked after each frame; true ends the game.</summary>
    public Func<bool>? shouldQuit { get; set; }

    public string windowTitle { get; set; } = "Pebblewick";

    /// <summary>Big pictures the first frame shows: read on a worker while the window opens, not in that frame.</summary>
    public IReadOnlyList<string> firstPictures { get; set; } = Array.Empty<string>();

    /// <summary>Frames as fast as they can be drawn (the benchmark), instead of paced to the target rate.</summary>
    public bool unthrottled { get; set; }
}
