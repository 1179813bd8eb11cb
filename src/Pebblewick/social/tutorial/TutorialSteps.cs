/*
 * Runs the guided first session as a chain of coroutines, step0 to step9, each handing over to the
 * next through runStep until step9 calls endTutorial. From step1 on, a step saves its number near
 * its start, so a restart replays that step from the top; for this reason steps set up the room,
 * item counts and money they depend on themselves. Within a step the usual pattern is to talk,
 * wait for a control, highlight it, wait for the tap and then click it from code.
 */
using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Crafting;
using Wuzu.Currencies;
using Wuzu.Dialogue;
using Wuzu.Explore;
using Wuzu.Farm;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Mail;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Room;
using Wuzu.Scenes;

namespace Wuzu.Tutorial;

public sealed partial class TutorialController
{
    /// <summary>
    /// The sign gives the direction: step1 passes -500 to reach the farm, step4 passes +500 to come
    /// back to the top room. SLIDE_FROM is mirrored in the same way.
    /// </summary>
    private const float SWIPE = 500f;
    // The first plot's price, so the guided purchase always succeeds.
    private const int PLOT_COINS = 300;
    private const float SLIDE_FROM = 300f;
    private readonly WaitForSeconds _wfs06 = new(0.6f);

    /// <summary>
    /// Saves nothing, so quitting during the intro leaves the stored step as it was.
    /// </summary>
    private IEnumerator step0()
    {
        began(0);
        _clickableCanvasGroup.alpha = 0f;
        yield return talk(_homeIntroDialogue);
        yield return _wfs03;
        runStep("step1");
    }

    private IEnumerator step1()
    {
        save(1);
        began(1);
        yield return talk(_moveToFarmDialogue);
        yield return swipeTo(RoomManager.FARM, new Vector2(-SWIPE, 0), SLIDE_FROM, -SLIDE_FROM);
        runStep("step2");
    }

    private IEnumerator step2()
    {
        save(2);
        began(2);
        // After a restart at this step the swipe of step1 has not happened, so the room is set
        // outright.
        forceRoom(RoomManager.FARM);
        // Quit between the purchase and the next save: the plot is bought, so there is nothing to buy again.
        if (Farm.Farm.current is { } farm && farm._sweetPotatoes.Length > 0 && farm._sweetPotatoes[0].isBought)
        {
            runStep("step3");
            yield break;
        }
        yield return talk(_onFarmArrivalDialogue);
        yield return focusThenTap("SweetPotato0");
        yield return new WaitUntil(farmPopupShown);
        yield return _wfs06;
        stopHighlight();
        topUpCoins(PLOT_COINS);
        SceneObject? yes = null;
        yield return waitFor("Yes", o => yes = o);
        focusClickableArea(yes!);
        yield return waitSpot();
        // The wait for the tap has no time limit, so the balance is checked again right before the
        // purchase. Holding 120 coins adds 180; holding 300 or more adds nothing.
        topUpCoins(PLOT_COINS);
        clickItem(yes);
        yield return _wfs03;
        runStep("step3");
    }

    private IEnumerator step3()
    {
        // Requested here and not at the end of the purchase, so it is also made when step2 finds
        // the plot already bought and jumps ahead.
        AlbumUnlocks.request(FIRST_FARM_ID, false);
        save(3);
        began(3);
        forceRoom(RoomManager.FARM);
        Farm.Farm.current?.resetActiveSweetPotato();
        // The guided tap needs one fertilizer, and a replay may find it already spent: 0 in the
        // bag adds one, 4 takes three away.
        setExactCount(FERTILIZER_ID, 1);
        yield return talk(_instaHarvestDialogue);
        yield return _wfs03;
        yield return focusThenTap("SweetPotato0");
        yield return new WaitUntil(farmPopupShown);
        yield return _wfs06;
        SceneObject? fert = null;
        yield return waitFor("FertilizerButton", o => fert = o);
        focusClickableArea(fert!);
        yield return waitSpot();
        clickItem(fert);
        yield return _wfs03;
        runStep("step4");
    }

