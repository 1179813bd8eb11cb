using System.Text.Json;
using System.Xml.Linq;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Character;
using Wuzu.Explore;
using Wuzu.Items;

namespace Pebblewick.Tests.Core;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>
/// The authored hats, face items and necklaces: each has its pictures and its texts, an effect the game can show and
/// cap, and a recipe whose materials the player can actually come by.
/// </summary>
public class WearableContentTests
{
    private readonly ItemCatalogue _catalogue;
    private readonly List<WearableReference> _wearables;

    public WearableContentTests()
    {
        Engine.Boot(new ManualClock());
        Services.UseTestDoubles();
        var result = ItemCatalogueLoader.loadFolder(Path.Combine(ContentRoot.folder, ItemCatalogueLoader.DATA_FOLDER));
        Assert.Equal("", string.Join("\n", result.problems));
        _catalogue = result.catalogue;
        _catalogue.setupItemDictionary();
        _wearables = _catalogue.itemList.OfType<WearableReference>().ToList();
    }

    [Fact]
    public void There_are_enough_of_each_kind_and_every_effect_kind_is_worn_somewhere()
    {
        Assert.True(_wearables.Count >= 32, $"{_wearables.Count} wearables");
        foreach (var kind in new[] { ItemType.HAT, ItemType.FACE, ItemType.NECKLACE })
            Assert.True(_wearables.Count(w => w.itemType == kind) >= 8, $"{kind}: {_wearables.Count(w => w.itemType == kind)}");
        var yearRound = _wearables.Where(w => w.season == Season.DEFAULT).ToList();
        for (var effect = ItemEffectType.FASTER_SWEET_POTATO; effect <= ItemEffectType.MORE_MINING; effect++)
            Assert.True(yearRound.Count(w => w.itemEffect.type == effect) >= 3, $"{effect}: fewer than three year-round wearables");
        // Daytime trips need shade from a hat or a face item; necklaces never give it.
        Assert.True(yearRound.Count(w => w.isShade && w.itemType is ItemType.HAT or ItemType.FACE) >= 6);
        Assert.DoesNotContain(_wearables, w => w.isShade && w.itemType == ItemType.NECKLACE);
        // Letters and random boxes draw by rarity: a year-round piece without one is never given.
        foreach (var w in yearRound)
            Assert.Contains(w, _catalogue.accWithRariety[Math.Clamp(w.rariety, 1, 3) - 1]);
    }

    [Fact]
    public void Every_effect_is_above_nothing_within_its_cap_and_labelled_with_its_own_amount()
    {
        float[] caps =
        {
            WuzuData.MAX_FASTER_SWEET_POTATO, WuzuData.MAX_MORE_SWEET_POTATO, WuzuData.MAX_FASTER_TRAVEL,
            WuzuData.MAX_MORE_LOOTS, WuzuData.MAX_MORE_COLLECTABLES, WuzuData.MAX_FASTER_MINING,
        };
        foreach (var w in _wearables)
        {
            var e = w.itemEffect;
            Assert.True(e.type != ItemEffectType.NONE, $"{w.ID} has no effect");
            Assert.InRange(e.value, 0.01f, caps[(int)e.type - 1]);
            // The label is what the player reads: it must say the value the sums use.
            Assert.Equal($"AMOUNT_{(int)MathF.Round(e.value * 100)}", e.amountLabel);
        }
    }

    [Fact]
    public void Every_wearable_has_a_square_icon_for_the_bag_and_the_head()
    {
        foreach (var w in _wearables)
        {
            foreach (var key in new[] { w.iconSprite.name, w.goSprite.name })
            {
                string svg = Path.Combine(ContentRoot.pictures, key + ".svg"), png = Path.Combine(ContentRoot.pictures, key + ".png");
                Assert.True(File.Exists(svg) || File.Exists(png), $"{w.ID}: no picture '{key}'");
                if (!File.Exists(svg)) continue;
                // Worn pictures are drawn at one scale per kind, so each must be drawn to the same icon box.
                var root = XDocument.Load(svg).Root!;
                Assert.Equal("svg", root.Name.LocalName);
                Assert.Equal("0 0 128 128", (string?)root.Attribute("viewBox"));
                Assert.DoesNotContain(root.Descendants(), e => e.Name.LocalName is "filter" or "text" or "image");
            }
        }
    }

    [Fact]
    public void Every_name_and_description_is_written_in_english_and_in_korean()
    {
        Dictionary<string, string> table(string code) => JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(ContentRoot.strings, code + ".json")))!;
        var en = table("en");
        var ko = table("ko");
        foreach (var w in _wearables)
            foreach (var key in new[] { w.itemName, w.itemDescription })
            {
                Assert.True(en.TryGetValue(key, out var english) && english.Trim().Length > 0, $"en: {key}");
                Assert.True(ko.TryGetValue(key, out var korean) && korean.Any(c => c is >= '\uAC00' and <= '\uD7A3'), $"ko: {key} is not Korean");
            }
        // Two pieces of one name cannot be told apart in the bag.
        Assert.Equal(_wearables.Count, _wearables.Select(w => en[w.itemName]).Distinct().Count());
        Assert.Equal(_wearables.Count, _wearables.Select(w => ko[w.itemName]).Distinct().Count());
    }

    [Fact]
    public void Every_recipe_asks_only_for_what_a_trip_the_cave_the_shop_or_the_worktable_gives()
    {
        var onTrips = ExplorationManager.authored().lootTableItems.Select(e => e.item).ToHashSet();
        // Seasonal materials come with their season's own events, not from the tables checked here.
        foreach (var w in _wearables.Where(w => w.season == Season.DEFAULT))
        {
            if (w.itemSourceType.has(ItemSourceType.SRC_EXPO)) Assert.Contains(w.ID, onTrips);
            if (w.itemSourceType.has(ItemSourceType.SRC_SHOP)) Assert.True(w.coinPrice > 0 && w.gemPrice > 0, $"{w.ID} is sold without a price");
            if (!w.itemSourceType.has(ItemSourceType.SRC_CRAFT)) continue;
            Assert.NotEmpty(w.recipe);
            Assert.Equal(ItemType.RECIPE, _catalogue.itemDict[CONSTANTS.RECIPE_PREFIX + w.ID].itemType);
            foreach (var pair in w.recipe)
                Assert.True(obtainable(pair.x, onTrips, new HashSet<int>()), $"{w.ID} needs item {pair.x}, which nothing gives");
        }
        // A material marked as found on trips but left out of the loot table is the fault this catches.
        Assert.False(obtainable(12015, new HashSet<int>(), new HashSet<int>()));
    }

    private bool obtainable(int id, HashSet<int> onTrips, HashSet<int> visiting)
    {
        if (!_catalogue.itemDict.TryGetValue(id, out var item) || !visiting.Add(id)) return false;
        var from = item.itemSourceType;
        if (from.has(ItemSourceType.SRC_EXPO) && onTrips.Contains(id)) return true;
        if (from.has(ItemSourceType.SRC_MINE) || from.has(ItemSourceType.SRC_SHOP)) return true;
        return from.has(ItemSourceType.SRC_CRAFT) && item is CraftableItemReference { recipe.Length: > 0 } c
            && c.recipe.All(p => obtainable(p.x, onTrips, visiting));
    }
}
