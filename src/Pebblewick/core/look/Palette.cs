/*
 * Holds the game's fixed colours, each parsed once from a six-digit hex text when the class is
 * first used and read-only afterwards. GameLook.install hands ink and paper to the platform as the
 * default text and caption colours, so changing either also recolours the text of screens that
 * name no colour.
 */
using Pebblewick.Platform;

namespace Wuzu.Look;

/// <summary>The game's colours, from the art direction.</summary>
public static class Palette
{
    public static readonly Color earthDark = Color.FromHex("#6b4a32");
    public static readonly Color earth = Color.FromHex("#8b5e3c");
    public static readonly Color earthLight = Color.FromHex("#b07a4f");
    public static readonly Color sand = Color.FromHex("#d8b48a");
    public static readonly Color mossDark = Color.FromHex("#5f7f3a");
    public static readonly Color moss = Color.FromHex("#8fae5a");
    public static readonly Color mossLight = Color.FromHex("#c9dc8f");
    public static readonly Color lamp = Color.FromHex("#f2c14e");
    public static readonly Color lampLight = Color.FromHex("#ffe29a");
    public static readonly Color brick = Color.FromHex("#b5533c");
    public static readonly Color sky = Color.FromHex("#9fd3e6");
    public static readonly Color skyLight = Color.FromHex("#e8f4f8");
    public static readonly Color night = Color.FromHex("#2b2d4a");
    public static readonly Color nightLight = Color.FromHex("#46497a");
    /// <summary>
    /// Has to be readable on the light tones, since it is the default text colour; paper plays the
    /// opposite part for captions.
    /// </summary>
    public static readonly Color ink = Color.FromHex("#3a2a20");
    public static readonly Color paper = Color.FromHex("#fbf3e4");
    public static readonly Color paperDark = Color.FromHex("#efe0c4");
    public static readonly Color letterbox = Color.FromHex("#2a1f18");
}
