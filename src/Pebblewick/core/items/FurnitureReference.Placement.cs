using System.Numerics;
using System.Text.Json.Serialization;
using Pebblewick.Platform;
using Wuzu.Furniture;
using Wuzu.Room;

namespace Wuzu.Items;

/// <summary>Where a piece may stand. A value holds flag F when value AND F is non-zero; there is no value 1.</summary>
[Flags]
public enum FurniturePlacementType
{
    EMPTY = 0,
    /// <summary>Hangs anywhere (wall decoration); drawn in the low order band.</summary>
    FREE = 2,
    /// <summary>Stands on a supporting piece or on a floor.</summary>
    NEED_PLATFORM = 4,
    /// <summary>Stands on a floor.</summary>
    FLOOR_ONLY = 8,
    /// <summary>Others may stand on its top.</summary>
    CAN_SUPPORT = 16,
    /// <summary>Always snaps to the farm's one sprinkler spot; compared as a whole value.</summary>
    SPRINKLER = 32,
    /// <summary>Stands on a piece of exactly <see cref="FLOOR_ONLY_AND_SUPPORT"/>, or on a floor.</summary>
    NEED_FLOOR_PLATFORM = 64,
    FREE_AND_SUPPORT = 18,
    NEED_PLATFORM_AND_SUPPORT = 20,
    NEED_FLOOR_PLATFORM_AND_SUPPORT = 80,
    FLOOR_ONLY_AND_SUPPORT = 24,
}

/// <summary>
/// The cells of its footprint a piece really fills: <see cref="width"/> × <see cref="height"/> values, row-major,
/// row 0 the top row. Above 0 is filled (holding the piece's placement type), 0 or less is left free for others,
/// like the space under a table.
/// </summary>
public sealed class OverlappableArea
{
    public int width;
    public int height;
    public int[] arr = Array.Empty<int>();

    public OverlappableArea() { }

    /// <summary>Every cell filled with <paramref name="value"/>.</summary>
    public OverlappableArea(int width, int height, int value)
    {
        this.width = width;
        this.height = height;
        arr = new int[width * height];
        Array.Fill(arr, value);
    }
}

/// <summary>An extra picture drawn with a piece (a flame, a screen, an arrow), maybe animated.</summary>
public sealed class CompositeSprite
{
    public SpriteRef sprite;
    public Vector3 localOffset;
    public Color spriteColor = Color.white;
    /// <summary>-1 follows the piece's order (plus <see cref="additionalSortingOrder"/>); 0 or more is used as it is.</summary>
    public int sortingOrder = -1;
    public int additionalSortingOrder = 1;
    [JsonConverter(typeof(AssetNameConverter<CompositeFurnitureStrategy>))]
    public CompositeFurnitureStrategy? strategy;
}

/// <summary>The room grid's half of a piece of furniture: its footprint, placement rule, parts and behaviours.</summary>
public partial class FurnitureReference
{
    [JsonConverter(typeof(AssetNameConverter<AlbumUnlockingStrategy>))]
    public AlbumUnlockingStrategy? albumUnlockingStrategy;
    [JsonConverter(typeof(AssetNameConverter<InteractionStrategyBase>))]
    public InteractionStrategyBase? interactionStrategy;
    public List<WeightedAnimationStrategy> weightedAnimationStrategies = new();
    /// <summary>Width and height of the footprint in cells.</summary>
    public Vector2Int furnitureGridSize = new(1, 1);
    public FurniturePlacementType placementType = FurniturePlacementType.FREE;
    public List<CompositeSprite> parts = new();
    /// <summary>Above 0 replaces whatever draw order the room hands out.</summary>
    public int forcedOrder = -1;
    public OverlappableArea? overlappableArea;

    [NonSerialized] private bool _placementChecked;

