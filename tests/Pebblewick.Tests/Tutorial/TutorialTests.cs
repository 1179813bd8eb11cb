/*
 * Runs the TutorialController inside the real main scenes and checks the step it saves, its
 * effects on bag, album and mail, and which input it lets through. A test normally calls startAt,
 * which saves a step, spawns the controller and runs the clock; finishTalk then closes
 * conversations so that guiding can begin, and pointerTap sends presses through RawInput. Progress
 * is kept in SecurePrefs under STEP_KEY, so it has to be written before spawn. Time moves only
 * when a test steps the engine.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Dialogue;
using Wuzu.Farm;
using Wuzu.Inventory;
using Wuzu.Mail;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Tutorial;

namespace Pebblewick.Tests.Tutorial;

/// <summary>The walkthrough over the real house and main interface, on a manual clock and a temporary data folder.</summary>
public sealed class TutorialTests : Pebblewick.Tests.Core.GameFixture
{
    private const float Dt = 1f / 60f;

    public TutorialTests() : base(new DateTime(2026, 6, 1, 10, 0, 0), Wuzu.Boot.WuzuGame.managerTypes.ToArray())
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        AlbumUnlocks.chances = AlbumUnlocks.Chances.Never;
    }

    public override void Dispose()
    {
        // The controller keeps static state that would outlast this instance, so it is cleared
        // before the fixture itself is taken down.
        TutorialController.resetStatics();
        base.Dispose();
    }

    private static void run(float seconds) => Engine.Run(seconds, Dt);

    /// <summary>
    /// Runs 1.2 s after spawning so that the step's set-up has happened. The controller may have
    /// moved on by then, so currentStep need not equal the step passed in.
    /// </summary>
    private static TutorialController startAt(int step)
    {
        SecurePrefs.SetInt(TutorialController.STEP_KEY, step);
        var c = TutorialController.spawn();
        Assert.NotNull(c);
        run(1.2f);
        return c!;
    }

    /// <summary>Ends the open conversation as its last tap would, and lets the flow go on.</summary>
    private static void finishTalk()
    {
        Assert.True(DialogueCanvas.instance!.inConversation, "no conversation is open");
        // Closing one conversation can lead to another. The 0.8 s lets a following one open before
        // the loop looks again.
        while (DialogueCanvas.instance.inConversation)
        {
            DialogueCanvas.closeDialogue();
            run(0.8f);
        }
    }

    /// <summary>
    /// Press and release each get their own engine step; with both set before a single step, the
    /// press would never be seen.
    /// </summary>
    private static void pointerTap(Vector2 p)
    {
        RawInput.pointerPosition = p;
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>
    /// The object must be active and have a rectTransform, otherwise this throws.
    /// </summary>
    private static Vector2 centreOf(string name) =>
        RectTransformUtility.ScreenCenter(SceneObject.FindGlobalActive(name)!.rectTransform!);

    [Fact]
    public void Every_control_and_conversation_the_walkthrough_names_is_in_the_scene()
    {
        // Inactive controls are searched as well, since being hidden at this moment does not make
        // a control missing. The names are gathered so that one failure lists them all.
        var missing = TutorialControls.PLACES.Keys.Where(n => TutorialControls.find(n, activeOnly: false) == null).ToList();
        Assert.True(missing.Count == 0, "missing controls: " + string.Join(", ", missing));
        // A conversation counts as missing if its asset does not load or if it has no starting
        // text.
        var noTalk = TutorialController.dialogueRootNames.Where(n => DataAssets.Load<DialogueRoot>(n)?.startText == null).ToList();
        Assert.True(noTalk.Count == 0, "missing conversations: " + string.Join(", ", noTalk));
        Assert.Equal(20, TutorialController.dialogueRootNames.Count);
    }

    [Fact]
    public void A_finished_walkthrough_is_never_started()
    {
        // Set to true beforehand, so the last check shows that spawn clears the flag even when it
        // returns null.
        GameManager.isInTutorial = true;
        SecurePrefs.SetInt(TutorialController.STEP_KEY, TutorialController.TUTORIAL_MAX_STEP);
        Assert.Null(TutorialController.spawn());
        Assert.Null(SceneObject.FindGlobal(TutorialController.NAME));
        Assert.False(GameManager.isInTutorial);
    }

    [Fact]
    public void While_a_step_guides_only_the_spot_takes_a_tap_and_the_back_key_is_ignored()
    {
        var c = startAt(2);
        Assert.True(GameManager.isInTutorial);
        Assert.Equal(RoomManager.FARM, RoomManager.instance!.currentRoomIndex);
        // Guiding starts once the step's conversation is over; until then there is no spot to tap.
        finishTalk();
        Assert.True(c.isGuiding);

        // A stray tap on another control and the back key change nothing.
        pointerTap(centreOf("RoomEditorButton"));
        RawInput.backPressed = true;
        Engine.Step(Dt);
        run(0.5f);
        // An unchanged state means the room editor button did not react, and the closed pop-up
        // means the tap did not pass through to the plot.
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
        Assert.False(FarmPopupCanvas.instance!.isShown);

        // The real pointer on the spot taps the plot under it: its unlock pop-up opens.
        pointerTap(centreOf(TutorialController.SPOT));
        run(1f);
        Assert.True(FarmPopupCanvas.instance.isShown);
        RawInput.backPressed = true;
        Engine.Step(Dt);
        run(0.5f);
        Assert.True(FarmPopupCanvas.instance.isShown, "the back key closed the pop-up the step waits on");
    }

    [Fact]
    public void The_players_own_swipe_to_the_farm_still_advances_to_step_2()
    {
        var c = startAt(1);
        finishTalk();
        run(0.2f);
        // Moves the room directly, without the spot being tapped, so the step has to notice the
        // arrival and not the tap.
        RoomManager.instance!.moveToRoom(RoomManager.FARM);
        run(1f);
        Assert.Equal(2, c.currentStep);
        Assert.Equal(2, SecurePrefs.GetInt(TutorialController.STEP_KEY));
    }

    [Fact]
    public void Resuming_step_2_with_the_plot_already_bought_goes_on_to_step_3()
    {
        // The plot is bought before the controller exists, so step 2 would wait in vain for the
        // purchase if it did not look at the farm first.
        Assert.True(Wuzu.Farm.Farm.current!.unlockNext());
        var c = startAt(2);
        Assert.Equal(3, c.currentStep);
        Assert.Equal(3, SecurePrefs.GetInt(TutorialController.STEP_KEY));
    }

    /// <summary>
    /// Set-up has to take items away as well as give them: five fertilisers held become one, and
    /// three flowers become none.
    /// </summary>
    [Theory]
    [InlineData(3, 68, 5, 1)]     // fertiliser: exactly one
    [InlineData(7, 12003, 4, 1)]  // fabric: exactly one
    [InlineData(7, 12004, 3, 0)]  // flower: none, to be bought
    public void A_resumed_step_repeats_its_set_up_with_exact_totals(int step, int item, int held, int expected)
    {
        Assert.True(InventoryManager.instance.tryAddItem(item, held).added);
        startAt(step);
        Assert.Equal(expected, InventoryManager.instance.getItemCount(item));
    }

    [Fact]
    public void Resuming_at_step_8_takes_the_hat_off_and_gives_exactly_one_red_hat()
    {
        var bag = InventoryManager.instance;
        Assert.True(bag.tryAddItem(TutorialController.REDHAT_ID, 2).added);
        // Starts with two red hats in the bag and one put on, so the step must both undress Wuzu
        // and bring the count from two down to one.
        Assert.True(WuzuData.instance.equip(bag.getItemDataOrNull(TutorialController.REDHAT_ID)));

        var c = startAt(8);
        Assert.Equal(8, c.currentStep);
        Assert.Null(WuzuData.instance.hatItemData.Value);
        Assert.Equal(1, bag.getItemCount(TutorialController.REDHAT_ID));
        Assert.True(AlbumUnlocks.isUnlocked(TutorialController.FIRST_CRAFTING_ID));
    }

    [Fact]
    public void The_end_saves_15_gives_five_tickets_and_the_first_mails_and_the_controller_goes()
    {
        var c = startAt(9);
        // Counted after startAt, so anything step 9 hands out in its set-up is already included
        // and the difference below is the end's reward alone.
        int tickets = InventoryManager.instance.getItemCount(TutorialController.TICKET_ID);
        int mails = MailManager.instance.mailCount;
        c.endTutorial();
        // Gives the destroyed controller a few frames to leave the scene before it is looked for.
        run(0.1f);

        Assert.Equal(TutorialController.TUTORIAL_MAX_STEP, SecurePrefs.GetInt(TutorialController.STEP_KEY));
        Assert.Equal(tickets + TutorialController.END_TICKETS, InventoryManager.instance.getItemCount(TutorialController.TICKET_ID));
        Assert.True(AlbumUnlocks.isUnlocked(TutorialController.FIRST_TRAVEL_ID));
        // Skipping the mails that were there before leaves those the end added, which must match
        // in order as well.
        var added = MailManager.instance.mails.Skip(mails).Select(m => m.mailID).ToArray();
        Assert.Equal(TutorialController.INITIAL_MAIL_IDS, added);
        Assert.Single(analytics.events, e => e.name == TutorialController.COMPLETE_EVENT);
        Assert.False(GameManager.isInTutorial);
        Assert.Null(TutorialController.instance);
        Assert.Null(SceneObject.FindGlobal(TutorialController.NAME));
        Assert.Equal(GameState.UNDERGROUND, GameManager.instance.gameState.Value);
    }
}
