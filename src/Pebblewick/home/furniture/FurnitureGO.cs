using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Touch;

namespace Wuzu.Furniture;

/// <summary>
/// A piece of furniture in the world: its picture, its touch box and its extra part. It sits on the same object as
/// its holder (<see cref="PoolableFurniture"/>), so the placement cover moves with it.
/// </summary>
public sealed class FurnitureGO : Component, IAnimatable
{
    /// <summary>Order of a piece fresh from the bag: above everything until it is put down.</summary>
    public const int SPAWN_ORDER = 20000;
    public static readonly Vector3 SQUASH_WIDE = new(1.15f, 0.865f, 1f);
    public static readonly Vector3 SQUASH_TALL = new(0.865f, 1.15f, 1f);

    /// <summary>The placement sound that is playing, shared by all pieces so only one plays at a time.</summary>
    public static SoundHandle SHARED_AUDIO_EMITTER;

    public SpriteRenderer spriteRenderer = null!;
    public FurnitureReference? furnitureReference;
    public PoolableFurniture? pooledFurniture;
    internal BoxCollider2D _boxCollider = null!;
    internal Vector3 _bottomPivotPosition;
    private CompositeSprite? _shownPart;

    public FurnitureReference animatableFurnitureReference => furnitureReference!;
    public Transform animatableTransform => transform;

    /// <summary>Mirrored: its rotation about the vertical axis is 180 degrees or more.</summary>
    public bool isFlipped => transform.localMirrored;

    public int sortingOrder => spriteRenderer.sortingOrder;

    /// <summary>The extra part's renderer (the holder owns it).</summary>
    private SpriteRenderer? composite => pooledFurniture?.compositeFurniture;

    /// <summary>The part drawn now, or none.</summary>
    public CompositeSprite? shownPart => _shownPart;

    /// <summary>Dresses the piece for <paramref name="reference"/>, stopping whatever the previous one animated.</summary>
    public void initializeGO(FurnitureReference reference)
    {
        var part = composite;
        stopParts();
        _partStopped = false;
        furnitureReference = reference;
        var size = reference.furnitureGridSize;
        _boxCollider.size = new Vector2(size.x, size.y) * 0.5f;
        _boxCollider.offset = Vector2.Zero;
        sceneObject.name = string.IsNullOrEmpty(reference.itemName) ? $"Furniture{reference.ID}" : reference.itemName;
        spriteRenderer.sprite = reference.goSprite.sprite;
        spriteRenderer.sortingLayerID = RUNTIME.SORTING_ID_FURNITURE;
        _shownPart = null;
        if (part != null)
        {
            var parts = reference.parts;
            if (parts.Count > 0)
            {
                var chosen = parts[Rand.Range(0, parts.Count)];
                _shownPart = chosen;
                part.enabled = true;
                part.sprite = chosen.sprite.sprite;
                part.color = chosen.spriteColor;
                part.sortingLayerID = RUNTIME.SORTING_ID_FURNITURE;
                part.sortingOrder = chosen.sortingOrder;
                part.transform.localPosition = chosen.localOffset;
                chosen.strategy?.animate(part);
            }
            else
            {
                part.enabled = false;
            }
        }
        setSortingOrder(SPAWN_ORDER);
    }

    /// <summary>
    /// The piece's draw order (its forced order when it has one); the extra part draws at its own order, or just above
    /// the piece.
    /// </summary>
    public void setSortingOrder(int newOrder)
    {
        var reference = furnitureReference;
        int order = reference != null && reference.forcedOrder > 0 ? reference.forcedOrder : newOrder;
        spriteRenderer.sortingOrder = order;
        var part = composite;
        if (part != null && part.enabled && _shownPart != null)
            part.sortingOrder = _shownPart.sortingOrder >= 0 ? _shownPart.sortingOrder : order + _shownPart.additionalSortingOrder;
    }

    /// <summary>The piece and its part on another sorting layer (the house lifts a carried piece above the room).</summary>
    public void setSortingLayer(int layerID)
    {
        spriteRenderer.sortingLayerID = layerID;
        var part = composite;
        if (part != null) part.sortingLayerID = layerID;
    }

    /// <summary>The squash a piece makes when it is put down; the sound only in edit mode, one at a time.</summary>
    public void addedFurnitureAnim()
    {
        transform.DOKill();
        transform.localScale = Vector3.One;
        var p = transform.position;
        _bottomPivotPosition = new Vector3(p.X, p.Y + spriteBottom(), p.Z);
        squash(SQUASH_WIDE, 0f, Ease.OutQuad);
        squash(SQUASH_TALL, 0.1f, Ease.OutQuad);
        squash(SQUASH_WIDE, 0.2f, Ease.OutQuad);
        squash(Vector3.One, 0.3f, Ease.InOutCubic);
        if (GameManager.instance.gameState.Value == GameState.ROOM_PLACEMENT)
        {
            Sfx.stop(SHARED_AUDIO_EMITTER);
            SHARED_AUDIO_EMITTER = Sfx.play(SoundKeys.FurniturePlacement);
        }
    }

