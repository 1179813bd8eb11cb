using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.UI;

/// <summary>
/// The item-acquired effect: whatever gives an item raises <see cref="onItemAcquired"/> (through
/// <see cref="raiseItemAcquired"/>), and a copy of the item's icon jumps out of the giver and flies to the menu
/// button, or to a bag icon that shows while items fly. Flights are pooled; the pool grows when more fly at once.
/// </summary>
public sealed class ItemParticleManager : Component
{
    public const float BAG_ICON_POP = 0.2f;

    /// <summary>An item was acquired: origin rect, icon, icon size, and whether it flies to the menu button.</summary>
    public static event Action<RectTransform?, Sprite, Vector2, bool>? onItemAcquired;

    public static void raiseItemAcquired(RectTransform? origin, Sprite itemSprite, Vector2 size, bool toMenu) =>
        onItemAcquired?.Invoke(origin, itemSprite, size, toMenu);

    public ItemParticle? _itemParticle;
    public RectTransform? _tempBagIcon;
    private RectTransform? m_menuTransform;
    private readonly Stack<ItemParticle> _itemParticleStack = new();
    private int _activeCount;
    private bool _listening;
    private readonly Action<RectTransform?, Sprite, Vector2, bool> _spawn;
    private readonly Action _bagIconGone;

    public ItemParticleManager()
    {
        _spawn = spawnItemParticle;
        _bagIconGone = () => _tempBagIcon?.sceneObject.SetActive(false);
    }

    /// <summary>Flights under way.</summary>
    public int activeCount => _activeCount;
    /// <summary>Flights made so far (idle ones included): the pool's size.</summary>
    public int pooledCount { get; private set; }
    public int idleCount => _itemParticleStack.Count;

    /// <summary>The menu button the flights aim at, handed over by the main interface's builder.</summary>
    public RectTransform? menuTransform
    {
        get => m_menuTransform is { sceneObject.isDestroyed: false } menu ? menu : null;
        set => m_menuTransform = value;
    }

    protected override void Start()
    {
        if (!_listening)
        {
            onItemAcquired += _spawn;
            _listening = true;
        }
        if (_itemParticle != null)
        {
            _itemParticle.manager = this;
            _itemParticle.sceneObject.SetActive(false);
            if (!_itemParticleStack.Contains(_itemParticle)) _itemParticleStack.Push(_itemParticle);
            pooledCount = Math.Max(pooledCount, 1);
        }
        if (_tempBagIcon != null)
        {
            _tempBagIcon.localScale = Vector3.Zero;
            _tempBagIcon.sceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        onItemAcquired -= _spawn;
        _listening = false;
    }

    public void spawnItemParticle(RectTransform? origin, Sprite itemSprite, Vector2 size, bool toMenu)
    {
        var target = toMenu ? menuTransform : null;
        if (target == null)
        {
            // No menu button (a scene without the main interface): the bag icon takes the item instead.
            target = _tempBagIcon;
            if (target != null)
            {
                target.sceneObject.SetActive(true);
                Tweens.Kill(target);
                target.DOScale(1f, BAG_ICON_POP).SetEase(Ease.OutBack);
            }
        }
        _activeCount++;
        var particle = _itemParticleStack.Count > 0 ? _itemParticleStack.Pop() : make();
        particle.play(origin, itemSprite, size, target);
    }

    private ItemParticle make()
    {
        pooledCount++;
        var p = ItemParticle.create(transform);
        p.manager = this;
        return p;
    }

    internal void particleArrived(ItemParticle particle)
    {
        _activeCount--;
        if (_activeCount <= 0)
        {
            _activeCount = 0;
            if (_tempBagIcon != null && _tempBagIcon.sceneObject.activeSelf)
            {
                Tweens.Kill(_tempBagIcon);
                _tempBagIcon.DOScale(0f, BAG_ICON_POP).SetEase(Ease.InBack).OnComplete(_bagIconGone);
            }
        }
        _itemParticleStack.Push(particle);
    }

    /// <summary>
    /// Builds the effect's layer over the whole of <paramref name="parent"/>: the bag icon at
    /// <paramref name="bagIconPosition"/> from the bottom-right corner, and one flight ready in the pool; flights
    /// to the menu aim at <paramref name="menuButton"/>.
    /// </summary>
    public static ItemParticleManager build(Transform parent, Vector2 bagIconPosition, RectTransform? menuButton = null)
    {
        var root = SceneObject.CreateUI("ItemParticleManager", parent);
        root.SetActive(false);
        root.rectTransform!.Stretch();

        var bag = Ui.Image(root.transform, "TempBagIcon", "ui/frame/round_plate");
        bag.rectTransform.AnchorAt(1f, 0f).Pivot(0.5f, 0.5f).Pos(bagIconPosition.X, bagIconPosition.Y).Size(190, 190);
        var icon = Ui.Image(bag.transform, "Icon", "ui/icon_bag");
        icon.rectTransform.Stretch(24, 24);
        icon.preserveAspect = true;

        var template = ItemParticle.create(root.transform);
        var manager = root.AddComponent<ItemParticleManager>();
        manager._itemParticle = template;
        manager._tempBagIcon = bag.rectTransform;
        manager.m_menuTransform = menuButton;
        root.SetActive(true);
        return manager;
    }

    internal static void resetForTests() => onItemAcquired = null;
}

/// <summary>One flying item icon (pooled by <see cref="ItemParticleManager"/>).</summary>
public sealed class ItemParticle : Component
{
    public const float JUMP_HEIGHT = 200f;
    public const float JUMP_DURATION = 0.5f;
    public const float FLIGHT_DURATION = 1f;
    public const float SHRINK_DURATION = 0.4f;
    public const float OVERSHOOT_RANGE = 3f;

