using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.UI;

/// <summary>A pattern that tiles at its own size over its rect and drifts steadily in one direction.</summary>
public sealed class ScrollingUIPattern : Component
{
    public Vector2 _scrollingDirection = new(1, 1);
    public float _scrollingSpeed = 0.05f;
    public RectTransform? _sizeReferenceRT;
    public float _sizeModifier = 1f;
    private RawImage? _rawImage;

    protected override void Awake()
    {
        _rawImage = GetComponent<RawImage>();
        if (_rawImage == null) return;
        _sizeReferenceRT ??= _rawImage.rectTransform;
        var texture = textureSize(_rawImage);
        var reference = _sizeReferenceRT.rect.size;
        if (texture.X > 0 && texture.Y > 0)
            _rawImage.uvRect = new Rect(0, 0, reference.X / texture.X * _sizeModifier, reference.Y / texture.Y * _sizeModifier);
        _scrollingDirection = _scrollingDirection.LengthSquared() > 0 ? Vector2.Normalize(_scrollingDirection) : Vector2.Zero;
    }

    protected override void OnEnable()
    {
        if (_rawImage == null) return;
        var uv = _rawImage.uvRect;
        _rawImage.uvRect = new Rect(0, 0, uv.width, uv.height);
    }

    protected override void Update()
    {
        if (_rawImage == null) return;
        var uv = _rawImage.uvRect;
        var step = _scrollingDirection * (_scrollingSpeed * Time.deltaTime);
        // Kept within one tile so the position never grows without bound.
        float x = (uv.x - step.X) % 1f, y = (uv.y - step.Y) % 1f;
        _rawImage.uvRect = new Rect(x, y, uv.width, uv.height);
    }

    private static Vector2 textureSize(RawImage image)
    {
        if (image.sprite != null) return image.sprite.rect.size;
        return image.texture != null ? new Vector2(image.texture.width, image.texture.height) : Vector2.Zero;
    }
}

/// <summary>Moves its rect from one point to another at a steady speed, over and over (drifting clouds).</summary>
public sealed class TweenMove : Component
{
    public Vector2 _startPos;
    public Vector2 _endPos;
    /// <summary>Units per second.</summary>
    public float _speed = 50f;
    private RectTransform? _rt;
    private readonly Action _loop;

    public TweenMove() => _loop = loop;

    protected override void Awake() => _rt = rectTransform;

    protected override void OnEnable()
    {
        if (_rt == null || _speed <= 0) return;
        // Each start picks up somewhere along the way, so several movers are out of step.
        var from = Vector2.Lerp(_startPos, _endPos, Rand.value);
        _rt.anchoredPosition = from;
        _rt.DOAnchorPos(_endPos, Vector2.Distance(from, _endPos) / _speed).SetTarget(this).OnComplete(_loop);
    }

    private void loop()
    {
        if (_rt == null) return;
        _rt.anchoredPosition = _startPos;
        _rt.DOAnchorPos(_endPos, Vector2.Distance(_startPos, _endPos) / _speed).SetTarget(this).SetLoops(-1);
    }

    protected override void OnDisable() => Tweens.Kill(this);
}

/// <summary>
/// Sizes the particle effects below it for the screen once, when created, then removes itself. The canvas
/// already scales its contents, so only what the match rule adds on top of the canvas's own scale is applied.
/// </summary>
public sealed class UIParticleScaler : Component
{
    protected override void Awake()
    {
        var scaler = sceneObject.GetComponentInParent<CanvasScaler>();
        var reference = scaler?.referenceResolution ?? GameLook.REFERENCE_RESOLUTION;
        float match = scaler?.matchWidthOrHeight ?? 0f;
        float factor = Mathf.LerpUnclamped(Screen.width / reference.X, Screen.height / reference.Y, match);
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        float canvasScale = canvas != null ? canvas.scaleFactor : 1f;
        float s = canvasScale > 0 ? factor / canvasScale : factor;
        foreach (var p in sceneObject.GetComponentsInChildren<UIParticleSystem>(includeInactive: true))
            p.transform.localScale = new Vector3(s, s, 1f);
        Destroy(this);
    }
}

/// <summary>Shows a number as a whole number (truncated toward zero) on its label.</summary>
public sealed class SingleToText : Component
{
    public Label? _label;
    private int _shown = int.MinValue;

    protected override void Awake() => _label ??= GetComponent<Label>();

    public void setSingleToText(float value)
    {
        int whole = (int)value;
        if (_label == null || whole == _shown) return;
        _shown = whole;
        _label.text = whole.ToString(CultureInfo.InvariantCulture);
    }
}
