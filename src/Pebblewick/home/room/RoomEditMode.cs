using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Room;

/// <summary>
/// Edit mode of the house: the player takes pieces out of the bag, drags them over the current room's grid, flips
/// them, puts them down or stows them back. The house (<see cref="RoomManager"/>) owns it, gives it the current room
/// and its authored settings, and routes the game state, the selection requests and the canvas toggles to it.
/// </summary>
/// <remarks>
/// A carried piece (one in the hand, not in the room's table) is never lost. A new piece from the list is refused
/// while the carried one can be neither put down nor stowed; when edit mode ends any other way (another screen
/// covers the house, some part of the game sends the house view), a carried piece is put down where it stands if it
/// may stand there, else stowed, else kept in <see cref="CarriedPieces"/>' record and handed back to the bag as soon
/// as there is room. A kill during edit mode loses nothing either: neither the bag nor the room is written until
/// edit mode ends.
/// </remarks>
public sealed class RoomEditMode
{
    public const float EDIT_CAMERA_DURATION = 0.2f;
    public const int EDIT_ALBUM_ID = 36;
    public const float EDIT_ALBUM_CHANCE = 0.3f;
    public const int EDIT_ALBUM_MIN_PIECES = 2;
    /// <summary>Text keys of two messages whose Korean and English values are fixed (each language has its own).</summary>
    public const string SUPPORTS_OTHERS_MESSAGE = "위에 있는 물건을 먼저 치워야합니다!";
    public const string NOT_ON_FARM_MESSAGE = "Cannot place this furniture to farm";

    private readonly RoomManager _house;

    public readonly ObservableValue<RoomEditState> state = new(RoomEditState.EMPTY);
    public FurnitureGO? selectedFurnitureGO;
    public ItemData? selectedItemData;

    internal RoomEditMode(RoomManager house) => _house = house;

    private RoomGrid? currentRoom => _house.currentRoom;
    // The house's authored settings and screen parts.
    private float _touchOffsetY => _house._touchOffsetY;
    private float _sprinklerX => _house._sprinklerX;
    private float _sprinklerY => _house._sprinklerY;
    private RoomEditorControl? _roomEditorControl => _house._roomEditorControl;
    private PlacementUI? _placementUI => _house._placementUI;
    private RoomEditBubble? _roomEditBubble => _house._roomEditBubble;

    internal void onGameStateChange(GameState s)
    {
        if (s == GameState.ROOM_PLACEMENT)
        {
            state.Value = RoomEditState.EMPTY;
            CameraMovement.tweenMoveBy(new Vector3(0, CONSTANTS.CAM_EDITMODE_OFFSET_Y, 0), EDIT_CAMERA_DURATION);
            if (_roomEditorControl != null) _roomEditorControl.isEnabled = true;
            return;
        }
        if (_roomEditorControl == null || !_roomEditorControl.isEnabled) return;
        // Edit mode ends: the room, the bag and the waiting pieces are saved as one act. If that cannot be written,
        // the room and the bag read back what the disk holds, which is how they were before edit mode.
        PlayerAct.run(() =>
        {
            settleCarriedPiece();
            currentRoom?.saveRoom();
            InventoryManager.instance?.saveInventory();
            CarriedPieces.returnWhatFits();
        });
        selectedItemData = null;
        _roomEditorControl.isEnabled = false;
        var raycaster = ActiveCamera.raycaster;
        if (raycaster != null && !raycaster.isDestroyed) raycaster.enabled = true;
        if (s == GameState.UNDERGROUND)
            CameraMovement.tweenMoveBy(new Vector3(0, -CONSTANTS.CAM_EDITMODE_OFFSET_Y, 0), EDIT_CAMERA_DURATION);
        var room = currentRoom;
        if (room != null && room.furnitures.Count > EDIT_ALBUM_MIN_PIECES && AlbumUnlocks.byChance(EDIT_ALBUM_CHANCE))
            AlbumUnlocks.request(EDIT_ALBUM_ID, true);
    }

    internal void onToggleCanvas(bool visible)
    {
        if (!visible) _roomEditBubble?.closeImmediately();
    }

