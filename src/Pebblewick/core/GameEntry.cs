using Pebblewick.Platform;

namespace Wuzu;

/// <summary>
/// What the executable asks of the game: its scene builders and the scene to open first.
/// Until the boot scene exists nothing is registered, and the executable opens its gallery instead.
/// </summary>
public static class GameEntry
{
    public const string FirstScene = "SplashScene";

    /// <summary>Registers every scene builder of the game with the scene manager.</summary>
    public static void RegisterScenes()
    {
    }

    /// <summary>True once <see cref="RegisterScenes"/> has made the first scene available.</summary>
    public static bool isPlayable => SceneManager.IsRegistered(FirstScene);
}
