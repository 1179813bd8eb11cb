using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Room;

/// <summary>
/// One floor's back wall: the wallpaper's background tinted with its colour, its pattern and its extra picture,
/// each repeated across the wall. The pictures are drawn to <see cref="WALL_SIZE"/> and tile, so a wall of any
/// size shows whole repeats of them.
/// </summary>
public sealed class WallpaperSetter : Component
{
    public static readonly Vector2 WALL_SIZE = new(12.04f, 6f);
    /// <summary>The wallpaper of a room that has none on record.</summary>
    public const int DEFAULT_WALLPAPER = 38;

    public int currentWallpaperId = -1;
    public SpriteRef _defaultBackground;
    public SpriteRenderer _backgroundSpriteRenderer = null!;
    public SpriteRenderer _patternSpriteRenderer = null!;
    public SpriteRenderer _extraSpriteRenderer = null!;

    /// <summary>Covers the wall with <paramref name="reference"/>; none changes nothing.</summary>
    public void setWallpaper(WallpaperReference? reference)
    {
        if (reference == null) return;
        currentWallpaperId = reference.ID;
        _backgroundSpriteRenderer.transform.localScale = Vector3.One;
        _backgroundSpriteRenderer.sprite = (reference.goSprite.isSet ? reference.goSprite : _defaultBackground).sprite;
        _backgroundSpriteRenderer.color = reference.backgroundColor;
        layer(_patternSpriteRenderer, reference.patternSprite, reference.patternColor);
        layer(_extraSpriteRenderer, reference.extra0Sprite, reference.extra0Color);
    }

    private static void layer(SpriteRenderer r, SpriteRef picture, Color tint)
    {
        bool show = picture.isSet;
        r.enabled = show;
        if (!show) return;
        r.sprite = picture.sprite;
        r.color = tint;
    }

    /// <summary>
    /// Makes a wall's picture a wallpaper surface of <paramref name="wallSize"/>: the picture becomes the background and
    /// the pattern and extra layers go over it, all tiled, under the room's frame.
    /// </summary>
    public static WallpaperSetter attach(SpriteRenderer wall, Vector2 wallSize)
    {
        var setter = wall.sceneObject.AddComponent<WallpaperSetter>();
        setter._defaultBackground = WallpaperArt.PLAIN;
        setter._backgroundSpriteRenderer = wall;
        tile(wall, wallSize, -3);
        setter._patternSpriteRenderer = child(wall, "Pattern", wallSize, -2);
        setter._extraSpriteRenderer = child(wall, "Extra", wallSize, -1);
        return setter;
    }

    private static SpriteRenderer child(SpriteRenderer wall, string name, Vector2 size, int order)
    {
        var o = new SceneObject(name, wall.transform) { layer = wall.sceneObject.layer };
        var r = o.AddComponent<SpriteRenderer>();
        r.sortingLayerName = wall.sortingLayerName;
        r.enabled = false;
        tile(r, size, order);
        return r;
    }

    private static void tile(SpriteRenderer r, Vector2 size, int order)
    {
        r.drawMode = SpriteDrawMode.Tiled;
        r.size = size;
        r.sortingOrder = order;
    }
}

/// <summary>Picture keys of the wallpapers' own art.</summary>
public static class WallpaperArt
{
    public const string PLAIN = "wallpapers/plain";
}

/// <summary>A room's wallpapers, saved under the room's name plus "wwp": the item IDs of the ground and upper floor.</summary>
public sealed class WallpaperWrapper
{
    public int firstFloor;
    public int secondFloor;
}
