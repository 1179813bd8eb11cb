using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu;

/// <summary>Tuning numbers shared by every area. The aspect-dependent ones are fixed when first read.</summary>
public static class CONSTANTS
{
    /// <summary>The aspect of the view the main camera draws into (the game view is the camera's target).</summary>
    internal static Func<float> ActiveCameraAspect = () => Screen.aspect;

    private static readonly Lazy<float> _aspect = new(() => ActiveCameraAspect());

    /// <summary>The house camera's widest zoom as an orthographic half-height.</summary>
    public static float MIN_ORTH_SIZE => _aspect.Value > 0.6f ? 11f : 13f;
    public const float CAM_OFFSET_Y = 0.5f;
    public static float CAM_EDITMODE_OFFSET_Y => _aspect.Value > 0.6f ? 0.4f : 0.5f;
    public const int MAX_STACK_SIZE = 30;
    public const int RECIPE_PREFIX = 99900000;
    public const int TICKET_ID = 67;
    public const int FERTILIZER_ID = 68;
    public const float CELL_SIZE = 0.5f;
    public const int LONGING_THRESHOLD = 30;
    public const int WALLPAPER_GIFT_THRESHOLD = 500;
    public const int FRIENDLY_THRESHOLD = 3;
    public const int TRUSTED_THRESHOLD = 7;
    public const int REWARD_NPC_INTERVAL_IN_MINS = 10;
    public const float RECP_FPS = 0.016666668f;
    public static readonly Vector3 REALLYSMALLVEC3 = new(0.001f, 0.001f, 0.001f);
    public static readonly Vector3 HALF_VEC3 = new(0.5f, 0.5f, 0.5f);

    /// <summary>The minimum zoom for a given aspect; the rule behind <see cref="MIN_ORTH_SIZE"/>.</summary>
    public static float minOrthSizeFor(float aspect) => aspect > 0.6f ? 11f : 13f;
    public static float camEditModeOffsetYFor(float aspect) => aspect > 0.6f ? 0.4f : 0.5f;
}
