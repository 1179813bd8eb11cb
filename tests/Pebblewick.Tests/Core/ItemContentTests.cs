/*
 * Checks the authored items on the disk rather than made-up ones, so a failure here usually calls
 * for a change in the content. Every test loads the catalogue afresh through load and works on the
 * object it returns, without making it the static instance. The first test wants a load without
 * problems and filled pick lists; the others hold the data to what the game's rules name by ID and
 * to the texts of both languages. An item removed, retyped or renamed in the content shows up here
 * by its ID or text key.
 */
using System.Text.Json;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Items;

namespace Pebblewick.Tests.Core;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>The authored catalogue: it loads without a single problem and holds the items the game names.</summary>
public class ItemContentTests
{
    private static string contentFolder() => ContentRoot.folder;

    /// <summary>
    /// Sets up the dictionary as well, since the tests look items up by ID and the pick lists are
    /// empty until then.
    /// </summary>
    private static ItemCatalogue load(out IReadOnlyList<CatalogueProblem> problems)
    {
        var result = ItemCatalogueLoader.loadFolder(Path.Combine(contentFolder(), ItemCatalogueLoader.DATA_FOLDER));
        problems = result.problems;
        result.catalogue.setupItemDictionary();
        return result.catalogue;
    }

    /// <summary>
    /// Boots just the engine and the test doubles, not the game with its managers; reading the
    /// catalogue needs no more.
    /// </summary>
    public ItemContentTests()
    {
        Engine.Boot(new ManualClock());
        Services.UseTestDoubles();
    }

    [Fact]
    public void The_catalogue_loads_without_problems_and_every_pick_list_is_filled()
    {
        var c = load(out var problems);
        // Joining the problems and comparing with an empty text makes a failure print the
        // messages, where a plain count would only give their number.
        Assert.Equal("", string.Join("\n", problems));
        // Index 0 to 2 stands for rarity 1 to 3; an empty list would leave a pick of that rarity
        // with nothing to draw.
        for (int r = 0; r < 3; r++)
        {
            Assert.NotEmpty(c.furnWithRariety[r]);
            Assert.NotEmpty(c.accWithRariety[r]);
            Assert.NotEmpty(c.matWithRariety[r]);
        }
        // matches accepts the kinds that belong to a wider group such as CRAFTABLE, while the
        // comparison in the next check wants exactly MATERIAL.
        Assert.Contains(c.shoppables, i => i.itemType.matches(ItemType.CRAFTABLE));
        Assert.Contains(c.shoppables, i => i.itemType == ItemType.MATERIAL);
        Assert.True(c.itemList.Count(i => i is WallpaperReference) >= 3);
        // Daytime trips need a shading hat or face item.
        Assert.Contains(c.craftables, i => i is HatReference { isShade: true });
        Assert.Contains(c.craftables, i => i is FaceReference { isShade: true });
        // Every craftable a recipe placeholder may draw has its recipe item.
        foreach (var x in c.craftables)
            Assert.Equal(ItemType.RECIPE, c.itemDict[CONSTANTS.RECIPE_PREFIX + x.ID].itemType);
    }

    // ID, class, kind, a check of what the game relies on.
    public static TheoryData<int, Type, ItemType> FixedItems() => new()
    {
        { 0, typeof(SweetPotatoReference), ItemType.NORMAL },
        { 10, typeof(ItemReference), ItemType.COLLECTABLE },
        { 38, typeof(WallpaperReference), ItemType.USABLE },
        { 62, typeof(ItemReference), ItemType.COLLECTABLE },
        { 63, typeof(ItemReference), ItemType.COLLECTABLE },
        { 64, typeof(ItemReference), ItemType.RECIPE },
        { 65, typeof(ItemReference), ItemType.RECIPE },
        { 66, typeof(ItemReference), ItemType.RECIPE },
        { CONSTANTS.TICKET_ID, typeof(ItemReference), ItemType.NORMAL },
        { CONSTANTS.FERTILIZER_ID, typeof(ItemReference), ItemType.NORMAL },
        { 11020, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11023, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11045, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11076, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11167, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11071, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11081, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11095, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11096, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11097, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11098, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11099, typeof(FurnitureReference), ItemType.FURNITURE },
        { 11252, typeof(FurnitureReference), ItemType.FURNITURE },
        { 12000, typeof(MaterialReference), ItemType.MATERIAL },
        { 12002, typeof(MaterialReference), ItemType.MATERIAL },
        { 12003, typeof(MaterialReference), ItemType.MATERIAL },
        { 12004, typeof(MaterialReference), ItemType.MATERIAL },
        { 12006, typeof(MaterialReference), ItemType.MATERIAL },
        { 12007, typeof(MaterialReference), ItemType.MATERIAL },
        { 15002, typeof(HatReference), ItemType.HAT },
        { 15011, typeof(HatReference), ItemType.HAT },
        { 15022, typeof(HatReference), ItemType.HAT },
        { 17001, typeof(NecklaceReference), ItemType.NECKLACE },
        { 17004, typeof(NecklaceReference), ItemType.NECKLACE },
        { 99917001, typeof(ItemReference), ItemType.RECIPE },
        { 99917004, typeof(ItemReference), ItemType.RECIPE },
    };

