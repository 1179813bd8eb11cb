using Wuzu.Explore;
using Wuzu.Items;
using Wuzu.Mail;

namespace Pebblewick.Tests.FurnitureObjects;

/// <summary>
/// The tables that draw from the catalogue reach the themed sets and the wearables made with them: the random boxes
/// and the mail's gifts (by rarity), the store's single pieces, and a trip's random recipe for everything made at the
/// worktable. Whatever a piece cannot be made from must drop somewhere as it is.
/// </summary>
public sealed class CatalogueCoverageTests : IDisposable
{
    // The wearables that came with the sets.
    private static readonly int[] NEW_WEARABLES =
        { 15032, 15033, 15034, 15035, 15036, 15037, 16005, 16006, 16007, 16008, 16009, 17006, 17007, 17008, 17009, 17010 };

    private readonly ItemCatalogue _catalogue;

    public CatalogueCoverageTests()
    {
        Wuzu.Boot.WuzuGame.boot(new Wuzu.Boot.GameOptions { seed = 5 });
        _catalogue = ItemCatalogue.instance!;
    }

    public void Dispose() => Wuzu.Boot.WuzuGame.reset();

    [Fact]
    public void Every_new_piece_and_wearable_can_be_had_from_a_box_a_letter_a_trip_or_the_store()
    {
        var loot = ExplorationManager.authored().lootTableItems.Select(e => e.item).ToHashSet();
        // A trip's random recipe (all year) teaches any locked recipe of the regular group.
        Assert.Contains(LootRoll.RANDOM_RECIPE, loot);
        var mail = MailManager.authored();
        var mailGifts = mail.repeatableMails.Concat(mail.annualMails).Concat(mail.oneTimers)
            .SelectMany(t => t.requestAndReward).SelectMany(r => r.rewardSets).Select(s => s.rewardType).ToHashSet();

        var pieces = FurnitureSetsContentTests.SETS.SelectMany(s => s.ids);
        foreach (int id in pieces.Concat(NEW_WEARABLES))
        {
            var item = _catalogue.itemDict[id];
            int r = item.rariety;
            bool furniture = item is FurnitureReference;
            var pool = furniture ? (IEnumerable<ItemReference>)_catalogue.furnWithRariety[r - 1] : _catalogue.accWithRariety[r - 1];
            // Random boxes and a letter's gift of that kind and rarity.
            Assert.Contains(item, pool);
            var gift = (furniture ? REWARD_TYPE.FURN_A : REWARD_TYPE.ACC_A) + (r - 1);
            Assert.True(mailGifts.Contains(gift), $"{id}: no letter gives {gift}");
            bool fromRecipe = item is CraftableItemReference { recipe.Length: > 0 } c && _catalogue.craftables.Contains(c) && item.season == Season.DEFAULT;
            bool asItself = loot.Contains(id) || _catalogue.shoppables.Contains(item);
            Assert.True(fromRecipe || asItself, $"{id} is neither made from a recipe a trip teaches nor found or sold");
        }

        // The store's two single slots draw from the shop's pieces: every set has one there.
        foreach (var (name, ids) in FurnitureSetsContentTests.SETS)
            Assert.True(ids.Any(id => _catalogue.shoppables.Contains(_catalogue.itemDict[id])), $"the store sells nothing of the {name}");
    }
}
