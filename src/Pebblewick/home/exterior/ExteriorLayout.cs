using System.Numerics;

namespace Wuzu.Exterior;

/// <summary>
/// Where everything stands outside, in world units. The meadow picture is 21.6 units wide; its left edge is the left
/// end of the exterior's bounds, so the camera opens (at x −80) on the door, the lantern and the bench.
/// </summary>
public static class ExteriorLayout
{
    /// <summary>The meadow's left edge and its bottom edge.</summary>
    public const float LEFT = -86f, GROUND_BOTTOM = -10.5f;
    public const float GROUND_WIDTH = 21.6f;
    /// <summary>The path's walking line: figures, the door and the shop stand on it (205 px up the meadow).</summary>
    public const float PATH_Y = GROUND_BOTTOM + 2.05f;
    /// <summary>The sky's bottom edge: its far hills peek over the meadow's.</summary>
    public const float SKY_BOTTOM = GROUND_BOTTOM + 3f;
    /// <summary>The sky's centre at the right end of the scroll.</summary>
    public const float SKY_CENTRE_X = -74f;
    /// <summary>How far the sky lags at the left end of the scroll (it moves a quarter of the meadow's way).</summary>
    public const float SKY_GOAL_X = -2.4f;

    public static float x(float unitsFromLeft) => LEFT + unitsFromLeft;

    public static readonly Vector3 HOUSE_DOOR = new(x(4.3f), PATH_Y, 0);
    public static readonly Vector3 SHOP = new(x(20.1f), PATH_Y, 0);
    /// <summary>The three (or more) places a visitor may stand.</summary>
    public static readonly float[] SPOTS = { x(10.2f), x(11.7f), x(13.2f) };
    /// <summary>The fixed characters, each in its own place: the beaver left of the door, the barista past the spots, the otter before the shop.</summary>
    public static readonly (string key, Vector3 at)[] FIXED =
    {
        ("beaver", new(x(1.5f), PATH_Y, 0)),
        ("barista", new(x(14.7f), PATH_Y, 0)),
        ("otter", new(x(16.1f), PATH_Y, 0)),
    };
    /// <summary>Where the reward visitors (the peddler hare or the turtle) stop by: between the beaver and the door.</summary>
    public static readonly Vector3 REWARD_VISITORS = new(x(2.8f), PATH_Y, 0);
    /// <summary>The otter's camp beside it, drawn in before the shop's wall.</summary>
    public const float CAMP_OFFSET_X = 1.9f;

    /// <summary>The balloon's crossing, high over the meadow.</summary>
    public static readonly Vector2 BALLOON_FROM = new(-92f, 7f), BALLOON_TO = new(-58f, 7.5f);
}
