using Microsoft.Xna.Framework.Graphics;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// A texture on the GPU behind the platform's <see cref="ITexture"/>. A freed one that is still drawn is made
/// again from its source, so a sprite kept after its release never draws a dead texture; one made with only its
/// size is loaded the first time it is drawn.
/// </summary>
public sealed class GpuTexture : ITexture, IDisposable
{
    private Texture2D? _texture;
    private readonly Func<Texture2D?>? _reload;

    public GpuTexture(string key, Texture2D texture, Func<Texture2D?>? reload = null)
    {
        this.key = key;
        _texture = texture;
        width = texture.Width;
        height = texture.Height;
        _reload = reload;
    }

    /// <summary>A texture loaded from its source when it is first drawn (or asked for by <see cref="Acquire"/>).</summary>
    public GpuTexture(string key, int width, int height, Func<Texture2D?> load)
    {
        this.key = key;
        this.width = width;
        this.height = height;
        _reload = load;
    }

    public int width { get; }
    public int height { get; }
    public string key { get; }
    public bool isLoaded => _texture is { IsDisposed: false };
    /// <summary>True once <see cref="Free"/> has let it go, until it is loaded again.</summary>
    public bool wasFreed { get; private set; }

    /// <summary>The texture to draw, made again if it was freed; null if that fails.</summary>
    public Texture2D? Acquire()
    {
        if (_texture is { IsDisposed: false }) return _texture;
        _texture = _reload?.Invoke();
        if (_texture != null) wasFreed = false;
        return _texture;
    }

    /// <summary>Lets go of the GPU memory; the next <see cref="Acquire"/> loads it again.</summary>
    public void Free()
    {
        _texture?.Dispose();
        _texture = null;
    }

    public void Dispose() => Free();

    /// <summary>A texture filled with premultiplied RGBA pixels.</summary>
    public static Texture2D Upload(GraphicsDevice device, PixelImage image)
    {
        var t = new Texture2D(device, image.width, image.height, false, SurfaceFormat.Color);
        t.SetData(image.rgba);
        return t;
    }
}
