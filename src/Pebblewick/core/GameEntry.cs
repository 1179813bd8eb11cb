using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Scenes;

namespace Wuzu;

/// <summary>What the executable asks of the game: its scenes, and the boot that opens the first one.</summary>
public static class GameEntry
{
    public const string FirstScene = SceneFlow.SPLASH;

    /// <summary>Registers every scene builder of the game with the scene manager.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(new SplashSceneBuilder());
        SceneManager.Register(new IntroSceneBuilder());
        SceneManager.Register(new UndergroundSceneBuilder());
        SceneManager.Register(new GeneralUISceneBuilder());
        GameScriptCommands.register();
        SceneManager.sceneLoaded -= onSceneLoaded;
        SceneManager.sceneLoaded += onSceneLoaded;
    }

    /// <summary>Pieces of one area that sit in another's scene, joined once both exist.</summary>
    private static void onSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != SceneFlow.GENERAL_UI || MainInterface.current is not { } main) return;
        var parts = main.parts;
        CurrencyHud.attach(parts.canvas.transform, parts.coins, parts.gems);
    }

    /// <summary>True once <see cref="RegisterScenes"/> has made the first scene available.</summary>
    public static bool isPlayable => SceneManager.IsRegistered(FirstScene);

    /// <summary>
    /// The boot: the hooks that run before the first scene, the splash scene, then the managers.
    /// Scenes must be registered first.
    /// </summary>
    public static void Start() => WuzuGame.start();

    /// <summary>What the boot's reading of the content can have done ahead on a worker while the window opens.</summary>
    public static void WarmUp() => DataAssets.WarmUp(Wuzu.Items.ItemCatalogueLoader.itemTypes);
}