    private IEnumerator step4()
    {
        save(4);
        began(4);
        forceRoom(RoomManager.FARM);
        // Asked for here as well, without relying on the fertilizer of step3, because a restart at
        // step 4 skips that step.
        Farm.Farm.current?.growActiveSweetPotato();
        yield return talk(_harvestSweetPotatoDialogue);
        yield return focusThenTap("SweetPotato0", clickItem);
        yield return talk(_backToRoomDialogue);
        yield return _wfs03;
        yield return swipeTo(RoomManager.TOP_ROOM, new Vector2(SWIPE, 0), -SLIDE_FROM, SLIDE_FROM);
        runStep("step5");
    }

    private IEnumerator step5()
    {
        save(5);
        began(5);
        hideFinger();
        forceRoom(RoomManager.TOP_ROOM);
        yield return talk(_travelAttemptDialogue);
        yield return focusAndClickFlow("ExploreButton");
        // While there is no main interface the comparison is null == true, which is false, so the
        // wait simply goes on.
        yield return new WaitUntil(() => MainInterface.current?.parts.exploration.isShown == true);
        yield return _wfs06;
        // The callback ignores the tapped button and does not click it. It shows the shade message
        // and closes the panel, so the failed trip is staged and does not depend on the
        // exploration rules.
        yield return focusThenTap("TravelGoButton", _ =>
        {
            if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("NEED_SHADE"));
            clickItem(TutorialControls.find("ExpoCloseButton"));
        });
        yield return talk(_failedTravelAttempDialogue);
        yield return _wfs03;
        runStep("step6");
    }

    private IEnumerator step6()
    {
        save(6);
        began(6);
        forceRoom(RoomManager.TOP_ROOM);
        // The room is cleared for the worktable; its pieces go back where they came from, not into the bag.
        RoomManager.instance?.currentRoom?.returnAllFurnitureToPool();
        var bag = InventoryManager.instance;
        // Added only when the bag has none, so replaying this step does not pile up worktables.
        if (bag.getItemCount(WORKTABLE_ID) <= 0) bag.tryAddItem(WORKTABLE_ID, 1);
        yield return talk(_placeWorktableDialogue);
        yield return focusAndClickFlow("RoomEditorButton");
        yield return _wfs03;
        SceneObject? entry = null;
        yield return waitForEntry(o => entry = o);
        focusClickableArea(entry!);
        yield return waitSpot();
        clickItem(entry);
        yield return _wfs03;
        click(TutorialControls.find("PlaceItButton"));
        yield return _wfs03;
        yield return talk(_placeItAnywhereDialogue);
        focusRoom();
        // The player chooses the spot, so the step waits for the result in the room and not for a
        // tap on a highlight.
        yield return new WaitUntil(currentRoomHasWorktable);
        yield return _wfs03;
        _freeArea = false;
        click(TutorialControls.find("Check"));
        yield return focusThenTap("CloseEditButton", o =>
        {
            hideFinger();
            click(o);
        });
        yield return _wfs03;
        runStep("step7");
    }

    private IEnumerator step7()
    {
        save(7);
        began(7);
        forceRoom(RoomManager.TOP_ROOM);
        RecipeManager.instance?.unlockItem(REDHAT_ID);
        setExactCount(FABRIC_ID, 1);
        // With one fabric and no flower, the flower is what the recipe lacks. A flower left over
        // from before would undo the shortage that the purchase below is built on.
        setExactCount(FLOWER_ID, 0);
        yield return talk(_craftItemDialogue);

        // 1: the worktable in the room.
        yield return _wfs03;
        FurnitureGO? bench = null;
        // The condition stores what it finds, so bench is the very piece that ended the wait. The
        // later waits for the card, flower and slot work the same way.
        yield return new WaitUntil(() => (bench = worktableInRoom()) != null);
        focusClickableArea(worldToScreen(bench!.spriteRenderer.bounds));
        yield return waitSpot();
        clickItem(bench.sceneObject);
        yield return _wfs03;

        // 2.
        yield return talk(_craftStuffHereDialogue);
        yield return _wfs03;

        // 3: the red hat's card.
        SceneObject? card = null;
        // The card's name is built from the item ID and looked up only inside the open worktable
        // canvas. While that canvas is absent, find gives null, findIn passes it on, and the wait
        // continues.
        yield return new WaitUntil(() => (card = TutorialControls.findIn(TutorialControls.find("WorktableCanvas"), "WorktableItem" + REDHAT_ID)) != null);
        focusClickableArea(card!);
        yield return waitSpot();
        clickItem(card);
        yield return _wfs03;

        // 4: the flower is short; buy one with gems.
        yield return talk(_shortageDialogue);
        RequiredItem? flower = null;
        yield return new WaitUntil(() => (flower = requiredEntry(FLOWER_ID)) != null);
        yield return _wfs03;
        focusClickableArea(flower!.sceneObject);
        // Covers the price of a single flower, which is why the slider is set to 1 further down.
        // The whole row is highlighted, but the click goes to its get-more button.
        topUpGems(ItemCatalogue.getItem(FLOWER_ID)?.gemPrice ?? 0);
        yield return waitSpot();
        clickItem(flower._getMoreButton.sceneObject);
        yield return _wfs06;
        yield return focusThenTap("BuyMoreWithCrystal", clickItem);
        yield return _wfs03;
        SceneObject? slider = null;
        yield return waitFor("ItemCountSlider", o => slider = o);
        if (slider!.GetComponent<Slider>() is { } s) s.value = 1;
        yield return _wfs03;
        yield return focusThenTap("BuyMoreConfirmButton", clickItem);
        yield return _wfs06;
        yield return focusThenTap("MakeItemButton", clickItem);
        yield return _wfs03;

        // 5: any tap hurries the hammering.
        _tapHook = _ => click(TutorialControls.find("SkippingRectTransform"));
        // The delegate is kept in a field because unsubscribing needs the same instance; a fresh
        // lambda would not match it.
        TouchInput.onFingerTap += _tapHook;
        // Both waits are needed. The control may not be active yet, and waiting only for its
        // absence would then pass at once, before the animation had begun.
        yield return new WaitUntil(() => TutorialControls.find("SkippingRectTransform") != null);
        yield return new WaitUntil(() => TutorialControls.find("SkippingRectTransform") == null);
        unhookTap();
        yield return _wfs03;

        // 6: the hat is made; a restart from here begins at step 8.
        save(8);
        yield return focusThenTap("CompletionConfirmButton", clickItem);
        yield return _wfs03;
        yield return focusAndClickFlow("WorktableBackButton");
        yield return _wfs03;
        yield return talk(_craftDoneDialogue);
        runStep("step8");
    }

    private IEnumerator step8()
    {
        AlbumUnlocks.request(FIRST_CRAFTING_ID, false);
        save(8);
        began(8);
        hideFinger();
        forceRoom(RoomManager.TOP_ROOM);
        var wuzu = WuzuData.instance;
        // The hat comes off before the bag's red hats are removed, so the worn slot does not keep
        // pointing at a removed item. The bag then ends with one hat: 3 become 0, then 1.
        wuzu.hatItemData.Value = null;
        wuzu.saveEquipped();
        setExactCount(REDHAT_ID, 0);
        InventoryManager.instance.tryAddItem(REDHAT_ID, 1);
        yield return talk(_equipItemDialogue);

        yield return focusThenTap("MenuButton", clickItem);
        yield return _wfs06;
        yield return focusAndClickFlow("InventoryButton");
        yield return _wfs03;
        InventoryItem? slot = null;
        yield return new WaitUntil(() => (slot = redHatSlot()) != null);
        yield return talk(_inInventoryDialogue);
        yield return _wfs03;
        // Looked up again because the panel may have rebuilt its slots during the talk; the
        // earlier slot serves only if the new search finds none.
        slot = redHatSlot() ?? slot;
        focusClickableArea(slot!.sceneObject);
        yield return _wfs03;
        yield return waitSpot();
        clickItem(slot.sceneObject);
        yield return _wfs03;
        yield return focusAndClickFlow("EquipButton");
        // Saved as soon as the hat is on. A restart from here goes to step9 and does not replay
        // step8, which would take the hat off again.
        save(9);
        yield return focusAndClickFlow("InventoryBackButton");
        yield return _wfs06;
        runStep("step9");
    }

    private IEnumerator step9()
    {
        save(9);
        began(9);
        // A replay can arrive with a trip already started by the earlier attempt, so exploration
        // is reset before the player sends one out.
        ExplorationManager.instance?.resetExplorationAndSave(ExploreState.COMPLETED_AND_EMPTY);
        hideFinger();
        forceRoom(RoomManager.TOP_ROOM);
        var bag = InventoryManager.instance;
        // Read before the hat is added and not refreshed, so it stays null for a hat added on the
        // next line.
        var hat = bag.getItemDataOrNull(REDHAT_ID);
        if (hat == null) bag.tryAddItem(REDHAT_ID, 1);
        var wuzu = WuzuData.instance;
        // An added hat is not put on: the shade rule is off during the walkthrough.
        if (wuzu.hatItemData.Value == null && hat != null)
        {
            wuzu.hatItemData.Value = hat;
            wuzu.saveEquipped();
        }
        yield return talk(_sendExploreDialogue);

        // Leaves one ticket whatever was held: 5 become 0, then 1. The closing reward comes on top
        // of what remains at the end.
        setExactCount(TICKET_ID, 0);
        bag.tryAddItem(TICKET_ID, 1);
        yield return focusAndClickFlow("ExploreButton");
        yield return _wfs03;
        yield return focusAndClickFlow("TravelGoButton");
        yield return _wfs03;
        yield return talk(_instaReturnDialogue);
        yield return focusAndClickFlow("InstantReturnButton");
        yield return _wfs03;
        yield return talk(_checkLootDialogue);
        yield return focusAndClickFlow("BotaryButtonActualButton");
        yield return _wfs03;
        yield return focusAndClickFlow("SelectAllButton");
        yield return _wfs03;
        yield return focusAndClickFlow("BotaryConfirmButton");
        yield return _wfs03;
        yield return talk(_lastWordDialogue);
        endTutorial();
    }

    /// <summary>The walkthrough's end: saved as finished, its rewards and first mails, and the controller goes.</summary>
    public void endTutorial()
    {
        // The method is public, so this flag keeps a second call from granting the tickets and
        // mails again.
        if (_ended) return;
        _ended = true;
        // Saved ahead of the rewards, so a restart after this point already reads the walkthrough
        // as finished.
        save(TUTORIAL_MAX_STEP);
        AlbumUnlocks.request(FIRST_TRAVEL_ID, false);
        EventsManager.instance?.LogCustomEvent(COMPLETE_EVENT);
        InventoryManager.instance.tryAddItem(TICKET_ID, END_TICKETS);
        var mail = MailManager.instance;
        if (mail != null)
        {
            mail.cleanupOldMails();
            foreach (var t in _initialMails) mail.addMail(t);
        }
        stopHighlight();
        // Cleared before the day and night announcement, the state change and onStepStarted, so
        // whatever reacts to them already sees the walkthrough as over.
        GameManager.isInTutorial = false;
        reannounceDayNight();
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        onStepStarted?.Invoke(TUTORIAL_MAX_STEP);
        SceneObject.Destroy(sceneObject);
    }

    // ---- Set-ups and look-ups ----

    /// <summary>Leaves exactly <paramref name="count"/> of the item in the bag, across all its stacks.</summary>
    internal static void setExactCount(int id, int count)
    {
        var bag = InventoryManager.instance;
        int have = bag.getItemCount(id);
        // Only the difference moves: having 4 and wanting 1 takes 3, having 0 and wanting 1 adds
        // 1, and an equal count leaves the bag untouched.
        if (have > count) bag.tryTakeItems(id, have - count);
        else if (have < count) bag.tryAddItem(id, count - have);
    }

    /// <summary>
    /// Adds just the shortfall and takes nothing from a richer purse.
    /// </summary>
    private static void topUpCoins(int atLeast)
    {
        var purse = CurrencyManager.instance;
        if (purse.coins < atLeast) purse.modifyCoinBy(atLeast - purse.coins);
    }

    private static void topUpGems(int atLeast)
    {
        var purse = CurrencyManager.instance;
        if (purse.gems < atLeast) purse.modifyGemBy(atLeast - purse.gems);
    }

    /// <summary>
    /// The pattern also gives false while no popup instance exists, so it can be polled before the
    /// popup is created.
    /// </summary>
    private static bool farmPopupShown() => FarmPopupCanvas.instance is { isShown: true };

    /// <summary>
    /// An iterator cannot have out parameters, so the result goes back through the callback, called
    /// once after the wait. The entry is the first active placeable item under the edit bubble.
    /// </summary>
    private IEnumerator waitForEntry(Action<SceneObject> found)
    {
        SceneObject? e = null;
        yield return new WaitUntil(() =>
        {
            var bubble = TutorialControls.find("EditBubble");
            e = bubble?.GetComponentsInChildren<PlacableItem>().FirstOrDefault(p => p.sceneObject.activeInHierarchy)?.sceneObject;
            return e != null;
        });
        found(e!);
    }

    /// <summary>
    /// Opens the room area for free dragging. The area is set through the normal highlight first,
    /// then the highlight and finger are hidden, since the reverse order would bring them back.
    /// _freeArea stays on until step6 clears it after the placement.
    /// </summary>
    private void focusRoom()
    {
        int index = Math.Max(0, currentRoom);
        // The index is clamped at both ends: -1 becomes 0, and with three centres 5 becomes 2.
        var centre = UndergroundSceneBuilder.ROOM_CENTRES[Math.Min(index, UndergroundSceneBuilder.ROOM_CENTRES.Length - 1)];
        var size = UndergroundSceneBuilder.ROOM_SIZE;
        // The rectangle starts at a corner, so half the size is subtracted: centre 10 with width 4
        // starts at 8.
        focusClickableArea(worldToScreen(new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y)));
        stopHighlight();
        Tweens.Kill(_finger);
        _finger.sceneObject.SetActive(false);
        _freeArea = true;
    }

    /// <summary>
    /// Recognises a worktable by its workshop interaction and not by its item ID. Gives the first
    /// match, or null when there is no current room or no such piece.
    /// </summary>
    private static FurnitureGO? worktableInRoom()
    {
        var room = RoomManager.instance?.currentRoom;
        if (room == null) return null;
        foreach (var piece in room.furnitures.Keys)
            if (piece.furnitureReference?.interactionStrategy is WorkshopInteraction) return piece;
        return null;
    }

    private static bool currentRoomHasWorktable() => worktableInRoom() != null;

    /// <summary>
    /// Gives null until the requirements row is active, so callers can poll it. An entry without an
    /// item reference compares null with the ID and is passed over.
    /// </summary>
    private static RequiredItem? requiredEntry(int id)
    {
        var row = TutorialControls.find("RequiredItems");
        return row?.GetComponentsInChildren<RequiredItem>().FirstOrDefault(r => r.sceneObject.activeInHierarchy && r._requiredItemReference?.ID == id);
    }

    /// <summary>
    /// Searches only active slots of the open inventory panel, and gives null until one holds the
    /// red hat.
    /// </summary>
    private static InventoryItem? redHatSlot()
    {
        var panel = TutorialControls.find("InventoryPanel");
        return panel?.GetComponentsInChildren<InventoryItem>().FirstOrDefault(s => s.sceneObject.activeInHierarchy && s.slotItemId == REDHAT_ID);
    }
}
