using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;

namespace Wuzu.Character;

/// <summary>
/// Wuzu in the world. In the house Wuzu plays with a random piece of the current room or idles on its floor;
/// outside and in the cave Wuzu idles at one of their spots. Wuzu is hidden while out on a trip, in a room under
/// construction and while the room is edited. The worn hat and face item are drawn on the head and the necklace
/// below it (hidden over the pictures that cover the chest); what is worn
/// is restored at start and saved on every change.
/// </summary>
/// <remarks>
/// Wuzu only picks a spot in a room while the house view (UNDERGROUND) is showing: a room change in any other
/// state leaves Wuzu where the state put it, so Wuzu never appears during edit mode, outside or in the cave.
/// </remarks>
public sealed class WuzuBrain : Component
{
    public const int BAKING_HAT_ID = 15002;
    public const int BAKING_ALBUM_ID = 67;
    public const float BAKING_ALBUM_CHANCE = 0.05f;
    /// <summary>Where Wuzu waits in front of the locked cave.</summary>
    public static readonly Vector3 LOCKED_CAVE_POSITION = new(94.39f, -22.48f, 0);

    /// <summary>Other parts make Wuzu play a strategy, at its own position (no root) or at a root transform.</summary>
    public static event Action<AnimationStrategyBase, Transform?>? ApplyAnimation;

    public static void raiseApplyAnimation(AnimationStrategyBase strategy, Transform? root) => ApplyAnimation?.Invoke(strategy, root);

    /// <summary>The one Wuzu of the house scene, while it exists.</summary>
    public static WuzuBrain? instance { get; private set; }

    private WuzuData _wuzuData = null!;
    private SpriteRenderer _hatSpriteRenderer = null!;
    private Transform _hatAnimTransform = null!;
    private SpriteRenderer _faceSpriteRenderer = null!;
    private Transform _faceAnimTransform = null!;
    private SpriteRenderer _neckSpriteRenderer = null!;
    private string? _neckFrontKey, _neckSideKey;
    private bool _wearablesHidden;
    private readonly List<SceneObject> _paintingObjects = new();
    private List<AnimationStrategyBase> _roomIdleStrategies = new();
    private List<AnimationStrategyBase> _exteriorIdleStrategies = new();
    private List<AnimationStrategyBase> _caveStrategies = new();
    private AnimationStrategyBase? _fishingStrategy;
    private readonly List<SceneObject> _ropeStuff = new();
    private Vector3 _hatSideOffset, _faceSideOffset;
    private Vector3 _hatAnimOffset, _faceAnimOffset;
    private WuzuAnimator _animator = null!;
    private SceneObject _visual = null!;
    private WuzuAnimationLibrary _library = null!;
    private WuzuBrainContent _content = new();
    private Transform? _hatSeat, _faceSeat;

    private readonly List<IDisposable> _subscriptions = new();
    private Action? _onRoomChange;
    private IWuzuHouse? _followedHouse;
    private bool _waitingForHouse = true;
    private Action<bool>? _onExplore;
    private Action<AnimationStrategyBase, Transform?>? _onApply;

    /// <summary>The strategy Wuzu plays now (none before the first).</summary>
    public AnimationStrategyBase? currentStrategy { get; private set; }
    /// <summary>False while Wuzu is hidden.</summary>
    public bool isShown => _visual != null && _visual.activeSelf;
    public WuzuAnimator animator => _animator;
    public SpriteRenderer hatRenderer => _hatSpriteRenderer;
    public SpriteRenderer faceRenderer => _faceSpriteRenderer;
    public Transform hatAnchor => _hatAnimTransform;
    public Transform faceAnchor => _faceAnimTransform;
    public SpriteRenderer neckRenderer => _neckSpriteRenderer;
    /// <summary>Props hidden whenever a new strategy starts (a strategy shows its own).</summary>
    public List<SceneObject> paintingObjects => _paintingObjects;
    /// <summary>Props hidden whenever Wuzu is placed in a room.</summary>
    public List<SceneObject> ropeStuff => _ropeStuff;

