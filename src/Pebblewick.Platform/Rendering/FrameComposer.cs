using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Builds a whole frame into a draw list: the camera's background, the world, then the overlay passes
/// (the screen canvases and anything else drawn over the world) in their order.
/// </summary>
public static class FrameComposer
{
    private struct Pass
    {
        public int order;
        public Action<DrawList> draw;
    }

    private static readonly List<Pass> _passes = new();

    /// <summary>Filled in when no camera is enabled (a full-screen screen covers the house, say).</summary>
    public static Color noCameraColor { get; set; } = Color.black;

    /// <summary>
    /// Adds a pass drawn after the world, lower <paramref name="order"/> first; passes of equal order keep
    /// the order they were added in. Adding the same delegate again moves it to the new order.
    /// </summary>
    public static void AddOverlayPass(int order, Action<DrawList> pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        RemoveOverlayPass(pass);
        int at = _passes.Count;
        while (at > 0 && _passes[at - 1].order > order) at--;
        _passes.Insert(at, new Pass { order = order, draw = pass });
    }

    public static bool RemoveOverlayPass(Action<DrawList> pass)
    {
        for (int i = 0; i < _passes.Count; i++)
        {
            if (_passes[i].draw != pass) continue;
            _passes.RemoveAt(i);
            return true;
        }
        return false;
    }

    public static int overlayPassCount => _passes.Count;

    /// <summary>Clears <paramref name="list"/> and fills it with this frame.</summary>
    public static void Compose(DrawList list)
    {
        list.Clear();
        var cam = Camera.main;
        var full = new Vector2(Screen.width, Screen.height);
        list.AddQuad(null, new Rect(0, 0, 1, 1), Vector2.Zero, full, cam != null ? cam.backgroundColor : noCameraColor);
        if (cam != null) WorldRenderer.Draw(list, cam);

        for (int i = 0; i < _passes.Count; i++)
        {
            try { _passes[i].draw(list); }
            catch (Exception e)
            {
                // One broken overlay must not blank the frame; say so once and keep drawing.
                Log.Once("overlay-pass:" + _passes[i].draw.Method.Name, $"Overlay pass '{_passes[i].draw.Method.Name}' failed: {e}");
            }
        }
    }
}
