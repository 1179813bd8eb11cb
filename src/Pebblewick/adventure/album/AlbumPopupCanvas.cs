using Pebblewick.Platform;
using Wuzu.UI;

namespace Wuzu.Album;

/// <summary>The enlarged picture (being built).</summary>
public sealed class AlbumPopupCanvas : CanvasBase
{
    /// <summary>Shows album picture <paramref name="albumID"/> enlarged with its date text; with its item when asked.</summary>
    public static void showEnlargedPicture(int albumID, string dateText, bool showAssociatedItem) { }

    /// <summary>A date as the album writes it: year, month and day without leading zeros (2026.7.4).</summary>
    public static string dateText(DateTime date) => $"{date.Year}.{date.Month}.{date.Day}";
}
