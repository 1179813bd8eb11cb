using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Overlay;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Wuzu.UI;

/// <summary>Base of the game's button scripts: the picture and button of the same object, and a switch for taps.</summary>
public abstract class ButtonBase : Component
{
    protected Image? _image;
    protected Button? _button;
    private readonly Action _clicked;

    protected ButtonBase() => _clicked = onClick;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _button = GetComponent<Button>();
    }

    /// <summary>Adds the button's action to its click list.</summary>
    protected override void Start() => _button?.onClick.AddListener(_clicked);

    protected override void OnDestroy() => _button?.onClick.RemoveListener(_clicked);

    /// <summary>What a tap does.</summary>
    protected virtual void onClick() { }

    public bool buttonEnabled
    {
        get => _button != null && _button.interactable;
        set { if (_button != null) _button.interactable = value; }
    }

    public void enableInteraction() => buttonEnabled = true;
    public void disableInteraction() => buttonEnabled = false;

    /// <summary>Covers the screen with the 0.2 s black fade and runs <paramref name="onCover"/> while it is covered.</summary>
    protected static void behindFade(Action onCover) => ScreenStack.behindFade(onCover);
}

/// <summary>The bag button: opens the bag screen behind the black fade.</summary>
public sealed class ShowInventory : ButtonBase
{
    private static readonly Action _open = Wuzu.Inventory.InventoryCanvas.raiseToggleInventoryCanvas;
    protected override void onClick() => behindFade(_open);
}

/// <summary>The settings button: opens the settings screen straight away.</summary>
public sealed class ShowSettings : ButtonBase
{
    protected override void onClick() => SettingsCanvas.raiseOnSettings();
}

/// <summary>The gem button: opens the gem screen behind the black fade.</summary>
public sealed class ShowIAP : ButtonBase
{
    private static readonly Action _open = Wuzu.IAP.IAPCanvas.raiseToggleIAPCanvas;
    protected override void onClick() => behindFade(_open);
}

/// <summary>
/// The close button of a full-screen screen: behind the black fade it hides the screen, turns the house camera
/// and the house's HUD back on, then runs <see cref="_onFade"/>.
/// </summary>
public sealed class FadeAndHideCanvasButton : ButtonBase
{
    public CanvasBase? _canvas;
    public readonly UIEvent _onFade = new();
    private readonly Action _hideAndShow;

    public FadeAndHideCanvasButton() => _hideAndShow = hideCanvasAndShowCamera;

    protected override void onClick() => fadeAndHide();

    public void fadeAndHide() => ScreenStack.behindFade(_hideAndShow);

    public void hideCanvasAndShowCamera()
    {
        if (_canvas != null) ScreenStack.hideAndShowHouse(_canvas);
        _onFade.Invoke();
    }
}

/// <summary>Lets its graphic stop pointers only while asked to (during an animation, say).</summary>
public sealed class BlockingGraphic : Component
{
    private Graphic? _targetGraphic;

    private Graphic? target => _targetGraphic ??= GetComponent<Graphic>();

    public void startBlock()
    {
        if (target != null) target.raycastTarget = true;
    }

    public void stopBlock()
    {
        if (target != null) target.raycastTarget = false;
    }
}

/// <summary>Shows its object only in one game state, or in every state but one.</summary>
public sealed class NavigationController : Component
{
    public GameState _hideOnState = GameState.ROOM_PLACEMENT;
    /// <summary>True: shown only in <see cref="_hideOnState"/>; false: shown in every other state.</summary>
    public bool _activeOnState;
    private IDisposable? _subscription;

    // Listens until destroyed: switching its own object off must not stop it.
    protected override void Start() => _subscription ??= GameManager.instance.gameState.Subscribe(onState);

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void onState(GameState s) => sceneObject.SetActive(_activeOnState == (s == _hideOnState));
}