    public RectTransform _itemIconRootRT = null!;
    public Image _itemIconImage = null!;
    public UIParticleSystem? _onAcquisitionParticle;
    public UIParticleSystem? _trailingParticle;
    public Vector2 _targetPosition;
    public ItemParticleManager? manager;

    private readonly Action _fly;
    private readonly Action _shrink;
    private readonly Action _done;

    public ItemParticle()
    {
        _fly = fly;
        _shrink = shrink;
        _done = done;
    }

    /// <summary>True from the start of a flight until it has reported back.</summary>
    public bool isFlying { get; private set; }

    internal void play(RectTransform? origin, Sprite itemSprite, Vector2 size, RectTransform? target)
    {
        sceneObject.SetActive(true);
        isFlying = true;
        // Centres, whatever the pivots: an item leaves the middle of its giver and lands in the middle of its target.
        var start = origin != null ? RectTransformUtility.ScreenCenter(origin) : Screen.size * 0.5f;
        _targetPosition = target != null ? RectTransformUtility.ScreenCenter(target) : start;
        Tweens.Kill(transform);
        transform.position = new Vector3(start, 0);
        var root = _itemIconRootRT;
        root.localPosition = Vector3.Zero;
        _itemIconImage.sprite = itemSprite;
        _itemIconImage.rectTransform.sizeDelta = size;
        Tweens.Kill(root);
        root.localScale = CONSTANTS.HALF_VEC3;

        // Squash and stretch while it hops out of the giver.
        Tweens.Sequence().SetTarget(root)
            .Insert(0f, root.DOScaleX(0.7f, 0.125f).SetEase(Ease.InSine))
            .Insert(0f, root.DOScaleY(1.3f, 0.125f).SetEase(Ease.InSine))
            .Insert(0.125f, root.DOScaleX(1.3f, 0.25f).SetEase(Ease.InOutSine))
            .Insert(0.125f, root.DOScaleY(0.7f, 0.25f).SetEase(Ease.InOutSine))
            .Insert(0.375f, root.DOScaleX(1f, 0.125f).SetEase(Ease.InSine))
            .Insert(0.375f, root.DOScaleY(1f, 0.125f).SetEase(Ease.InSine));
        root.DOLocalJump(Vector3.Zero, JUMP_HEIGHT, 1, JUMP_DURATION).SetEase(Ease.InOutSine).OnComplete(_fly);

        if (_onAcquisitionParticle != null)
        {
            _onAcquisitionParticle.Clear();
            _onAcquisitionParticle.Emit(10);
        }
        Sfx.play(SoundKeys.Acquisition);
    }

    private void fly()
    {
        var t = transform;
        t.DOMoveX(_targetPosition.X, FLIGHT_DURATION).SetEase(Ease.InBack, Rand.Range(-OVERSHOOT_RANGE, OVERSHOOT_RANGE)).OnComplete(_shrink);
        t.DOMoveY(_targetPosition.Y, FLIGHT_DURATION).SetEase(Ease.InSine);
        _trailingParticle?.Play();
    }

    private void shrink() => _itemIconRootRT.DOScale(0f, SHRINK_DURATION).SetEase(Ease.InBack).OnComplete(_done);

    private void done()
    {
        _onAcquisitionParticle?.Stop(clear: true);
        _trailingParticle?.Stop(clear: true);
        isFlying = false;
        sceneObject.SetActive(false);
        manager?.particleArrived(this);
    }

    /// <summary>A flight ready to go, inactive, under <paramref name="parent"/>.</summary>
    public static ItemParticle create(Transform parent)
    {
        var o = SceneObject.CreateUI("ItemParticle", parent);
        o.SetActive(false);
        var rt = o.rectTransform!.AnchorAt(0.5f, 0.5f).Size(0, 0);

        var trail = SceneObject.CreateUI("TrailingParticle", rt).AddComponent<UIParticleSystem>();
        trail.sprite = Graphics.sprites.Get("ui/sparkle");
        trail.worldSpace = true;
        trail.emissionRate = 40;
        trail.loop = true;
        var ts = trail.settings;
        ts.startSizeMin = 20; ts.startSizeMax = 38; ts.endSizeScale = 0.1f;
        ts.startSpeedMin = 10; ts.startSpeedMax = 40; ts.spread = 360;
        ts.lifetimeMin = 0.3f; ts.lifetimeMax = 0.5f;
        ts.angularVelocityMin = -180; ts.angularVelocityMax = 180;
        ts.startColor = Color.white; ts.endColor = new Color(1, 0.89f, 0.6f, 0);

        var burst = SceneObject.CreateUI("AcquisitionParticle", rt).AddComponent<UIParticleSystem>();
        burst.sprite = Graphics.sprites.Get("ui/particle_dot");
        var bs = burst.settings;
        bs.startSizeMin = 16; bs.startSizeMax = 30; bs.endSizeScale = 0.2f;
        bs.startSpeedMin = 250; bs.startSpeedMax = 450; bs.spread = 360; bs.drag = 3f;
        bs.lifetimeMin = 0.3f; bs.lifetimeMax = 0.5f;
        bs.startColor = Palette.lampLight; bs.endColor = ColorUtil.setAlpha(Palette.lamp, 0);

        var root = SceneObject.CreateUI("IconRoot", rt).rectTransform!.AnchorAt(0.5f, 0.5f).Size(0, 0);
        var icon = SceneObject.CreateUI("Icon", root).AddComponent<Image>();
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(90, 90);
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var p = o.AddComponent<ItemParticle>();
        p._itemIconRootRT = root;
        p._itemIconImage = icon;
        p._onAcquisitionParticle = burst;
        p._trailingParticle = trail;
        return p;
    }
}
