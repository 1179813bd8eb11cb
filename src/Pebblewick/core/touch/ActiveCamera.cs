using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Touch;

/// <summary>The house scene's main camera, its pointer raycaster and its movement helper.</summary>
public static class ActiveCamera
{
    private static Camera? _camera;

    public static Camera? camera
    {
        get => _camera;
        set
        {
            _camera = value;
            cameraMovement = value == null ? null : value.sceneObject.GetOrAddComponent<CameraMovement>();
        }
    }

    public static Physics2DRaycaster? raycaster { get; set; }
    public static CameraMovement? cameraMovement { get; private set; }

    /// <summary>The world point under a screen point, through the main camera.</summary>
    public static Vector3 screenToWorld(Vector2 screenPoint) =>
        _camera == null ? new Vector3(screenPoint, 0) : _camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));

    internal static void reset()
    {
        _camera = null;
        raycaster = null;
        cameraMovement = null;
    }
}

/// <summary>Sits on the main camera: keeps it through scene loads and registers it with <see cref="ActiveCamera"/>.</summary>
public partial class CameraMovement : Component
{
    protected float _aspect;

    protected override void Awake() => SceneObject.DontDestroyOnLoad(sceneObject);

    protected override void OnEnable()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        if (ActiveCamera.camera != cam) ActiveCamera.camera = cam;
        ActiveCamera.raycaster = GetComponent<Physics2DRaycaster>();
    }

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        _aspect = cam?.aspect ?? Screen.aspect;
    }
}
