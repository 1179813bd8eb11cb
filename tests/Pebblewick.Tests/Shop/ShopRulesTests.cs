/*
 * Checks ShopRules as plain functions: when a selection expires, which items a draw puts in which
 * slot, what counts as a faulty selection or catalogue, and what a slot costs. Items are built by
 * hand and the random source is passed in, so no engine or save is needed.
 */
using Wuzu.Items;
using Wuzu;
using Wuzu.Shop;

namespace Pebblewick.Tests.Shop;

/// <summary>The store's rules without the engine: expiries and draws over small lists of items.</summary>
public sealed class ShopRulesTests
{
    [Theory]
    [InlineData("2026-05-01T03:00", "2026-05-01T08:00")]
    [InlineData("2026-05-01T07:59", "2026-05-01T08:00")]
    [InlineData("2026-05-01T08:00", "2026-05-01T20:00")]
    [InlineData("2026-05-01T10:00", "2026-05-01T20:00")]
    [InlineData("2026-05-01T19:59", "2026-05-01T20:00")]
    // The evening hour itself would be expired already at 20:00 today.
    [InlineData("2026-05-01T20:00", "2026-05-02T08:00")]
    [InlineData("2026-05-01T20:59", "2026-05-02T08:00")]
    [InlineData("2026-05-01T22:00", "2026-05-02T08:00")]
    [InlineData("2026-12-31T23:30", "2027-01-01T08:00")]
    public void A_selection_expires_at_the_next_eight_oclock_later_than_its_draw(string drawn, string expires)
    {
        var at = DateTime.Parse(drawn);
        Assert.Equal(DateTime.Parse(expires), ShopRules.expiry(at));
        // Strictly later matters: a draw at exactly 08:00 that expired at 08:00 would be over as
        // soon as it was made.
        Assert.True(ShopRules.expiry(at) > at);
    }

    private static ItemReference item(int id, ItemType type, int coins = 0, int gems = 0) =>
        new() { ID = id, itemType = type, coinPrice = coins, gemPrice = gems };

    [Fact]
    public void A_draw_fills_ticket_bundles_and_craftables_and_ignores_other_kinds()
    {
        var items = new[]
        {
            item(1, ItemType.COLLECTABLE), item(2, ItemType.MATERIAL), item(3, ItemType.HAT),
            item(4, ItemType.MATERIAL), item(5, ItemType.FURNITURE), item(6, ItemType.NORMAL),
        };
        // The fixed seed makes a failure repeatable, while fifty rounds give the draw many chances
        // to pick a wrong kind.
        var rng = new Random(3);
        for (int round = 0; round < 50; round++)
        {
            var slots = ShopRules.draw(items, 10, rng.Next);
            Assert.Equal(10, slots.Length);
            Assert.Equal((CONSTANTS.TICKET_ID, 1), (slots[0].itemID, slots[0].stock));
            // Slots 1 to 7 are bundles of five and may hold just the two materials; the last two
            // slots hold single craftables, here the hat or the furniture.
            Assert.All(slots[1..8], s => Assert.True(s.itemID is 2 or 4 && s.stock == 5, $"{s.itemID} x{s.stock}"));
            Assert.All(slots[8..], s => Assert.True(s.itemID is 3 or 5 && s.stock == 1, $"{s.itemID} x{s.stock}"));
        }
    }

    [Fact]
    public void Without_materials_or_craftables_those_slots_stay_sold_out()
    {
        // This picker returns its lower bound, so the result does not hang on chance. Five slots
        // split into the ticket, two bundles and two craftables, and the craftables, having no
        // candidate, get stock -1.
        var slots = ShopRules.draw(new[] { item(2, ItemType.MATERIAL) }, 5, (a, _) => a);
        Assert.Equal(new[] { 1, 5, 5, -1, -1 }, slots.Select(s => s.stock));
        // The lookup knows just the material and the ticket, so this also shows that sold-out
        // slots without a known item pass as valid.
        Assert.Null(ShopRules.problem(slots, 5, id => id == 2 || id == CONSTANTS.TICKET_ID ? item(id, ItemType.MATERIAL) : null));

        slots = ShopRules.draw(new[] { item(3, ItemType.FACE) }, 4, (a, _) => a);
        Assert.Equal(new[] { 1, -1, 1, 1 }, slots.Select(s => s.stock));

        Assert.Contains("no material", ShopRules.contentProblem(new[] { item(3, ItemType.FACE) }));
        Assert.Contains("no craftable", ShopRules.contentProblem(new[] { item(2, ItemType.MATERIAL) }));
        Assert.Null(ShopRules.contentProblem(new[] { item(2, ItemType.MATERIAL), item(3, ItemType.NECKLACE) }));
    }

    [Theory]
    [InlineData(ItemType.MATERIAL, 12, 3, 5, 60, false)]   // a material pays coins even with a gem price
    [InlineData(ItemType.FURNITURE, 200, 30, 1, 30, true)]
    [InlineData(ItemType.HAT, 80, 0, 1, 80, false)]         // no gem price: coins
    [InlineData(ItemType.NORMAL, 0, 10, 1, 10, true)]       // the ticket
    [InlineData(ItemType.MATERIAL, 12, 0, -1, 0, false)]    // sold out costs nothing
    public void A_slot_costs_its_stock_times_the_price_of_its_currency(ItemType type, int coins, int gems, int stock, int total, bool inGems)
    {
        var it = item(9, type, coins, gems);
        Assert.Equal(inGems, ShopRules.paidInGems(it));
        // For the first case the total is 5 x 12 = 60 coins, with the gem price of 3 left out. A
        // stock of -1 must give 0, not -12.
        Assert.Equal(total, ShopRules.totalPrice(it, stock));
    }
}
