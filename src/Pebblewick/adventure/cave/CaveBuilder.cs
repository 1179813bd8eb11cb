/*
 * Assembles the cave in code and wires its scripts by filling their public fields.
 * CaveBuilder.build makes a MiningCave root with one content object, and under it LockedCave and
 * OpenCave hold what belongs to each state. CaveScreens.build adds the two travel buttons and the
 * bag's pop-up to the interface; it has to run first, because buildBag and buildOres read
 * CavePopupCanvas.instance and oreSpawnAnchor once, while building. The builders load pictures and
 * lines by name, and validate checks those names against the content. CaveStatics clears static
 * state between worlds.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Look;
using Wuzu.Visitors;

namespace Wuzu.Cave;

/// <summary>
/// Builds the cave in the world, well to the right of the house and below it (Wuzu's cave spots are authored
/// there): the rock behind everything, the badger and the rubble while locked, and the open cave's pool and boat,
/// Wuzu's mining bag, the three ore spots and Jack.
/// </summary>
public static class CaveBuilder
{
    public const string PICTURES = "cave/";
    /// <summary>
    /// The ground line shared by the objects that stand in the cave. The pool and the boat are set
    /// 0.55 and 0.4 below it, so a change here moves them along.
    /// </summary>
    public const float FLOOR_Y = -22.5f;
    public const string SORTING_LAYER = "Character";

    public static readonly Vector3 BADGER_IDLE = new(96.9f, FLOOR_Y, 0);
    public static readonly Vector3 BADGER_DIGGING = new(98.9f, FLOOR_Y, 0);
    public static readonly Vector3 BAG_POSITION = new(90.3f, FLOOR_Y, 0);
    public static readonly Vector3 BOAT_ROOT = new(97.7f, FLOOR_Y - 0.4f, 0);
    /// <summary>
    /// One ore spot is built per entry, from left to right and 3.8 apart. Jack's home at 113.6 lies
    /// 3.4 beyond the last one.
    /// </summary>
    public static readonly float[] SPOT_X = { 102.6f, 106.4f, 110.2f };
    public static readonly Vector3 JACK_HOME = new(113.6f, FLOOR_Y, 0);

    /// <summary>
    /// These are asset names of DialogueText entries, looked up both by validate and by the
    /// builders, so a renamed line has to change here as well.
    /// </summary>
    public const string BADGER_START = "cave_badger_offer";
    public const string BADGER_DONE = "cave_badger_done";
    public static readonly string[] BOAT_LINES = { "cave_boat_0", "cave_boat_1", "cave_boat_2" };

    /// <summary>Every picture the cave draws; a missing one is reported at boot.</summary>
    public static IEnumerable<string> pictureKeys()
    {
        // Keys carry neither the folder nor an extension; pic and validate put PICTURES in front.
        // A picture newly loaded through pic has to be listed here too, or its absence goes
        // unreported. The ore loop gives five keys per type, 15 for the three types.
        yield return "bg";
        yield return "rubble";
        foreach (var n in new[] { "badger_idle_0", "badger_idle_1", "badger_dig_0", "badger_dig_1", "badger_portrait" }) yield return n;
        foreach (var t in Enum.GetValues<ORE_TYPE>())
        {
            yield return oreKey(t) + "_covered";
            yield return oreKey(t) + "_aura";
            for (int i = 0; i < 3; i++) yield return oreKey(t) + "_crack_" + i;
        }
        foreach (var n in new[] { "spot_empty", "arrow", "gauge_bg", "gauge_fill", "bag_0", "bag_1", "bag_2", "bag_3", "pick", "bubble_empty", "boat", "pool", "icon_to_cave", "icon_back" })
            yield return n;
    }

    /// <summary>
    /// BROWN_0 falls to the last arm, and so would a type added to the enum: it would share the
    /// brown pictures until it gets an arm of its own.
    /// </summary>
    public static string oreKey(ORE_TYPE t) => t switch
    {
        ORE_TYPE.BLUE_0 => "ore_blue0",
        ORE_TYPE.BLUE_1 => "ore_blue1",
        _ => "ore_brown",
    };

    /// <summary>The cave's content checked at boot: its pictures and its lines. Each problem is reported; the count is returned.</summary>
    public static int validate()
    {
        int problems = 0;
        foreach (var k in pictureKeys())
        {
            string path = Path.Combine(ContentRoot.pictures, PICTURES + k);
            // Either format is enough for a picture to count as present.
            if (File.Exists(path + ".svg") || File.Exists(path + ".png")) continue;
            ErrorReport.error($"The cave picture '{PICTURES + k}' is missing.");
            problems++;
        }
        // Checks five lines, the three of the boat and the badger's two. A missing one is counted
        // and the loop goes on, so one run reports them all.
        foreach (var line in BOAT_LINES.Append(BADGER_START).Append(BADGER_DONE))
            if (DataAssets.Load<DialogueText>(line) == null)
            {
                ErrorReport.error($"The cave's line '{line}' is missing from the dialogue books.");
                problems++;
            }
        return problems;
    }

    private static Sprite pic(string key) => Graphics.sprites.Get(PICTURES + key);

    /// <summary>The boot's check of the cave's content.</summary>
    public static void validateAtBoot() => validate();

    public static MiningCave build(Transform world)
    {
        var root = new SceneObject("MiningCave", world);
        var content = new SceneObject("CaveContent", root.transform);
        // Created before the contents because buildBadger needs the cave to put into the badger's
        // _miningCave.
        var cave = root.AddComponent<MiningCave>();
        cave._content = content;

        var bg = sprite(content.transform, "CaveRock", pic("bg"), new Vector3(101f, -17.5f, 0), "Background", 0);
        bg.sceneObject.layer = LAYERS.ROOM;

        // Locked: the rubble and the badger in front of it.
        var locked = new SceneObject("LockedCave", content.transform);
        sprite(locked.transform, "Rubble", pic("rubble"), new Vector3(101.2f, FLOOR_Y - 0.3f, 0), "Background", 5);
        cave._lockedObjects = locked;
        cave.badger = buildBadger(locked.transform, cave);

        // Open: the pool with the boat, the bag, the spots and Jack.
        var open = new SceneObject("OpenCave", content.transform);
        // LockedCave and OpenCave are both left active or inactive as they were created; build
        // does not choose between them by the cave's status.
        cave._unlockedObjects = open;
        sprite(open.transform, "Pool", pic("pool"), new Vector3(99.4f, FLOOR_Y - 0.55f, 0), "Background", 3);
        // The SudalBoat script sits on BoatHull, so its transform's parent is the Boat root, which
        // is the object buildBoat switches off.
        cave._boatObject = buildBoat(open.transform).transform.parent!.sceneObject;
        buildBag(open.transform);
        buildOres(open.transform);
        return cave;
    }

    /// <summary>
    /// The place is local to the parent. The cave's coordinates hold because the root, content and
    /// state objects above are given no offset of their own; shifting one of them would shift
    /// everything beneath it.
    /// </summary>
    private static SpriteRenderer sprite(Transform parent, string name, Sprite s, Vector3 at, string layer, int order)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = s;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    private static BoxCollider2D collider(SceneObject o, Sprite s, Vector2? pivotOffset = null)
    {
        o.layer = LAYERS.INTERACTABLE;
        var box = o.AddComponent<BoxCollider2D>();
        // A picture without a width would leave nothing to tap, so a square of 1.5 stands in for
        // its size.
        var size = s.worldSize.X > 0 ? s.worldSize : new Vector2(1.5f, 1.5f);
        // From a little below the feet (where a script taps an object) to the top of the picture.
        box.size = pivotOffset == null ? new Vector2(size.X, size.Y + 0.3f) : size;
        // For a 2 by 2 picture the box is 2.3 high with its centre at 0.85, so it reaches from
        // -0.3 to 2.0. A given pivotOffset instead keeps the picture's exact size and centres the
        // box there.
        box.offset = pivotOffset ?? new Vector2(0, size.Y / 2f - 0.15f);
        return box;
    }

    private static BadgerLocked buildBadger(Transform parent, MiningCave cave)
    {
        var o = new SceneObject("Badger", parent) { layer = LAYERS.INTERACTABLE };
        var idle = new[] { pic("badger_idle_0"), pic("badger_idle_1") };
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = idle[0];
        r.sortingLayerName = SORTING_LAYER;
        r.sortingOrder = 10;
        collider(o, idle[0]);
        var b = o.AddComponent<BadgerLocked>();
        b._renderer = r;
        b._flipBook = BatchedSpriteRenderer.attach(r, idle, BadgerLocked.IDLE_FRAMES);
        b._miningCave = cave;
        // The same array already runs in the flip book, so startIdling brings back the frames the
        // badger was built with.
        b._idleSprites = idle;
        b._diggingSprites = new[] { pic("badger_dig_0"), pic("badger_dig_1") };
        b._idlePosition = BADGER_IDLE;
        b._digginPosition = BADGER_DIGGING;
        b._initialiDialogue = DataAssets.Load<DialogueText>(BADGER_START);
        b._completedDialogue = DataAssets.Load<DialogueText>(BADGER_DONE);
        // Puts the badger at its idle place from the start, before refresh has run for the first
        // time.
        o.transform.localPosition = BADGER_IDLE;
        return b;
    }

    private static SudalBoat buildBoat(Transform parent)
    {
        var root = new SceneObject("Boat", parent);
        root.transform.localPosition = BOAT_ROOT;
        var hull = new SceneObject("BoatHull", root.transform) { layer = LAYERS.INTERACTABLE };
        sprite(hull.transform, "BoatPicture", pic("boat"), Vector3.Zero, SORTING_LAYER, 12);
        // The otter sits in the boat: its legs hidden by the hull.
        var otterFrames = VisitorCast.frames("otter_idle_0", "otter_idle_1");
        // Without otter frames the boat is built empty, and otterFrames[0] is not read.
        if (otterFrames.Length > 0)
        {
            var otter = sprite(hull.transform, "Otter", otterFrames[0], new Vector3(0.25f, 0.2f, 0), SORTING_LAYER, 11);
            BatchedSpriteRenderer.attach(otter, otterFrames, 40);
        }
        var box = hull.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2.6f, 2.4f);
        // The box is placed by hand to cover hull and otter together: 2.4 high around 1.1, it
        // spans from -0.1 to 2.3.
        box.offset = new Vector2(0, 1.1f);
        var s = hull.AddComponent<SudalBoat>();
        s._boatGO = hull;
        // The rest position is relative to the Boat root, so the hull can move while the root
        // stays at BOAT_ROOT.
        s._restPosition = Vector3.Zero;
        // Lines that fail to load are dropped, so the array can be shorter than BOAT_LINES, or
        // empty.
        s._idleDialogues = BOAT_LINES.Select(DataAssets.Load<DialogueText>).Where(l => l != null).ToArray()!;
        root.SetActive(false);
        return s;
    }

    private static void buildBag(Transform parent)
    {
        var o = new SceneObject("MiningBag", parent) { layer = LAYERS.INTERACTABLE };
        o.transform.localPosition = BAG_POSITION;
        // The order follows MiningProgress.currentFillIndex, which runs from 0 to 3: 15 pieces of
        // 30 give 1, and 3 needs a full bag.
        var bags = Enumerable.Range(0, 4).Select(i => pic("bag_" + i)).ToArray();
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = bags[0];
        r.sortingLayerName = SORTING_LAYER;
        r.sortingOrder = 8;
        collider(o, bags[0]);
        var bag = o.AddComponent<OreCollectedBag>();
        bag._spriteRenderer = r;
        bag._bagSprites = bags;
        // Null if the pop-up has not been built yet. In the other direction the pop-up can find
        // the bag through OreCollectedBag.instance.
        bag._cavePopupCanvas = CavePopupCanvas.instance;

        // The pick stands beside the bag in the tree, not under it: a tap on the pick is not a tap on the bag.
        var iconRoot = new SceneObject("MiningIconRoot", parent);
        iconRoot.transform.localPosition = BAG_POSITION;
        var icon = new SceneObject("MiningIcon", iconRoot.transform) { layer = LAYERS.INTERACTABLE };
        icon.transform.localPosition = new Vector3(0, 2.5f, 0);
        var ir = icon.AddComponent<SpriteRenderer>();
        ir.sprite = pic("pick");
        ir.sortingLayerName = SORTING_LAYER;
        ir.sortingOrder = 14;
        // A zero offset centres the box on the pick's own position, unlike the bag's box, which
        // rises from the feet.
        collider(icon, ir.sprite!, Vector2.Zero);
        icon.AddComponent<MiningIcon>();
        bag._miningIcon = icon;

        var bubble = sprite(o.transform, "EmptyBubble", pic("bubble_empty"), new Vector3(0.9f, 2.1f, 0), SORTING_LAYER, 15);
        bag._emptyBubble = bubble.sceneObject;

        var gauge = sprite(o.transform, "MiningGauge", pic("gauge_bg"), new Vector3(0, 2.1f, 0), SORTING_LAYER, 15);
        // The fill is a child of the gauge, so switching off the gauge object hides both; it is
        // one order higher to be drawn over the background.
        var fill = sprite(gauge.transform, "Fill", pic("gauge_fill"), new Vector3(0, 0, 0), SORTING_LAYER, 16);
        bag._progressFillGo = gauge.sceneObject;
        bag._progressFiller = fill.sceneObject.AddComponent<SpriteFillX>();

        // The order has to match MINABLE (iron ore 0, jewel 1, crystal 2), because the index is
        // cast to it below. An item missing from the catalogue gives null here and a white sprite
        // there.
        var kinds = new[] { Items.ItemCatalogue.getItem(CaveRules.IRON_ORE_ID)?.iconSprite.sprite, Items.ItemCatalogue.getItem(CaveRules.JEWEL_ID)?.iconSprite.sprite, Graphics.sprites.Get("ui/icon_gem") };
        bag._particleLikes = kinds.Select((s, i) =>
        {
            var p = sprite(o.transform, "FlyIn" + (MINABLE)i, s ?? Sprite.white, Vector3.Zero, SORTING_LAYER, 17);
            p.transform.localScale = new Vector3(0.45f, 0.45f, 1f);
            return p;
        }).ToArray();
    }

    private static void buildOres(Transform parent)
    {
        var o = new SceneObject("OreManager", parent);
        var m = o.AddComponent<OreManager>();
        // One entry per ORE_TYPE in order of value, so for the values 0 to 2 the index equals the
        // type; the entry also carries its type.
        m._oreSprites = Enum.GetValues<ORE_TYPE>().Select(t => new OreSpritePair
        {
            type = t,
            coveredSprite = pic(oreKey(t) + "_covered"),
            auraSprite = pic(oreKey(t) + "_aura"),
            animSprites = Enumerable.Range(0, 3).Select(i => pic(oreKey(t) + "_crack_" + i)).ToArray(),
        }).ToArray();
        m.oreSpotSprite = pic("spot_empty");
        m.crystalIconSprite = Graphics.sprites.Get("ui/icon_gem");
        m.oreSpawnRT = CaveScreens.oreSpawnAnchor;
        for (int i = 0; i < SPOT_X.Length; i++)
        {
            var s = new SceneObject("OreSpot" + i, o.transform) { layer = LAYERS.INTERACTABLE };
            s.transform.localPosition = new Vector3(SPOT_X[i], FLOOR_Y, 0);
            var aura = sprite(s.transform, "Aura", pic("ore_blue0_aura"), new Vector3(0, 1.05f, 0), SORTING_LAYER, 6);
            // A spot is built with the blue0 pictures whatever ore it will hold, and its tap box
            // is measured once from this covered picture.
            var r = sprite(s.transform, "Ore", pic("ore_blue0_covered"), Vector3.Zero, SORTING_LAYER, 7);
            collider(s, r.sprite!);
            var arrow = sprite(s.transform, "Arrow", pic("arrow"), new Vector3(0, 2.75f, 0), SORTING_LAYER, 9);
            var bar = sprite(s.transform, "Progress", pic("gauge_bg"), new Vector3(0, 2.4f, 0), SORTING_LAYER, 9);
            var fill = sprite(bar.transform, "Fill", pic("gauge_fill"), Vector3.Zero, SORTING_LAYER, 10);
            var mine = new SceneObject("MineSpot", s.transform);
            // Where the miner stands, 1.7 to the left of the ore: x 100.9 for the first spot.
            mine.transform.localPosition = new Vector3(-1.7f, 0, 0);
            var spot = s.AddComponent<OreSpot>();
            spot._spriteRenderer = r;
            spot._auraSpriteRenderer = aura;
            spot._arrowGO = arrow.sceneObject;
            spot._progressBar = bar.sceneObject;
            spot._progressFill = fill.sceneObject.AddComponent<SpriteFillX>();
            spot.minespot = mine.transform;
            // Aura, arrow and progress bar start hidden. The fill needs no call of its own because
            // it hangs under the bar.
            aura.sceneObject.SetActive(false);
            arrow.sceneObject.SetActive(false);
            bar.sceneObject.SetActive(false);
            // Spots are added in SPOT_X order. The saved OreWrapper keeps one record per spot in
            // spot order, so reordering them would tie records to other places.
            m._oreSpots.Add(spot);
        }
        var jack = VisitorCast.create("jack", o.transform);
        // The home is given to the script as well as to the transform, so both agree from the
        // start.
        jack._localPosition = JACK_HOME;
        jack.transform.localPosition = JACK_HOME;
        // The cast returns a general visitor; if it is not a Jack, the manager gets null.
        m._jack = jack as Jack;
    }
}

/// <summary>The cave's parts of the main interface: the way down on the farm, the way back up, and the mining bag's pop-up.</summary>
public static class CaveScreens
{
    public const string TO_CAVE_BUTTON = "ToCaveButton";
    public const string BACK_BUTTON = "CaveToFarmButton";

    /// <summary>Where the harvest's icons start on the screen (moved under the ore spot before each flight).</summary>
    public static RectTransform? oreSpawnAnchor { get; private set; }

    public static CavePopupCanvas build(Transform hud)
    {
        var down = Ui.Button(hud, TO_CAVE_BUTTON, PICTURES_UI + "icon_to_cave");
        down.rectTransform.AnchorAt(0f, 0.5f).Pos(100, -200).Size(150, 150);
        var toCave = down.sceneObject.AddComponent<ToCaveButton>();
        down.onClick.AddListener(toCave.onClick);
        // Both controls sit on the hud and point at their buttons, so they are not switched off
        // with the buttons below.
        var downControl = hud.sceneObject.AddComponent<ToCaveControl>();
        downControl._target = down.sceneObject;

        var up = Ui.Button(hud, BACK_BUTTON, PICTURES_UI + "icon_back");
        up.rectTransform.AnchorAt(0f, 0.5f).Pos(100, 0).Size(150, 150);
        up.onClick.AddListener(ToCaveButton.backToFarm);
        hud.sceneObject.AddComponent<CaveBackControl>()._target = up.sceneObject;
        down.sceneObject.SetActive(false);
        up.sceneObject.SetActive(false);

        var anchor = Ui.Rect(hud, "OreSpawnAnchor").AnchorAt(0.5f, 0.5f).Size(75, 75);
        // Stored in a static for buildOres, which copies the reference when the cave is built.
        oreSpawnAnchor = anchor;
        return CavePopupCanvas.build();
    }

    private const string PICTURES_UI = CaveBuilder.PICTURES;
}

/// <summary>The cave's statics, forgotten when the world goes (tests that build it again).</summary>
public static class CaveStatics
{
    /// <summary>
    /// The ore anchor is not cleared here; the next CaveScreens.build replaces it.
    /// </summary>
    public static void reset()
    {
        MiningCave.resetStatics();
        OreCollectedBag.resetStatics();
        ToCaveButton._houseOrthSize = null;
    }
}
