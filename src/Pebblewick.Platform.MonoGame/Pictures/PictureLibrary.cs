using System.Numerics;
using Microsoft.Xna.Framework.Graphics;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Pictures by content key for the game: small ones from the atlas pages, each uploaded when a picture on it is
/// first asked for and then kept on the GPU for the whole run (a page nobody asks for costs nothing), big ones as
/// textures of their own, loaded when first drawn (a hidden screen's or an unvisited room's costs nothing) and
/// freed by <see cref="Release"/>. A missing or broken picture is reported once and drawn
/// as a magenta checkerboard so it stands out.
/// </summary>
public sealed class PictureLibrary : ISpriteSource, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly PictureAtlas _atlas;
    // Grown as pages are asked for: while an empty cache is rebuilt the page count is not known yet.
    private readonly List<GpuTexture?> _pages = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuTexture> _solos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _standIns = new(StringComparer.Ordinal);
    private GpuTexture? _checker;

    public PictureLibrary(GraphicsDevice device, PictureAtlas atlas)
    {
        _device = device;
        _atlas = atlas;
    }

    public PictureAtlas atlas => _atlas;
    /// <summary>Pages of the atlas; waits for the packing of an empty cache.</summary>
    public int pageCount => _atlas.pageCount;
    public int uploadedPageCount => _pages.Count(p => p != null);

    /// <summary>Lets go of the pixels of pages not on the GPU yet (see <see cref="PictureAtlas.DropSparePixels"/>).</summary>
    public void DropSparePixels() => _atlas.DropSparePixels();
    public int loadedSoloCount { get { int n = 0; foreach (var t in _solos.Values) if (t.isLoaded) n++; return n; } }

    /// <summary>The textures held now and their pixels, for the start log.</summary>
    internal string DescribeLoaded()
    {
        long bytes = 0;
        var parts = new List<string>();
        foreach (var p in _pages)
            if (p is { isLoaded: true }) { bytes += 4L * p.width * p.height; parts.Add($"{p.key} {p.width}x{p.height}"); }
        foreach (var t in _solos.Values)
            if (t.isLoaded) { bytes += 4L * t.width * t.height; parts.Add($"{t.key} {t.width}x{t.height}"); }
        return $"{bytes / 1048576.0:0.0} MiB: " + string.Join(", ", parts);
    }

    public Sprite Get(string key) => TryGet(key) ?? StandIn(key);

    public Sprite? TryGet(string key)
    {
        if (_sprites.TryGetValue(key, out var s))
        {
            // A released picture that is shown again is loaded again now, not in the middle of drawing.
            if (s.texture is GpuTexture { wasFreed: true } freed) freed.Acquire();
            return s;
        }
        if (!_atlas.TryFind(key, out var info)) return null;

        ITexture texture;
        Rect rect;
        if (info.packed)
        {
            var page = Page(info.page);
            if (page == null) return null;
            texture = page;
            rect = new Rect(info.x, info.y, info.width, info.height);
        }
        else
        {
            var gpu = new GpuTexture(key, info.width, info.height, () => Reload(info));
            _solos[key] = gpu;
            texture = gpu;
            rect = new Rect(0, 0, info.width, info.height);
        }
        s = new Sprite(texture, rect, info.settings.pivot, 100f, info.settings.pixelBorder, key);
        _sprites[key] = s;
        return s;
    }

    private GpuTexture? Page(int index)
    {
        while (_pages.Count <= index) _pages.Add(null);
        if (_pages[index] is { } uploaded) return uploaded;
        var pixels = _atlas.TakePage(index);
        if (pixels == null) return null;
        // The GPU holds the page from now on; the pixels are dropped with the image.
        return _pages[index] = new GpuTexture("atlas#" + index, GpuTexture.Upload(_device, pixels), () => ReloadPage(index));
    }

    private Texture2D? ReloadPage(int index)
    {
        var pixels = _atlas.TakePage(index);
        return pixels == null ? null : GpuTexture.Upload(_device, pixels);
    }

    /// <summary>
    /// Frees the textures none of <paramref name="onScreen"/> draws: big pictures, and atlas pages once they can be
    /// read back from the cache. Each is loaded again when next drawn, so a room or a screen not visited since costs
    /// no memory. For quiet moments (after a scene load), never while something is on its way in.
    /// </summary>
    public void FreeOffScreen(ReadOnlySpan<DrawCommand> onScreen)
    {
        var shown = new HashSet<ITexture>(ReferenceEqualityComparer.Instance);
        // A quad faded out or shrunk to a speck shows no picture (the renderer does not load one for it either).
        foreach (ref readonly var c in onScreen)
            if (c.texture != null && c.color.a > 0f && !IsSpeck(c)) shown.Add(c.texture);
        foreach (var solo in _solos.Values)
            if (solo.isLoaded && !shown.Contains(solo)) solo.Free();
        if (!_atlas.pagesOnDisk) return;
        foreach (var page in _pages)
            if (page is { isLoaded: true } && !shown.Contains(page)) page.Free();
    }

    /// <summary>A quad smaller than a pixel both ways (a pop-up shrunk away when closed): nothing to load a picture for.</summary>
    internal static bool IsSpeck(in DrawCommand c) =>
        MathF.Abs(c.source.width * c.scale.X) < 1f && MathF.Abs(c.source.height * c.scale.Y) < 1f;

    public void Release(string key)
    {
        if (_solos.TryGetValue(key, out var solo)) solo.Free();
    }

    private Texture2D? Reload(PictureInfo info)
    {
        var image = _atlas.LoadSolo(info);
        return image == null ? null : GpuTexture.Upload(_device, image);
    }

    private Sprite StandIn(string key)
    {
        if (_standIns.TryGetValue(key, out var m)) return m;
        Log.Once("sprite:" + key, _atlas.IsBroken(key)
            ? $"Picture '{key}' could not be read; drawing a stand-in."
            : $"Picture '{key}' is missing (no content/pictures/{key}.png or .svg); drawing a stand-in.");
        _checker ??= new GpuTexture("missing", GpuTexture.Upload(_device, Checkerboard(64, 8)), () => GpuTexture.Upload(_device, Checkerboard(64, 8)));
        m = new Sprite(_checker, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, default, key) { isMissing = true };
        _standIns[key] = m;
        return m;
    }

    internal static PixelImage Checkerboard(int size, int cell)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool on = ((x / cell) + (y / cell)) % 2 == 0;
                int i = (y * size + x) * 4;
                px[i] = on ? (byte)255 : (byte)40;
                px[i + 1] = on ? (byte)0 : (byte)0;
                px[i + 2] = on ? (byte)255 : (byte)40;
                px[i + 3] = 255;
            }
        return new PixelImage(size, size, px);
    }

    public void Dispose()
    {
        foreach (var p in _pages) p?.Dispose();
        foreach (var s in _solos.Values) s.Dispose();
        _checker?.Dispose();
        _pages.Clear();
        _solos.Clear();
        _sprites.Clear();
    }
}
