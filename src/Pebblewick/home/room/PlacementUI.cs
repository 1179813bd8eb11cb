using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Touch;

namespace Wuzu.Room;

/// <summary>
/// The button bar under the selected piece: flip, stow (not during the tutorial) and check. It stays on the screen
/// whatever the piece's position: its centre is kept at least half its width (plus a margin) from either side, and
/// where the bar would fall on the edit list (a piece on the ground floor) it goes just above the piece instead.
/// </summary>
public sealed class PlacementUI : Component
{
    public const float SIDE_OFFSET = 10f;

    public FurnitureGO? target;
    internal Button? _flipButton;
    internal Button? _stowButton;
    internal Button? _checkButton;
    internal RoomManager? _roomManager;
    [SerializeField] internal float _halfWidth;
    /// <summary>The bar's bottom stays above this (canvas units from the bottom): the top of the edit list.</summary>
    [SerializeField] internal float _keepAbove;

    private Action? _flip, _stow, _check;

    private RoomManager? house => _roomManager ?? RoomManager.instance;

    protected override void Awake()
    {
        if (_halfWidth <= 0) _halfWidth = rectTransform.sizeDelta.X * 0.5f + SIDE_OFFSET;
        _flipButton?.onClick.AddListener(_flip ??= onFlip);
        _stowButton?.onClick.AddListener(_stow ??= onStow);
        _checkButton?.onClick.AddListener(_check ??= onCheck);
    }

    protected override void OnDestroy()
    {
        if (_flip != null) _flipButton?.onClick.RemoveListener(_flip);
        if (_stow != null) _stowButton?.onClick.RemoveListener(_stow);
        if (_check != null) _checkButton?.onClick.RemoveListener(_check);
    }

    private void onFlip() => house?.flipFurniture();

    private void onStow()
    {
        if (house != null && house.stowFurniture()) hideButtons();
    }

    private void onCheck() => house?.unselectFurnitureNoReturn();

    /// <summary>Shows the bar under <paramref name="piece"/>: below its footprint by a quarter of its height and a bit.</summary>
    public void showButtons(FurnitureGO piece)
    {
        target = piece;
        sceneObject.SetActive(true);
        setButton(_flipButton, true);
        setButton(_stowButton, !GameManager.isInTutorial);
        setButton(_checkButton, true);
        var cam = ActiveCamera.camera;
        if (cam == null || piece.furnitureReference == null) return;
        var p = piece.transform.position;
        float height = piece.furnitureReference.furnitureGridSize.y;
        var world = new Vector3(p.X, p.Y - ((height + 2.5f) * 0.25f + 0.25f), p.Z);
        var screen = cam.WorldToScreenPoint(world);
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        float canvasWidth = Screen.width / scale;
        float x = screen.X / scale, y = screen.Y / scale;
        float barHeight = rectTransform.sizeDelta.Y;
        if (y - barHeight < _keepAbove)
        {
            var above = cam.WorldToScreenPoint(new Vector3(p.X, p.Y + height * 0.25f + 0.35f, p.Z));
            y = above.Y / scale + barHeight;
        }
        float lo = _halfWidth, hi = canvasWidth - _halfWidth;
        x = x < lo ? lo : x > hi ? hi : x;
        rectTransform.anchoredPosition = new Vector2(x, y);
    }

    public void hideButtons()
    {
        target = null;
        setButton(_flipButton, false);
        setButton(_stowButton, false);
        setButton(_checkButton, false);
        if (sceneObject.activeSelf) sceneObject.SetActive(false);
    }

    private static void setButton(Button? b, bool on)
    {
        if (b != null && b.sceneObject.activeSelf != on) b.sceneObject.SetActive(on);
    }
}
