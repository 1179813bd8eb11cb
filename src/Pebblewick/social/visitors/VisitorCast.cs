using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Friends;

namespace Wuzu.Visitors;

/// <summary>
/// Makes the world characters by their picture key, ready for any parent to hold: a root that listens for taps
/// and a "Figure" child with the picture, its flip-book and its collider. Taps are the character's own business
/// (it listens to the touch library while enabled), so a parent only places it: <c>initializeDialogue()</c>, then
/// <c>setLocalPosition()</c>.
/// </summary>
public static class VisitorCast
{
    public const string PICTURES = "visitors/";
    public const string FIGURE = "Figure";
    public const string SORTING_LAYER = "Character";
    public const int SORTING_ORDER = 10;

    /// <summary>Each character key, its friend asset and the categories of lines it uses.</summary>
    internal static readonly (string key, string? friend, int[] categories)[] CAST =
    {
        ("cream_rat", "FriendCreamRat", new[] { 0, 1, 2, 3 }),
        ("grey_rat", "FriendGreyRat", new[] { 0, 1, 2, 3 }),
        ("fox", "FriendFox", new[] { 0, 1 }),
        ("guinea_pig", "FriendGuineapig", new[] { 0, 1 }),
        ("hamster", "FriendHamster", new[] { 0, 1, 2, 3 }),
        ("hedgehog", "FriendHedgehog", new[] { 0, 1, 2, 3, 4 }),
        ("hipster", "FriendHipster", new[] { 0, 1, 2, 3 }),
        ("pika", "FriendPika", new[] { 0 }),
        ("beaver", "FriendBeaver", new[] { 0, 1 }),
        ("barista", "FriendSirBarista", new[] { 0, 1, 2, 3 }),
        ("otter", "FriendOtter", new[] { 0, 2, 3, 4 }),
        ("jack", "FriendJack", Array.Empty<int>()),
        (RewardNPCManager.VISITOR_KEY, null, new[] { 0 }),
        (RewardNPCManager.TURTLE_KEY, null, new[] { 0, 1 }),
    };

    internal static IEnumerable<(string key, int[] categories)> CATEGORY_COUNTS => CAST.Select(c => (c.key, c.categories));

    internal static string? friendAssetOf(string key) => CAST.FirstOrDefault(c => c.key == key).friend;

    public static readonly string[] ALL_KEYS =
        { "cream_rat", "grey_rat", "fox", "guinea_pig", "hamster", "hedgehog", "hipster", "pika", "beaver", "barista", "otter", "jack" };

    /// <summary>The friends the exterior draws its three visitors from.</summary>
    public static IReadOnlyList<string> visitingKeys { get; } =
        new[] { "cream_rat", "grey_rat", "fox", "guinea_pig", "hamster", "hedgehog", "hipster", "pika" };

    /// <summary>
    /// Characters that always stand outside, each in its own place and with its own hours: the beaver (10 to 20
    /// o'clock), the barista (9 to 20) and the otter with its camp (15 to 23). Jack stays in the cave.
    /// </summary>
    public static IReadOnlyList<string> fixedKeys { get; } = new[] { "beaver", "barista", "otter" };

    /// <summary>
    /// A character under <paramref name="parent"/>, at its origin, active. An unknown key is reported and gives a
    /// character without lines (a tap opens nothing).
    /// </summary>
    public static NPCBase create(string key, Transform parent)
    {
        var root = new SceneObject("Visitor_" + key, parent) { layer = LAYERS.INTERACTABLE };
        NPCBase npc = key switch
        {
            "cream_rat" => root.AddComponent<CreamRat>(),
            "grey_rat" => root.AddComponent<GreyRat>(),
            "fox" => root.AddComponent<Fox>(),
            "guinea_pig" => root.AddComponent<Guineapig>(),
            "hamster" => root.AddComponent<Hamster>(),
            "hedgehog" => root.AddComponent<Hedgehog>(),
            "hipster" => root.AddComponent<Hipster>(),
            "pika" => root.AddComponent<Pika>(),
            "beaver" => root.AddComponent<Beaver>(),
            "barista" => root.AddComponent<SirBarista>(),
            "otter" => root.AddComponent<Otter>(),
            "jack" => root.AddComponent<Jack>(),
            _ => root.AddComponent<Pika>(),
        };
        npc.key = key;
        if (!ALL_KEYS.Contains(key))
        {
            ErrorReport.error($"There is no visiting character '{key}'; a silent stand-in was made.");
            return npc;
        }
        npc._lines = key == "jack" ? null : VisitorBook.castOf(key);
        npc._friendReference = npc._lines?.friend ?? (friendAssetOf(key) is { } f ? DataAssets.Load<FriendReference>(f) : null);
        if (npc._lines == null && key != "jack")
            Wuzu.Analytics.ErrorEvents.report(Wuzu.Analytics.ErrorEvents.noDialogueCatalogue(npc._friendReference?.name ?? key));

        npc._idleFrames = frames($"{key}_idle_0", $"{key}_idle_1");
        npc._talkFrames = frames($"{key}_talk_0", $"{key}_talk_1");
        var first = npc._idleFrames.Length > 0 ? npc._idleFrames[0] : null;
        switch (npc)
        {
            case CreamRat c: c._storyFrames = frames("cream_rat_prank", "cream_rat_idle_1"); break;
            case GreyRat g: g._creamRat = NPCBase.find<CreamRat>(); break;
            case Hamster h: h._storyFrames = frames("hamster_book"); break;
            case Hipster h: h._storyFrames = frames("hipster_gift", "hipster_idle_1"); break;
            case Hedgehog h: h._sleepFrames = frames("hedgehog_sleep_0", "hedgehog_sleep_1"); break;
            case SirBarista b: b._makingFrames = frames("barista_coffee"); break;
            case Jack j:
                j._lazyFrames = frames("jack_lazy");
                j._miningFrames = frames("jack_mine_0", "jack_mine_1");
                first = j._lazyFrames.FirstOrDefault() ?? first;
                break;
        }
        npc._figure = figure(root.transform, first);
        npc._flipBook = BatchedSpriteRenderer.attach(npc._figure, Array.Empty<Sprite>(), NPCBase.IDLE_FRAMES);
        if (npc is Otter otter)
        {
            otter._campFrames = Enumerable.Range(0, Otter.CAMP_PICTURES).SelectMany(i => frames($"otter_camp_{i}")).ToArray();
            // The camp stands beside the otter: its tent to the left, the fire to the right.
            var camp = new SceneObject("Camp", root.transform);
            camp.transform.localPosition = new Vector3(2.4f, 0, 0.01f);
            otter._camp = camp.AddComponent<SpriteRenderer>();
            otter._camp.sortingLayerName = SORTING_LAYER;
            otter._camp.sortingOrder = SORTING_ORDER - 1;
            otter._camp.sprite = otter._campFrames.FirstOrDefault();
        }
        if (npc is Jack jack) jack.playLazy();
        else npc.showIdle();
        return npc;
    }

