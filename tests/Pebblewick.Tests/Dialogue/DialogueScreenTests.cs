/*
 * Drives the dialogue screen through simulated taps and stepped frames, from typing and answers to
 * payment and closing. The fixture loads the main scenes, the constructor renews the purse and
 * listens for the talk mission, and small helpers build lines and answers whose texts go into the
 * in-memory localization. A test opens a conversation, runs time forward, taps, and then reads the
 * message box, the purse and the counters. Timing matters throughout: a tap on the box completes a
 * line that is still typing but advances or closes one that is done.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Dialogue;
using Wuzu.Save;
using Wuzu.UI;

namespace Pebblewick.Tests.Dialogue;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>Counts its answers; it may swap the next line.</summary>
public sealed class CountingStrategy : DialogueStrategyBase
{
    public int runs;
    /// <summary>
    /// The frame of the latest answer; -1 until one has run.
    /// </summary>
    public int frameRun = -1;
    public bool end;

    /// <summary>
    /// Setting the reference to null removes the line that would follow, which ends the
    /// conversation.
    /// </summary>
    public override void onAnswer(ref DialogueText? nextSentence)
    {
        runs++;
        frameRun = Time.frameCount;
        if (end) nextSentence = null;
    }
}

/// <summary>The dialogue screen in the real main interface, with the real purse.</summary>
public sealed class DialogueScreenTests : FrameFixture
{
    private readonly List<int> _missions = new();
    private readonly InMemoryLocalization _texts;

    public DialogueScreenTests()
    {
        // The cast gives access to Set, through which the tests register texts at run time.
        _texts = (InMemoryLocalization)Services.localization;
        loadMainScenes();
        WuzuGame.renew(typeof(CurrencyManager));
        DialogueCanvas.OnDailyMission += _missions.Add;
    }

    private static DialogueCanvas screen => DialogueCanvas.instance!;
    private static DialogueMessageController box => screen.controller;
    private static CurrencyManager bank => CurrencyManager.instance;

    /// <summary>
    /// Registers the English text under the key before the line uses it. The empty speaker name
    /// leaves the name plate off, and null entries among the choices are allowed on purpose.
    /// </summary>
    private DialogueText line(string key, string text, DialogueText? next = null, params DialogueChoice?[] choices)
    {
        _texts.Set(Localization.ENGLISH, key, text);
        return new DialogueText { name = key, sentence = key, speakerName = "", nextSentence = next, choices = choices! };
    }

    /// <summary>
    /// The key doubles as the visible text, so a button's label can be compared with the key.
    /// </summary>
    private DialogueChoice answer(string key, int price = 0, DialogueText? next = null, DialogueStrategyBase? strategy = null, bool active = true)
    {
        _texts.Set(Localization.ENGLISH, key, key);
        return new DialogueChoice { name = key, answerMessage = key, itemPrice = price, nextSentence = next, answerStrategy = strategy, isActive = active };
    }

    /// <summary>
    /// The purse takes changes, not totals, so the difference is applied. The assertion stops a
    /// test whose starting amount was refused.
    /// </summary>
    private static void setCoins(int coins) => Assert.True(bank.modifyCoinBy(coins - bank.coins));

    private static void tapBox() => tap(DialogueCanvas.MESSAGE);

    /// <summary>Opens a line and lets it type out, answers included.</summary>
    private static void openAndFinish(DialogueText text)
    {
        DialogueCanvas.openDialogue(text, null, false);
        run(0.1f);
        // Typing runs at 22.5 characters a second, so after 0.1 s about two are shown and even a
        // three-letter line is still typing. The tap therefore completes it, and the following 0.6
        // s cover the answers' appearance.
        tapBox();
        run(0.6f);
    }

    private static DialogueChoiceButton button(int i) => box.choiceButtons[i];

    /// <summary>
    /// At normal speed 20 characters take about 0.89 s. At 200 times that, 4500 a second, they are
    /// done well within the 0.1 s the test waits.
    /// </summary>
    [Theory]
    [InlineData(false, 20)] // 20 characters at 22.5 a second: under a second
    [InlineData(true, 20)] // 200 times faster: typed within a frame or two
    public void The_first_tap_completes_the_typing_the_next_advances_and_the_last_closes(bool fast, int length)
    {
        string first = new('a', length);
        var last = line("l2", "The end.");
        var start = line("l1", first, last);

        DialogueCanvas.openDialogue(start, null, fast);
        run(0.1f);
        Assert.True(screen.isShown);
        Assert.Equal(fast, box._label.text == first);
        Assert.Equal(!fast, box.isTyping);
        // The fast line is already complete, so a tap here would advance it. The slow one needs
        // this extra tap, which must fill in the text and stay on the same line.
        if (!fast)
        {
            Assert.InRange(box._label.text.Length, 1, length - 1);
            tapBox();
            Assert.Equal(first, box._label.text);
            Assert.Same(start, box._currentText);
        }
        // The second line types at normal speed even after a fast first one: the flag belongs to
        // the opened line, not to the conversation.
        tapBox(); // advances
        Assert.Same(last, box._currentText);
        Assert.True(box.isTyping, "the next line types at normal speed");
        run(1f);
        Assert.Equal("The end.", box._label.text);
        Assert.Empty(_missions);

        tapBox(); // no next line: the conversation ends
        run(1f);
        Assert.False(screen.isShown);
        Assert.Null(ScreenStack.current!.top);
        // The talk is counted at the end of the conversation, not per line, so two lines give one
        // entry.
        Assert.Equal(new[] { DialogueCanvas.TALK_N_TIMES }, _missions);
    }

    [Fact]
    public void Three_answers_make_two_copies_of_the_first_that_appear_a_twentieth_apart_and_taps_on_the_box_wait()
    {
        // Taken before the conversation opens, to prove later that the existing button is reused
        // and the other two are added beside it.
        var first = button(0);
        // A null entry is skipped; the others fill the buttons in order.
        var text = line("q", "Which?", null, answer("a0"), null, answer("a1"), answer("a2"));
        DialogueCanvas.openDialogue(text, null, false);
        run(0.05f);
        tapBox(); // completes the typing: the answers start to appear
        Assert.Equal(3, box.choiceButtons.Count);
        Assert.Same(first, box.choiceButtons[0]);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("DialogueChoice" + i, button(i).sceneObject.name);
            Assert.Same(first.transform.parent, button(i).transform.parent);
            Assert.Equal("a" + i, button(i)._label.text);
        }
        Assert.False(box._nextIndicator.activeSelf);

        // Each one turns opaque index × 0.05 s after the typing completed.
        var opaqueAt = new float[] { -1, -1, -1 };
        float t = 0;
        for (int f = 0; f < 30; f++)
        {
            // Alphas are read before the step, so the first pass at t = 0 catches a button that is
            // opaque right after the tap.
            for (int i = 0; i < 3; i++)
                if (opaqueAt[i] < 0 && button(i)._group.alpha >= 1f) opaqueAt[i] = t;
            Engine.Step(Dt);
            t += Dt;
        }
        // Buttons can change only on a frame, so the measured gap may be off by one frame either
        // way.
        Assert.InRange(opaqueAt[1] - opaqueAt[0], 0.05f - Dt, 0.05f + Dt);
        Assert.InRange(opaqueAt[2] - opaqueAt[1], 0.05f - Dt, 0.05f + Dt);

        run(0.5f);
        Assert.All(box.choiceButtons, b => Assert.True(b.canBeChosen));
        Assert.All(box.choiceButtons, b => Assert.True(b._animator.isPlaying, "idles after its appearance"));
        tapBox(); // taps on the box do nothing while answers show
        tapBox();
        Assert.Same(text, box._currentText);
        Assert.True(screen.isShown);
    }

    [Fact]
    public void The_appearance_swells_to_one_point_one_and_settles_back()
    {
        var text = line("q", "Hm?", null, answer("a0"));
        openAndFinish(text);
        // Opens the same line a second time, so the swell is measured on a button that has already
        // appeared once and must start over.
        DialogueCanvas.openDialogue(text);
        run(0.1f);
        tapBox();
        float peak = 0;
        for (int f = 0; f < 25; f++)
        {
            Engine.Step(Dt);
            peak = MathF.Max(peak, button(0).transform.localScale.X);
        }
        // The scale is sampled once a frame and may miss the exact top, hence the lower bound of
        // 1.09; the upper one leaves room for float rounding.
        Assert.InRange(peak, 1.09f, 1.1001f);
        // Stopping the animator has to put the scale back to exactly 1, whatever point the motion
        // had reached.
        button(0)._animator.stop();
        Assert.Equal(1f, button(0).transform.localScale.X);
    }

    /// <summary>
    /// One coin short and exactly enough: the answer is open when the purse equals the price.
    /// </summary>
    [Theory]
    [InlineData(599, true)]
    [InlineData(600, false)]
    public void A_price_the_purse_cannot_pay_greys_the_answer_and_it_cannot_be_chosen(int coins, bool greyed)
    {
        setCoins(coins);
        var paid = line("paid", "Thanks!");
        var pay = new BeggingForCampStrat { _campPrice = 600 };
        var text = line("q", "Lamp?", null, answer("lamp", 600, paid, pay), answer("free"));
        openAndFinish(text);

        Assert.Equal(greyed, button(0).isGreyed);
        Assert.Equal(!greyed, button(0).canBeChosen);
        Assert.False(button(1).isGreyed, "an answer without a price is never greyed");
        Assert.True(button(0)._priceGroup.sceneObject.activeSelf);
        Assert.Equal("600", button(0)._priceLabel.text);
        Assert.Equal(DialogueChoiceButton.PRICED_LABEL_POS, button(0)._label.rectTransform.anchoredPosition);
        Assert.Equal(DialogueChoiceButton.PRICED_LABEL_SIZE, button(0)._label.rectTransform.sizeDelta);
        Assert.Equal(DialogueChoiceButton.PLAIN_LABEL_SIZE, button(1)._label.rectTransform.sizeDelta);

        // The tap is sent in both cases. A greyed answer must ignore it, leaving the line and the
        // 599 coins as they were; an open one runs its strategy and moves on.
        tap("DialogueChoice0");
        run(0.5f);
        if (greyed)
        {
            Assert.Same(text, box._currentText);
            Assert.Equal(599, bank.coins);
            // The answer follows the purse: one more coin and it can be chosen.
            setCoins(600);
            Assert.False(button(0).isGreyed);
            Assert.True(button(0).canBeChosen);
        }
        else
        {
            Assert.Same(paid, box._currentText);
            Assert.Equal(0, bank.coins);
            // The strategy also records what was paid in the secure preferences, here the whole
            // 600.
            Assert.Equal(600, SecurePrefs.GetInt(KEYS.BUILD_CAMP_CUMULATIVE));
        }
    }

    [Fact]
    public void The_first_choice_stops_every_answer_so_fast_taps_on_two_answers_pay_once_nine_frames_later()
    {
        // Enough for two payments, so that a second one would go through and show up as 0 coins
        // instead of 600.
        setCoins(1200);
        var a = new BeggingForCampStrat { _campPrice = 600 };
        var b = new CountingStrategy();
        var thanks = line("thanks", "Thanks!");
        var text = line("q", "Lamp?", null, answer("lamp", 600, thanks, a), answer("other", 0, line("other", "Hm."), b));
        openAndFinish(text);

        // All four taps come before the delayed answer runs. The first must lock both answers and
        // the box, or the later ones could pay again, run the other strategy or advance the line.
        tap("DialogueChoice0");
        tap("DialogueChoice1");
        tap("DialogueChoice0");
        tapBox();
        Assert.All(box.choiceButtons, x => Assert.False(x.canBeChosen));
        Assert.False(box._messageButton.interactable);
        run(0.5f);

        Assert.Equal(600, bank.coins);
        Assert.Equal(0, b.runs);
        Assert.Same(thanks, box._currentText);
        Assert.True(box._messageButton.interactable, "the next line takes taps again");
    }

    [Fact]
    public void The_answer_runs_nine_frames_after_the_choice_and_a_strategy_that_ends_the_line_closes()
    {
        var s = new CountingStrategy { end = true };
        openAndFinish(line("q", "Go?", null, answer("go", 0, line("never", "never"), s)));
        var c = button(0);
        int chosen = -1;
        var choose = c.onChosen!;
        // Wraps the button's own callback to note the frame of the choice, then passes the call
        // on; without that the answer would never run.
        c.onChosen = b => { chosen = Time.frameCount; choose(b); };
        tap("DialogueChoice0");
        // Stops at the frame in which the strategy runs. The limit of 12 leaves some room above
        // the nine expected and ends the loop if it never does.
        for (int f = 0; f < 12 && s.runs == 0; f++) Engine.Step(Dt);
        Assert.Equal(1, s.runs);
        Assert.Equal(DialogueMessageController.ANSWER_DELAY_FRAMES, s.frameRun - chosen);
        // The strategy cleared the next line, so the answer's own "never" line is skipped and the
        // screen closes, counting one talk.
        run(1f);
        Assert.False(screen.isShown);
        Assert.Single(_missions);
    }

    [Fact]
    public void The_completion_runs_once_answers_keep_it_and_a_later_open_without_one_never_inherits_it()
    {
        int done = 0;
        var end = line("end", "Bye.");
        var text = line("q", "Go?", null, answer("go", 0, end));
        // The action is passed with the first line but must run when the whole conversation ends,
        // one answer later.
        DialogueCanvas.openDialogue(text, () => done++, false);
        run(0.1f);
        tapBox();
        run(0.6f);
        tap("DialogueChoice0"); // the answer's line keeps the conversation's action
        run(0.5f);
        Assert.Same(end, box._currentText);
        // Two taps cover either state of the line: if it is still typing, the first completes it
        // and the second closes. A spare tap must not run the action again.
        tapBox();
        tapBox();
        run(1f);
        Assert.False(screen.isShown);
        Assert.Equal(1, done);

        // A holiday greeting style open: no action of its own, so nothing runs again.
        DialogueCanvas.openDialogue(line("hi", "Hi!"));
        run(0.5f);
        tapBox();
        tapBox();
        run(1f);
        Assert.False(screen.isShown);
        Assert.Equal(1, done);
        Assert.Equal(2, _missions.Count);

        // No line: a hidden screen stays hidden and counts no talk.
        DialogueCanvas.openDialogue((DialogueText?)null);
        // With no root there is no conversation to complete, so even an action passed along is not
        // run.
        DialogueCanvas.openDialogue((DialogueRoot?)null, () => done++);
        run(1f);
        Assert.False(screen.isShown);
        Assert.Equal(1, done);
        Assert.Equal(2, _missions.Count);
    }

    /// <summary>
    /// The tutorial suppresses the talk count alone; the completion action runs in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_conversation_closed_in_the_tutorial_counts_no_talk(bool tutorial, int talks)
    {
        GameManager.isInTutorial = tutorial;
        int done = 0;
        DialogueCanvas.openDialogue(line("t", "Tap here."), () => done++, true);
        run(0.5f);
        DialogueCanvas.closeDialogue();
        run(1f);
        Assert.Equal(1, done);
        Assert.Equal(talks, _missions.Count);
    }

    /// <summary>
    /// A heart covers two points and a started pair counts as full: 5 gives hearts at 0, 2 and 4,
    /// so 3; 1 gives 1 and 9 gives 5.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 5)]
    public void The_heart_display_shows_full_hearts_below_the_relationship_on_one_line_only(int relationship, int full)
    {
        // Both statics are set before opening, because the opened line takes them up. It clears
        // the flag as it does so, which is why the second line shows no hearts.
        DialogueCanvas.reservedHeart = relationship;
        DialogueCanvas.isShowEffect = true;
        var second = line("l2", "Again.");
        DialogueCanvas.openDialogue(line("l1", "Hello, friend!", second), null, true);
        run(0.3f);
        Assert.True(box._heartGO.activeSelf);
        Assert.Equal(full, box._heartControl.fullHearts);
        Assert.False(DialogueCanvas.isShowEffect);
        tapBox();
        Assert.Same(second, box._currentText);
        Assert.False(box._heartGO.activeSelf);
    }

    [Fact]
    public void The_speaker_shows_with_a_portrait_and_name_plate_and_a_missing_key_shows_nothing()
    {
        _texts.Set(Localization.ENGLISH, "nm", "Wuzu");
        // The sentence key has no registered text: the box must show an empty string, not the key
        // itself.
        var withAll = new DialogueText { sentence = "no_such_key", speakerName = "nm", speakerPortrait = "splash/wuzu" };
        DialogueCanvas.openDialogue(withAll, null, true);
        run(0.3f);
        Assert.True(box._speakerPortrait.sceneObject.activeSelf);
        Assert.True(box._namePlate.activeSelf);
        Assert.Equal("Wuzu", box._nameLabel.text);
        Assert.Equal("", box._label.text);
        Assert.Equal(DialogueMessageController.LABEL_POS_PORTRAIT, box._label.rectTransform.anchoredPosition);

        // Opened over the first conversation without closing it, so the portrait and plate must be
        // switched off actively and the label moved back to its plain position.
        DialogueCanvas.openDialogue(line("bare", "Just words."));
        run(0.1f);
        Assert.False(box._speakerPortrait.sceneObject.activeSelf);
        Assert.False(box._namePlate.activeSelf);
        Assert.Equal(DialogueMessageController.LABEL_POS_PLAIN, box._label.rectTransform.anchoredPosition);
    }

    [Fact]
    public void Esc_closes_the_conversation_as_its_close_does()
    {
        int done = 0;
        DialogueCanvas.openDialogue(line("q", "Go?", null, answer("go")), () => done++, false);
        run(0.5f);
        Assert.Same(screen, ScreenStack.current!.top);
        // Simulates the back key for one stepped frame; the close that follows gets a second to
        // finish.
        RawInput.backPressed = true;
        Engine.Step(Dt);
        run(1f);
        Assert.False(screen.isShown);
        Assert.Null(ScreenStack.current!.top);
        Assert.Equal(1, done);
        Assert.Single(_missions);
        Assert.All(box.choiceButtons, b => Assert.False(b.sceneObject.activeSelf));
        // The lookup still returns the first answer's rectangle after closing; its object is
        // merely inactive.
        Assert.False(DialogueCanvas.getChoiceRectTransform(0)!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_talk_step_opens_a_named_conversation_and_refuses_an_unknown_one()
    {
        // The command returns null when it opened the conversation and a message when it refused,
        // and a refusal leaves the screen hidden.
        Assert.Equal("no conversation is named 'nope'", DialogueScriptCommands.talk(new[] { "nope" }));
        Assert.StartsWith("expected ROOT_NAME", DialogueScriptCommands.talk(Array.Empty<string>()));
        Assert.False(screen.isShown);
        Assert.Null(DialogueScriptCommands.talk(new[] { "demo_root" }));
        run(0.2f);
        Assert.True(screen.isShown);
        Assert.Same(DataAssets.Load<DialogueRoot>("demo_root")!.startText, box._currentText);
        Assert.False(box._heartGO.activeSelf);

        // An optional second argument sets the relationship for the heart display. 10 is refused
        // with the usage message; 5 is accepted and gives 3 full hearts, as in the heart test.
        Assert.StartsWith("expected ROOT_NAME", DialogueScriptCommands.talk(new[] { "demo_root", "10" }));
        DialogueCanvas.closeDialogue();
        run(1f);
        Assert.Null(DialogueScriptCommands.talk(new[] { "demo_root", "5" }));
        run(0.2f);
        Assert.True(box._heartGO.activeSelf);
        Assert.Equal(3, box._heartControl.fullHearts);
    }
}
