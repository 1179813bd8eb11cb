using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>A ray in world space; a 2D camera's rays run along +z from the camera's plane.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction == Vector3.Zero ? direction : Vector3.Normalize(direction);
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin}, {direction})";
}

/// <summary>
/// An orthographic camera looking along +z. It shows <see cref="orthographicSize"/> world units above
/// and below its position and <see cref="orthographicSize"/> x <see cref="aspect"/> to either side.
/// Its rotation is not used. Screen points are game-view pixels, origin bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    private static readonly List<Camera> _enabled = new();
    private float _orthographicSize = 5f;
    private float _aspect = -1f;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < _enabled.Count; i++)
                if (_enabled[i].sceneObject.tag == MAIN_CAMERA_TAG) return _enabled[i];
            return _enabled.Count > 0 ? _enabled[0] : null;
        }
    }

    public static int allCamerasCount => _enabled.Count;
    public static IReadOnlyList<Camera> allCameras => _enabled;

    /// <summary>Always true: the game's cameras are 2D.</summary>
    public bool orthographic => true;

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>Width / height of the view; follows <see cref="Screen"/> until set.</summary>
    public float aspect
    {
        get => _aspect > 0 ? _aspect : Screen.aspect;
        set => _aspect = value > 0 && float.IsFinite(value) ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>Layers drawn, as bits of <see cref="SceneObject.layer"/>; everything by default.</summary>
    public int cullingMask { get; set; } = -1;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>Game-view pixels per world unit, vertically.</summary>
    public float pixelsPerUnit => Screen.height / (2f * _orthographicSize);

    /// <summary>The visible world rectangle.</summary>
    public Rect viewRect
    {
        get
        {
            var p = transform.position;
            float hh = _orthographicSize, hw = hh * aspect;
            return new Rect(p.X - hw, p.Y - hh, hw * 2f, hh * 2f);
        }
    }

    protected override void OnEnable() => _enabled.Add(this);
    protected override void OnDisable() => _enabled.Remove(this);

    /// <summary>A screen point (z = distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float hh = _orthographicSize, hw = hh * aspect;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        return new Vector3(p.X + (screen.X / w * 2f - 1f) * hw, p.Y + (screen.Y / h * 2f - 1f) * hh, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point to the screen; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float hh = _orthographicSize, hw = hh * aspect;
        return new Vector3((world.X - p.X) / hw * 0.5f * Screen.width + Screen.width * 0.5f,
            (world.Y - p.Y) / hh * 0.5f * Screen.height + Screen.height * 0.5f, world.Z - p.Z);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var s = WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Viewport points run from (0, 0) bottom-left to (1, 1) top-right of the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, Screen.width), s.Y / Math.Max(1, Screen.height), s.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height), screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z);

    /// <summary>A world point to target pixels as the draw list uses them (origin top-left, y down).</summary>
    public Vector2 WorldToTargetPoint(Vector2 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    /// <summary>The ray through a screen point, from the camera's plane along +z (for <see cref="Physics2D.GetRayIntersection(Ray, float, int)"/>).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(new Vector3(screen, 0)), Vector3.UnitZ);

    internal WorldView CreateView()
    {
        var p = transform.position;
        float hh = _orthographicSize, hw = hh * aspect;
        return new WorldView(p.X, p.Y, hw, hh, Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }
}