    /// <summary>The reward visitors (the peddler hare and the turtle) under <paramref name="parent"/>, both hidden until shown.</summary>
    public static RewardNPCManager createRewardVisitors(Transform parent)
    {
        var root = new SceneObject("RewardVisitors", parent);
        var manager = root.AddComponent<RewardNPCManager>();
        manager._npcs.Add(rewardVisitor<WatchAdForCoinNPC>(root.transform, RewardNPCManager.VISITOR_KEY, "RewardVisitor").sceneObject);
        manager._npcs.Add(rewardVisitor<WatchAdForCoinTurtle>(root.transform, RewardNPCManager.TURTLE_KEY, "Turtle").sceneObject);
        manager.refresh();
        return manager;
    }

    private static T rewardVisitor<T>(Transform parent, string key, string name) where T : RewardVisitor, new()
    {
        var o = new SceneObject(name, parent) { layer = LAYERS.INTERACTABLE };
        o.SetActive(false);
        var v = o.AddComponent<T>();
        v.key = key;
        var lines = VisitorBook.castOf(key);
        if (lines == null) Wuzu.Analytics.ErrorEvents.report(Wuzu.Analytics.ErrorEvents.noDialogueCatalogue(key));
        v._dialogues = lines?.linesOf(0) ?? Array.Empty<Wuzu.Dialogue.DialogueText>();
        if (v is WatchAdForCoinTurtle turtle) turtle._afterDouble = lines?.linesOf(1)?.FirstOrDefault();
        var idle = frames($"{key}_idle_0", $"{key}_idle_1");
        v._figure = figure(o.transform, idle.FirstOrDefault());
        v._idleFrames = idle;
        v._talkFrames = frames($"{key}_talk_0", $"{key}_idle_0");
        v._flipBook = BatchedSpriteRenderer.attach(v._figure, idle, NPCBase.IDLE_FRAMES);
        return v;
    }

    private static SpriteRenderer figure(Transform parent, Sprite? picture)
    {
        var o = new SceneObject(FIGURE, parent) { layer = LAYERS.INTERACTABLE };
        var r = o.AddComponent<SpriteRenderer>();
        r.sortingLayerName = SORTING_LAYER;
        r.sortingOrder = SORTING_ORDER;
        if (picture != null) r.sprite = picture;
        var box = o.AddComponent<BoxCollider2D>();
        var size = picture?.worldSize ?? new Vector2(2.4f, 2f);
        // From a little below the feet to the ears, a little narrower than the canvas (it has room for a paw).
        box.size = new Vector2(size.X * 0.7f, size.Y + 0.2f);
        box.offset = new Vector2(0, size.Y / 2f - 0.1f);
        return r;
    }

    /// <summary>The pictures of those keys under visitors/ that exist (a missing one is reported once).</summary>
    internal static Sprite[] frames(params string[] names)
    {
        var list = new List<Sprite>(names.Length);
        foreach (var n in names)
        {
            string k = PICTURES + n;
            if (!pictureExists(k))
            {
                ErrorReport.errorOnce("visitor-picture-" + n, $"The visitor picture '{k}' is missing.");
                continue;
            }
            list.Add(Graphics.sprites.Get(k));
        }
        return list.ToArray();
    }

    private static bool pictureExists(string key)
    {
        string path = Path.Combine(ContentRoot.pictures, key);
        return File.Exists(path + ".svg") || File.Exists(path + ".png");
    }
}
