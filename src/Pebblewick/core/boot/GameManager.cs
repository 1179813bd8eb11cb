using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Boot;

/// <summary>
/// The game's shell: the global game state, the touch controls, shared looks, and the managers it
/// initialises at boot in their authored order.
/// </summary>
public sealed class GameManager : SingletonAsset<GameManager>
{
    /// <summary>True while the tutorial runs; set and cleared by the tutorial, never saved.</summary>
    public static bool isInTutorial;

    public GameStateReactiveProperty gameState = new(GameState.LOADING);
    public TouchControlBase[] touchControls = Array.Empty<TouchControlBase>();
    /// <summary>Text style of the toast (a font style name; the label's colour and size are set by the toast).</summary>
    public string toastMessageMat = "toast";
    public SpriteRef toastBGSprite = new("ui/toast_bg");
    public AnimationCurve popupScaleCurve = DefaultPopupCurve();
    /// <summary>Look of an enabled action button.</summary>
    public SpriteRef brownBGMat = new("ui/button_brown");
    /// <summary>Look of a disabled action button.</summary>
    public SpriteRef greyBGMat = new("ui/button_grey");
    public SpriteRef recipeCard = new("items/recipe");
    public SpriteRef christmasCard = new("items/recipe_christmas");
    public SpriteRef halloweenCard = new("items/recipe_halloween");
    public string[] christmas = Array.Empty<string>();
    public string[] newYears = Array.Empty<string>();
    public InitializableAsset[] initializableAssets = Array.Empty<InitializableAsset>();

    private IDisposable? _touchSubscription;

    /// <summary>The engine's hook before the first scene: frame rate, the instance, the language table, LOADING.</summary>
    public static void beforeFirstSceneLoad()
    {
        beforeTitle();
        afterTitle();
    }

    /// <summary>The part of <see cref="beforeFirstSceneLoad"/> the title needs: no content.</summary>
    public static void beforeTitle()
    {
        Time.targetFrameRate = 60;
        _ = LANGUAGES.getCurrentLanguage();
        Wuzu.Settings.LanguageButton.applyAtBoot();
    }

    /// <summary>The rest of <see cref="beforeFirstSceneLoad"/>: the manager itself, read from the content.</summary>
    public static void afterTitle()
    {
        BuildSingletonInstance();
        instance.gameState.Value = GameState.LOADING;
    }

    /// <summary>The catalogue's hook before the first scene: resolve it and build its dictionary.</summary>
    public static void buildItemCatalogue() => _ = ItemCatalogue.instance;

    /// <summary>Boots the managers; called once, after the first scene has loaded.</summary>
    public void initialize()
    {
        Tweens.Init();
        Tweens.SetTweensCapacity(250, 100);
        WuzuGame.initialize(initializableAssets);
        _touchSubscription?.Dispose();
        _touchSubscription = gameState.Subscribe(registerTouchControls);
        Log.infoEnabled = false;
    }

    public void registerTouchControls(GameState newState)
    {
        foreach (var control in touchControls)
            control?.registerControlForState(newState);
    }

    public TouchControlBase? getControl(GameState targetGameState)
    {
        foreach (var control in touchControls)
            if (control != null && control.targetGameState == targetGameState) return control;
        return null;
    }

    /// <summary>Frees what fades and scene unloads leave behind, while the screen is covered.</summary>
    public static void releaseUnusedMemory() => GC.Collect(1, GCCollectionMode.Optimized, blocking: false);

    private static AnimationCurve DefaultPopupCurve() => new(
        new Keyframe(0f, 0f, 0f, 4.5f),
        new Keyframe(0.7f, 1.08f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    internal void resetForTests()
    {
        _touchSubscription?.Dispose();
        _touchSubscription = null;
    }
}