    /// <summary>
    /// A piece still in the hand when edit mode ends goes down where it stands if it may, else back to the bag, else
    /// into the record of pieces waiting for room in the bag.
    /// </summary>
    internal void settleCarriedPiece()
    {
        var piece = selectedFurnitureGO;
        var room = currentRoom;
        if (piece == null || room == null || room.hasFurniture(piece)) return;
        var holder = piece.pooledFurniture;
        var reference = piece.furnitureReference;
        if (holder != null && holder.isPlacable && reference != null && canStandWhereItIs(room, piece))
        {
            placeFurniture();
        }
        else if (reference != null)
        {
            var bag = InventoryManager.instance;
            bool stowed = bag != null && bag.tryAddItem(reference, 1).added;
            if (!stowed) CarriedPieces.keep(reference.ID);
            holder?.hideAndReturn();
        }
        else
        {
            holder?.returnNow();
        }
        selectedFurnitureGO = null;
        selectedItemData = null;
        state.Value = RoomEditState.EMPTY;
    }

    // The flag may be stale after a flip in the hand; the grid has the last word.
    private bool canStandWhereItIs(RoomGrid room, FurnitureGO piece)
    {
        var reference = piece.furnitureReference!;
        var coord = room.posToCoord(piece.transform.position, reference.furnitureGridSize);
        return passesRules(room, coord, reference) && room.isPlacableAt(coord, piece);
    }

    private bool passesRules(RoomGrid room, Vector2 coord, FurnitureReference reference) =>
        reference.placementType == FurniturePlacementType.SPRINKLER
            ? coord.X == _sprinklerX && coord.Y == _sprinklerY
            : room.adjustCoordForPlacementType(coord, reference.furnitureGridSize, reference.placementType);

    internal void onEditStateChange(RoomEditState s)
    {
        var piece = selectedFurnitureGO;
        switch (s)
        {
            case RoomEditState.MOVE:
                if (piece != null)
                {
                    currentRoom?.removeFurniture(piece);
                    piece.setSortingLayer(RUNTIME.SORTING_ID_CHARACTER);
                    // The finger owns the piece now: a selection bounce or a jiggle must not pull it back.
                    var t = piece.transform;
                    t.DOKill();
                    t.localScale = Vector3.One;
                    t.localEulerAngles = new Vector3(0, t.localEulerAngles.Y, 0);
                }
                hideControlUI();
                break;
            case RoomEditState.SELECTED:
                showControlUI();
                piece?.setSortingLayer(RUNTIME.SORTING_ID_FURNITURE);
                break;
            default:
                hideControlUI();
                break;
        }
    }

    /// <summary>A fresh piece for <paramref name="reference"/> made the selection; a selected piece is put away first.</summary>
    public FurnitureGO spawnFurniture(FurnitureReference reference)
    {
        var old = selectedFurnitureGO;
        if (old != null)
        {
            if (currentRoom != null && currentRoom.hasFurniture(old)) unselectFurniture();
            else stowFurniture();
        }
        clearSelection();
        var piece = FurniturePools.spawn(reference);
        selectedFurnitureGO = piece;
        return piece;
    }

    public void clearSelection()
    {
        selectedFurnitureGO = null;
        selectedItemData = null;
    }

    /// <summary>
    /// A piece taken from the edit list (or the bag screen): spawned in the middle of the current room (a sprinkler
    /// straight onto its spot), selected, and one fewer in the bag. The same entry twice in a row spawns once.
    /// </summary>
    public void spawnFurnitureFromUI(ItemData? itemData)
    {
        if (itemData == null || ReferenceEquals(itemData, selectedItemData)) return;
        var room = currentRoom;
        if (room == null || itemData.count <= 0) return;
        if (itemData.itemReference is not FurnitureReference reference)
        {
            ErrorReport.error($"Bag entry {itemData.ID} was offered for placing but is not furniture.");
            return;
        }
        if (!canPutAwayCarriedPiece()) return;

        var piece = spawnFurniture(reference);
        selectedItemData = itemData;
        piece.transform.localEulerAngles = Vector3.Zero;
        bool placeable;
        if (reference.placementType == FurniturePlacementType.SPRINKLER)
        {
            piece.transform.position = snapToGrid(piece.transform.position, piece);
            var spot = new Vector2(_sprinklerX, _sprinklerY);
            placeable = room.isPlacableAt(spot, piece);
            if (placeable) room.addFurniture(spot.X, spot.Y, piece);
        }
        else
        {
            var p = room.transform.position;
            piece.transform.position = new Vector3(p.X, p.Y, -1f);
            placeable = false;
        }
        RoomManager.raiseFurnitureSelected(piece);
        piece.pooledFurniture?.setCoverageColor(placeable);
        state.SetValueAndForceNotify(RoomEditState.SELECTED);
        itemData.count -= 1;
    }