    /// <summary>
    /// Creates Wuzu under <paramref name="parent"/> (the house scene's world), with its strategies and looks from
    /// the asset "WuzuBrain". Wuzu starts with the scene's first frame.
    /// </summary>
    public static WuzuBrain install(Transform parent, WuzuBrainContent? content = null)
    {
        content ??= WuzuBrainContent.load();
        var root = new SceneObject("Wuzu", parent);
        var visual = new SceneObject("Body", root.transform);
        var animator = visual.AddComponent<WuzuAnimator>();
        animator.body.sortingLayerName = WuzuBrainContent.SORTING_LAYER;
        animator.body.sortingOrder = content.bodyOrder;

        var head = new SceneObject("Head", visual.transform).transform;
        animator.head = head;
        var hat = wearSlot(head, "Hat", content.hatScale, content.bodyOrder + 3, out var hatSeat, out var hatAnim);
        var face = wearSlot(head, "Face", content.faceScale, content.bodyOrder + 2, out var faceSeat, out var faceAnim);
        // Between the body and the face: over the chest, under a beard or scarf-like face item.
        var neck = wearSlot(head, "Neck", content.neckScale, content.bodyOrder + 1, out var neckSeat, out _);
        animator.neckSeat = neckSeat;
        animator.neckSeatFront = content.neckSeatFront;
        animator.neckSeatSide = content.neckSeatSide;
        animator.chestHiddenPictures = new HashSet<string>(content.chestHiddenPictures ?? new List<string>(), StringComparer.Ordinal);
        animator.hatSeat = hatSeat;
        animator.faceSeat = faceSeat;
        animator.hatSeatFront = content.hatSeatFront;
        animator.hatSeatSide = content.hatSeatSide;
        animator.faceSeatFront = content.faceSeatFront;
        animator.faceSeatSide = content.faceSeatSide;

        var brain = new WuzuBrain();
        brain._content = content;
        brain._hatSeat = hatSeat;
        brain._faceSeat = faceSeat;
        brain._visual = visual;
        brain._animator = animator;
        brain._hatSpriteRenderer = hat;
        brain._hatAnimTransform = hatAnim;
        brain._faceSpriteRenderer = face;
        brain._faceAnimTransform = faceAnim;
        brain._neckSpriteRenderer = neck;
        brain._roomIdleStrategies = content.roomIdleStrategies;
        brain._exteriorIdleStrategies = content.exteriorIdleStrategies;
        brain._caveStrategies = content.caveStrategies;
        brain._fishingStrategy = content.fishingStrategy;
        root.AddComponent(brain);
        return brain;
    }

    // Head → seat (where the item sits on the head, per view) → anchor (the strategy's offset) → the picture.
    private static SpriteRenderer wearSlot(Transform head, string name, float scale, int order, out Transform seat, out Transform anchor)
    {
        seat = new SceneObject(name + "Seat", head).transform;
        seat.localScale = new Vector3(scale, scale, 1);
        anchor = new SceneObject(name + "Anchor", seat).transform;
        var picture = new SceneObject(name, anchor);
        var r = picture.AddComponent<SpriteRenderer>();
        r.sortingLayerName = WuzuBrainContent.SORTING_LAYER;
        r.sortingOrder = order;
        return r;
    }

    protected override void Awake()
    {
        instance = this;
        _library = WuzuAnimationLibrary.load();
        if (_animator == null)
        {
            // Built without install (a bare object): a body of its own, nothing worn drawn.
            _visual = new SceneObject("Body", transform);
            _animator = _visual.AddComponent<WuzuAnimator>();
            _hatAnimTransform = new SceneObject("HatAnchor", _visual.transform).transform;
            _hatSpriteRenderer = new SceneObject("Hat", _hatAnimTransform).AddComponent<SpriteRenderer>();
            _faceAnimTransform = new SceneObject("FaceAnchor", _visual.transform).transform;
            _faceSpriteRenderer = new SceneObject("Face", _faceAnimTransform).AddComponent<SpriteRenderer>();
            _neckSpriteRenderer = new SceneObject("Neck", _visual.transform).AddComponent<SpriteRenderer>();
        }
        _animator.onWear = onWear;
        _animator.onChest = _ => showNeck();
    }

