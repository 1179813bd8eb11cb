using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Touch;

namespace Wuzu.Exterior;

/// <summary>A layer that lags behind the scroll: at the left end of the scroll it sits <see cref="_goalPosX"/> off.</summary>
public sealed class ExteriorParallex : Component
{
    public float _goalPosX;
    private Action<float, float, float>? _onMove;

    protected override void OnEnable() => ExteriorNavigationControl.onHorizontalMovement += _onMove ??= onHorizontalMovement;

    protected override void OnDisable()
    {
        if (_onMove != null) ExteriorNavigationControl.onHorizontalMovement -= _onMove;
    }

    public void onHorizontalMovement(float xPos, float xMin, float xMax) =>
        transform.localPosition = new Vector3(offsetFor(xPos, xMin, xMax, _goalPosX), 0, transform.localPosition.Z);

    /// <summary>
    /// t × goal, where t is 0 at the right end of the scroll and 1 at the left end. A view as wide as the landscape
    /// has no scroll at all (xMin = xMax, or less): the layer then stays at the right end's place.
    /// </summary>
    public static float offsetFor(float xPos, float xMin, float xMax, float goal)
    {
        float span = xMin - xMax;
        if (span >= 0f) return 0f;
        return Math.Clamp((xPos - xMax) / span, 0f, 1f) * goal;
    }
}
