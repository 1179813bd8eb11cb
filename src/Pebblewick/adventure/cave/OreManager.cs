/*
 * Runs three ore spots in the cave, and the worker who stands at one of them, from a saved record
 * of ore types and time stamps. OreManager loads and repairs the record, then hands each spot its
 * own OreData object, so a change made by a spot is in the wrapper that saveData writes. Entering
 * the cave state rebases the stamps, draws the spots and calls mineOre, which starts timers and
 * places the worker. A spot's onTicks compares the clock with its stamps and calls back into the
 * manager when an ore is ready or regrown. A tap pays through harvest and starts regrowth once the
 * cracking pictures end.
 */
using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.UI;
using Wuzu.Visitors;

namespace Wuzu.Cave;

/// <summary>The pictures of one ore type: its cracking frames (frame 0 is the uncovered ore), its aura and its covered look.</summary>
public sealed class OreSpritePair
{
    public ORE_TYPE type;
    public Sprite[] animSprites = Array.Empty<Sprite>();
    public Sprite? auraSprite;
    public Sprite? coveredSprite;
}

/// <summary>
/// The three ore spots Jack works on. Timers are wall-clock stamps saved as they start, so they run on while the
/// game is away; the 5-second refresh runs only while the cave is shown.
/// </summary>
public sealed class OreManager : Component
{
    public static readonly float[] LOOT_RATIO = CaveRules.LOOT_RATIO;
    public const int SPOTS = 3;
    public static readonly Vector2 FLY_ICON_SIZE = new(75, 75);

    public static OreManager? instance { get; private set; }

    public OreSpritePair[] _oreSprites = Array.Empty<OreSpritePair>();
    public Sprite? oreSpotSprite;
    public Sprite? crystalIconSprite;
    public RectTransform? oreSpawnRT;
    public List<OreSpot> _oreSpots = new();
    public OreWrapper _oreWrapper = new();
    public Jack? _jack;

    /// <summary>
    /// Kept so OnDestroy can end the state subscription.
    /// </summary>
    private IDisposable? _stateSub;
    /// <summary>
    /// The same delegate instance is needed to unregister, so it is stored, not written inline
    /// twice.
    /// </summary>
    private Action? _reload;

    protected override void Awake() => instance = this;

    /// <summary>
    /// The load comes before the subscription, so a state change finds a filled record. Saving
    /// straight after it keeps the random types given to new spots, which would otherwise be drawn
    /// again at the next start.
    /// </summary>
    protected override void Start()
    {
        load();
        saveData();
        _stateSub = GameManager.instance.gameState.Subscribe(onStateChange);
        // A reload replaces the wrapper and the spots' data objects. When the cave is on screen
        // its entry is replayed, because load alone changes neither pictures nor timers.
        PlayerAct.registerReload(FILENAMES.OREDATA, _reload ??= () => { load(); if (GameManager.instance.gameState.Value == GameState.CAVE) onStateChange(GameState.CAVE); });
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.OREDATA, _reload);
        // Cleared only while it still points here, so a manager that has since taken the place is
        // not wiped out.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Reads "oreno"; missing or damaged spots are made anew (a covered ore of a random type).</summary>
    public void load()
    {
        // A failed or empty load goes on with a fresh wrapper, so the rest of the method has one
        // path.
        if (!SaveSystem.load<OreWrapper>(FILENAMES.OREDATA, out var saved) || saved == null) saved = new OreWrapper();
        var data = saved.data ?? Array.Empty<OreData>();
        // Zero records counts as a first start and is not reported; any other count than three is.
        // With two records, the first good and the second of an unknown type, spot 0 is kept,
        // spots 1 and 2 get new ores, and one error is reported.
        bool repaired = data.Length != 0 && data.Length != SPOTS;
        var whole = new OreData[SPOTS];
        for (int i = 0; i < SPOTS; i++)
        {
            var d = i < data.Length ? data[i] : null;
            if (d != null && !Enum.IsDefined(d.type)) { d = null; repaired = true; }
            if (d == null && i < data.Length) repaired = true;
            whole[i] = d ?? newOre();
        }
        // -1 means no active spot, so the accepted range is -1 to 2; anything else would index
        // outside the three records.
        if (saved.activeOreIndex >= SPOTS || saved.activeOreIndex < -1) { saved.activeOreIndex = -1; repaired = true; }
        if (repaired)
            ErrorReport.error($"The ore spots' record \"{FILENAMES.OREDATA}\" was not three known ores; the missing spots grow new ones.");
        saved.data = whole;
        _oreWrapper = saved;
        // The spots receive the very objects held in the wrapper. Giving them copies would cut
        // their changes off from saveData.
        for (int i = 0; i < _oreSpots.Count && i < SPOTS; i++) _oreSpots[i].initialize(whole[i], this);
    }

