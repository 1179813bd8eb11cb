using System.Numerics;
using Pebblewick.Platform;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>
/// The reveal's moving background: tilted strips of the pattern tile sliding sideways without end, each a little
/// further along its loop than the one before. The strips move only while the background shows.
/// </summary>
public sealed class BotaryBGPattern : Component, IShowHideable
{
    public const float TILE_W = 450f;
    public const float TILE_H = 500f;
    public const float SHIFT = 225f;
    public const float TILT = 20f;

    public string _patternSprite = "ui/bundle/pattern";
    private readonly List<RectTransform> _patternTweeners = new();
    private float _period = 1f;
    private float _travel;
    private float _time;
    private bool _playing;
    private bool _built;

    public int columns { get; private set; }
    public int rows { get; private set; }
    public IReadOnlyList<RectTransform> strips => _patternTweeners;
    public bool playing => _playing;

    /// <summary>Strip and row counts for a canvas of (w, h).</summary>
    public static (int columns, int rows) gridFor(float w, float h) =>
        ((int)MathF.Ceiling(w / TILE_W) + 2, (int)MathF.Ceiling(h / TILE_H));

    public void build(float w, float h)
    {
        if (_built) return;
        _built = true;
        (columns, rows) = gridFor(w, h);
        _travel = columns * TILE_W;
        _period = 20f * w / h;
        transform.localEulerAngles = new Vector3(0, 0, TILT);
        for (int i = 0; i < columns; i++)
        {
            var strip = Ui.Rect(transform, "Strip" + i).AnchorAt(0.5f, 0.5f).Size(TILE_W, TILE_H * (rows + 3));
            for (int r = 0; r < rows + 3; r++)
            {
                var tile = Ui.Image(strip, "Tile" + r, _patternSprite);
                float x = r % 2 == 0 ? 0f : SHIFT;
                tile.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(x, -r * TILE_H).Size(TILE_W, TILE_H);
            }
            _patternTweeners.Add(strip);
        }
        place();
    }

    public void showUI() => enabled = _playing = true;
    public void hideUI() { }
    // Hidden, the strips stand still and the component sits out of the frame loop.
    public void hideUIImmediate() => enabled = _playing = false;

    protected override void Update()
    {
        if (!_playing || _patternTweeners.Count == 0) return;
        _time = (_time + Time.unscaledDeltaTime) % _period;
        place();
    }

    private void place()
    {
        // Strip i is i / columns of the way along its loop; a strip leaving on the right comes back on the left.
        float half = _travel / 2f;
        for (int i = 0; i < _patternTweeners.Count; i++)
        {
            float x = (i * TILE_W + _time / _period * _travel) % _travel - half + TILE_W / 2f;
            _patternTweeners[i].anchoredPosition = new Vector2(x, 0f);
        }
    }
}
