using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Scenes;

namespace Wuzu;

/// <summary>What the executable asks of the game: its scenes, and the boot that opens the first one.</summary>
public static class GameEntry
{
    public const string FirstScene = SceneFlow.SPLASH;

    /// <summary>Big pictures the first scene shows at once (the backend reads them while the window opens).</summary>
    public static IReadOnlyList<string> firstPictures { get; } = new[] { SplashSceneBuilder.BACKGROUND };

    /// <summary>Registers every scene builder of the game with the scene manager.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(new SplashSceneBuilder());
        SceneManager.Register(new Wuzu.Intro.IntroSceneBuilder());
        SceneManager.Register(new UndergroundSceneBuilder());
        SceneManager.Register(new GeneralUISceneBuilder());
        SceneManager.Register(new Wuzu.Funnel.FunnelSceneBuilder());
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
    public static void Start()
    {
        // The content read ahead is the boot's own from here on.
        var read = _readAhead;
        _readAhead = null;
        if (read == null)
        {
            WuzuGame.start();
            StartLog.Mark("boot: started");
            return;
        }
        // The title needs none of the content: it is drawn first, and the rest of the boot runs before the next
        // frame (see BeforeFrame), once the content read ahead is in.
        WuzuGame.startTitle();
        _rest = read;
        _restFrames = 1;
        StartLog.Mark("boot: title up, the rest after the first frame");
    }

    private static Task? _rest;
    private static int _restFrames;

    /// <summary>
    /// The executable's host calls this before each frame's step. It finishes a boot that put the title up first
    /// (<see cref="Start"/> with content read ahead) before the second frame; false until then, while nothing of the
    /// game past the title may run (a script waits).
    /// </summary>
    public static bool BeforeFrame()
    {
        if (_rest == null) return true;
        if (_restFrames-- > 0) return false;
        var read = _rest;
        _rest = null;
        read.Wait();
        StartLog.Mark("boot: content in hand");
        WuzuGame.startAfterTitle();
        StartLog.Mark("boot: started");
        return true;
    }

    private static Task? _warmUp, _readAhead;

    /// <summary>
    /// Starts working out on a worker how the content's classes are read from JSON (most of its reading time);
    /// needs nothing of the boot, so it can start first thing.
    /// </summary>
    public static void WarmUpAhead() =>
        _warmUp ??= Task.Run(static () => DataAssets.WarmUp(Wuzu.Items.ItemCatalogueLoader.itemTypes));

    /// <summary>
    /// Reads the content the boot needs (the data assets and the item catalogue) on a worker while the window and
    /// the device are made; <see cref="Start"/> waits for it. Nothing else may touch the assets until then. Call
    /// it after the boot has chosen the content folder.
    /// </summary>
    public static void ReadContentAhead()
    {
        var warmUp = _warmUp;
        _warmUp = null;
        _readAhead = Task.Run(() =>
        {
            DataAssets.markReadingAhead();
            try
            {
                if (warmUp != null) warmUp.Wait();
                else DataAssets.WarmUp(Wuzu.Items.ItemCatalogueLoader.itemTypes);
                StartLog.Mark("content warm-up done");
                _ = DataAssets.all;
                StartLog.Mark("data assets read");
                _ = Wuzu.Items.ItemCatalogue.instance;
                StartLog.Mark("content read ahead");
            }
            catch (Exception e)
            {
                // The boot reads again what is missing and reports it where it belongs.
                Log.Warn($"Reading the content ahead failed: {e.GetType().Name}: {e.Message}");
            }
        });
        DataAssets.readingAhead = _readAhead;
    }
}