    /// <summary>
    /// A strategy drawn by weight: r uniform in [0, sum of weights], the first whose weight brings r to 0 or below.
    /// None when the list is empty.
    /// </summary>
    public AnimationStrategyBase? getRandomStrategy()
    {
        var list = weightedAnimationStrategies;
        if (list == null || list.Count == 0) return null;
        float sum = 0;
        for (int i = 0; i < list.Count; i++) sum += list[i].weight;
        float r = Rand.Range(0f, sum);
        for (int i = 0; i < list.Count; i++)
        {
            r -= list[i].weight;
            if (r <= 0) return list[i].animationStrategy;
        }
        return list[list.Count - 1].animationStrategy;
    }

    /// <summary>The occupancy mask, checked against the footprint on first use.</summary>
    public OverlappableArea mask
    {
        get
        {
            if (!_placementChecked) checkPlacementData();
            return overlappableArea!;
        }
    }

    /// <summary>
    /// What is wrong with the placement data (empty when nothing is). The content test reads this; the grid
    /// repairs the same faults on first use so a piece with bad data still places as a full block.
    /// </summary>
    public List<string> placementProblems()
    {
        var problems = new List<string>();
        var size = furnitureGridSize;
        if (size.x < 1 || size.y < 1) problems.Add($"furnitureGridSize {size} is not at least 1 x 1");
        if (!Enum.IsDefined(placementType)) problems.Add($"placementType {(int)placementType} is not a placement type");
        var m = overlappableArea;
        if (m == null) problems.Add("has no overlappableArea");
        else
        {
            if (m.width != size.x || m.height != size.y) problems.Add($"overlappableArea is {m.width} x {m.height}, the footprint {size.x} x {size.y}");
            if (m.arr == null || m.arr.Length != m.width * m.height) problems.Add($"overlappableArea holds {m.arr?.Length ?? 0} values, not {m.width * m.height}");
            else
            {
                bool any = false;
                for (int i = 0; i < m.arr.Length; i++)
                {
                    if (m.arr[i] <= 0) continue;
                    any = true;
                    if (m.arr[i] != (int)placementType) { problems.Add($"overlappableArea cell {i} holds {m.arr[i]}, not the placement type {(int)placementType}"); break; }
                }
                if (!any) problems.Add("overlappableArea fills no cell");
            }
        }
        for (int i = 0; parts != null && i < parts.Count; i++)
            if (parts[i] == null || !parts[i].sprite.isSet) problems.Add($"part {i} has no sprite");
        for (int i = 0; weightedAnimationStrategies != null && i < weightedAnimationStrategies.Count; i++)
        {
            var w = weightedAnimationStrategies[i];
            if (w == null || w.animationStrategy == null) problems.Add($"play strategy {i} names no strategy");
            else if (!(w.weight >= 0)) problems.Add($"play strategy {i} has weight {w.weight}");
        }
        return problems;
    }

    private void checkPlacementData()
    {
        _placementChecked = true;
        var problems = placementProblems();
        parts ??= new();
        weightedAnimationStrategies ??= new();
        weightedAnimationStrategies.RemoveAll(static w => w == null || w.animationStrategy == null);
        parts.RemoveAll(static p => p == null);
        if (problems.Count == 0) return;
        ErrorReport.error($"Furniture {ID}: {string.Join("; ", problems)}; it places as a full block.");
        if (furnitureGridSize.x < 1 || furnitureGridSize.y < 1) furnitureGridSize = new Vector2Int(Math.Max(1, furnitureGridSize.x), Math.Max(1, furnitureGridSize.y));
        var m = overlappableArea;
        int fill = (int)placementType > 0 ? (int)placementType : RoomGrid.SLAB_VALUE;
        if (m == null || m.arr == null || m.width != furnitureGridSize.x || m.height != furnitureGridSize.y || m.arr.Length != m.width * m.height)
        {
            overlappableArea = new OverlappableArea(furnitureGridSize.x, furnitureGridSize.y, fill);
            return;
        }
        bool any = false;
        for (int i = 0; i < m.arr.Length; i++)
            if (m.arr[i] > 0) { m.arr[i] = fill; any = true; }
        if (!any) Array.Fill(m.arr, fill);
    }
}