    internal static OreData newOre() => new() { isEmpty = false, type = randomType() };

    /// <summary>
    /// The upper bound is exclusive, so the draw gives 0, 1 or 2. The range has to match the values
    /// ORE_TYPE defines, since load discards a record whose type is not defined.
    /// </summary>
    internal static ORE_TYPE randomType() => (ORE_TYPE)Rand.Range(0, 3);

    /// <summary>
    /// Stamps are rebased before the spots are drawn, because activateOre decides between covered
    /// and ready from them. On leaving, the spots only stop refreshing; their stamps stay as they
    /// are.
    /// </summary>
    public void onStateChange(GameState state)
    {
        if (state == GameState.CAVE)
        {
            long now = Time.nowTicks;
            bool moved = false;
            foreach (var d in _oreWrapper.data) moved |= CaveRules.rebase(d, now);
            if (moved) saveData();
            foreach (var s in _oreSpots) s.activateOre();
            mineOre(false);
        }
        else
        {
            foreach (var s in _oreSpots) s.deactivateOre();
        }
    }

    /// <summary>
    /// Null both for -1 and for an index beyond the spots present in the scene, so callers need
    /// only one check.
    /// </summary>
    public OreSpot? activeSpot =>
        _oreWrapper.activeOreIndex >= 0 && _oreWrapper.activeOreIndex < _oreSpots.Count ? _oreSpots[_oreWrapper.activeOreIndex] : null;

    /// <summary>
    /// With assignNew, or with no active spot, the choice is made afresh over the spots; otherwise
    /// only the active one is scheduled again. If spots 0 and 2 are covered and spot 1 is ready, 0
    /// and 2 are scheduled and the index ends at 2. If none qualifies it stays -1 and the worker
    /// goes home. The outcome is saved either way.
    /// </summary>
    public void mineOre(bool assignNew)
    {
        if (assignNew) _oreWrapper.activeOreIndex = -1;
        long now = Time.nowTicks;
        if (_oreWrapper.activeOreIndex < 0)
        {
            // Every covered ore starts its timer; Jack stays at the last of them.
            for (int i = 0; i < _oreSpots.Count; i++)
            {
                var d = _oreSpots[i].data;
                // Empty spots are regrowing on their own timer and ready ones wait for a tap, so
                // neither is work to hand out.
                if (d == null || d.isEmpty || d.isReadyAt(now)) continue;
                _oreWrapper.activeOreIndex = i;
                _oreSpots[i].scheduleMining();
            }
        }
        else
        {
            activeSpot?.scheduleMining();
        }
        repositionBadger();
        saveData();
    }

    public void repositionBadger()
    {
        if (_jack == null) return;
        var spot = activeSpot;
        if (spot == null)
        {
            // Jack's home is its own resting place (its local position).
            _jack.transform.localEulerAngles = Vector3.Zero;
            _jack.playLazy();
            return;
        }
        // A spot without its own working place lends its own transform, for both position and
        // rotation.
        var at = spot.minespot ?? spot.transform;
        _jack.transform.position = at.position;
        _jack.transform.localEulerAngles = at.localEulerAngles;
        _jack.startMining();
    }

    /// <summary>
    /// Called when a spot has regrown an ore. A busy worker is left alone: the new ore stays
    /// covered until the choice is next made afresh, for example when the active ore is finished.
    /// </summary>
    public void tryMining()
    {
        if (_jack == null || _jack.isIdle) mineOre(true);
    }