    protected override void Start()
    {
        var data = WuzuData.instance;
        if (data == null)
        {
            ErrorReport.error("Wuzu started before its data was initialised; starting it now.");
            data = new WuzuData { name = nameof(WuzuData) };
            data.initialize();
        }
        _wuzuData = data;
        _wuzuData.loadEquipped();

        _subscriptions.Add(_wuzuData.hatItemData.Subscribe(setHatSprite));
        _subscriptions.Add(_wuzuData.faceItemData.Subscribe(setFaceSprite));
        _subscriptions.Add(_wuzuData.neckItemData.Subscribe(setNeckSprite));
        _wuzuData.subscribeEffects();

        _onExplore = onExploreStateChange;
        _onRoomChange = thinkNextActionInRoom;
        _onApply = applyAnimStrat;
        WuzuWorld.onExploreStateChange += _onExplore;
        followHouse();
        ApplyAnimation += _onApply;
        // As a subscription to the trip state would: told the current state at once.
        onExploreStateChange(WuzuWorld.isExploring());
        _subscriptions.Add(GameManager.instance.gameState.Subscribe(onGamestateChange));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        _wuzuData?.unsubscribeEffects();
        if (_onExplore != null) WuzuWorld.onExploreStateChange -= _onExplore;
        followHouse(detach: true);
        if (_onApply != null) ApplyAnimation -= _onApply;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // Listens to the room changes of the house there is now (none once Wuzu goes).
    private void followHouse(bool detach = false)
    {
        var house = detach ? null : WuzuWorld.house;
        if (ReferenceEquals(house, _followedHouse)) return;
        if (_followedHouse != null && _onRoomChange != null) _followedHouse.wuzuRoomChanged -= _onRoomChange;
        _followedHouse = house;
        if (house != null && _onRoomChange != null) house.wuzuRoomChanged += _onRoomChange;
    }

    // The house may come (or come again) after Wuzu: Wuzu follows it, and takes its place in it at the first chance.
    protected override void Update()
    {
        if (!ReferenceEquals(WuzuWorld.house, _followedHouse)) followHouse();
        if (!_waitingForHouse) return;
        if (WuzuWorld.house?.wuzuCurrentRoom == null) return;
        _waitingForHouse = false;
        if (GameManager.instance.gameState.Value == GameState.UNDERGROUND) onGamestateChange(GameState.UNDERGROUND);
    }

    private void show(bool visible)
    {
        if (_visual.activeSelf != visible) _visual.SetActive(visible);
    }

    /// <summary>Where Wuzu is follows the game state.</summary>
    public void onGamestateChange(GameState state)
    {
        if (state < GameState.UNDERGROUND || state > GameState.CAVE) return;
        bool isOut = WuzuWorld.isExploring();
        switch (state)
        {
            case GameState.ROOM_PLACEMENT:
                show(false);
                break;
            case GameState.EXTERIOR:
                show(!isOut);
                if (!isOut) thinkExteiorPosition();
                break;
            case GameState.CAVE:
                show(!isOut);
                if (!isOut) thinkCavePosition();
                break;
            case GameState.UNDERGROUND:
                show(!isOut);
                if (!isOut)
                {
                    checkBakingAlbum();
                    thinkNextActionInRoom();
                }
                break;
        }
    }

    /// <summary>Leaving on a trip hides Wuzu; any other change brings Wuzu back where the game state says.</summary>
    public void onExploreStateChange(bool isOut)
    {
        if (isOut)
        {
            show(false);
            return;
        }
        onGamestateChange(GameManager.instance.gameState.Value);
    }

    /// <summary>Plays with a random piece of the current room now and then, else idles on its floor.</summary>
    public void thinkNextActionInRoom()
    {
        if (WuzuWorld.isExploring()) return;
        if (GameManager.instance.gameState.Value != GameState.UNDERGROUND) return;
        var room = WuzuWorld.house?.wuzuCurrentRoom;
        if (room == null) return;
        _waitingForHouse = false;
        if (room.isUnderConstruction())
        {
            show(false);
            return;
        }
        show(true);
        foreach (var prop in _ropeStuff) prop?.SetActive(false);

        if (Rand.value > 0.6f)
        {
            var piece = room.getRandomAnimatable();
            var strategy = piece?.animatableFurnitureReference?.getRandomStrategy();
            if (piece != null && strategy != null)
            {
                applyAnimStrat(strategy, piece.animatableTransform);
                return;
            }
        }
        if (_roomIdleStrategies.Count == 0) return;
        applyAnimStrat(SomeUtils.getRandomElement(_roomIdleStrategies), room.getRandomFloorPosition());
    }

    public void thinkExteiorPosition()
    {
        if (_exteriorIdleStrategies.Count > 0) applyAnimStrat(SomeUtils.getRandomElement(_exteriorIdleStrategies), null);
    }

    public void thinkCavePosition()
    {
        if (WuzuWorld.isCaveUnlocked())
        {
            if (_caveStrategies.Count > 0) applyAnimStrat(SomeUtils.getRandomElement(_caveStrategies), null);
        }
        else if (_roomIdleStrategies.Count > 0)
        {
            applyAnimStrat(_roomIdleStrategies[0], LOCKED_CAVE_POSITION);
        }
    }

    /// <summary>Wearing the chef's hat, each return to the house may make the baking picture.</summary>
    public void checkBakingAlbum()
    {
        var hat = _wuzuData?.hatItemData.Value;
        if (hat != null && hat.ID == BAKING_HAT_ID && AlbumUnlocks.byChance(BAKING_ALBUM_CHANCE))
            AlbumUnlocks.request(BAKING_ALBUM_ID, true);
    }

    /// <summary>Fishing from the cave's boat, at the strategy's own position.</summary>
    public void forceBoatFishing()
    {
        if (_fishingStrategy != null) applyAnimStrat(_fishingStrategy, null);
    }

    /// <summary>True outside while Wuzu plays the first exterior idle (seated on the bench).</summary>
    public bool isSatOnBench()
    {
        if (GameManager.instance.gameState.Value != GameState.EXTERIOR || _exteriorIdleStrategies.Count == 0) return false;
        var playing = _animator.current;
        var bench = _exteriorIdleStrategies[0].animator;
        return playing != null && !string.IsNullOrEmpty(bench) && string.Equals(playing.name, bench, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Plays <paramref name="strategy"/>: with no root at its offset as a world position, unturned; at a piece
    /// of furniture at the piece's position plus the offset (x mirrored when the piece is flipped), turned as the
    /// piece is turned.
    /// </summary>
    public void applyAnimStrat(AnimationStrategyBase strategy, Transform? root)
    {
        if (strategy == null) return;
        transform.localScale = strategy.scale;
        if (root == null)
        {
            transform.position = strategy.positionOffset;
            transform.localEulerAngles = Vector3.Zero;
        }
        else
        {
            var rotation = root.localEulerAngles;
            var offset = strategy.positionOffset;
            if (Mathf.Repeat360(rotation.Y) >= 180f) offset.X = -offset.X;
            transform.position = root.position + offset;
            transform.localEulerAngles = rotation;
        }
        applyAnimInternal(strategy);
    }

    /// <summary>Plays <paramref name="strategy"/> at a spot: Wuzu stands at the spot plus the strategy's offset.</summary>
    public void applyAnimStrat(AnimationStrategyBase strategy, Vector3 position)
    {
        if (strategy == null) return;
        transform.localEulerAngles = Vector3.Zero;
        applyAnimInternal(strategy);
        transform.localScale = strategy.scale;
        transform.position = position + strategy.positionOffset;
    }

    private void applyAnimInternal(AnimationStrategyBase strategy)
    {
        currentStrategy = strategy;
        // Whatever the last strategy set going on Wuzu (a walk) ends with it.
        GetComponent<WuzuWalk>()?.stop();
        var set = _library.get(strategy.animator);
        if (set == null && !string.IsNullOrEmpty(strategy.animator))
            ErrorReport.errorOnce("wuzu-anim:" + strategy.animator, $"Wuzu has no animation named '{strategy.animator}' (strategy '{strategy.name}').");
        _hatAnimOffset = strategy.hatOffset;
        _faceAnimOffset = strategy.faceOffset;
        _animator.play(set);
        foreach (var prop in _paintingObjects) prop?.SetActive(false);
        _hatSpriteRenderer.flipX = false;
        _faceSpriteRenderer.flipX = false;
        _neckSpriteRenderer.flipX = false;
        toggleSide();
        if (set == null) hideWearables();
        else _animator.reapplyWear();
        strategy.onAnimate(transform);
    }

    private void onWear(WearableView view)
    {
        switch (view)
        {
            case WearableView.SIDE: toggleSide(); break;
            case WearableView.FRONT: toggleFront(); break;
            case WearableView.HIDE: hideWearables(); break;
        }
    }

    /// <summary>Side view: the items at their side offsets; their anchors at the strategy's offsets when they have one.</summary>
    public void toggleSide()
    {
        showWearables();
        _hatSpriteRenderer.transform.localPosition = _hatSideOffset;
        _hatAnimTransform.localPosition = _hatSideOffset != Vector3.Zero ? _hatAnimOffset : Vector3.Zero;
        _faceSpriteRenderer.transform.localPosition = _faceSideOffset;
        _faceAnimTransform.localPosition = _faceSideOffset != Vector3.Zero ? _faceAnimOffset : Vector3.Zero;
        setNeckView(side: true);
    }

    /// <summary>Front view: the items and their anchors at zero.</summary>
    public void toggleFront()
    {
        showWearables();
        _hatSpriteRenderer.transform.localPosition = Vector3.Zero;
        _hatAnimTransform.localPosition = Vector3.Zero;
        _faceSpriteRenderer.transform.localPosition = Vector3.Zero;
        _faceAnimTransform.localPosition = Vector3.Zero;
        setNeckView(side: false);
    }

    public void hideWearables()
    {
        _hatSpriteRenderer.enabled = false;
        _faceSpriteRenderer.enabled = false;
        _wearablesHidden = true;
        showNeck();
    }

    private void showWearables()
    {
        _hatSpriteRenderer.enabled = true;
        _faceSpriteRenderer.enabled = true;
        _wearablesHidden = false;
        showNeck();
    }

    // The necklace has a picture per view (it wraps round the neck), not one picture moved aside.
    private void setNeckView(bool side)
    {
        var key = side ? _neckSideKey : _neckFrontKey;
        _neckSpriteRenderer.sprite = key != null ? Graphics.sprites.Get(key) : null;
    }

    private void showNeck() => _neckSpriteRenderer.enabled = !_wearablesHidden && !_animator.chestHidden;

    private void setHatSprite(ItemData? slot)
    {
        fit(slot, hat: true);
        setWorn(slot, _hatSpriteRenderer, ref _hatSideOffset);
    }

    private void setFaceSprite(ItemData? slot)
    {
        fit(slot, hat: false);
        setWorn(slot, _faceSpriteRenderer, ref _faceSideOffset);
    }

    // Where on the head the item sits: its kind's seat, moved and scaled for the few items that sit apart.
    private void fit(ItemData? slot, bool hat)
    {
        var f = slot?.itemReference != null ? _content.fitOf(slot.ID) : null;
        var front = (hat ? _content.hatSeatFront : _content.faceSeatFront) + (f?.front ?? Vector3.Zero);
        var side = (hat ? _content.hatSeatSide : _content.faceSeatSide) + (f?.side ?? Vector3.Zero);
        float scale = (hat ? _content.hatScale : _content.faceScale) * (f?.scale ?? 1f);
        if (hat) { _animator.hatSeatFront = front; _animator.hatSeatSide = side; }
        else { _animator.faceSeatFront = front; _animator.faceSeatSide = side; }
        var seat = hat ? _hatSeat : _faceSeat;
        if (seat != null) seat.localScale = new Vector3(scale, scale, 1);
    }

    private void setNeckSprite(ItemData? slot)
    {
        // Keys made once per necklace: the view changes with every picture of an animation.
        int id = slot?.itemReference is NecklaceReference n ? n.ID : -1;
        _neckFrontKey = id > 0 ? WuzuBrainContent.neckPicture(id, side: false) : null;
        _neckSideKey = id > 0 ? WuzuBrainContent.neckPicture(id, side: true) : null;
        setNeckView(_animator.sideView);
        saveEquipped();
    }

    private void setWorn(ItemData? slot, SpriteRenderer renderer, ref Vector3 sideOffset)
    {
        if (slot?.itemReference == null)
        {
            renderer.sprite = null;
            saveEquipped();
            return;
        }
        renderer.sprite = slot.itemReference.goSprite.sprite;
        sideOffset = (slot.itemReference as WearableReference)?.sideOffset ?? Vector3.Zero;
        toggleSide();
        // The picture showing may be a front view: let it place the new item as it asks.
        _animator.reapplyWear();
        saveEquipped();
    }

    /// <summary>Saves what Wuzu wears.</summary>
    public void saveEquipped() => _wuzuData?.saveEquipped();

    internal static void resetStatics()
    {
        ApplyAnimation = null;
        instance = null;
    }
}