    [Theory]
    [MemberData(nameof(FixedItems))]
    public void Items_the_game_names_exist_with_their_kind(int id, Type type, ItemType kind)
    {
        // An ID missing from the dictionary makes the lookup itself fail, before the class and
        // kind are compared.
        var item = load(out _).itemDict[id];
        // IsType wants the exact class: a row with ItemReference fails if the entry was given a
        // more special class.
        Assert.IsType(type, item);
        Assert.Equal(kind, item.itemType);
    }

    [Fact]
    public void Fixed_items_have_what_their_rules_need()
    {
        var c = load(out _);
        ItemReference get(int id) => c.itemDict[id];

        // These must have a recipe and also be marked as crafted; one without the other would keep
        // the item out of the craftable list or leave it without ingredients.
        foreach (int id in new[] { 11020, 11023, 11045, 11076, 11167, 11081, 11095, 11096, 11097, 11098, 11099, 15011, 17001, 17004 })
        {
            Assert.True(get(id).itemSourceType.has(ItemSourceType.SRC_CRAFT), $"{id} is crafted");
            Assert.NotEmpty(((CraftableItemReference)get(id)).recipe);
        }
        var sweet = (SweetPotatoReference)get(0);
        Assert.Equal(3, sweet.sweetPotatoFrames.Length);
        Assert.True(sweet.goldenSprite.isSet);

        var flower = get(12004);
        Assert.True(flower.gemPrice > 0);
        Assert.Equal(Season.DEFAULT, flower.season);

        var redHat = (HatReference)get(15011);
        Assert.True(redHat.isShade, "the tutorial sends Wuzu out in the red hat");
        // Sorted by item ID, so the order in which the recipe is written does not matter, only
        // that it takes one 12003 and one 12004.
        Assert.Equal(new[] { new Vector2Int(12003, 1), new Vector2Int(12004, 1) }, redHat.recipe.OrderBy(p => p.x));

        Assert.True(get(CONSTANTS.TICKET_ID).itemType.matches(ItemType.STACKABLE));
        // Being in the list of minables depends on the source set in the data, so an item of the
        // right class alone would not be enough.
        Assert.Contains(c.minables, i => i.ID == 12006);
        Assert.Contains(c.minables, i => i.ID == 12007);
        Assert.Equal(Season.HOLIDAY, get(62).season);
        Assert.Equal(Season.HALLOWEEN, get(63).season);
        Assert.Equal(Season.HALLOWEEN, get(65).season);
        Assert.Equal(Season.HOLIDAY, get(66).season);

        // Recipe cards are chosen by the recipe icon's name.
        foreach (var item in c.itemList.Where(i => i.ID >= CONSTANTS.RECIPE_PREFIX))
        {
            // Takes the season from the item taught, such as 17001 for 99917001. Items 64 to 66
            // are recipes too, but their IDs lie below the prefix, so this loop passes them by.
            var season = get(item.ID - CONSTANTS.RECIPE_PREFIX).season;
            // Equal checks both ways: a holiday item needs the word in its icon's name, and no
            // other item may have it.
            Assert.Equal(season == Season.HOLIDAY, item.iconSprite.name.Contains("christmas"));
            Assert.Equal(season == Season.HALLOWEEN, item.iconSprite.name.Contains("halloween"));
        }
    }

    [Fact]
    public void Every_text_key_of_the_catalogue_has_an_english_and_a_korean_text()
    {
        var c = load(out _);
        foreach (var code in new[] { "en", "ko" })
        {
            // Each language file is one flat table from key to text, read once per language.
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(contentFolder(), "strings", code + ".json")))!;
            foreach (var item in c.itemList)
            {
                // The message names the language and the key, so a missing text can be added
                // straight from the report.
                Assert.True(table.ContainsKey(item.itemName), $"{code}: {item.itemName}");
                Assert.True(table.ContainsKey(item.itemDescription), $"{code}: {item.itemDescription}");
                // The label is required only where an effect is set; craftables with NONE and
                // items of other classes are passed over.
                if (item is CraftableItemReference { itemEffect.type: not ItemEffectType.NONE } e)
                    Assert.True(table.ContainsKey(e.itemEffect.amountLabel), $"{code}: {e.itemEffect.amountLabel}");
            }
        }
    }
}
