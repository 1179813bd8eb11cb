/*
 * Drives the worktable's screens in the running interface: the card list, the item pop-up, the
 * purchase and info panels and the result animation. The constructor loads the main scenes, and
 * openWorktable must run before a test uses the pop-up. Some steps go through real pointer taps,
 * others call a button's or panel's method directly, often twice in a row with no frame between.
 * Animations advance only when the engine is stepped, so a test runs it for a set time before
 * checking what is shown.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Crafting;
using Wuzu.Currencies;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Scenes;
using Wuzu.UI;

namespace Pebblewick.Tests.Crafting;

/// <summary>The worktable's screens over the house and its main interface; taps go through the pointer.</summary>
public sealed class WorktableScreenTests : CraftingFixture
{
    /// <summary>
    /// One frame at sixty frames a second, used for every step, so the waits below are game time
    /// and not real time.
    /// </summary>
    private const float Dt = 1f / 60f;

    public WorktableScreenTests() => Pebblewick.Tests.ScreenFrame.MainScenes.load();

    private static WorktableCanvas worktable => MainInterface.current!.parts.worktable;
    private static WorktablePopupCanvas popup => worktable._popupCanvas;

    /// <summary>
    /// Only active objects are found, so a lookup also proves that the object is in use, and a miss
    /// names the object instead of failing later on a null.
    /// </summary>
    private static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Press and release get a frame each, since a button that goes down and up within one frame
    /// would not be seen as a tap. The two frames do not finish an animation, so callers run the
    /// engine on afterwards.
    /// </summary>
    private static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>
    /// Opens the worktable the way the house does, through its interaction, and waits a second so
    /// the opening is over before anything is tapped.
    /// </summary>
    private static void openWorktable()
    {
        new WorkshopInteraction().interact();
        Engine.Run(1f, Dt);
        Assert.True(worktable.isShown);
    }

    /// <summary>
    /// Goes back one level: with the pop-up open it closes that, and the worktable needs another
    /// call.
    /// </summary>
    private static void back()
    {
        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
    }

    [Fact]
    public void The_sort_button_cycles_every_opening_starts_by_name_and_Esc_backs_out()
    {
        openWorktable();
        var manager = worktable._manager;
        Assert.Equal(SORTING_TYPE.BY_NAME, manager.sortingType);
        // These are the recipes known from the start. The bag holds no materials, so sorting by
        // availability below leaves an empty list.
        Assert.Equal(5, manager.cards.Count);
        tap(find("SortButton"));
        Assert.Equal(SORTING_TYPE.BY_AVILABILITY, manager.sortingType);
        Assert.Empty(manager.cards);
        Assert.Equal(Localization.Translate("BY_AVILABILITY"), manager._toggleLabel.text);
        tap(find("SortButton"));
        Assert.Equal(SORTING_TYPE.BY_TIME, manager.sortingType);

        // Sorting by time has brought the cards back, so this one can be found and tapped. Under
        // availability it would not exist.
        tap(find("WorktableItem11020"));
        Engine.Run(0.8f, Dt);
        Assert.True(popup.isShown);
        back();
        Assert.False(popup.isShown);
        Assert.True(worktable.isShown);
        back();
        Assert.False(worktable.isShown);
        // Closed, the card list does no work a frame.
        Assert.False(manager._scroll.sceneObject.activeSelf);

        // The list was closed while sorted by time, so starting by name shows that the choice is
        // not carried over.
        openWorktable();
        Assert.Equal(SORTING_TYPE.BY_NAME, manager.sortingType);
    }

    [Fact]
    public void Closing_a_material_pop_up_goes_back_to_the_item_it_was_opened_from()
    {
        openWorktable();
        WorktablePopupCanvas.raiseToggle(11020);
        Engine.Run(0.8f, Dt);
        // Raising a second item while the first is open puts the first on the stack. The depth is
        // 1 because the current item is not counted; closing returns to 11020, and closing again
        // leaves no item, shown as -1.
        WorktablePopupCanvas.raiseToggle(11023);
        Assert.Equal(11023, popup.currentItemID);
        Assert.Equal(1, popup.stackDepth);
        popup.closeWindow();
        Assert.Equal(11020, popup.currentItemID);
        popup.closeWindow();
        Engine.Run(0.8f, Dt);
        Assert.False(popup.isShown);
        Assert.Equal(-1, popup.currentItemID);
    }

    [Fact]
    public void Two_fast_taps_on_make_make_one_item()
    {
        give(CONSTANTS.RECIPE_PREFIX + CHAIR, 1);
        // Materials for two chairs are given on purpose, so a shortage cannot be what stops the
        // second call. One chair and 4 of the 8 pebbles left show that the button itself ignored
        // it.
        give(PEBBLE, 8); give(FABRIC, 4); give(NAIL, 2);
        openWorktable();
        WorktablePopupCanvas.raiseToggle(CHAIR);
        Engine.Run(0.8f, Dt);
        var make = popup._worktablePopup._makeItemButton;
        Assert.True(make.isAvailable);
        make.grantItem();
        make.grantItem();
        Assert.Equal(1, bag.getItemCount(CHAIR));
        Assert.Equal(4, bag.getItemCount(PEBBLE));
    }

    [Fact]
    public void A_buy_slider_stops_at_thirty_and_the_button_waits_for_the_gems()
    {
        // At 3 gems a piece, 5 gems cover one fabric but not two, which cost 6. Adding one gem
        // must enable the button at once, with the panel still open and the slider untouched.
        CurrencyManager.instance.modifyGemBy(5);
        openWorktable();
        WorktablePopupCanvas.raiseToggle(11020);
        Engine.Run(0.8f, Dt);
        var buy = popup._purchase;
        buy.open(ItemCatalogue.getItem(FABRIC)!, 95);
        Assert.Equal(30f, buy._amountSlider.maxValue);
        Assert.Equal(1, buy.amount);
        Assert.True(buy._purchaseButton.interactable);
        buy._amountSlider.value = 2;
        Assert.Equal("6", buy._totalPriceLabel.text);
        Assert.False(buy._purchaseButton.interactable);
        CurrencyManager.instance.modifyGemBy(1);
        Assert.True(buy._purchaseButton.interactable);
        buy.onPurchase();
        // The first call spends all 6 gems, so this repeat must neither add fabric nor push the
        // balance below zero.
        buy.onPurchase();
        Assert.Equal(2, bag.getItemCount(FABRIC));
        Assert.Equal(0, CurrencyManager.instance.gems);
    }

    [Fact]
    public void Closing_the_result_of_a_forest_piece_reveals_picture_35_once()
    {
        int requests = 0;
        // Requests are counted as they are raised, because the unlocked state alone could not tell
        // one reveal from two.
        AlbumUnlocks.onRequested += (id, _) => { if (id == WorktableRules.CRAFT_ALBUM_ID) requests++; };
        give(CONSTANTS.RECIPE_PREFIX + 11095, 1);
        give(12010, 2); give(12004, 2);
        openWorktable();
        // The same piece is made twice: the first closing reveals the picture, the second must not
        // ask for it again.
        for (int i = 0; i < 2; i++)
        {
            WorktablePopupCanvas.raiseToggle(11095);
            Engine.Run(0.8f, Dt);
            popup._worktablePopup._makeItemButton.grantItem();
            var anim = popup._worktablePopup._makeItemButton._animCanvas!;
            Assert.True(anim.isShown);
            Engine.Run(3f, Dt);
            Assert.True(anim._completionEffect.isShowing);
            anim._completionEffect.closeThis();
            Engine.Run(2f, Dt);
            Assert.False(anim.isShown);
            // The reveal's enlarged picture closes with the back key.
            while (ScreenStack.current!.back() && ScreenStack.current.anyFullScreenOpen(worktable)) Engine.Run(1f, Dt);
            // The loop condition above presses back itself, so that happens at least once a pass,
            // even when no picture was revealed. This wait lets the last closing finish before the
            // pop-up is raised again.
            Engine.Run(1f, Dt);
        }
        Assert.Equal(2, bag.getItemCount(11095));
        Assert.Equal(1, requests);
        Assert.True(AlbumUnlocks.isUnlocked(WorktableRules.CRAFT_ALBUM_ID));
    }

    [Theory]
    [InlineData(11020, 0)]   // ordinary furniture
    [InlineData(11120, 1)]   // Halloween
    [InlineData(11130, 2)]   // holiday
    public void Cards_and_the_pop_up_wear_the_season_of_their_item(int id, int season)
    {
        // The shipped colour sets (a manager made fresh for a test has none).
        book.colorSets = DataAssets.Load<Wuzu.Recipes.RecipeManager>("RecipeManager")!.colorSets;
        // Runs after the colour sets are assigned and before the worktable builds its cards, which
        // take their sprites from the book.
        book.initialize();
        give(CONSTANTS.RECIPE_PREFIX + id, 1);
        openWorktable();
        var item = craftable(id);
        // Exactly one card must match. For 11020, which the book knows from the start, this also
        // shows that being given the recipe again adds no second card.
        var card = worktable._manager.cards.Single(c => c._currentTarget == id);
        Assert.Same(book.getWorktableColors(item)!.cardSprite.sprite, card._cardImage.sprite);

        WorktablePopupCanvas.raiseToggle(id);
        Engine.Run(0.8f, Dt);
        var gm = Wuzu.Boot.GameManager.instance;
        var expected = new[] { gm.recipeCard, gm.halloweenCard, gm.christmasCard }[season];
        // Without this check, two missing sprites would count as the same and the comparison below
        // would pass.
        Assert.NotNull(expected.sprite);
        Assert.Same(expected.sprite, popup._worktablePopup._cardImage.sprite);
    }

    [Fact]
    public void The_source_bubble_opens_and_closes_on_tap_ignores_taps_mid_way_and_is_shut_on_reopening()
    {
        openWorktable();
        WorktablePopupCanvas.raiseToggle(11020);
        Engine.Run(0.8f, Dt);
        var info = popup._infoPopup;
        info.setInfoAndShow(ItemCatalogue.getItem(FABRIC)!, 2);
        Engine.Run(0.8f, Dt);
        var bubble = info._bubble;
        Assert.False(bubble._bubbleRt.sceneObject.activeSelf);

        // A tenth of a second later the bubble is still opening. Had the toggle then been obeyed,
        // it would end closed, so finding it open at full scale proves the call was dropped.
        tap(find("SourceInfoButton"));
        Engine.Run(0.1f, Dt);
        bubble.toggle();                          // mid-way: ignored
        Engine.Run(0.4f, Dt);
        Assert.True(bubble.isOpen);
        Assert.Equal(1f, bubble._bubbleRt.localScale.X, 3);

        // The bubble itself takes the tap that closes it, not just the button that opened it.
        tap(find("SourceBubble"));
        Engine.Run(0.4f, Dt);
        Assert.False(bubble.isOpen);
        Assert.False(bubble._bubbleRt.sceneObject.activeSelf);

        bubble.toggle();
        Engine.Run(0.4f, Dt);
        Assert.True(bubble.isOpen);
        // The panel is hidden with the bubble still open. Showing it again must shut the bubble
        // straight away, which is why no frames run before the checks.
        info.hideUIImmediate();
        info.setInfoAndShow(ItemCatalogue.getItem(FABRIC)!, 2);
        Assert.False(bubble.isOpen);
        Assert.False(bubble._bubbleRt.sceneObject.activeSelf);
    }

    [Fact]
    public void Go_exploring_closes_the_crafting_screens_and_opens_the_exploration_pop_up()
    {
        openWorktable();
        WorktablePopupCanvas.raiseToggle(11020);
        Engine.Run(0.8f, Dt);
        // A second item on the stack and the info panel on top give the button several layers to
        // clear. Leaving must also empty the stack and reset the current item, or a later opening
        // would start from old entries.
        WorktablePopupCanvas.raiseToggle(11023);
        Engine.Run(0.8f, Dt);
        popup._infoPopup.setInfoAndShow(ItemCatalogue.getItem(FABRIC)!, 2);
        Engine.Run(0.8f, Dt);

        tap(find("GoExploreButton"));
        tap(find("GoExploreButton"));             // a second tap under the fade does nothing more
        Engine.Run(1.5f, Dt);
        Assert.False(worktable.isShown);
        Assert.False(popup.isShown);
        Assert.Equal(0, popup.stackDepth);
        Assert.Equal(-1, popup.currentItemID);
        Assert.True(MainInterface.current!.parts.exploration.isShown);
    }

    [Fact]
    public void The_result_grows_its_icon_then_its_name_then_its_button()
    {
        give(CONSTANTS.RECIPE_PREFIX + CHAIR, 1);
        give(PEBBLE, 4); give(FABRIC, 2); give(NAIL, 1);
        openWorktable();
        WorktablePopupCanvas.raiseToggle(CHAIR);
        Engine.Run(0.8f, Dt);
        popup._worktablePopup._makeItemButton.grantItem();
        // The wait ends on the frame the result appears, so the times below count from there and
        // do not depend on how long the making animation lasts.
        var result = popup._worktablePopup._makeItemButton._animCanvas!._completionEffect;
        while (!result.isShowing) Engine.Step(Dt);
        float name() => result._nameBG.localScale.X;
        float button() => result._button.rectTransform.localScale.X;
        Assert.True(name() < 0.01f && button() < 0.01f);
        Engine.Run(0.35f, Dt);                    // the name has started, the button waits its turn
        Assert.True(name() > 0.01f);
        Assert.True(button() < 0.01f);
        // By 0.85 seconds both have finished growing, and their scales are compared with 1 to
        // three decimals.
        Engine.Run(0.5f, Dt);
        Assert.Equal(1f, name(), 3);
        Assert.Equal(1f, button(), 3);
    }
}