    public bool saveData() => SaveSystem.save(FILENAMES.OREDATA, _oreWrapper);

    /// <summary>
    /// The first entry of the type wins. A missing one is reported and gives null, which callers
    /// must allow for.
    /// </summary>
    public OreSpritePair? getSpriteOfType(ORE_TYPE type)
    {
        foreach (var p in _oreSprites)
            if (p.type == type) return p;
        ErrorEvents.report(ErrorEvents.oreSpriteMissing(type.ToString()));
        return null;
    }

    /// <summary>The harvest of this spot: its size drawn with the MORE_MINING level, then split.</summary>
    public (int iron, int jewels, int gems) drawHarvest(OreSpot spot)
    {
        int level = WuzuData.instance?.getLevel(ItemEffectType.MORE_MINING) ?? 0;
        return CaveRules.harvestOf(spot.data!.type, CaveRules.drawHarvestSize(level));
    }

    /// <summary>
    /// Pays a harvest: the items, the gems and the emptied spot are saved as one act. What does not fit in the bag
    /// is lost, without a message; the gems are always paid. False (nothing changed) when the act could not be saved.
    /// </summary>
    public bool harvest(OreSpot spot, (int iron, int jewels, int gems) loot)
    {
        var bag = InventoryManager.instance;
        var bank = CurrencyManager.instance;
        if (bag == null || bank == null || spot.data == null) return false;
        // The steps share one act whose result is the lambda's: a refused gem payment or a failed
        // save returns false and ends it. The spot is emptied only after the payment, and both
        // stamps go to -1 so that no old completion time stays with the empty spot.
        bool done = PlayerAct.run(() =>
        {
            bag.tryAddItem(CaveRules.IRON_ORE_ID, loot.iron);
            bag.tryAddItem(CaveRules.JEWEL_ID, loot.jewels);
            if (loot.gems > 0 && !bank.modifyGemBy(loot.gems)) return false;
            spot.data.isEmpty = true;
            spot.data.startedTimestamp = -1;
            spot.data.completionTimestamp = -1;
            _oreWrapper.activeOreIndex = -1;
            return saveData();
        });
        if (!done) return false;
        EventsManager.instance?.LogCustomEvent(CustomEvents.HARVESTED_ORE);
        // Runs after the act has succeeded. The active index is now -1, so the remaining covered
        // ores are gone through again, and the emptied spot is passed over.
        mineOre(false);
        return true;
    }

    /// <summary>The three icons fly from the spot to the menu: the gem at once, then the iron ore and the jewel two frames apart.</summary>
    internal IEnumerator flyIcons(OreSpot spot)
    {
        flyFrom(spot.transform.position, crystalIconSprite);
        yield return null;
        yield return null;
        flyFrom(spot.transform.position + randomWithin(1f), ItemCatalogue.getItem(CaveRules.IRON_ORE_ID)?.iconSprite.sprite);
        yield return null;
        yield return null;
        flyFrom(spot.transform.position + randomWithin(1f), ItemCatalogue.getItem(CaveRules.JEWEL_ID)?.iconSprite.sprite);
    }

    /// <summary>
    /// An angle and a distance are drawn separately, so points gather toward the middle. Draws of
    /// 0.25 and 0.5 with r = 1 give a quarter turn and a distance of 0.5, about (0, 0.5, 0).
    /// </summary>
    private static Vector3 randomWithin(float r)
    {
        float a = Rand.value * MathF.PI * 2f, d = Rand.value * r;
        return new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0);
    }

    /// <summary>
    /// One anchor serves the icons in turn and is moved to the spot's screen point just before the
    /// event is raised. Without a picture, an anchor or a main camera the icon is skipped; the
    /// harvest has been paid by then.
    /// </summary>
    private void flyFrom(Vector3 world, Sprite? icon)
    {
        oreSpawnRT ??= CaveScreens.oreSpawnAnchor;
        if (icon == null || oreSpawnRT == null || Camera.main is not { } cam) return;
        var s = cam.WorldToScreenPoint(world);
        oreSpawnRT.position = new Vector3(s.X, s.Y, 0);
        ItemParticleManager.raiseItemAcquired(oreSpawnRT, icon, FLY_ICON_SIZE, true);
    }

    /// <summary>The bag cannot take a harvest: the ore waits.</summary>
    internal static void tellBagFull() =>
        GlobalCanvas.instance?.centerMessage.showMessage(Localization.Translate("InventoryIsFull"));
}

