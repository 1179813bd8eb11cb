using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Touch;

namespace Wuzu.Exterior;

/// <summary>
/// Switches a set of pictures, screen parts and behaviours with the scroll: on while the camera is right of the
/// threshold (<see cref="_activeOnGreater"/>), or at or left of it.
/// </summary>
public sealed class HomeButtonControl : Component
{
    public readonly List<SpriteRenderer> _toggledRenderer = new();
    public readonly List<Graphic> _toggledGraphic = new();
    public readonly List<Component> _toggledBehaviours = new();
    public float _threshold;
    public bool _activeOnGreater = true;
    private Action<float, float, float>? _onMove;
    private IDisposable? _stateSub;

    public bool isOn { get; private set; }

    protected override void OnEnable()
    {
        ExteriorNavigationControl.onHorizontalMovement += _onMove ??= onHorizontalMovement;
        _stateSub = GameManager.instance.gameState.Subscribe(onGameState);
    }

    protected override void OnDisable()
    {
        if (_onMove != null) ExteriorNavigationControl.onHorizontalMovement -= _onMove;
        _stateSub?.Dispose();
        _stateSub = null;
    }

    /// <summary>
    /// A quarter of the view left of where the exterior opens. Taken from the start and the exterior's own zoom,
    /// not from wherever the camera happens to be, so it does not matter whether the camera was placed before or after
    /// this control heard of the change.
    /// </summary>
    public static float thresholdFor(float aspect) => ExteriorNavigationControl.START_X - 0.5f * CONSTANTS.MIN_ORTH_SIZE * aspect;

    private void onGameState(GameState state)
    {
        if (state != GameState.EXTERIOR) return;
        _threshold = thresholdFor(ActiveCamera.cameraMovement?.aspect ?? Screen.aspect);
        onHorizontalMovement(ExteriorNavigationControl.START_X, 0, 0);
    }

    public void onHorizontalMovement(float xPos, float xMin, float xMax) =>
        setOn(_activeOnGreater ? xPos > _threshold : xPos <= _threshold);

    private void setOn(bool on)
    {
        isOn = on;
        foreach (var r in _toggledRenderer) r.enabled = on;
        foreach (var g in _toggledGraphic) g.enabled = on;
        foreach (var b in _toggledBehaviours) b.enabled = on;
    }
}
