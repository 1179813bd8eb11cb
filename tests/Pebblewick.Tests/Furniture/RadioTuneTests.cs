using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Settings;

namespace Pebblewick.Tests.FurnitureObjects;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// The shell radio's tune over the house with its music: one tune at a time, only with the sound switch on, the
/// music low under it and back up after, and the music switch left as the player set it.
/// </summary>
public sealed class RadioTuneTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const int SHELL_RADIO = 11278;
    private readonly TemporaryDataFolder _folder = new();

    public RadioTuneTests()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), seed = 5, dataFolder = _folder });
        Services.localization = new JsonLocalization(ContentRoot.folder);
        GameManager.beforeFirstSceneLoad();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        audio.Clear();
    }

    public void Dispose()
    {
        WuzuGame.reset();
        _folder.Dispose();
    }

    private static RecordingAudioService audio => (RecordingAudioService)Services.audio;
    private static void run(float s) => Engine.Run(s, Dt);
    private static void tap(string name)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(SceneObject.FindGlobal(name)!.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    private static float houseVolume => BGMManager.instance!.currentClip.volume;
    private static int tunesStarted => audio.playedSounds.Count(s => s == RadioTune.SOUND);

    private static FurnitureReference radio => Assert.IsType<FurnitureReference>(ItemCatalogue.getItem(SHELL_RADIO));
    private static void tapRadio() => radio.interactionStrategy!.interact();
    private static void wuzuPlaysRadio() => radio.weightedAnimationStrategies.Single().animationStrategy!.onAnimate(new SceneObject("Wuzu").transform);

    [Fact]
    public void A_tap_plays_one_tune_taps_and_Wuzu_while_it_plays_add_none_and_the_music_dips_until_it_ends()
    {
        tapRadio();
        tapRadio();
        wuzuPlaysRadio();
        run(0.5f);
        Assert.Equal(1, tunesStarted);
        Assert.Equal(houseVolume * RadioTune.MUSIC_DUCK, Services.audio.musicVolume, 3);
        // A change of place while it plays keeps the music low.
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        Assert.Equal(BGMManager.instance!.currentClip.volume * RadioTune.MUSIC_DUCK, Services.audio.musicVolume, 3);
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;

        audio.FinishSounds();
        run(0.5f);
        Assert.False(RadioTune.isPlaying);
        Assert.Equal(houseVolume, Services.audio.musicVolume, 3);
        Assert.Equal("underground", audio.currentMusic);

        // Ended, Wuzu's dance turns it on again.
        wuzuPlaysRadio();
        Assert.Equal(2, tunesStarted);
    }

    [Fact]
    public void The_sound_switch_silences_the_radio_and_cuts_a_tune_short_and_the_music_switch_stays_as_set()
    {
        tapRadio();
        // Sounds off through the settings screen's switch while it plays: the tune stops, the music comes back up.
        tap("SettingsButton");
        run(0.8f);
        tap("SoundToggle");
        Assert.Equal(0, PlainPrefs.GetInt(KEYS.SFX, 1));
        run(0.5f);
        Assert.False(RadioTune.isPlaying);
        Assert.Contains(audio.calls, c => c.StartsWith("StopSound("));
        Assert.Equal(houseVolume, Services.audio.musicVolume, 3);
        tapRadio();
        wuzuPlaysRadio();
        Assert.Equal(1, tunesStarted);

        // Music off, sounds on: the tune plays and the music stays off after it.
        BGMManager.instance!.isMusicEnabled = false;
        PlainPrefs.SetInt(KEYS.SFX, 1);
        Services.audio.sfxEnabled = true;
        audio.calls.Clear();
        tapRadio();
        Assert.Equal(2, tunesStarted);
        audio.FinishSounds();
        run(0.5f);
        Assert.Null(audio.currentMusic);
        Assert.DoesNotContain(audio.calls, c => c.StartsWith("PlayMusic"));
    }

    [Fact]
    public void The_authored_tune_is_short_and_ends_on_the_games_clock_even_when_the_speaker_lags()
    {
        var bank = SynthSoundBank.FromContent();
        Assert.True(bank.TryGet(RadioTune.SOUND, out var tune));
        Assert.False(tune.loop);
        Assert.InRange(tune.durationSeconds, 3, 8);

        Services.soundBank = bank;
        tapRadio();
        run((float)tune.durationSeconds - 0.5f);
        Assert.True(RadioTune.isPlaying);
        run(1f);
        Assert.False(RadioTune.isPlaying);
        Assert.Contains(audio.calls, c => c.StartsWith("StopSound("));
        Assert.Equal(houseVolume, Services.audio.musicVolume, 3);
    }
}
