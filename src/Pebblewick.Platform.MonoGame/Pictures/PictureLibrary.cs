using System.Numerics;
using Microsoft.Xna.Framework.Graphics;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Pictures by content key for the game: small ones from the atlas pages (kept on the GPU for the whole run),
/// big ones as textures of their own that <see cref="Release"/> frees. A missing or broken picture is
/// reported once and drawn as a magenta checkerboard so it stands out.
/// </summary>
public sealed class PictureLibrary : ISpriteSource, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly PictureAtlas _atlas;
    private readonly List<GpuTexture> _pages = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuTexture> _solos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _standIns = new(StringComparer.Ordinal);
    private GpuTexture? _checker;

    public PictureLibrary(GraphicsDevice device, PictureAtlas atlas)
    {
        _device = device;
        _atlas = atlas;
        for (int i = 0; i < atlas.pages.Count; i++)
            _pages.Add(new GpuTexture("atlas#" + i, GpuTexture.Upload(device, atlas.pages[i])));
        // The GPU holds the pages now; the CPU copy would only double the memory.
        atlas.DropPagePixels();
    }

    public PictureAtlas atlas => _atlas;
    public int pageCount => _pages.Count;
    public int loadedSoloCount { get { int n = 0; foreach (var t in _solos.Values) if (t.isLoaded) n++; return n; } }

    public Sprite Get(string key) => TryGet(key) ?? StandIn(key);

    public Sprite? TryGet(string key)
    {
        if (_sprites.TryGetValue(key, out var s))
        {
            // A released picture that is shown again is loaded again now, not in the middle of drawing.
            if (_solos.TryGetValue(key, out var solo) && !solo.isLoaded) solo.Acquire();
            return s;
        }
        if (!_atlas.pictures.TryGetValue(key, out var info)) return null;

        ITexture texture;
        Rect rect;
        if (info.packed)
        {
            texture = _pages[info.page];
            rect = new Rect(info.x, info.y, info.width, info.height);
        }
        else
        {
            var image = _atlas.LoadSolo(info);
            if (image == null) return null;
            var gpu = new GpuTexture(key, GpuTexture.Upload(_device, image), () => Reload(info));
            _solos[key] = gpu;
            texture = gpu;
            rect = new Rect(0, 0, image.width, image.height);
        }
        s = new Sprite(texture, rect, info.settings.pivot, 100f, info.settings.pixelBorder, key);
        _sprites[key] = s;
        return s;
    }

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
        Log.Once("sprite:" + key, _atlas.brokenKeys.Contains(key)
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
        foreach (var p in _pages) p.Dispose();
        foreach (var s in _solos.Values) s.Dispose();
        _checker?.Dispose();
        _pages.Clear();
        _solos.Clear();
        _sprites.Clear();
    }
}
