using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Replays a frame's <see cref="DrawList"/> with one sprite batch: quads and text in order, the batch cut
/// only where a clip starts or ends. Colours are premultiplied here, because the batch blends premultiplied.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly FontStashTextEngine _text;
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private XRect[] _clips = new XRect[16];
    private int _clipDepth;
    private int _viewWidth, _viewHeight;
    // Where the view's top-left is in the current target (the window, when drawing straight into it).
    private Point _offset;
    // While redrawing one region of the view: every scissor stays inside it and commands outside it are skipped.
    private XRect? _region;

    public DrawListRenderer(GraphicsDevice device, FontStashTextEngine text)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XColor.White });
        _text = text;
    }

    public SpriteBatch batch => _batch;
    public Texture2D white => _white;
    /// <summary>Batches begun in the last <see cref="Render"/> (one plus two per clip).</summary>
    public int batchCount { get; private set; }

    /// <summary>Draws <paramref name="list"/> into the current render target, which is the game view of the given size.</summary>
    public void Render(DrawList list, int viewWidth, int viewHeight) => Render(list, viewWidth, viewHeight, Point.Zero, 0);

    /// <summary>
    /// Draws the commands of <paramref name="list"/> from <paramref name="from"/> on, with the view's top-left at
    /// <paramref name="offset"/> of the current target (the window itself, the view between bars).
    /// </summary>
    public void Render(DrawList list, int viewWidth, int viewHeight, Point offset, int from)
    {
        _region = null;
        _offset = offset;
        Replay(list, viewWidth, viewHeight, from);
        _offset = Point.Zero;
    }

    /// <summary>
    /// Draws <paramref name="list"/> again inside <paramref name="region"/> of the current render target only, over
    /// black as a whole frame starts: the pixels there come out as a whole <see cref="Render"/> would make them.
    /// </summary>
    public void RenderRegion(DrawList list, int viewWidth, int viewHeight, Rect region) =>
        RenderRegion(list, viewWidth, viewHeight, region, Point.Zero, XColor.Black, 0);

    /// <summary>
    /// <see cref="RenderRegion(DrawList, int, int, Rect)"/> with the view at <paramref name="offset"/> of the target,
    /// the region first filled with <paramref name="fill"/> and the commands before <paramref name="from"/> left out
    /// (an opaque background the fill stands for).
    /// </summary>
    public void RenderRegion(DrawList list, int viewWidth, int viewHeight, Rect region, Point offset, XColor fill, int from)
    {
        _offset = offset;
        var r = Offset(ToScissor(region, viewWidth, viewHeight));
        if (r.Width <= 0 || r.Height <= 0) { _offset = Point.Zero; return; }
        _region = r;
        _device.ScissorRectangle = r;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _clipped);
        _batch.Draw(_white, r, fill);
        _batch.End();
        Replay(list, viewWidth, viewHeight, from);
        _region = null;
        _offset = Point.Zero;
    }

    /// <summary>
    /// Whether the first command is an opaque plain quad over the whole view (the camera's background): then filling
    /// the view with <paramref name="colour"/> draws the same pixels, much more cheaply.
    /// </summary>
    public static bool OpaqueBackground(DrawList list, int viewWidth, int viewHeight, out XColor colour)
    {
        colour = XColor.Black;
        if (list.count == 0) return false;
        ref readonly var c = ref list.commands[0];
        if (c.kind != DrawKind.Quad || c.texture != null || c.rotation != 0 || c.color.a < 1f) return false;
        var p = Premultiply(c.color);
        if (p.A != 255) return false;
        float x0 = c.position.X - c.origin.X * c.scale.X, y0 = c.position.Y - c.origin.Y * c.scale.Y;
        float x1 = x0 + c.source.width * c.scale.X, y1 = y0 + c.source.height * c.scale.Y;
        if (x0 > 0 || y0 > 0 || x1 < viewWidth || y1 < viewHeight) return false;
        colour = p;
        return true;
    }

    private XRect Offset(XRect r) => new(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);

    private void Replay(DrawList list, int viewWidth, int viewHeight, int from = 0)
    {
        _viewWidth = viewWidth;
        _viewHeight = viewHeight;
        _clipDepth = 0;
        batchCount = 0;
        if (_region is { } region) _device.ScissorRectangle = region;
        Begin(clipped: false);
        var commands = list.commands;
        for (int i = from; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.kind)
            {
                case DrawKind.Quad:
                    if (_region is { } within && !Overlaps(in c, within)) break;
                    DrawQuad(in c);
                    break;
                case DrawKind.Text: DrawText(in c); break;
                case DrawKind.PushClip: PushClip(c.clip); break;
                case DrawKind.PopClip: PopClip(); break;
            }
        }
        _batch.End();
        if (_clipDepth != 0) Log.Once("draw:unbalanced-clip", "A frame pushed more clips than it popped.");
    }

    public static XColor Premultiply(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(c.r * a, c.g * a, c.b * a, a);
    }

    private bool Overlaps(in DrawCommand c, XRect region)
    {
        if (DrawListDiff.Bounds(in c, _text) is not { } b) return true;
        return b.xMax + _offset.X > region.Left && b.xMin + _offset.X < region.Right && b.yMax + _offset.Y > region.Top && b.yMin + _offset.Y < region.Bottom;
    }

    private void DrawQuad(in DrawCommand c)
    {
        // A quad that shows nothing (faded out) is skipped before its picture is loaded for it.
        var colour = Premultiply(c.color);
        if (colour.A == 0 && colour.R == 0 && colour.G == 0 && colour.B == 0) return;

        Texture2D? texture;
        if (c.texture == null) texture = _white;
        else if (c.texture is GpuTexture gpu)
        {
            // A picture not in memory is not loaded for a speck; one in memory draws it as before.
            if (!gpu.isLoaded && PictureLibrary.IsSpeck(c)) return;
            texture = gpu.Acquire();
        }
        else
        {
            Log.Once("draw:foreign-texture:" + c.texture.key, $"Texture '{c.texture.key}' does not belong to this backend; drawn as a plain quad.");
            texture = _white;
        }
        if (texture == null) return;

        // The batch takes whole-pixel source rectangles; a fractional one (a partly filled bar) is rounded and
        // the scale corrected so the quad still covers exactly the size asked for.
        var s = c.source;
        int sx = (int)MathF.Round(s.x), sy = (int)MathF.Round(s.y);
        int sw = Math.Max(1, (int)MathF.Round(s.width)), sh = Math.Max(1, (int)MathF.Round(s.height));
        float fx = s.width > 0 ? s.width / sw : 1f, fy = s.height > 0 ? s.height / sh : 1f;
        var scale = new XVector2(c.scale.X * fx, c.scale.Y * fy);
        var origin = new XVector2(fx != 0 ? c.origin.X / fx : 0, fy != 0 ? c.origin.Y / fy : 0);
        var effects = SpriteEffects.None;
        if (c.flipX) effects |= SpriteEffects.FlipHorizontally;
        if (c.flipY) effects |= SpriteEffects.FlipVertically;
        _batch.Draw(texture, new XVector2(c.position.X, c.position.Y), new XRect(sx, sy, sw, sh), colour, c.rotation, origin, scale, effects, 0f);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text)) return;
        var font = _text.Resolve(c.fontSize, out float q);
        if (font == null) return;
        var colour = Premultiply(c.color);
        if (colour.A == 0) return;
        var scale = new XVector2(c.scale.X * q, c.scale.Y * q);
        font.DrawText(_batch, c.text, new XVector2(c.position.X, c.position.Y), colour, c.rotation, XVector2.Zero, scale, 0f, c.characterSpacing / q);
    }

    private void PushClip(Rect clip)
    {
        _batch.End();
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        var scissor = Offset(ToScissor(clip));
        if (_region is { } region) scissor = XRect.Intersect(scissor, region);
        _clips[_clipDepth++] = scissor;
        _device.ScissorRectangle = _clips[_clipDepth - 1];
        Begin(clipped: true);
    }

    private void PopClip()
    {
        if (_clipDepth == 0)
        {
            Log.Once("draw:extra-pop", "A frame popped a clip it never pushed.");
            return;
        }
        _batch.End();
        _clipDepth--;
        if (_clipDepth > 0)
        {
            _device.ScissorRectangle = _clips[_clipDepth - 1];
            Begin(clipped: true);
        }
        else
        {
            if (_region is { } region) _device.ScissorRectangle = region;
            Begin(clipped: false);
        }
    }

    /// <summary>A clip in view pixels as a scissor rectangle, kept inside the view.</summary>
    internal static XRect ToScissor(Rect clip, int viewWidth, int viewHeight)
    {
        int x0 = Math.Clamp((int)MathF.Round(clip.x), 0, viewWidth), y0 = Math.Clamp((int)MathF.Round(clip.y), 0, viewHeight);
        int x1 = Math.Clamp((int)MathF.Round(clip.x + clip.width), 0, viewWidth), y1 = Math.Clamp((int)MathF.Round(clip.y + clip.height), 0, viewHeight);
        return new XRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private XRect ToScissor(Rect clip) => ToScissor(clip, _viewWidth, _viewHeight);

    private void Begin(bool clipped)
    {
        batchCount++;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            clipped || _region != null ? _clipped : _plain, null,
            _offset == Point.Zero ? null : Matrix.CreateTranslation(_offset.X, _offset.Y, 0));
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _plain.Dispose();
        _clipped.Dispose();
    }
}
