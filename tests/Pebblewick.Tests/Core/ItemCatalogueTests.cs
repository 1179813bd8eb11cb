/*
 * Loads small catalogues from JSON text and checks what the loader and the item lists make of
 * them. Most tests go through build, which parses the text, fills the dictionary and pick lists,
 * and publishes the catalogue as the static instance that the lookups use. FIXTURE is free of
 * problems and holds the edge cases for lists, picks and recipes; the loader tests bring their own
 * faulty text. Problems are returned as a list and not thrown, so a test can check the messages
 * and the entries that were kept side by side.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Items;

namespace Pebblewick.Tests.Core;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;
using Wuzu.Boot;

/// <summary>
/// xUnit makes a new instance for each test case, so every row boots the game in the constructor
/// and resets it in Dispose.
/// </summary>
public class ItemCatalogueTests : IDisposable
{
    private readonly RecordingAnalytics _analytics;

    public ItemCatalogueTests()
    {
        // The rarity picks are random, and the fixed seed makes a failing draw repeatable. The
        // boot has to come first: the cast below relies on the recording analytics being in place.
        WuzuGame.boot(new GameOptions { clock = new ManualClock(), seed = 7 });
        _analytics = (RecordingAnalytics)Services.analytics;
    }

    public void Dispose() => WuzuGame.reset();

    // Small but complete: every pick list has something, plus the edge cases.
    private const string FIXTURE = """
    [
      {"ID": 67, "itemName": "t", "itemType": "NORMAL", "itemSourceType": "SRC_SHOP, SRC_EXPO"},
      {"$type": "MaterialReference", "ID": 12003, "itemName": "m1", "rariety": 1, "itemSourceType": "SRC_SHOP"},
      {"$type": "MaterialReference", "ID": 12005, "itemName": "m2", "rariety": 2, "itemSourceType": "SRC_EXPO"},
      {"$type": "MaterialReference", "ID": 12007, "itemName": "m3", "rariety": 3, "itemSourceType": "SRC_MINE"},
      {"$type": "FurnitureReference", "ID": 11001, "itemName": "f1", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 2]]},
      {"$type": "FurnitureReference", "ID": 11002, "itemName": "f1b", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1], [12005, 1]]},
      {"$type": "FurnitureReference", "ID": 11003, "itemName": "f2", "rariety": 2, "itemSourceType": "SRC_CRAFT", "recipe": [[12005, 1]]},
      {"$type": "FurnitureReference", "ID": 11004, "itemName": "f3", "rariety": 3, "itemSourceType": "SRC_CRAFT", "recipe": [[12007, 1]]},
      {"$type": "FurnitureReference", "ID": 11005, "itemName": "no rarity", "rariety": 0, "itemSourceType": "SRC_GIFT"},
      {"$type": "HatReference", "ID": 15001, "itemName": "h1", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]], "isShade": true,
       "itemEffect": {"type": "FASTER_TRAVEL", "value": 0.05, "amountLabel": "AMOUNT_5"}, "sideOffset": [0.1, 0, 0]},
      {"$type": "FaceReference", "ID": 16001, "itemName": "fa2", "rariety": 2, "itemSourceType": "SRC_CRAFT", "recipe": [[12005, 1]]},
      {"$type": "NecklaceReference", "ID": 17001, "itemName": "n3", "rariety": 3, "itemSourceType": "SRC_CRAFT", "recipe": [[12007, 1]]},
      {"$type": "WallpaperReference", "ID": 38, "itemName": "w", "backgroundColor": "#b58a5e"},
      {"ID": 99911001, "itemName": "f1", "itemType": "RECIPE"}, {"ID": 99911002, "itemName": "f1b", "itemType": "RECIPE"},
      {"ID": 99911003, "itemName": "f2", "itemType": "RECIPE"}, {"ID": 99911004, "itemName": "f3", "itemType": "RECIPE"},
      {"ID": 99915001, "itemName": "h1", "itemType": "RECIPE"}, {"ID": 99916001, "itemName": "fa2", "itemType": "RECIPE"},
      {"ID": 99917001, "itemName": "n3", "itemType": "RECIPE"}
    ]
    """;

    /// <summary>
    /// The order matters: the dictionary and lists are filled before the catalogue becomes the
    /// static instance, so no lookup can meet a half-built one. Hands the problems out instead of
    /// asserting, since some callers expect them.
    /// </summary>
    private static ItemCatalogue build(string json, out IReadOnlyList<CatalogueProblem> problems)
    {
        var result = ItemCatalogueLoader.loadTexts(new[] { ("items.json", json) });
        problems = result.problems;
        result.catalogue.setupItemDictionary();
        ItemCatalogue.instance = result.catalogue;
        return result.catalogue;
    }

    [Fact]
    public void Setup_builds_the_dictionary_and_the_pick_lists()
    {
        var c = build(FIXTURE, out var problems);
        Assert.Empty(problems);
        Assert.Empty(_analytics.errors);

        var hat = Assert.IsType<HatReference>(ItemCatalogue.getItem(15001));
        // The entry has no itemType of its own; the kind follows from the class named in "$type".
        // The wallpaper gets USABLE in the same way.
        Assert.Equal(ItemType.HAT, hat.itemType);
        Assert.True(hat.isShade);
        Assert.Equal(ItemEffectType.FASTER_TRAVEL, hat.itemEffect.type);
        Assert.Equal(0.1f, hat.sideOffset.X);
        Assert.Equal("items/15001", hat.iconSprite.key);
        Assert.Equal(Color.FromHex("b58a5e"), Assert.IsType<WallpaperReference>(ItemCatalogue.getItem(38)).backgroundColor);
        Assert.Equal(ItemType.USABLE, ItemCatalogue.getItem(38)!.itemType);
        Assert.Null(ItemCatalogue.getItem(4242));

        // A recipe item teaches the item its ID minus the prefix, and shows that item.
        var recipe = ItemCatalogue.getItem(99917001)!;
        // The prefix is 99900000, so 99917001 teaches 17001.
        Assert.Equal(17001, recipe.ID - CONSTANTS.RECIPE_PREFIX);
        Assert.Equal("items/17001", recipe.goSprite.key);

        // No rarity: in the dictionary, in no rarity list.
        Assert.NotNull(ItemCatalogue.getItem(11005));
        Assert.DoesNotContain(c.furnWithRariety.SelectMany(l => l), f => f.ID == 11005);
        // The lists are indexed by rarity minus 1: index 0 holds rarity 1.
        Assert.Equal(new[] { 11001, 11002 }, c.furnWithRariety[0].Select(f => f.ID));
        // Hats, face items and necklaces share one set of lists; only the hat has rarity 1 here.
        Assert.Equal(new[] { 15001 }, c.accWithRariety[0].Select(f => f.ID));

        // Several sources put an item in several lists.
        Assert.Contains(c.shoppables, i => i.ID == 67);
        Assert.Contains(c.explorables, i => i.ID == 67);
        Assert.Equal(new[] { 12007 }, c.minables.Select(i => i.ID));
        // Only entries with SRC_CRAFT count: 11005 is furniture too, but comes as a gift and is
        // left out.
        Assert.Equal(new[] { 11001, 11002, 11003, 11004, 15001, 16001, 17001 }, c.craftables.Select(i => i.ID));

        // Setting up twice gives the same lists.
        c.setupItemDictionary();
        // Lists that were not emptied first would hold 4 entries here, each item twice.
        Assert.Equal(2, c.furnWithRariety[0].Count);
    }

    /// <summary>
    /// Each row is the kind, the rarity and the complete set of IDs that may come out. Kinds
    /// without rarity lists, such as RECIPE, give -1; a rarity outside 1 to 3 gives NO_ITEM.
    /// </summary>
    public static TheoryData<ItemType, int, int[]> Picks() => new()
    {
        { ItemType.FURNITURE, 1, new[] { 11001, 11002 } },
        { ItemType.FURNITURE, 3, new[] { 11004 } },
        { ItemType.HAT, 1, new[] { 15001 } },
        { ItemType.WEARABLE, 2, new[] { 16001 } },
        { ItemType.NECKLACE, 3, new[] { 17001 } },
        { ItemType.MATERIAL, 2, new[] { 12005 } },
        { ItemType.RECIPE, 1, new[] { -1 } },
        { ItemType.NORMAL, 2, new[] { -1 } },
        { ItemType.MATERIAL, 4, new[] { ItemCatalogue.NO_ITEM } },
        { ItemType.FURNITURE, 0, new[] { ItemCatalogue.NO_ITEM } },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Rarity_picks_draw_from_the_matching_list(ItemType type, int rariety, int[] possible)
    {
        build(FIXTURE, out _);
        var seen = new HashSet<int>();
        // Collecting 40 draws in a set checks both directions: nothing foreign comes up, and each
        // possible item does. With two items and even draws, the chance of missing one is about 2
        // in 2^40.
        for (int i = 0; i < 40; i++) seen.Add(ItemCatalogue.getItemOfRariety(type, rariety));
        Assert.Equal(possible.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void Craftable_pick_only_offers_unlocked_recipes()
    {
        build(FIXTURE, out _);
        // Without any setup no recipe counts as unlocked, so there is nothing to offer.
        Assert.Equal(ItemCatalogue.NO_ITEM, ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.FURNITURE, 1));

        // The check is given the ID of the item to be made, not of its recipe item: 11002 and not
        // 99911002.
        ItemCatalogue.isRecipeUnlocked = id => id == 11002 || id == 16001;
        for (int i = 0; i < 20; i++) Assert.Equal(11002, ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.FURNITURE, 1));
        Assert.Equal(16001, ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.FACE, 2));
        // The only furniture of rarity 2 is 11003, and its recipe is still locked.
        Assert.Equal(ItemCatalogue.NO_ITEM, ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.FURNITURE, 2));
        Assert.Equal(ItemCatalogue.NO_ITEM, ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.MATERIAL, 1));

        var both = new HashSet<int>();
        // A check passed as an argument takes the place of the static one: 11001 comes up here
        // although isRecipeUnlocked refuses it.
        for (int i = 0; i < 40; i++) both.Add(ItemCatalogue.getCraftableWithRecipeOfRariety(ItemType.FURNITURE, 1, _ => true));
        Assert.Equal(new[] { 11001, 11002 }, both.OrderBy(x => x));
    }

    [Fact]
    public void Craftable_when_the_bag_holds_every_material()
    {
        build(FIXTURE, out _);
        var table = (CraftableItemReference)ItemCatalogue.getItem(11002)!;
        var bag = new Dictionary<int, int> { [12003] = 1 };
        // The function reads the dictionary at each call, so material added later counts at once.
        // A missing ID counts as 0, which keeps the table, needing one 12003 and one 12005, from
        // being craftable at first.
        CraftableItemReference.bagCount = id => bag.GetValueOrDefault(id);
        Assert.False(table.isCraftable);
        bag[12005] = 1;
        Assert.True(table.isCraftable);
        Assert.True(((CraftableItemReference)ItemCatalogue.getItem(11005)!).isCraftable); // no recipe
    }

    /// <summary>
    /// With a maximum of 0.3 the thresholds are 0.1, 0.2 and 0.3. Level 0 is for no effect at all:
    /// 0.05 lies below the small threshold and is already level 1. Levels 2 and 3 begin exactly on
    /// their thresholds, and a value over the maximum stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.05f, 1)]
    [InlineData(0.15f, 1)]
    [InlineData(0.2f, 2)]
    [InlineData(0.3f, 3)]
    [InlineData(0.45f, 3)]
    public void Effect_levels_are_thirds_of_the_maximum(float value, int level)
    {
        var effect = new ItemEffect(ItemEffectType.FASTER_TRAVEL, 0.3f) { value = value };
        // Compared to six decimals, because thirds of a float are not exact.
        Assert.Equal(0.1f, effect.smallThreshold, 6);
        Assert.Equal(0.2f, effect.midThreshold, 6);
        Assert.Equal(0.3f, effect.largeThreshold, 6);
        Assert.Equal(level, effect.getLevel());
    }

    [Fact]
    public void Loader_reports_bad_entries_by_file_and_entry_and_keeps_the_rest()
    {
        // The messages count entries from 1 in this order, so an entry added in the middle shifts
        // the numbers expected below.
        const string bad = """
        [
          {"$type": "MaterialReference", "ID": 12003, "itemName": "m1", "rariety": 1},
          {"$type": "MaterialReference", "ID": 12003, "itemName": "again", "rariety": 1},
          {"$type": "FurnitureReference", "ID": 11001, "itemName": "f", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12999, 1]]},
          {"$type": "Hatt", "ID": 15001, "itemName": "h"},
          {"$type": "HatReference", "ID": 15002, "itemName": "h", "itemType": "FURNITURE"},
          {"ID": 99915003, "itemName": "r", "itemType": "RECIPE"},
          {"ID": 5, "itemName": "x", "rarity": 2, "coinPrice": "cheap"},
          {"ID": 6, "itemName": "y", "rarity": 2},
          {"itemName": "no id"}
        ]
        """;
        var c = build(bad, out var problems);
        string report = string.Join("\n", problems);

        Assert.Contains("items.json, entry 2 (ID 12003): the ID is already used by items.json, entry 1 (ID 12003)", report);
        Assert.Contains("entry 3 (ID 11001): its recipe needs item 12999, which is not in the catalogue", report);
        Assert.Contains("entry 3 (ID 11001): is made at the worktable but has no recipe item 99911001", report);
        Assert.Contains("entry 4 (ID 15001): \"$type\" \"Hatt\" is not an item class", report);
        Assert.Contains("entry 5 (ID 15002): itemType FURNITURE does not fit the class HatReference", report);
        Assert.Contains("entry 6 (ID 99915003): teaches item 15003, which is not in the catalogue", report);
        Assert.Contains("entry 7 (ID 5): cannot be read", report);
        // The field is spelled "rariety", so "rarity" is an unknown one. It is reported, but the
        // item is kept.
        Assert.Contains("entry 8 (ID 6): has an unknown field \"rarity\"", report);
        Assert.Contains("entry 9: has no whole-number \"ID\"", report);
        // This one concerns the catalogue as a whole: no hat, face item or necklace of rarity 1 is
        // left once the faulty entries are dropped.
        Assert.Contains("has no wearable of rarity 1", report);
        // Each problem is also sent to analytics as one error, so the two counts have to match.
        Assert.Equal(problems.Count, _analytics.errors.Count);

        // Kept: the first 12003, the furniture with the dangling ingredient, the recipe, item 6.
        Assert.Equal(new[] { 12003, 11001, 99915003, 6 }, c.itemList.Select(i => i.ID));
        // Of two entries with the same ID the first one wins; the later one must not overwrite it.
        Assert.Equal("m1", ItemCatalogue.getItem(12003)!.itemName);
    }

    [Fact]
    public void A_file_that_is_not_json_is_reported_and_the_others_still_load()
    {
        // The sound file comes first and the broken one second, and the single item left shows
        // that one bad file does not empty the catalogue.
        var result = ItemCatalogueLoader.loadTexts(new[] { ("items.a.json", "[{\"ID\": 1, \"itemName\": \"a\"}]"), ("items.b.json", "[{oops") });
        Assert.Contains(result.problems, p => p.file == "items.b.json" && p.message.StartsWith("is not valid JSON"));
        Assert.Equal(1, Assert.Single(result.catalogue.itemList).ID);
    }
}