/// <summary>
/// One ore spot: covered while Jack digs, ready (with its aura) until tapped, then empty and regrowing a new ore
/// of a random type in two hours.
/// </summary>
public sealed class OreSpot : CaveTappable
{
    public const float REFRESH_SECONDS = 5f;
    /// <summary>
    /// How many game frames each cracking picture stays: five pictures would take 40 frames.
    /// </summary>
    public const int CRACK_FRAMES = 8;

    public Transform? minespot;
    public SpriteRenderer? _auraSpriteRenderer;
    public SceneObject? _arrowGO;
    public SpriteFillX? _progressFill;
    public SceneObject? _progressBar;
    public SpriteRenderer _spriteRenderer = null!;
    public OreManager? _manager;
    internal OreData? _data;
    /// <summary>
    /// The handler now subscribed to the day clock, or null. It doubles as the ticking flag, so it
    /// must change together with the subscription.
    /// </summary>
    private Action<long>? _progressDisposable;
    private long _secondsSinceRefresh;
    private bool _cracking;

    public OreData? data => _data;
    public bool isTicking => _progressDisposable != null;

    public void initialize(OreData data, OreManager manager)
    {
        _data = data;
        _manager = manager;
    }

    public bool isReady => _data != null && _data.isReadyAt(Time.nowTicks);

    /// <summary>
    /// Draws the spot from its record. An empty spot also resumes its regrowth here, which covers a
    /// harvest whose cracking never finished; a covered ore gets only its picture, as its timer is
    /// started by mineOre.
    /// </summary>
    public void activateOre()
    {
        if (_data == null || _manager == null) return;
        showAura(false);
        _progressBar?.SetActive(false);
        if (_data.isEmpty)
        {
            _spriteRenderer.sprite = _manager.oreSpotSprite;
            scheduleRegeneration();
            return;
        }
        var pair = _manager.getSpriteOfType(_data.type);
        if (isReady)
        {
            _spriteRenderer.sprite = pair?.animSprites.FirstOrDefault();
            showAura(true);
        }
        else _spriteRenderer.sprite = pair?.coveredSprite;
    }

    public void deactivateOre()
    {
        stopTicking();
        showAura(false);
    }

    /// <summary>
    /// A length is drawn on every call, but the record is saved only when startMining reports a
    /// change. Ticking starts in both cases, so a timer already under way is shown again.
    /// </summary>
    public void scheduleMining()
    {
        if (_data == null) return;
        if (CaveRules.startMining(_data, Time.nowTicks, Rand.Range(CaveRules.ORE_MIN_MINUTES, CaveRules.ORE_MAX_MINUTES)))
            _manager?.saveData();
        startTicking();
    }

    public void scheduleRegeneration()
    {
        if (_data == null) return;
        // A regrowth is saved as it starts, so quitting now does not start it over.
        if (CaveRules.startRegrowth(_data, Time.nowTicks)) _manager?.saveData();
        startTicking();
    }

    /// <summary>
    /// Dropping the old subscription first keeps it to one per spot, however often this is called.
    /// The bar is shown and the handler added before onTicks, because onTicks may find the time
    /// already up and undo both; in the other order a finished spot would keep ticking.
    /// </summary>
    public void startTicking()
    {
        _progressBar?.SetActive(true);
        stopTicking();
        _secondsSinceRefresh = 0;
        Day.DayManager.onEverySecond += _progressDisposable = onSeconds;
        onTicks();
    }

    private void stopTicking()
    {
        if (_progressDisposable == null) return;
        Day.DayManager.onEverySecond -= _progressDisposable;
        _progressDisposable = null;
    }