    // Where the picture's bottom edge sits below the position, at scale 1.
    private float spriteBottom()
    {
        if (spriteRenderer.sprite == null) return -(furnitureReference?.furnitureGridSize.y ?? 1) * CONSTANTS.CELL_SIZE * 0.5f;
        return spriteRenderer.localBounds.yMin;
    }

    private void squash(Vector3 to, float delay, Ease ease) =>
        Tweens.To(getScale, scaleAroundPivot, to, 0.1f).SetDelay(delay).SetEase(ease).SetTarget(transform);

    public Vector3 getScale() => transform.localScale;

    /// <summary>Scales the piece keeping its bottom edge where it is.</summary>
    public void scaleAroundPivot(Vector3 newScale)
    {
        var t = transform;
        var p = t.position;
        float s = t.localScale.Y;
        float d = p.Y - _bottomPivotPosition.Y;
        t.localScale = newScale;
        if (s != 0) t.position = new Vector3(p.X, _bottomPivotPosition.Y + d * newScale.Y / s, p.Z);
    }

    /// <summary>A shake that says no. Only the turn in the picture's plane is reset, so a flipped piece stays flipped.</summary>
    public void jiggle()
    {
        var t = transform;
        t.DOKill();
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(0, e.Y, 0);
        t.DOPunchRotation(new Vector3(0, 0, 14f), 0.15f, 25, 1f).SetEase(Ease.OutCubic).SetTarget(t);
    }

    /// <summary>A tap on the piece: selection in edit mode, its interaction in the house view, nothing elsewhere.</summary>
    public void onTap()
    {
        switch (GameManager.instance.gameState.Value)
        {
            case GameState.ROOM_PLACEMENT:
                RoomHouse.current?.raiseFurnitureSelected(this);
                break;
            case GameState.UNDERGROUND:
                furnitureReference?.interactionStrategy?.interact();
                break;
        }
    }

    private bool _partStopped;

    protected override void OnEnable()
    {
        FurnitureTaps.add(this);
        if (_partStopped) resumePart();
        _partStopped = false;
    }

    protected override void OnDisable()
    {
        FurnitureTaps.remove(this);
        stopParts();
        _partStopped = _shownPart?.strategy != null;
    }

    /// <summary>The holder goes back to the pool: nothing to start again when it is rented.</summary>
    internal void forgetPart()
    {
        _shownPart = null;
        _partStopped = false;
    }

    private void stopParts()
    {
        var reference = furnitureReference;
        var part = composite;
        if (reference == null || part == null) return;
        var parts = reference.parts;
        for (int i = 0; i < parts.Count; i++) parts[i].strategy?.stop(part);
    }

    /// <summary>Starts the shown part's animation again after the piece was switched off and on.</summary>
    internal void resumePart()
    {
        var part = composite;
        if (_shownPart?.strategy == null || part == null || !part.enabled) return;
        // From where the part was authored, not where its stopped tween left it.
        part.transform.localPosition = _shownPart.localOffset;
        part.color = _shownPart.spriteColor;
        _shownPart.strategy.animate(part);
    }
}

/// <summary>Not a placed piece, but somewhere Wuzu plays as if it were one (a farm plot).</summary>
public sealed class FakeFurnitureGO : Component, IAnimatable
{
    public FurnitureReference? furnitureReference;

    public FurnitureReference animatableFurnitureReference => furnitureReference!;
    public Transform animatableTransform => transform;
}

/// <summary>
/// Taps on furniture: one listener for every piece, which asks the camera's pointer raycaster what is under the
/// finger. With the raycaster switched off (a piece is being dragged) no piece takes a tap.
/// </summary>
public static class FurnitureTaps
{
    private static int _pieces;
    private static bool _listening;
    private static readonly Action<Finger> _onTap = onFingerTap;

    internal static void add(FurnitureGO piece)
    {
        _pieces++;
        // Taken off first: an engine restart clears the touch events, so the flag alone could be stale.
        TouchInput.onFingerTap -= _onTap;
        TouchInput.onFingerTap += _onTap;
        _listening = true;
    }

    internal static void remove(FurnitureGO piece)
    {
        if (_pieces > 0) _pieces--;
        if (_pieces > 0 || !_listening) return;
        TouchInput.onFingerTap -= _onTap;
        _listening = false;
    }

    private static void onFingerTap(Finger finger)
    {
        if (finger.startedOverGui || finger.isOverGui) return;
        pieceAt(finger.screenPosition)?.onTap();
    }

    /// <summary>The piece whose touch box is top-most under a screen point, or none.</summary>
    public static FurnitureGO? pieceAt(Vector2 screenPoint)
    {
        var raycaster = ActiveCamera.raycaster;
        if (raycaster == null || raycaster.isDestroyed) return null;
        var hit = raycaster.Raycast(screenPoint);
        return hit.collider?.sceneObject.GetComponentInParent<FurnitureGO>();
    }
}
