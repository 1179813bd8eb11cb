using System.Numerics;
using Wuzu.Analytics;
using Wuzu.Boot;

namespace Wuzu.Touch;

/// <summary>Outside the house: drag and glide sideways within the exterior's bounds.</summary>
public sealed class ExteriorNavigationControl : SideScrollControl
{
    /// <summary>Where the camera stands when the exterior opens (the house door).</summary>
    public const float START_X = -80f;

    /// <summary>(camera x, smallest x, largest x): the parallax layers and the home button follow it.</summary>
    public static event Action<float, float, float>? onHorizontalMovement;

    [SerializeField] internal Bounds _bounds = new(-86f, -40f, 0f, 0f);
    /// <summary>Half the visible width, so the camera's x range is the bounds shrunk by it on each side.</summary>
    internal float _viewWidth;

    public ExteriorNavigationControl() => targetGameState = GameState.EXTERIOR;

    public Bounds bounds => _bounds;

    protected override void onRegistered()
    {
        logEvent(CustomEvents.TO_EXTERIOR);
        _viewWidth = viewWidth();
        onHorizontalMovement?.Invoke(START_X, _bounds.xMin + _viewWidth, _bounds.xMax - _viewWidth);
    }

    public override void moveCamera(Vector2 delta)
    {
        var move = ActiveCamera.cameraMovement;
        if (move == null) return;
        move.translateTo(delta);
        move.boundTo(_bounds);
        // The zoom is set by the exterior after this control registers; read it again so the range matches the view.
        _viewWidth = viewWidth();
        onHorizontalMovement?.Invoke(move.transform.position.X, _bounds.xMin + _viewWidth, _bounds.xMax - _viewWidth);
    }

    private static float viewWidth()
    {
        var cam = ActiveCamera.camera;
        var move = ActiveCamera.cameraMovement;
        return cam == null || move == null ? 0f : cam.orthographicSize * move.aspect;
    }

    internal static void resetListeners() => onHorizontalMovement = null;
}
