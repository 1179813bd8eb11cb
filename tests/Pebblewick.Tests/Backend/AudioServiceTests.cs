/*
 * Plays short generated tones through the audio service and reads back its handles, current track
 * and fade level. Time moves only through Tick, so fades can be checked at exact points without
 * waiting. Both tests return early when there is no device, after checking what must hold without
 * one.
 */
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

/// <summary>
/// The MonoGame audio service on whatever this machine has: a device (CI sets ALSOFT_DRIVERS=null, a silent
/// one) or none, which must leave every call harmless.
/// </summary>
public class AudioServiceTests
{
    /// <summary>
    /// Builds a mono sine of moderate volume; the sample count is cut to a whole number, so 0.05 s
    /// gives 1102.
    /// </summary>
    private static SoundData Tone(float seconds, bool loop = false)
    {
        var s = new short[(int)(22050 * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(MathF.Sin(i * 0.05f) * 8000);
        return new SoundData(s, 22050, loop);
    }

    [Fact]
    public void Effects_play_from_the_bank_and_music_fades_out_before_the_next_track_fades_in()
    {
        using var data = new TemporaryDataFolder();
        var bank = new InMemorySoundBank();
        bank.Add("Click", Tone(0.05f));
        bank.Add("Home", Tone(1f, loop: true));
        bank.Add("Cave", Tone(1f, loop: true));
        using var audio = new MonoGameAudioService(Path.Combine(data.root, "sounds"), () => bank);

        var click = audio.PlaySound("Click");
        Assert.False(audio.PlaySound("NoSuchSound").isValid);
        // The same key that was accepted above is now refused. Music has to go on working with
        // effects switched off, as the next calls show.
        audio.sfxEnabled = false;
        Assert.False(audio.PlaySound("Click").isValid);

        audio.PlayMusic("Home", 1f);
        Assert.Equal("Home", audio.currentMusic);
        if (!audio.isAvailable)
        {
            // No device: calls are accepted, nothing plays, and the service says so.
            Assert.False(click.isValid);
            audio.StopMusic(0);
            Assert.Null(audio.currentMusic);
            return;
        }

        Assert.True(click.isValid);
        Assert.Equal(0f, audio.musicFadeLevel);
        audio.Tick(0.5f);
        Assert.Equal(0.5f, audio.musicFadeLevel, 3);
        // The ticks add up to 1.1 s of a 1 s fade, so the level must stop at 1.
        audio.Tick(0.6f);
        Assert.Equal(1f, audio.musicFadeLevel);

        // The new track is named as current at once although Home is still heard. The 0.5 s
        // applies to each half: Home falls to 0.5 after 0.25 s and is gone after 0.5 s.
        audio.PlayMusic("Cave", 0.5f);
        Assert.Equal("Cave", audio.currentMusic);
        audio.Tick(0.25f);
        Assert.Equal(0.5f, audio.musicFadeLevel, 3);   // Home fading out
        // This tick overshoots the end of the fade-out by 0.05 s; the surplus is not carried over,
        // so Cave begins at exactly 0.
        audio.Tick(0.3f);
        Assert.Equal(0f, audio.musicFadeLevel);        // Cave has started from silence
        audio.Tick(0.5f);
        Assert.Equal(1f, audio.musicFadeLevel);

        audio.StopMusic(0.5f);
        Assert.Null(audio.currentMusic);
        audio.Tick(1f);
        Assert.Equal(0f, audio.musicFadeLevel);
    }

    [Fact]
    public void A_wav_file_in_content_replaces_the_bank_sound_and_a_broken_one_falls_back()
    {
        using var data = new TemporaryDataFolder();
        string sounds = Directory.CreateDirectory(Path.Combine(data.root, "sounds")).FullName;
        // Click exists only as a file, while Warning has a four-byte file that is no WAV plus a
        // bank sound to fall back on.
        File.WriteAllBytes(Path.Combine(sounds, "Click.wav"), Wav(Tone(0.1f)));
        File.WriteAllBytes(Path.Combine(sounds, "Warning.wav"), new byte[] { 1, 2, 3, 4 });
        var bank = new InMemorySoundBank();
        bank.Add("Warning", Tone(0.05f));
        var log = new List<string>();
        // Log sinks are shared by the whole process, so the sink is taken off again in the finally
        // block. Both uses of log.Add make equal delegates, which lets the removal find it.
        Log.AddSink(log.Add);
        try
        {
            using var audio = new MonoGameAudioService(sounds, () => bank);
            var a = audio.PlaySound("Click");
            var b = audio.PlaySound("Warning");
            // Without a device both handles are invalid, so there is nothing further to compare.
            if (!audio.isAvailable) return;
            Assert.True(a.isValid);                  // only the file has it
            Assert.True(b.isValid);                  // the damaged file is reported, the bank's sound plays
            Assert.Contains(log, l => l.Contains("Warning") && l.Contains("could not be read"));
        }
        finally { Log.RemoveSink(log.Add); }
    }

    private static byte[] Wav(SoundData d)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes for each 16-bit sample: the 0.1 s tone has 2205 samples and so 4410 bytes. The
        // RIFF size is 36 more, for the header bytes that follow that field.
        int bytes = d.samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // A 16-byte format block: PCM, one channel, sample rate, bytes per second, 2 bytes per
        // frame, 16 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(d.sampleRate); w.Write(d.sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in d.samples) w.Write(s);
        return ms.ToArray();
    }
}
