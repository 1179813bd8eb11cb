using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;

namespace Wuzu.Touch;

/// <summary>In the cave: drag and glide sideways within the open cave's bounds, or the locked cave's narrower ones.</summary>
public sealed class CaveNavigationControl : SideScrollControl
{
    /// <summary>The x distance the camera just moved (old x − new x).</summary>
    public static event Action<float>? onHorizontalMovement;

    private static readonly Func<bool> DEFAULT_UNLOCKED = static () => false;
    /// <summary>Whether the cave is open; the cave sets this when it starts. A new game's cave is locked.</summary>
    public static Func<bool> isCaveUnlocked = DEFAULT_UNLOCKED;

    [SerializeField] internal Bounds _bounds = new(4f, 40f, -11.5f, -11.5f);
    [SerializeField] internal Bounds _lockedBounds = new(4f, 21f, -11.5f, -11.5f);

    private Routine? _bindLater;

    public CaveNavigationControl() => targetGameState = GameState.CAVE;

    /// <summary>The bounds of the cave as it is now.</summary>
    public Bounds currentBounds => isCaveUnlocked() ? _bounds : _lockedBounds;

    protected override void onRegistered()
    {
        logEvent(CustomEvents.TO_CAVE);
        _bindLater?.Stop();
        // The cave sets its zoom on the same state change, after this control; bind once that is done.
        _bindLater = Routines.Start(bindNextFrame());
    }

    protected override void onUnregistered()
    {
        _bindLater?.Stop();
        _bindLater = null;
    }

    private IEnumerator bindNextFrame()
    {
        yield return null;
        ActiveCamera.cameraMovement?.boundTo(currentBounds);
        _bindLater = null;
    }

    public override void moveCamera(Vector2 delta)
    {
        var move = ActiveCamera.cameraMovement;
        if (move == null) return;
        float oldX = move.transform.position.X;
        move.translateTo(delta);
        move.boundTo(currentBounds);
        onHorizontalMovement?.Invoke(oldX - move.transform.position.X);
    }

    internal static void resetForTests()
    {
        onHorizontalMovement = null;
        isCaveUnlocked = DEFAULT_UNLOCKED;
    }
}
