using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Draws only what changed. The view target keeps the last frame; each frame's draw list is compared with the
/// last one drawn, and only the regions that changed are drawn again into the target and copied to the window.
/// A frame where nothing changed draws and presents nothing (the window keeps showing it). With a software
/// GL driver every pixel costs CPU, so a still house with a breathing Wuzu costs a small part of a full frame.
/// </summary>
internal sealed class FramePresenter
{
    /// <summary>A still view is presented again at least this often, so a window uncovered or lost gets its picture back.</summary>
    public const int REFRESH_FRAMES = 30;

    private DrawList _next = new(), _shown = new();
    private readonly DrawListDiff _diff = new();
    private bool _shownValid;
    private int _presentedWidth, _presentedHeight;
    private int _framesSincePresent;
    private bool _refresh;
    // Every frame drawn and presented whole, as before this class: for comparing figures and pictures.
    private static readonly bool _drawAll = Environment.GetEnvironmentVariable("PEBBLEWICK_DRAW_ALL") == "1";
    private readonly XColor[] _pixel = new XColor[1];

    // Whether the back buffer still holds the last presented frame after a swap (a copying swap, as software GL
    // does). Found out once by presenting a marker pixel twice; until then, and when not, every present is whole.
    private enum Keep { Unknown, FirstMarker, SecondMarker, Kept, NotKept }
    private Keep _keep = _drawAll ? Keep.NotKept : Keep.Unknown;
    private const int PROBES = 4, PROBE_INTERVAL = 30;
    private int _probes;
    private long _presents, _probeAt = 2;
    private static readonly XColor _markerA = new(3, 1, 2), _markerB = new(5, 7, 4);

    /// <summary>The draw list being built for this frame.</summary>
    public DrawList next => _next;
    /// <summary>What the window shows, as drawn; null before the first frame or after <see cref="Invalidate"/>.</summary>
    public DrawList? shown => _shownValid ? _shown : null;
    public bool backBufferKept => _keep == Keep.Kept;
    /// <summary>Frames whose view was drawn whole, in part, or not at all, and presents made whole (for the benchmark).</summary>
    public long wholeFrames, partialFrames, stillFrames, wholePresents;

    /// <summary>Forgets what is on screen: the next frame is drawn and presented whole.</summary>
    public void Invalidate() => _shownValid = false;

