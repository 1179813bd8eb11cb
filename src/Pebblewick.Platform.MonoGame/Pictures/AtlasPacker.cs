namespace Pebblewick.Platform.MonoGame;

/// <summary>Where one picture went: a page and its top-left corner there, or page -1 when it is too big for any page.</summary>
public readonly record struct AtlasPlacement(int page, int x, int y)
{
    public bool packed => page >= 0;
}

/// <summary>
/// Shelf packing: pictures sorted tallest first fill rows left to right, each row as tall as its first
/// picture; a picture goes into the first row of any page with room, else a new row, else a new page.
/// Deterministic (same sizes, same layout), so a rebuilt cache matches the one before it.
/// </summary>
public static class AtlasPacker
{
    private sealed class Shelf
    {
        public int y, height, x;
    }

    private sealed class Page
    {
        public readonly List<Shelf> shelves = new();
        public int nextY;
    }

    /// <param name="sizes">Width and height of each picture, in pixels.</param>
    /// <param name="padding">Empty pixels between pictures and along the page edges (keeps filtering from bleeding).</param>
    /// <param name="pageHeights">Rows used on each page (its tallest shelf's bottom plus padding), so pages can be cut to size.</param>
    public static AtlasPlacement[] Pack(IReadOnlyList<(int width, int height)> sizes, int pageSize, int padding, out int[] pageHeights) =>
        Pack(sizes, pageSize, pageSize, padding, out pageHeights);

    /// <summary>Packs into pages <paramref name="pageWidth"/> wide and at most <paramref name="pageSize"/> tall.</summary>
    public static AtlasPlacement[] Pack(IReadOnlyList<(int width, int height)> sizes, int pageWidth, int pageSize, int padding, out int[] pageHeights)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].height.CompareTo(sizes[a].height);
            if (c != 0) return c;
            c = sizes[b].width.CompareTo(sizes[a].width);
            return c != 0 ? c : a.CompareTo(b);
        });

        var result = new AtlasPlacement[sizes.Count];
        var pages = new List<Page>();
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0 || w + 2 * padding > pageWidth || h + 2 * padding > pageSize)
            {
                result[i] = new AtlasPlacement(-1, 0, 0);
                continue;
            }
            result[i] = Place(pages, w, h, pageWidth, pageSize, padding);
        }

        pageHeights = new int[pages.Count];
        for (int p = 0; p < pages.Count; p++) pageHeights[p] = Math.Min(pageSize, pages[p].nextY);
        return result;
    }

    private static AtlasPlacement Place(List<Page> pages, int w, int h, int pageWidth, int pageSize, int padding)
    {
        for (int p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            foreach (var shelf in page.shelves)
            {
                if (h <= shelf.height && shelf.x + w + padding <= pageWidth)
                {
                    var at = new AtlasPlacement(p, shelf.x, shelf.y);
                    shelf.x += w + padding;
                    return at;
                }
            }
            if (page.nextY + h + padding <= pageSize)
                return OpenShelf(page, p, w, h, padding);
        }
        var fresh = new Page { nextY = padding };
        pages.Add(fresh);
        return OpenShelf(fresh, pages.Count - 1, w, h, padding);
    }

    private static AtlasPlacement OpenShelf(Page page, int index, int w, int h, int padding)
    {
        var shelf = new Shelf { y = page.nextY, height = h, x = padding + w + padding };
        page.shelves.Add(shelf);
        page.nextY += h + padding;
        return new AtlasPlacement(index, padding, shelf.y);
    }
}
