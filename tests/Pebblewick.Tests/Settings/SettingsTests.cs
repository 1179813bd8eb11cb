/*
 * Plays the settings pop-up through taps on the real scenes and checks music, sound, language,
 * contact mail and credits. The constructor starts the game over a temporary data folder, and
 * calling start again within a test acts as a restart, since the folder survives while services
 * and scenes are made anew. Tests reach objects by name, advance time in fixed frames and read
 * saved values through a separate store opened on the file. Recording services keep the music
 * calls and opened addresses for the assertions.
 */
using System.Numerics;
using Pebblewick.Platform;
using Quillbyte;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Settings;
using Wuzu.UI;

namespace Pebblewick.Tests.Settings;

using Services = Pebblewick.Platform.Services;

/// <summary>The settings pop-up, the music and the language, on the scenes the game loads over a real data folder.</summary>
public sealed class SettingsTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// One folder per test instance, shared by all its starts; that is what lets a setting outlive
    /// a restart.
    /// </summary>
    private readonly TemporaryDataFolder _folder = new();

    public SettingsTests() => start();

    public void Dispose()
    {
        // The game goes first, while the folder it stores into still exists.
        WuzuGame.reset();
        _folder.Dispose();
    }

    /// <summary>A start of the game over the data folder: the stores are read back from disk, the scenes built anew.</summary>
    private void start(bool scenes = true)
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), seed = 5, catalogue = "[]", dataFolder = _folder });
        Services.localization = new JsonLocalization(ContentRoot.folder);
        // Comes after the localization is replaced, because the stored language has to be applied
        // to the instance the tests read.
        GameManager.beforeFirstSceneLoad();
        Screen.SetSize(621, 1344);
        // Text is measured by this engine, so the lengths in the credits tests depend on it.
        Graphics.text = new ApproximateTextEngine();
        EventSystem.sendEvents = true;
        // Without scenes the start ends once the stored language is applied, which is enough for
        // the boot test.
        if (!scenes) return;
        // Both builders are registered before the loads below, which ask for the scenes by name.
        SceneManager.Register(new UndergroundSceneBuilder());
        SceneManager.Register(new GeneralUISceneBuilder());
        SceneManager.LoadScene(SceneFlow.UNDERGROUND);
        SceneManager.LoadScene(SceneFlow.GENERAL_UI, LoadSceneMode.Additive);
        // Entering this state is what sets the underground music playing, which the tests expect
        // from the outset.
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        run(0.1f);
    }

    /// <summary>
    /// Looked up anew on each use, like the screen below, because a restart replaces both and a
    /// kept reference would point at the previous run.
    /// </summary>
    private static RecordingAudioService audio => (RecordingAudioService)Services.audio;
    private static SettingsCanvas screen => SceneObject.FindGlobal(SettingsCanvas.NAME)!.GetComponent<SettingsCanvas>()!;
    private static void run(float s) => Engine.Run(s, Dt);

    /// <summary>
    /// Presses at the centre of the named object for one frame and releases in the next. The object
    /// must exist and nothing may cover its centre, or the tap goes elsewhere.
    /// </summary>
    private static void tap(string name)
    {
        var rt = SceneObject.FindGlobal(name)!.rectTransform!;
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(rt);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    private static void openSettings()
    {
        tap("SettingsButton");
        // Long enough for the opening to finish, so that the taps that follow reach a settled
        // window.
        run(0.8f);
        Assert.True(screen.isShown);
    }

    /// <summary>The stored file as the next start reads it.</summary>
    private IPreferenceStore onDisk() => new PlainPreferenceStore(_folder.plainPrefsPath);

    [Fact]
    public void The_switches_act_at_once_are_saved_at_once_and_a_restart_keeps_them()
    {
        Assert.Equal("underground", audio.currentMusic);
        openSettings();
        tap("MusicToggle");
        Assert.Null(audio.currentMusic);
        // The default passed is the opposite of the expected value, so a setting that was never
        // written fails the check. Further down, where 1 is expected, the default is 0.
        Assert.Equal(0, onDisk().GetInt(KEYS.MUSIC, 1));
        tap("SoundToggle");
        Assert.False(Services.audio.sfxEnabled);
        Assert.Equal(0, onDisk().GetInt(KEYS.SFX, 1));
        run(0.5f);
        var knobOff = SceneObject.FindGlobal("SettingsCanvas/Window/MusicRow/MusicToggle/Off")!.GetComponent<Image>()!;
        Assert.Equal(1f, knobOff.color.a, 2);

        start();
        Assert.Null(audio.currentMusic);
        // The silence above could also follow a start and a stop; this rules out that a clip was
        // started at all.
        Assert.DoesNotContain(audio.calls, c => c.StartsWith("PlayMusic"));
        Assert.False(Services.audio.sfxEnabled);
        Assert.False(screen.musicSwitch.togglable!.currentState);
        Assert.False(screen.soundSwitch.togglable!.currentState);

        openSettings();
        tap("MusicToggle");
        Assert.Equal("underground", audio.currentMusic);
        Assert.Equal(1, onDisk().GetInt(KEYS.MUSIC, 0));
    }

    [Fact]
    public void The_music_follows_the_place_and_restarts_on_every_change()
    {
        var state = GameManager.instance.gameState;
        // The start has already played a clip; clearing leaves the calls made by the four state
        // changes below.
        audio.Clear();
        state.Value = GameState.EXTERIOR;
        state.Value = GameState.CAVE;
        state.Value = GameState.UNDERGROUND;
        state.Value = GameState.ROOM_PLACEMENT;
        // Four changes give four calls. Room placement shares the underground clip, and that clip
        // is started again even though it is already the current one.
        Assert.Equal(new[] { "PlayMusic(exterior, 0.55)", "PlayMusic(cave, 0.55)", "PlayMusic(underground, 0.55)", "PlayMusic(underground, 0.55)" }, audio.calls);

        // Off in the middle of a fade stops at once, and on starts the current clip again.
        BGMManager.instance!.isMusicEnabled = false;
        // No frame has run since the last change, so the new clip is still fading when the music
        // is switched off.
        Assert.Equal("StopMusic(0)", audio.calls[^1]);
        // The place changes while the music is off. Nothing plays, but the change is remembered:
        // switching on again starts the cave clip and not the underground one.
        state.Value = GameState.CAVE;
        Assert.Null(audio.currentMusic);
        BGMManager.instance.isMusicEnabled = true;
        Assert.Equal("PlayMusic(cave, 0.55)", audio.calls[^1]);
    }

    [Fact]
    public void A_second_music_manager_removes_itself()
    {
        var first = BGMManager.instance;
        var extra = new SceneObject("Extra").AddComponent<BGMManager>();
        // The extra manager needs a few frames to notice the first one and destroy its own object.
        run(0.05f);
        Assert.Same(first, BGMManager.instance);
        Assert.True(extra.isDestroyed);
    }

    [Fact]
    public void The_language_button_switches_every_text_at_once_and_the_next_start_keeps_it()
    {
        Assert.Equal("English", Services.localization.currentLanguage);
        openSettings();
        var caption = SceneObject.FindGlobal("SettingsCanvas/Window/LanguageButton/Caption")!.GetComponent<Label>()!;
        Assert.Equal("English", caption.text);
        tap("LanguageButton");
        Assert.Equal("Korean", Services.localization.currentLanguage);
        // The caption names the language now in use, in that language.
        Assert.Equal("한국어", caption.text);
        Assert.Equal("배경 음악", SceneObject.FindGlobal("SettingsCanvas/Window/MusicRow/Caption")!.GetComponent<Label>()!.text);
        // The main interface's captions follow too, without a restart.
        var decorate = SceneObject.FindGlobal("RoomEditorButton")!.transform.Find("CaptionBacking/Caption")!.sceneObject.GetComponent<Label>()!;
        Assert.Equal(Services.localization.GetText("menuEdit"), decorate.text);
        // The comparison above would also pass if both sides had stayed English, so the old
        // caption is excluded as well.
        Assert.NotEqual("Decorate", decorate.text);
        Assert.Equal("Korean", onDisk().GetString(KEYS.LOCALIZATION, ""));

        start();
        Assert.Equal("Korean", Services.localization.currentLanguage);
        openSettings();
        tap("LanguageButton");
        Assert.Equal("English", Services.localization.currentLanguage);
        // The way back is restarted too, so English is shown to be stored over Korean and not just
        // used for the running game.
        start();
        Assert.Equal("English", Services.localization.currentLanguage);
    }

    [Theory]
    [InlineData(null, "English", "Korean")]      // never pressed: English, and the first press changes it
    [InlineData("Korean", "Korean", "English")]
    [InlineData("Klingon", "English", "Korean")] // a damaged value is reported and not used
    public void The_boot_applies_only_a_language_the_button_wrote(string? stored, string atBoot, string afterPress)
    {
        // With null nothing is written, and the second start meets a store that holds no choice.
        // Otherwise the value must be saved before that start, which reads the file from disk.
        if (stored != null)
        {
            PlainPrefs.SetString(KEYS.LOCALIZATION, stored);
            PlainPrefs.Save();
        }
        start(scenes: false);
        Assert.Equal(atBoot, Services.localization.currentLanguage);
        // The button works without the settings screen. After "Klingon" the press moves on from
        // English, the language in force, and not from the stored value.
        new SceneObject("L").AddComponent<LanguageButton>().changeToNextLanguage();
        Assert.Equal(afterPress, Services.localization.currentLanguage);
    }

    [Fact]
    public void The_contact_mail_names_the_device_and_sends_spaces_as_percent_20()
    {
        var opener = (RecordingUrlOpener)Services.urlOpener;
        openSettings();
        tap("ContactButton");
        // One tap opens one address; a second would make Single fail.
        var mail = Assert.Single(opener.opened);
        Assert.StartsWith("mailto:" + CustomerServiceButton.supportMailbox + "?subject=Pebblewick%20Customer%20Service&body=Write%20us%20a%20feedback.", mail);
        // A plus sign stands for a space in form encoding only, and in a mail address it would
        // appear as a plus in the text.
        Assert.DoesNotContain("+", mail);
        Assert.Contains(CustomerServiceButton.escapeURL("Device Model : " + Services.device.modelName), mail);
        // The space becomes %20, the plus %2b, the ampersand %26 and the equals sign %3d, with
        // lower-case digits. Unescaped, the last two would be read as separators between the
        // mail's fields.
        Assert.Equal("a%20%2b%26%3d", CustomerServiceButton.escapeURL("a +&="));
    }

    [Fact]
    public void The_credits_scroll_wrap_speed_up_under_a_finger_and_stop_when_hidden()
    {
        openSettings();
        tap("CreditsButton");
        var credits = screen.credits;
        var content = credits._contentRect!;
        run(0.5f);
        Assert.True(credits.isScrolling);
        Assert.True(credits._threshold > 0, $"the credits are longer than their view: {credits._threshold} {credits._creditLabel!.preferredHeight} {credits._creditLabel.rectTransform.rect}");
        float y0 = content.anchoredPosition.Y;
        run(1f);
        // At rest the text moves about 10 units a second; with a finger down, as measured below,
        // it moves 70 to 80.
        Assert.InRange(content.anchoredPosition.Y - y0, 9f, 11f);

        // The handler is called directly with a point far outside the view, so the speed depends
        // on the press and not on where it lands.
        credits.OnPointerDown(new PointerEventData { position = new Vector2(-1000, -1000) });
        y0 = content.anchoredPosition.Y;
        run(1f);
        Assert.InRange(content.anchoredPosition.Y - y0, 70f, 80f);
        credits.OnPointerUp(new PointerEventData());

        // A frame at about 10 units a second moves some 0.17 units, more than the 0.05 left before
        // the end, so this one frame must wrap the text to just past the start.
        content.anchoredPosition = new Vector2(0, credits._threshold - 0.05f);
        run(Dt);
        Assert.InRange(content.anchoredPosition.Y, 0f, 1f);

        tap("CreditsCloseButton");
        run(0.5f);
        Assert.False(credits.isScrolling);
        Assert.False(credits.sceneObject.activeSelf);
        // Hiding also puts the text back to its start, so the next showing begins at the first
        // line.
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }

    [Fact]
    public void Back_closes_the_settings_and_closed_it_draws_nothing()
    {
        openSettings();
        RawInput.backPressed = true;
        Engine.Step(Dt);
        run(1f);
        Assert.False(screen.isShown);
        // Being hidden is not enough: the canvas itself has to be switched off for the closed
        // screen to stay out of the drawing.
        Assert.False(screen.canvas!.enabled);
    }

    [Fact]
    public void Short_credits_stay_put_and_the_settings_work_without_a_music_manager_or_a_mailbox()
    {
        openSettings();
        var credits = screen.credits;
        // A single word is shorter than the view, which makes the threshold zero or less, and then
        // the text must not move.
        credits._creditLabel!.text = "Wuzu";
        credits.showCredit();
        run(1f);
        Assert.True(credits._threshold <= 0);
        Assert.Equal(0f, credits._contentRect!.anchoredPosition.Y);

        // A switch made before the music manager (or without one) reads and writes the stored setting.
        SceneObject.Destroy(BGMManager.instance!.sceneObject);
        // A frame passes so that the destroyed manager is gone before the toggle is made.
        run(Dt);
        var toggle = new SceneObject("T").AddComponent<BGMToggle>();
        // With nothing stored the music counts as on, so the first toggle returns false and writes
        // 0.
        Assert.True(toggle.currentState);
        Assert.False(toggle.toggle());
        Assert.Equal(0, onDisk().GetInt(KEYS.MUSIC, 1));

        string mailbox = CustomerServiceButton.supportMailbox;
        // The mailbox is static and would stay empty for later tests, so it is put back even when
        // an assertion fails.
        try
        {
            CustomerServiceButton.supportMailbox = "";
            var o = new SceneObject("Contact");
            o.AddComponent<CustomerServiceButton>().sendMail();
            // With no mailbox to write to, the button hides its own object and requests no
            // address.
            Assert.False(o.activeSelf);
            Assert.Empty(((RecordingUrlOpener)Services.urlOpener).requested);
        }
        finally { CustomerServiceButton.supportMailbox = mailbox; }
    }

    [Fact]
    public void The_credits_land_within_one_length_however_far_a_frame_carries_them_and_measure_a_new_text_again()
    {
        openSettings();
        tap("CreditsButton");
        run(0.5f);
        var credits = screen.credits;
        var content = credits._contentRect!;
        float length = credits._threshold;
        Assert.True(length > 0);
        // As after a long stall: several lengths in one frame still wrap into the text.
        content.anchoredPosition = new Vector2(0, 2.5f * length);
        run(Dt);
        // From 2.5 lengths the text should land near half a length. Taking off one length once
        // would leave it at about 1.5, outside this range.
        Assert.InRange(content.anchoredPosition.Y, 0f, length);

        // Another text while rolling (the language changed) is measured again: longer scrolls longer, shorter than the view stays put.
        var label = credits._creditLabel!;
        string text = label.text;
        label.text = text + "\n" + text;
        run(Dt);
        // The doubled text must raise the threshold by more than half. The value measured for the
        // first text would still equal the old length and fail.
        Assert.True(credits._threshold > 1.5f * length, $"{credits._threshold} vs {length}");
        label.text = "Wuzu";
        run(Dt);
        Assert.True(credits._threshold <= 0);
        // The text was already rolling when it became short, so its position has to return to zero
        // and not merely stop.
        Assert.Equal(0f, content.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_switch_works_whichever_of_the_screen_and_the_music_player_is_made_first(bool screenFirst)
    {
        // The start has made both objects, so they are removed and given a frame to go before the
        // test builds its own pair in the chosen order.
        SceneObject.Destroy(BGMManager.instance!.sceneObject);
        SceneObject.Destroy(screen.sceneObject);
        run(Dt);
        audio.Clear();
        // Null here means that the screen is built further down, once the music manager exists.
        SettingsCanvas? made = screenFirst ? SettingsCanvas.build() : null;
        new SceneObject("BGMManager").AddComponent<BGMManager>();
        run(0.1f);
        int starts() => audio.calls.Count(c => c.StartsWith("PlayMusic", StringComparison.Ordinal));
        // Counted after the manager has started its clip, so a further start caused by building or
        // opening the screen shows up as a difference.
        int before = starts();
        made ??= SettingsCanvas.build();
        made.open();
        run(0.8f);
        Assert.Equal("underground", audio.currentMusic);
        // Making and opening the screen does not start the playing clip over.
        Assert.Equal(before, starts());

        // The switch is found by what it toggles and not by its name, inactive objects included.
        // Single throws when there is none or more than one.
        var toggle = made.sceneObject.GetComponentsInChildren<SliderToggler>(includeInactive: true).Single(t => t.togglable is BGMToggle);
        toggle.toggleSlider();
        Assert.Null(audio.currentMusic);
        // The switch has to reach the manager made in this test as well as the stored setting,
        // whichever of the two was built first.
        Assert.False(BGMManager.instance!.isMusicEnabled);
        Assert.Equal(0, onDisk().GetInt(KEYS.MUSIC, 1));
        toggle.toggleSlider();
        Assert.Equal("underground", audio.currentMusic);
        Assert.Equal(1, onDisk().GetInt(KEYS.MUSIC, 0));
    }

    [Fact]
    public void The_next_language_is_on_the_disk_at_once()
    {
        // The call both returns the new language and stores it. No frame runs and nothing is saved
        // explicitly before the file is read, so the write must happen inside it.
        string next = LANGUAGES.nextLanguage();
        Assert.Equal(next, onDisk().GetString(KEYS.LOCALIZATION));
    }
}
