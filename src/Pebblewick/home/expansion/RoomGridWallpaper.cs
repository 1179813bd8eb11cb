using Wuzu.Items;

namespace Wuzu.Room;

/// <summary>The wallpaper half of a room: what its walls are covered with, and changing it.</summary>
public partial class RoomGrid
{
    /// <summary>Asks the player whether to cover this room's walls with the wallpaper from the bag.</summary>
    public void promptWallpaperChange(WallpaperReference wallpaper)
    {
    }

    /// <summary>Covers the walls with the wallpaper, without asking or taking anything.</summary>
    public void applyWallpaper(WallpaperReference wallpaper)
    {
    }
}
