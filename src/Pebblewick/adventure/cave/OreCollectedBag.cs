using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Wuzu.Cave;

/// <summary>
/// Wuzu's own mining bag. While Wuzu mines (started by the player in the cave, at home), every 15 minutes of
/// mining time puts a batch of iron ore, jewels and crystals in it, up to 30 units; taps on the screen speed it
/// up. Leaving the cave or going on a trip stops the mining and saves it; nothing starts it again by itself.
/// </summary>
public sealed class OreCollectedBag : CaveTappable
{
    public static event Action<bool>? onMining;
    public static void raiseMining(bool on) => onMining?.Invoke(on);

    public static readonly double THIRTY_MIN_TICKS = CaveRules.THIRTY_MIN_TICKS;
    public static readonly long TAP_PROCESS_AMT = CaveRules.TAP_PROCESS_AMT;
    public static readonly Vector3 BATCH_ORIGIN = new(3.33f, 0.5f, 0);
    public const string MINING_STRATEGY = "WuzuCaveMineLeft";

    public static OreCollectedBag? instance { get; private set; }

    public SpriteRenderer _spriteRenderer = null!;
    public Sprite[] _bagSprites = Array.Empty<Sprite>();
    public CavePopupCanvas? _cavePopupCanvas;
    public SceneObject _miningIcon = null!;
    public SceneObject _emptyBubble = null!;
    /// <summary>One fly-in icon per <see cref="MINABLE"/>.</summary>
    public SpriteRenderer[] _particleLikes = Array.Empty<SpriteRenderer>();
    public SceneObject _progressFillGo = null!;
    public SpriteFillX? _progressFiller;
    internal MiningProgress _miningProgress = new();

    private event Action? _onTick;
    private IDisposable? _stateSub;
    private Action<bool>? _onMining, _onTrip;
    private Action<long>? _onSecond;
    private Action<Finger>? _onFingerTap;
    private Action? _reload;

    public bool isMining { get; private set; }
    public MiningProgress progress => _miningProgress;

    public void addOnTick(Action a) => _onTick += a;
    public void removeOnTick(Action a) => _onTick -= a;

    protected override void Awake()
    {
        instance = this;
        onMining += _onMining ??= setIsMining;
    }

    protected override void Start()
    {
        _emptyBubble.SetActive(false);
        foreach (var p in _particleLikes) p.sceneObject.SetActive(false);
        load();
        showFill();
        _stateSub = GameManager.instance.gameState.Subscribe(onGameState);
        WuzuWorld.onExploreStateChange += _onTrip ??= isOut =>
        {
            if (isOut && GameManager.instance.gameState.Value == GameState.CAVE) raiseMining(false);
        };
        PlayerAct.registerReload(FILENAMES.MINING, _reload ??= () => { load(); showFill(); });
        refreshIcons();
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        if (_onMining != null) onMining -= _onMining;
        if (_onTrip != null) WuzuWorld.onExploreStateChange -= _onTrip;
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.MINING, _reload);
        stopListening();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void onGameState(GameState state)
    {
        if (state != GameState.CAVE) raiseMining(false);
    }

    /// <summary>Reads "mmop" (a new bag when there is none; a damaged one is made whole and reported).</summary>
    public void load()
    {
        if (!SaveSystem.load<MiningProgress>(FILENAMES.MINING, out var p) || p == null) p = new MiningProgress();
        if (p.repair()) ErrorReport.error($"Wuzu's mining bag \"{FILENAMES.MINING}\" had counts that cannot be; they were put right.");
        _miningProgress = p;
    }

    public bool save() => SaveSystem.save(FILENAMES.MINING, _miningProgress);

    public void setIsMining(bool on)
    {
        if (on == isMining) return;
        if (on && WuzuWorld.isExploring()) return;
        isMining = on;
        Tweens.Kill(_miningIcon.transform);
        if (on)
        {
            load();
            progressMining(0);
            DayManager.onEverySecond += _onSecond ??= s => progressMining(s);
            TouchInput.onFingerTap += _onFingerTap ??= tapToSpeedUp;
            if (WuzuBrain.instance is { } brain && DataAssets.Load<AnimationStrategyBase>(MINING_STRATEGY) is { } mine)
                brain.applyAnimStrat(mine, null);
        }
        else
        {
            stopListening();
            save();
        }
        refreshIcons();
    }

    private void stopListening()
    {
        if (_onFingerTap != null) TouchInput.onFingerTap -= _onFingerTap;
        if (_onSecond != null) DayManager.onEverySecond -= _onSecond;
    }