    /// <summary>
    /// Compares the composed <see cref="next"/> with the frame on screen. False when nothing needs drawing or
    /// presenting this frame.
    /// </summary>
    public bool Plan(GraphicsDevice device, ViewRect view, ITextEngine text, bool mustDraw)
    {
        CheckMarker(device);
        var pp = device.PresentationParameters;
        // Binding the window again must not wipe it: the regions not drawn again are still the last frame.
        pp.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        bool resized = pp.BackBufferWidth != _presentedWidth || pp.BackBufferHeight != _presentedHeight;
        if (!_shownValid || resized || _drawAll) _diff.SetWhole();
        else _diff.Compare(_shown, _next, view.width, view.height, text);
        _refresh = _diff.unchanged && ++_framesSincePresent >= REFRESH_FRAMES;
        if (_diff.unchanged && !mustDraw && !_refresh)
        {
            stillFrames++;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Whether frames go straight into the window: once the back buffer is known to keep the last frame, it is the
    /// only copy needed, and the view target (one more whole-view copy a frame) is left out.
    /// </summary>
    public bool direct => _keep == Keep.Kept;

    /// <summary>Draws the planned regions of <see cref="next"/> into the view target, which is bound.</summary>
    public void DrawView(GraphicsDevice device, DrawListRenderer renderer, ViewRect view)
    {
        // The camera's opaque background is a clear or a fill, not a quad shaded over the whole view.
        int from = DrawListRenderer.OpaqueBackground(_next, view.width, view.height, out var fill) ? 1 : 0;
        if (_diff.whole)
        {
            wholeFrames++;
            device.Clear(fill);
            renderer.Render(_next, view.width, view.height, Point.Zero, from);
        }
        else
        {
            if (!_diff.unchanged) partialFrames++;
            foreach (var r in _diff.regions) renderer.RenderRegion(_next, view.width, view.height, r, Point.Zero, fill, from);
        }
    }

    /// <summary>Draws the planned regions of <see cref="next"/> straight into the window (the back buffer is bound).</summary>
    public void DrawDirect(GraphicsDevice device, DrawListRenderer renderer, ViewRect view, XColor bars)
    {
        var pp = device.PresentationParameters;
        var offset = new Point(view.x, view.y);
        int from = DrawListRenderer.OpaqueBackground(_next, view.width, view.height, out var fill) ? 1 : 0;
        if (_diff.whole)
        {
            wholeFrames++;
            wholePresents++;
            if (view.x == 0 && view.y == 0 && view.width == pp.BackBufferWidth && view.height == pp.BackBufferHeight)
            {
                device.Clear(fill);
                renderer.Render(_next, view.width, view.height, offset, from);
            }
            else
            {
                device.Clear(bars);
                renderer.RenderRegion(_next, view.width, view.height, new Rect(0, 0, view.width, view.height), offset, fill, from);
            }
        }
        else if (!_diff.unchanged)
        {
            partialFrames++;
            foreach (var r in _diff.regions) renderer.RenderRegion(_next, view.width, view.height, r, offset, fill, from);
        }
        Shown(pp);
    }

    /// <summary>
    /// Puts the view target in the window (the back buffer is bound): only the changed regions when the back
    /// buffer keeps the last frame, else the whole view between the bars.
    /// </summary>
    public void Present(GraphicsDevice device, SpriteBatch batch, RenderTarget2D target, ViewRect view, XColor bars)
    {
        var pp = device.PresentationParameters;
        bool whole = _keep != Keep.Kept || _diff.whole || pp.BackBufferWidth != _presentedWidth || pp.BackBufferHeight != _presentedHeight;
        if (whole)
        {
            wholePresents++;
            device.Clear(bars);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(target, new Vector2(view.x, view.y), XColor.White);
            if ((_keep == Keep.Unknown && _presents >= _probeAt) || _keep == Keep.FirstMarker) DrawMarker(batch, _keep == Keep.Unknown ? _markerA : _markerB);
            batch.End();
            if (_keep == Keep.Unknown) { if (_presents >= _probeAt) _keep = Keep.FirstMarker; }
            else if (_keep == Keep.FirstMarker) _keep = Keep.SecondMarker;
        }
        else if (!_diff.unchanged)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (var r in _diff.regions)
            {
                var s = DrawListRenderer.ToScissor(r, view.width, view.height);
                if (s.Width <= 0 || s.Height <= 0) continue;
                batch.Draw(target, new XRect(view.x + s.X, view.y + s.Y, s.Width, s.Height), s, XColor.White);
            }
            batch.End();
        }
        Shown(pp);
    }

    private void Shown(PresentationParameters pp)
    {
        _presents++;
        _presentedWidth = pp.BackBufferWidth;
        _presentedHeight = pp.BackBufferHeight;
        _framesSincePresent = 0;
        _shownValid = true;
        (_shown, _next) = (_next, _shown);
    }

    /// <summary>A frame drawn outside this (the benchmark's own drawing): the next one starts whole.</summary>
    public void DrawnElsewhere()
    {
        _shownValid = false;
        _framesSincePresent = 0;
    }

    private void DrawMarker(SpriteBatch batch, XColor colour)
    {
        var white = _whiteOf(batch.GraphicsDevice);
        batch.Draw(white, new XRect(0, 0, 1, 1), colour);
    }

    private Texture2D? _white;
    private Texture2D _whiteOf(GraphicsDevice device)
    {
        if (_white == null)
        {
            _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
            _white.SetData(new[] { XColor.White });
        }
        return _white;
    }

    // Right after a present with a marker, before anything is drawn: is the marker still in the back buffer?
    private void CheckMarker(GraphicsDevice device)
    {
        if (_keep is not (Keep.FirstMarker or Keep.SecondMarker)) return;
        try
        {
            device.GetBackBufferData(new XRect(0, 0, 1, 1), _pixel, 0, 1);
        }
        catch (Exception e) when (e is NotSupportedException or NotImplementedException or InvalidOperationException or ArgumentException)
        {
            _keep = Keep.NotKept;
            Log.Info($"Present: the back buffer cannot be read back ({e.GetType().Name}); every present is whole.");
            return;
        }
        var expected = _keep == Keep.FirstMarker ? _markerA : _markerB;
        if (_pixel[0].R != expected.R || _pixel[0].G != expected.G || _pixel[0].B != expected.B)
        {
            // The first frames may go to a window still being set up: ask again a little later, a few times.
            if (++_probes < PROBES)
            {
                _keep = Keep.Unknown;
                _probeAt = _presents + PROBE_INTERVAL;
                return;
            }
            _keep = Keep.NotKept;
            Log.Info($"Present: the back buffer is not kept between frames (read {_pixel[0]}); every present is whole.");
        }
        else if (_keep == Keep.SecondMarker)
        {
            _keep = Keep.Kept;
            // The marker is still in the corner: one more whole present clears it.
            _shownValid = false;
            Log.Info("Present: the back buffer is kept between frames; only changed regions are presented.");
        }
        // Keep.FirstMarker seen: the next whole present (forced below) draws the second marker.
        else _shownValid = false;
    }

    public void Dispose() => _white?.Dispose();
}
