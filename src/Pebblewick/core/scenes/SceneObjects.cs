using System.Collections;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Overlay;
using Wuzu.Touch;

namespace Wuzu.Scenes;

/// <summary>Loads an extra scene (the store interior) behind the fade and sets the game state when asked.</summary>
public sealed class LoadGameScene : Component
{
    public string _sceneName = "";
    public LoadSceneMode _mode = LoadSceneMode.Additive;
    public GameState _newGameState;
    public bool _changeGameState = true;
    private Action? _onComplete;

    public void changeSceneWithFade()
    {
        FadeInOut.FADE_DURATION = 0.2f;
        GlobalCanvas.instance.fadeInOut.fadeIn(changeAndFade, 255, true);
    }

    public void changeAndFade() => changeScene(() => GlobalCanvas.instance.fadeInOut.fadeOut());

    public void changeScene(Action? onComplete)
    {
        _onComplete = onComplete;
        Routines.Start(load());
    }

    private IEnumerator load()
    {
        var op = SceneManager.LoadSceneAsync(_sceneName, _mode);
        op.allowSceneActivation = false;
        while (op.progress < 0.9f) yield return null;
        if (_changeGameState) GameManager.instance.gameState.Value = _newGameState;
        _onComplete?.Invoke();
        op.allowSceneActivation = true;
        _onComplete = null;
    }
}

/// <summary>Unloads an extra scene behind the fade, turning the house camera and HUD back on.</summary>
public sealed class UnloadGameScene : Component
{
    public string _sceneName = "";
    public GameState _newGameState;
    public bool _changeGameState = true;
    private Action? _onComplete;

    public void unloadSceneWithFade()
    {
        FadeInOut.FADE_DURATION = 0.2f;
        GlobalCanvas.instance.fadeInOut.fadeIn(unloadAfterFade, 255, true);
    }

    public void unloadAfterFade() => unloadScene(() => GlobalCanvas.instance.fadeInOut.fadeOut());

    public void unloadScene(Action? onComplete)
    {
        _onComplete = onComplete;
        // Not owned by this component: it lives in the scene being unloaded.
        Routines.Start(unload());
    }

    private IEnumerator unload()
    {
        var op = SceneManager.UnloadSceneAsync(_sceneName);
        if (ActiveCamera.camera != null) ActiveCamera.camera.enabled = true;
        UndergroundCanvas.raiseToggle(true);
        while (op != null && !op.isDone) yield return null;
        if (_changeGameState) GameManager.instance.gameState.Value = _newGameState;
        _onComplete?.Invoke();
        _onComplete = null;
    }
}

/// <summary>Starts loading a scene as the only one when it starts; <see cref="Transfer"/> lets it take over.</summary>
public sealed class AsyncSceneTransfer : Component
{
    public string sceneName = "";
    private AsyncOperation? _operation;

    protected override void Start()
    {
        _operation = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        _operation.allowSceneActivation = false;
    }

    public void Transfer()
    {
        if (_operation != null) _operation.allowSceneActivation = true;
    }
}

/// <summary>Marks its object to survive every later scene load.</summary>
public sealed class DonDestroyObj : Component
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad(sceneObject);
}

/// <summary>The house's main HUD canvas: hidden while a full-screen screen or scene covers the house.</summary>
public sealed class UndergroundCanvas : Component
{
    public static event Action<bool>? onToggleCanvas;

    public static void raiseToggle(bool visible) => onToggleCanvas?.Invoke(visible);

    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        onToggleCanvas += toggle;
    }

    protected override void OnDestroy() => onToggleCanvas -= toggle;

    private void toggle(bool visible)
    {
        if (_canvas != null) _canvas.enabled = visible;
    }

    internal static void resetForTests() => onToggleCanvas = null;
}