    private void refreshIcons()
    {
        _progressFillGo.SetActive(isMining);
        _miningIcon.SetActive(!isMining);
        refreshGauge();
        if (isMining) return;
        // The pick bobs to say "tap me to mine".
        var t = _miningIcon.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, 2.5f, p.Z);
        t.DOLocalMoveY(3f, 0.6f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    private void refreshGauge() => _progressFiller?.setCutoff((float)(_miningProgress.loadElapsedTicks / THIRTY_MIN_TICKS));

    /// <summary>
    /// A second of mining (or several at once after a pause): a batch once 15 minutes have gathered, otherwise
    /// more mining time.
    /// </summary>
    public void progressMining(long seconds)
    {
        if (_miningProgress.loadElapsedTicks >= THIRTY_MIN_TICKS)
        {
            var added = CaveRules.addBatch(_miningProgress, Rand.Range(2, 5), Rand.Range(1, 4), Rand.Range(1, 3));
            for (int k = 0; k < added.Length; k++) flyIn(k, added[k] > 0);
            _miningProgress.loadElapsedTicks = 0;
            save();
            showFill();
            _onTick?.Invoke();
            return;
        }
        _miningProgress.loadElapsedTicks += CaveRules.miningTicks(seconds, fasterMining);
        showFill();
        refreshGauge();
        save();
    }

    private static float fasterMining => WuzuData.instance?.effectiveFasterMining ?? 0f;

    private void showFill()
    {
        int i = _miningProgress.currentFillIndex;
        if (i < _bagSprites.Length) _spriteRenderer.sprite = _bagSprites[i];
        if (i >= 2 && !_emptyBubble.activeSelf)
        {
            _emptyBubble.SetActive(true);
            var t = _emptyBubble.transform;
            Tweens.Kill(t);
            t.localScale = Vector3.One;
            t.DOScale(new Vector3(1.2f, 1.2f, 1f), 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        else if (i < 2 && _emptyBubble.activeSelf)
        {
            Tweens.Kill(_emptyBubble.transform);
            _emptyBubble.SetActive(false);
        }
    }

    // A kind's icon flies into the bag, or falls away when the bag had no room for it.
    private void flyIn(int kind, bool fits)
    {
        if (kind >= _particleLikes.Length) return;
        var icon = _particleLikes[kind];
        var t = icon.transform;
        Tweens.Kill(t);
        icon.sceneObject.SetActive(true);
        icon.color = Color.white;
        float a = Rand.value * MathF.PI * 2f, d = Rand.value * 0.5f;
        t.localPosition = BATCH_ORIGIN + new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0);
        var go = icon.sceneObject;
        if (fits) t.DOLocalMove(new Vector3(0, 0.6f, 0), 1f).SetEase(Ease.OutCubic).OnComplete(() => go.SetActive(false));
        else t.DOLocalMoveY(t.localPosition.Y - 2f, 1f).OnComplete(() => go.SetActive(false));
    }

    /// <summary>A tap anywhere on the world while mining adds a little mining time; taps on buttons add nothing.</summary>
    public void tapToSpeedUp(Finger finger)
    {
        if (!isMining || finger.isOverGui || finger.startedOverGui) return;
        _miningProgress.loadElapsedTicks += CaveRules.tapTicks(fasterMining);
        progressMining(0);
    }

    public int getCollectedCount(MINABLE kind) => _miningProgress.getCollectedCount(kind);
    public int getTotalCount() => _miningProgress.getTotalCount();

    /// <summary>Whether the bag can take the haul times <paramref name="modifier"/>: the iron ore and the jewels together.</summary>
    public bool canCollectGathered(int modifier)
    {
        var bag = InventoryManager.instance;
        return bag != null && CaveRules.fitsTogether(bag,
            (CaveRules.IRON_ORE_ID, getCollectedCount(MINABLE.IRONORE) * modifier),
            (CaveRules.JEWEL_ID, getCollectedCount(MINABLE.JEWEL) * modifier));
    }

    /// <summary>
    /// Empties the mining bag into the player's: the items, the gems and the emptied mining bag are saved as one
    /// act, and the mining bag keeps its haul unless all of it went in.
    /// </summary>
    public bool claimGathered(int modifier)
    {
        var bag = InventoryManager.instance;
        var bank = CurrencyManager.instance;
        if (bag == null || bank == null || getTotalCount() == 0 || !canCollectGathered(modifier)) return false;
        int iron = getCollectedCount(MINABLE.IRONORE) * modifier;
        int jewels = getCollectedCount(MINABLE.JEWEL) * modifier;
        int gems = getCollectedCount(MINABLE.CRYSTAL) * modifier;
        bool done = PlayerAct.run(() =>
        {
            if (!bag.tryAddItem(CaveRules.IRON_ORE_ID, iron).added) return false;
            if (!bag.tryAddItem(CaveRules.JEWEL_ID, jewels).added) return false;
            if (gems > 0 && !bank.modifyGemBy(gems)) return false;
            _miningProgress.emptyGathered();
            return save();
        });
        if (!done)
        {
            // Nothing went in: the mining bag is as the disk has it.
            load();
            showFill();
            return false;
        }
        emptyGathered();
        return true;
    }

    public void emptyGathered()
    {
        _miningProgress.emptyGathered();
        showFill();
    }

    public override void onTap()
    {
        if (GameManager.instance.gameState.Value != GameState.CAVE) return;
        (_cavePopupCanvas ?? CavePopupCanvas.instance)?.showCanvasWidhData();
    }

    internal static void resetStatics() => onMining = null;
}

/// <summary>The pick over the bag: a tap starts Wuzu mining.</summary>
public sealed class MiningIcon : CaveTappable
{
    public override void onTap()
    {
        if (GameManager.instance.gameState.Value != GameState.CAVE) return;
        if (WuzuWorld.isExploring()) return;
        OreCollectedBag.raiseMining(true);
    }
}
