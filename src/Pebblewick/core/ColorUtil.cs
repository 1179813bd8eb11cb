/*
 * Unpacks packed colours and replaces alpha alone, for a colour value or directly on a graphic.
 */
using Pebblewick.Platform;

namespace Wuzu;

/// <summary>Colours as 0xRRGGBBAA values.</summary>
public static class ColorUtil
{
    public static Color parseUintHexToColor(uint colorHex) => Color.FromRgba(colorHex);

    /// <summary>
    /// Alpha is passed on as given, with no clamping here.
    /// </summary>
    public static Color setAlpha(Color color, float alpha) => new(color.r, color.g, color.b, alpha);

    public static void setAlphaOfGraphic(Graphic target, float alpha) => target.color = setAlpha(target.color, alpha);
}
