/*
 * Checks the shipped furniture data itself, as read from the content folder, rather than the
 * behaviour of placed pieces. For each test the constructor starts the engine on a manual clock,
 * loads the catalogue and stops at once if the loader reports a problem. While a test runs, a
 * replaced report hook gathers asset errors in a list that the picture and behaviour tests expect
 * to be empty. The tests then compare catalogue entries with SVG headers, with the raw animation
 * file and with the grid of two freshly built rooms.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Room;

namespace Pebblewick.Tests.FurnitureObjects;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;
using Grid = Wuzu.Room.RoomGrid;

/// <summary>The authored furniture: every piece has a footprint, a mask holding its type, its world picture and working behaviours.</summary>
public class FurnitureContentTests : IDisposable
{
    private readonly List<string> _assetProblems = new();
    /// <summary>
    /// The field initialiser runs before the constructor body, so this holds the hook that was in
    /// place before the test swaps in its own.
    /// </summary>
    private readonly Action<string> _previousHook = ErrorReportHook.report;
    private readonly string _content;
    private readonly ItemCatalogue _catalogue;

    public FurnitureContentTests()
    {
        Engine.Boot(new ManualClock());
        Services.UseTestDoubles();
        DataAssets.Reset();
        ErrorReportHook.report = _assetProblems.Add;
        _content = contentFolder();
        var result = ItemCatalogueLoader.loadFolder(Path.Combine(_content, ItemCatalogueLoader.DATA_FOLDER));
        // Comparing joined text instead of a count makes a failure print the loader's messages.
        Assert.Equal("", string.Join("\n", result.problems));
        _catalogue = result.catalogue;
        _catalogue.setupItemDictionary();
    }

    /// <summary>
    /// The hook and the asset cache are static, so without this they would carry over into
    /// whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        ErrorReportHook.report = _previousHook;
        DataAssets.Reset();
    }

    private static string contentFolder() => ContentRoot.folder;

    private IEnumerable<FurnitureReference> furniture => _catalogue.itemList.OfType<FurnitureReference>();

    /// <summary>
    /// Reads the size from the SVG's text without drawing it, failing when the file is missing or
    /// contains a text element or the word "filter" anywhere.
    /// </summary>
    private (int w, int h) svgSize(string key)
    {
        string path = Path.Combine(_content, "pictures", key + ".svg");
        Assert.True(File.Exists(path), $"{key}.svg is missing");
        string text = File.ReadAllText(path);
        Assert.DoesNotContain("<text", text);
        Assert.DoesNotContain("filter", text);
        // Width and height must stand side by side as whole pixels: width="120px" height="100px"
        // gives (120, 100), while a fraction or another unit fails.
        var m = Regex.Match(text, "width=\"(\\d+)px\" height=\"(\\d+)px\"");
        Assert.True(m.Success, key);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [Fact]
    public void Every_piece_has_consistent_placement_data_and_a_picture_drawn_to_its_footprint()
    {
        var all = furniture.ToList();
        Assert.Equal(69, all.Count); // with the farm plot's spot, which Wuzu plays at and nobody places
        foreach (var f in all)
        {
            Assert.True(f.placementProblems().Count == 0, $"{f.ID}: {string.Join("; ", f.placementProblems())}");
            Assert.Equal($"furniture/{f.ID}", f.goSprite.key);
            var (w, h) = svgSize(f.goSprite.key!);
            // One grid unit is 50 px. A 2 by 1 piece has a footprint of 100 by 50, so its picture
            // may be 100 to 140 px wide and must be at least 50 px high, with no upper limit on
            // height.
            int fw = f.furnitureGridSize.x * 50, fh = f.furnitureGridSize.y * 50;
            Assert.True(w >= fw && w <= fw + 40, $"{f.ID} is {w} px wide for a footprint of {fw}");
            Assert.True(h >= fh, $"{f.ID} is {h} px high for a footprint of {fh}");
            // The returned size is dropped; the call is made for the checks inside it.
            foreach (var p in f.parts) svgSize(p.sprite.key!);
        }
        Assert.Empty(_assetProblems);
    }

    [Fact]
    public void The_named_pieces_carry_their_behaviours()
    {
        var bench = (FurnitureReference)_catalogue.itemDict[11071];
        Assert.IsType<WorkshopInteraction>(bench.interactionStrategy);
        // Assert.Single returns the sole element, so a second part on the bench would fail here
        // too.
        Assert.IsType<WorkbenchArrowStrategy>(Assert.Single(bench.parts).strategy);
        Assert.True(Grid.containsFlag(bench.placementType, FurniturePlacementType.CAN_SUPPORT));
        foreach (int id in new[] { 11095, 11096, 11097 })
            Assert.IsType<BrokenFlowerBottleStrategy>(((FurnitureReference)_catalogue.itemDict[id]).albumUnlockingStrategy);
        Assert.IsType<FireplaceStrat>(Assert.Single(((FurnitureReference)_catalogue.itemDict[11002]).parts).strategy);
        Assert.IsType<ArcadeStrategy>(Assert.Single(((FurnitureReference)_catalogue.itemDict[11003]).parts).strategy);
        Assert.Equal(FurniturePlacementType.SPRINKLER, ((FurnitureReference)_catalogue.itemDict[11006]).placementType);
        // Every kind of rule is used by some piece.
        var types = furniture.Select(f => f.placementType).ToHashSet();
        foreach (var t in new[] { FurniturePlacementType.FREE, FurniturePlacementType.NEED_PLATFORM, FurniturePlacementType.FLOOR_ONLY,
                     FurniturePlacementType.SPRINKLER, FurniturePlacementType.NEED_FLOOR_PLATFORM, FurniturePlacementType.FREE_AND_SUPPORT,
                     FurniturePlacementType.FLOOR_ONLY_AND_SUPPORT })
            Assert.Contains(t, types);
        // Every play strategy names an animation Wuzu has.
        string anims = File.ReadAllText(Path.Combine(_content, "data", "assets", "WuzuAnimations.json"));
        // The file is searched as plain text, and the quotes around the name keep a longer name
        // that merely contains it from matching.
        foreach (var w in furniture.SelectMany(f => f.weightedAnimationStrategies))
            Assert.Contains($"\"{w.animationStrategy!.animator}\"", anims);
        Assert.Empty(_assetProblems);
    }

    [Fact]
    public void The_room_layout_fits_the_fixed_rows_and_the_sprinkler_spot()
    {
        var world = new SceneObject("World");
        // With initialize off, the grids have to be set up by hand below before any of their
        // coordinates are used.
        var rooms = FurnitureRooms.install(world.transform, new[] { Vector2.Zero, new Vector2(12.5f, 0) }, new[] { "TopRoom", "Farm" }, initialize: false);
        var room = rooms[0];
        var farm = rooms[1];
        room.setupGrid();
        farm.setupGrid();
        Assert.Equal(RoomType.FARM, farm.roomType);
        Assert.True(room.gridSize.y > Grid.UPPER_FLOOR_ROW);
        var sprinkler = (FurnitureReference)_catalogue.itemDict[11006];
        Assert.True(farm.isPlacableAt(new Vector2(10.5f, 13.5f), sprinkler, false));
        // The floors Wuzu wanders on are the grid's floor rows.
        Assert.Equal(room.coordToPos(0, Grid.GROUND_FLOOR_ROW).Y - 0.25f, room.transform.position.Y + room._coordOriginPosition.Y + room.floor0Height, 4);
        // Both floor checks add the room's position, its grid origin and the floor height, and
        // expect a point 0.25 below what coordToPos gives for that row, to four decimals. Changing
        // a floor height without its row constant, or the reverse, breaks them.
        Assert.Equal(room.coordToPos(0, Grid.UPPER_FLOOR_ROW).Y - 0.25f, room.transform.position.Y + room._coordOriginPosition.Y + room.floor1Height, 4);
    }
}