    protected override void OnDestroy() => stopTicking();

    /// <summary>
    /// Steps of one second refresh on the fifth. A step of 7 refreshes at once and the extra 2 are
    /// dropped, which costs nothing because progress is read from the clock, not from this count.
    /// </summary>
    private void onSeconds(long seconds)
    {
        _secondsSinceRefresh += seconds;
        if (_secondsSinceRefresh < REFRESH_SECONDS) return;
        _secondsSinceRefresh = 0;
        onTicks();
    }

    /// <summary>
    /// Stamps are rebased first, so the bar and the completion test use the same corrected values.
    /// The end counts as reached: with completion at 1000, a time of 999 returns and 1000 finishes.
    /// An empty spot then gets a new ore, a covered one becomes ready.
    /// </summary>
    public void onTicks()
    {
        if (_data == null || _manager == null) return;
        long now = Time.nowTicks;
        if (CaveRules.rebase(_data, now)) _manager.saveData();
        _progressFill?.setCutoff(CaveRules.progressOf(_data, now));
        if (now < _data.completionTimestamp) return;
        stopTicking();
        _progressBar?.SetActive(false);
        if (_data.isEmpty)
        {
            _data.isEmpty = false;
            _data.startedTimestamp = -1;
            _data.completionTimestamp = -1;
            _data.type = OreManager.randomType();
            _manager.saveData();
            // Redrawn as a covered ore before tryMining, since that may schedule this very spot
            // and show its bar, which activateOre hides.
            activateOre();
            _manager.tryMining();
            return;
        }
        _spriteRenderer.sprite = _manager.getSpriteOfType(_data.type)?.animSprites.FirstOrDefault();
        showAura(true);
        // Forgets this spot as the active one and picks again. It is ready now, so the loop passes
        // it over.
        _manager.mineOre(true);
    }

    /// <summary>
    /// Turning on needs data, for the ore's type; turning off does not. The old tween is killed and
    /// the scale set back to 1 first, as the pulse to 1.2 and back loops without end and a second
    /// one would otherwise start from a half-grown size.
    /// </summary>
    private void showAura(bool on)
    {
        if (_auraSpriteRenderer != null)
        {
            var t = _auraSpriteRenderer.transform;
            Tweens.Kill(t);
            t.localScale = Vector3.One;
            _auraSpriteRenderer.sceneObject.SetActive(on);
            if (on)
            {
                _auraSpriteRenderer.sprite = _manager?.getSpriteOfType(_data!.type)?.auraSprite;
                t.DOScale(new Vector3(1.2f, 1.2f, 1f), 2.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
        _arrowGO?.SetActive(on);
    }

    /// <summary>A ready ore breaks and pays.</summary>
    public override void onTap()
    {
        var m = _manager;
        if (_cracking || m == null || _data == null || _data.isEmpty || !isReady) return;
        if (GameManager.instance.gameState.Value != GameState.CAVE) return;
        var loot = m.drawHarvest(this);
        var pair = m.getSpriteOfType(_data.type);
        // The ore breaks on screen only after the payment is saved. On false the spot is left as
        // it was and can be tapped again.
        if (!m.harvest(this, loot)) return;
        showAura(false);
        Sfx.play(SoundKeys.CollectHarvested);
        Routines.Start(m.flyIcons(this));
        Routines.Start(crack(pair?.animSprites ?? Array.Empty<Sprite>()));
    }

    // The cracking frames once, then the empty spot and its regrowth.
    private IEnumerator crack(Sprite[] frames)
    {
        _cracking = true;
        foreach (var f in frames)
        {
            _spriteRenderer.sprite = f;
            for (int i = 0; i < CRACK_FRAMES; i++) yield return null;
        }
        _cracking = false;
        // A destroyed spot must not go on: scheduleRegeneration would subscribe to the day clock
        // after OnDestroy had already unsubscribed.
        if (isDestroyed) yield break;
        _spriteRenderer.sprite = _manager?.oreSpotSprite;
        scheduleRegeneration();
    }
}
