using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Desktop.Gallery;

/// <summary>
/// Pinch to zoom the gallery's world about the fingers (wheel or right-drag on a desktop), drag to look
/// around while zoomed in. Fingers that started over the interface are left to it.
/// </summary>
public sealed class GalleryCameraControl : Component
{
    private readonly Action<Finger> _onFinger;
    private Camera _camera = null!;
    private float _fullSize;
    private Vector3 _home;
    private int _lastFrame = -1;

    public GalleryCameraControl() => _onFinger = OnFingerUpdate;

    protected override void Start()
    {
        _camera = GetComponent<Camera>()!;
        _fullSize = _camera.orthographicSize;
        _home = transform.localPosition;
    }

    protected override void OnEnable() => TouchInput.onFingerUpdate += _onFinger;
    protected override void OnDisable() => TouchInput.onFingerUpdate -= _onFinger;

    private void OnFingerUpdate(Finger finger)
    {
        // Every finger reports each frame; the gesture is read once.
        if (_camera == null || _lastFrame == Time.frameCount) return;
        _lastFrame = Time.frameCount;
        var fingers = TouchInput.GetFingers(ignoreIfStartedOverGui: true, ignoreIfOverGui: true);
        if (fingers.Count == 2)
        {
            Vector2 p0 = fingers[0].screenPosition, p1 = fingers[1].screenPosition;
            float d0 = Vector2.Distance(p0 - fingers[0].screenDelta, p1 - fingers[1].screenDelta);
            float d1 = Vector2.Distance(p0, p1);
            if (d0 > 0 && d1 > 0 && d0 != d1) ZoomAbout((p0 + p1) / 2, d0 / d1);
        }
        else if (fingers.Count == 1 && _camera.orthographicSize < _fullSize)
        {
            var delta = fingers[0].screenDelta;
            var a = _camera.ScreenToWorldPoint(Vector2.Zero);
            var b = _camera.ScreenToWorldPoint(delta);
            transform.localPosition -= new Vector3(b - a, 0);
        }
        Bound();
    }

    private void ZoomAbout(Vector2 screen, float ratio)
    {
        var before = _camera.ScreenToWorldPoint(screen);
        _camera.orthographicSize = Math.Clamp(_camera.orthographicSize * ratio, _fullSize / 2, _fullSize);
        var after = _camera.ScreenToWorldPoint(screen);
        transform.localPosition += new Vector3(before - after, 0);
    }

    /// <summary>Keeps the view inside the picture it starts with.</summary>
    private void Bound()
    {
        float hh = _fullSize - _camera.orthographicSize, hw = hh * _camera.aspect;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(Math.Clamp(p.X, _home.X - hw, _home.X + hw), Math.Clamp(p.Y, _home.Y - hh, _home.Y + hh), p.Z);
    }
}
