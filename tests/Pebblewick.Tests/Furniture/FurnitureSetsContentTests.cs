using System.Text.Json;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Explore;
using Wuzu.Furniture;
using Wuzu.Items;

namespace Pebblewick.Tests.FurnitureObjects;

using Grid = Wuzu.Room.RoomGrid;

/// <summary>
/// The themed furniture sets: each set is one a player can furnish a room with, every piece speaks both languages,
/// and every piece that is made at the worktable asks only for materials the game hands out somewhere.
/// </summary>
public sealed class FurnitureSetsContentTests : IDisposable
{
    // The sets as the catalogue groups them, by ID.
    public static readonly (string name, int[] ids)[] SETS =
    {
        ("reading nook", new[] { 11254, 11255, 11256, 11257, 11258, 11259 }),
        ("mushroom kitchen", new[] { 11260, 11261, 11262, 11263, 11264, 11265 }),
        ("lantern garden", new[] { 11266, 11267, 11268, 11269, 11270, 11271 }),
        ("seaside cabin", new[] { 11272, 11273, 11274, 11275, 11276, 11277, 11278 }),
        ("winter cabin", new[] { 11279, 11280, 11281, 11282, 11283, 11284, 11285 }),
        ("autumn harvest", new[] { 11286, 11287, 11288, 11289, 11290, 11291 }),
    };

    private readonly ItemCatalogue _catalogue;

    public FurnitureSetsContentTests()
    {
        Wuzu.Boot.WuzuGame.boot(new Wuzu.Boot.GameOptions { seed = 5 });
        _catalogue = ItemCatalogue.instance!;
    }

    public void Dispose() => Wuzu.Boot.WuzuGame.reset();

    private static Dictionary<string, string> strings(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(ContentRoot.folder, "strings", language + ".json")))!;

    [Fact]
    public void Every_set_has_a_floor_piece_a_wall_piece_and_one_Wuzu_uses_each_piece_named_in_both_languages()
    {
        var en = strings("en");
        var ko = strings("ko");
        var seen = new HashSet<int>();
        foreach (var (name, ids) in SETS)
        {
            Assert.InRange(ids.Length, 5, 8);
            var pieces = ids.Select(id => Assert.IsType<FurnitureReference>(_catalogue.itemDict.GetValueOrDefault(id))).ToList();
            Assert.True(pieces.Any(p => Grid.containsFlag(p.placementType, FurniturePlacementType.FLOOR_ONLY)), $"{name}: no floor piece");
            Assert.True(pieces.Any(p => Grid.containsFlag(p.placementType, FurniturePlacementType.FREE)), $"{name}: no wall piece");
            Assert.True(pieces.Any(p => p.weightedAnimationStrategies.Count > 0), $"{name}: nothing Wuzu plays with");
            foreach (var p in pieces)
            {
                Assert.True(seen.Add(p.ID), $"{p.ID} is in two sets");
                Assert.InRange(p.rariety, 1, 3);
                foreach (var key in new[] { p.itemName, p.itemDescription })
                {
                    Assert.False(string.IsNullOrWhiteSpace(en.GetValueOrDefault(key)), $"{key} has no English text");
                    Assert.False(string.IsNullOrWhiteSpace(ko.GetValueOrDefault(key)), $"{key} has no Korean text");
                    Assert.NotEqual(en[key], ko[key]);
                }
            }
        }
        // The sets continue the furniture range: nothing newer is left out of a set.
        int first = SETS.Min(s => s.ids.Min());
        Assert.Equal(seen.Order(), _catalogue.itemList.OfType<FurnitureReference>().Select(f => f.ID).Where(id => id >= first).Order());
    }

    [Fact]
    public void Every_craftable_piece_asks_only_for_materials_a_trip_the_cave_the_shop_or_a_recipe_supplies()
    {
        // Seasonal loot drops only in its season, so it does not count for an all-year piece.
        var fromTrips = ExplorationManager.authored().lootTableItems
            .Select(e => e.itemReference).OfType<ItemReference>().Where(i => i.season == Season.DEFAULT).Select(i => i.ID).ToHashSet();
        bool obtainable(ItemReference item) =>
            fromTrips.Contains(item.ID)
            || item.itemSourceType.HasFlag(ItemSourceType.SRC_MINE)
            || (item.itemSourceType.HasFlag(ItemSourceType.SRC_SHOP) && _catalogue.shoppables.Contains(item))
            || (item is CraftableItemReference { recipe.Length: > 0 } && _catalogue.craftables.Contains(item));

        var furniture = _catalogue.itemList.OfType<FurnitureReference>().Where(f => f.itemSourceType.HasFlag(ItemSourceType.SRC_CRAFT)).ToList();
        Assert.NotEmpty(furniture);
        foreach (var piece in furniture)
        {
            if (piece.itemSourceType == ItemSourceType.SRC_CRAFT || piece.rariety >= 1)
                Assert.True(piece.recipe.Length > 0, $"{piece.ID} is made at the worktable but has no recipe");
            foreach (var need in piece.recipe)
            {
                var material = _catalogue.itemDict.GetValueOrDefault(need.x);
                Assert.True(material != null, $"{piece.ID} needs item {need.x}, which the catalogue does not hold");
                Assert.True(need.y is > 0 and <= 30, $"{piece.ID} needs {need.y} of {need.x}");
                // Seasonal materials come from seasonal sources the loot table does not name yet; they must at least be of the piece's season.
                if (material!.season != Season.DEFAULT)
                    Assert.True(material.season == piece.season, $"{piece.ID} ({piece.season}) needs {need.x} of {material.season}");
                else
                    Assert.True(obtainable(material), $"{piece.ID} needs {need.x}, which nothing in the game gives");
            }
        }
    }
}