    // A carried piece that can be neither put down nor stowed stays in the hand: the new one is refused.
    private bool canPutAwayCarriedPiece()
    {
        var old = selectedFurnitureGO;
        var room = currentRoom;
        if (old == null || room == null || room.hasFurniture(old)) return true;
        if (old.furnitureReference == null) return true;
        var bag = InventoryManager.instance;
        if (bag != null && bag.canAddItem(old.furnitureReference.ID, 1)) return true;
        old.jiggle();
        GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("InventoryIsFull"));
        return false;
    }

    /// <summary>A tapped or spawned piece becomes the selection, unless it holds others up.</summary>
    public void furnitureSelected(FurnitureGO piece)
    {
        var room = currentRoom;
        // Only a placed piece can be tapped into the selection: not one shrinking back into the bag.
        if (!ReferenceEquals(piece, selectedFurnitureGO) && (room == null || !room.hasFurniture(piece))) return;
        if (hasDependency(piece))
        {
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(SUPPORTS_OTHERS_MESSAGE));
            return;
        }
        if (!ReferenceEquals(piece, selectedFurnitureGO))
        {
            if (!unselectFurniture()) return;
            selectedFurnitureGO = piece;
        }
        var t = piece.transform;
        t.DOKill();
        // A bounce cut short must not leave a placed piece off its cell.
        if (room != null && room.furnitures.TryGetValue(piece, out var placed))
        {
            var spot = room.coordToPos(placed.coordX, placed.coordY);
            t.position = new Vector3(spot.X, spot.Y, t.position.Z);
        }
        t.localScale = CONSTANTS.HALF_VEC3 with { Z = 1f };
        t.DOScale(Vector3.One, 0.125f).SetEase(Ease.OutBack);
        t.DOMoveY(t.position.Y + 0.33f, 0.125f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
        var holder = piece.pooledFurniture;
        if (holder != null)
        {
            var size = piece.furnitureReference!.furnitureGridSize;
            holder.showCover();
            holder.setCoverageSize(new Vector2(size.x, size.y) * CONSTANTS.CELL_SIZE);
            holder.setCoverageColor(holder.isPlacable || (room != null && room.hasFurniture(piece)));
        }
        state.SetValueAndForceNotify(RoomEditState.SELECTED);
    }

    /// <summary>A supporting piece with something standing on it cannot be picked up.</summary>
    public bool hasDependency(FurnitureGO piece)
    {
        var room = currentRoom;
        var reference = piece.furnitureReference;
        if (room == null || reference == null) return false;
        if (!RoomGrid.containsFlag(reference.placementType, FurniturePlacementType.CAN_SUPPORT)) return false;
        if (!room.furnitures.TryGetValue(piece, out var me)) return false;
        foreach (var pair in room.furnitures)
        {
            var other = pair.Key.furnitureReference;
            if (other == null || RoomGrid.containsFlag(other.placementType, FurniturePlacementType.FREE)) continue;
            var d = pair.Value;
            if (d.startY == me.endY + 1 && d.endX >= me.startX && d.startX <= me.endX) return true;
        }
        return false;
    }

    /// <summary>The dragged piece follows the finger, held <see cref="_touchOffsetY"/> above it and snapped to the grid.</summary>
    public void repositionFurniture(Vector3 touchPosition)
    {
        var piece = selectedFurnitureGO;
        if (piece == null) return;
        hideControlUI();
        var target = snapToGrid(touchPosition + new Vector3(0, _touchOffsetY, 0), piece);
        var t = piece.transform;
        if (target == t.position) return;
        t.position = target;
        if (piece.pooledFurniture != null && piece.pooledFurniture.isPlacable) Services.haptics.LightTick();
    }

    /// <summary>The grid position under <paramref name="touchPosition"/> for the piece; its cover turns green or red.</summary>
    public Vector3 snapToGrid(Vector3 touchPosition, FurnitureGO piece)
    {
        var room = currentRoom!;
        var reference = piece.furnitureReference!;
        var size = reference.furnitureGridSize;
        Vector2 coord;
        bool rules;
        if (reference.placementType == FurniturePlacementType.SPRINKLER)
        {
            coord = new Vector2(_sprinklerX, _sprinklerY);
            rules = true;
        }
        else
        {
            coord = room.posToCoord(touchPosition, size);
            rules = room.adjustCoordForPlacementType(coord, size, reference.placementType);
        }
        piece.pooledFurniture?.setCoverageColor(rules && room.isPlacableAt(coord, piece));
        return room.coordToPos(coord.X, coord.Y);
    }

    /// <summary>Puts the selected piece down where it is.</summary>
    public void placeFurniture()
    {
        var piece = selectedFurnitureGO;
        var room = currentRoom;
        if (piece == null || room == null) return;
        var p = piece.transform.position;
        room.addFurniture(new Vector2(p.X, p.Y), piece);
        p = piece.transform.position;
        piece.transform.position = new Vector3(p.X, p.Y, 0);
        selectedItemData = null;
        state.SetValueAndForceNotify(RoomEditState.SELECTED);
    }

    /// <summary>Mirrors the selected piece: in place through the grid, or in the hand.</summary>
    public void flipFurniture()
    {
        var piece = selectedFurnitureGO;
        var room = currentRoom;
        if (piece == null || room == null) return;
        if (room.hasFurniture(piece))
        {
            if (room.tryFlippingFurniture(piece)) return;
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("unableToFlip"));
            piece.jiggle();
            return;
        }
        var t = piece.transform;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, t.localMirrored ? 0f : 180f, e.Z);
        // The mirrored mask may no longer fit where the piece is held.
        piece.pooledFurniture?.setCoverageColor(canStandWhereItIs(room, piece));
    }

    /// <summary>Puts the selected piece back in the bag; false (a jiggle and a message) when the bag is full.</summary>
    public bool stowFurniture()
    {
        var piece = selectedFurnitureGO;
        var reference = piece?.furnitureReference;
        if (piece == null || reference == null) return false;
        var bag = InventoryManager.instance;
        var (added, newSlot) = bag != null ? bag.tryAddItem(reference, 1) : (false, false);
        if (!added)
        {
            piece.jiggle();
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("InventoryIsFull"));
            return false;
        }
        if (newSlot) _roomEditBubble?.fillList(false);
        currentRoom?.removeFurniture(piece);
        piece.pooledFurniture?.hideAndReturn();
        selectedFurnitureGO = null;
        selectedItemData = null;
        return true;
    }

    /// <summary>Lets go of the selection; false, with nothing changed, while the piece may not stand where it is.</summary>
    public bool unselectFurniture()
    {
        var piece = selectedFurnitureGO;
        if (piece != null)
        {
            var holder = piece.pooledFurniture;
            if (holder != null && !holder.isPlacable) return false;
            // A piece that may stand where it is held goes down rather than being left in the air.
            var room = currentRoom;
            if (room != null && !room.hasFurniture(piece)) placeFurniture();
            holder?.hideCover();
            selectedFurnitureGO = null;
            state.Value = RoomEditState.EMPTY;
        }
        hideControlUI();
        return true;
    }

    public void unselectFurnitureNoReturn() => unselectFurniture();

    public void showControlUI()
    {
        if (_placementUI != null && selectedFurnitureGO != null) _placementUI.showButtons(selectedFurnitureGO);
    }

    public void hideControlUI() => _placementUI?.hideButtons();

    /// <summary>
    /// The bag screen's place action: back to the house view (the farm for a sprinkler), the edit bubble opened, the
    /// bag screen hidden, and the piece taken out of the bag a moment later.
    /// </summary>
    public void placeFromBag(ItemData itemData, Action? hideBagScreen)
    {
        if (itemData.itemReference is not FurnitureReference reference) return;
        var type = reference.placementType;
        bool sprinkler = type == FurniturePlacementType.SPRINKLER;
        if (GameManager.instance.gameState.Value != GameState.UNDERGROUND)
        {
            RoomManager.raiseToUnderground(0);
            if (sprinkler) _house.goToFarm();
        }
        else if (_house.currentRoomIndex == RoomManager.FARM || currentRoom?.roomType == RoomType.FARM)
        {
            if (RoomGrid.containsFlag(type, FurniturePlacementType.FLOOR_ONLY))
            {
                GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(NOT_ON_FARM_MESSAGE));
                return;
            }
        }
        else if (sprinkler)
        {
            _house.goToFarm();
        }
        _roomEditBubble?.toggleBubble();
        hideBagScreen?.Invoke();
        Scheduler.After(0.2, () => spawnFurnitureFromUI(itemData));
    }
}
