namespace Pebblewick.Platform;

/// <summary>
/// Clips what is drawn below this element to its rect (rectangular clipping: a rotated mask clips to its bounding
/// box) and stops pointer hits outside it. The element's own graphic is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Clips what is drawn below this element to its rect, without needing a graphic.</summary>
public sealed class RectMask2D : Component
{
}
