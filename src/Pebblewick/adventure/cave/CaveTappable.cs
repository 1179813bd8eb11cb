using Pebblewick.Platform;
using Wuzu.Touch;

namespace Wuzu.Cave;

/// <summary>
/// A world object in the cave that takes taps: the touch library's tap (drags and long presses are not taps),
/// never one that began over the interface, and only when its own collider is the top-most under the finger.
/// </summary>
public abstract class CaveTappable : WorldTappable
{
    protected override void onWorldTap() => onTap();

    /// <summary>What a tap on this object does.</summary>
    public abstract void onTap();

}
