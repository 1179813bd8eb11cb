/*
 * Checks that JSON sound recipes are read and rendered into usable samples. The shipped recipes go
 * through one shared bank and are measured for length, loudness, offset and edges. The other tests
 * use small recipes of their own, either rendered directly or written as effect and music files
 * into the test's folder for a fresh bank, where the log lines are checked too. Music must loop,
 * so its wrap point is tested by AssertSeamless, while effects must begin and end near zero.
 */
using System.Diagnostics;
using System.Text.Json;
using Pebblewick.Platform;
using Pebblewick.Tests.ServiceLayer;

namespace Pebblewick.Tests.Audio;

public class SynthSoundBankTests : ServiceFixture
{
    /// <summary>
    /// Static because xUnit makes a new test object for each case; this way all the cases share one
    /// bank over the shipped recipes.
    /// </summary>
    private static readonly Lazy<SynthSoundBank> _content = new(() => new SynthSoundBank(ContentSounds()));

    /// <summary>
    /// Each row is a name with its shortest and longest length in seconds. Effects come from the
    /// SoundKeys enum, so a new key without a recipe fails by itself; music places are listed by
    /// hand.
    /// </summary>
    public static TheoryData<string, double, double> Sounds()
    {
        var data = new TheoryData<string, double, double>();
        foreach (var key in Enum.GetNames<Wuzu.SoundKeys>()) data.Add(key, 0.05, 1.5);
        data.Add("underground", 20, 40);
        data.Add("exterior", 20, 40);
        data.Add("cave", 20, 40);
        data.Add("roomEdit", 4, 20);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_key_and_music_place_renders_clean_audio_of_a_fitting_length(string name, double minSeconds, double maxSeconds)
    {
        // The timing covers the lookup together with any rendering it triggers, and for whichever
        // case runs first also the building of the shared bank.
        long start = Stopwatch.GetTimestamp();
        Assert.True(_content.Value.TryGet(name, out var sound), $"no recipe for {name}");
        double renderSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        var s = sound.samples;
        // The lower length bound doubles as the music flag: effects use 0.05 and the shortest
        // music bound is 4. A row for music with a smaller bound would be checked as an effect.
        bool music = minSeconds >= 4;
        Assert.Equal(Synth.SAMPLE_RATE, sound.sampleRate);
        Assert.Equal(music, sound.loop);
        Assert.InRange(sound.durationSeconds, minSeconds, maxSeconds);
        Assert.True(renderSeconds < 1, $"{name} took {renderSeconds:0.000} s to render");

        double peak = 0, sum = 0, squares = 0;
        foreach (short v in s)
        {
            // Widened to double first, because Math.Abs on a short of -32768 throws.
            peak = Math.Max(peak, Math.Abs((double)v));
            sum += v;
            squares += (double)v * v;
        }
        // Decibels below full scale: a peak of 16384 is about half of 32767, or -6.02 dB, which
        // passes for music but is just too quiet for an effect.
        double peakDb = 20 * Math.Log10(peak / short.MaxValue);
        // The mean of the squares is a power, so it takes a factor of 10 where the amplitude takes
        // 20. The -40 dB limit matches an RMS of about 328.
        double rmsDb = 10 * Math.Log10(squares / s.Length) - 20 * Math.Log10(short.MaxValue);
        Assert.InRange(peakDb, music ? -20 : -6, music ? -6 : -1);
        Assert.True(rmsDb > -40, $"{name} is nearly silent ({rmsDb:0.0} dB RMS)");
        // The mean sample should be near zero; a larger one means the waveform sits off centre.
        Assert.True(Math.Abs(sum / s.Length) < 30, $"{name} has an offset of {sum / s.Length:0.0}");

        if (music) AssertSeamless(s, name);
        else
        {
            // An effect starts and ends at rest: no click at either edge.
            Assert.InRange(Math.Abs((int)s[0]), 0, 300);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 300);
        }
    }

    [Fact]
    public void The_same_recipe_gives_the_same_samples_and_the_seed_changes_the_noise()
    {
        const string json = """
            { "a": { "layers": [
                { "wave": "noise", "notes": "x/0.1", "lowpass": 2000 },
                { "wave": "pluck", "notes": "C5/0.1 G5/0.2" },
                { "wave": "marimba", "notes": "E5/0.2", "vibrato": { "rate": 6, "depth": 0.2 } } ] } }
            """;
        // The problem callback fails the test, so a rejected recipe shows its message instead of a
        // confusing comparison.
        short[] Render(string text) => Synth.Render(SoundRecipeReader.ReadAll(text, false, (_, p) => Assert.Fail(p))[0]).samples;

        Assert.Equal(Render(json), Render(json));
        // Only the noise layer has a lowpass, so the seed is added to that layer alone and the
        // difference must come from its noise.
        Assert.NotEqual(Render(json), Render(json.Replace("\"lowpass\": 2000", "\"lowpass\": 2000, \"seed\": 7")));
    }

    [Fact]
    public void Bad_entries_are_reported_once_by_file_and_name_and_left_out()
    {
        // Each bad effect has one fault, such as the misspelt key lowPass or a hit "x" on a
        // pitched wave. In the music, endless lacks a length, and the second note of pastTheEnd
        // starts at beat 4, where its loop already ends.
        WriteSounds(sfx: """
            {
              "Good": { "layers": [ { "wave": "sine", "notes": "C5/0.1" } ] },
              "NoSuchWave": { "layers": [ { "wave": "kazoo", "notes": "C5" } ] },
              "BadNote": { "layers": [ { "wave": "pluck", "notes": "C5 H9/0.5" } ] },
              "Typo": { "layers": [ { "wave": "sine", "notes": "C5", "lowPass": 300 } ] },
              "NoLayers": { "layers": [] },
              "HitOnATone": { "layers": [ { "wave": "square", "notes": "x" } ] },
              "TooLong": { "layers": [ { "wave": "sine", "notes": "C5/30" } ] }
            }
            """, music: """
            {
              "endless": { "layers": [ { "wave": "sine", "notes": "C4/4" } ] },
              "pastTheEnd": { "length": 4, "layers": [ { "wave": "sine", "notes": "C4/4 E4/4" } ] }
            }
            """);

        var bank = new SynthSoundBank(folder.root);
        string[] bad = { "NoSuchWave", "BadNote", "Typo", "NoLayers", "HitOnATone", "TooLong" };
        // The second pass shows that asking again for a bad name does not log it again.
        for (int i = 0; i < 2; i++)
        {
            foreach (var name in bad) Assert.False(bank.TryGet(name, out _));
            Assert.False(bank.TryGet("endless", out _));
            Assert.False(bank.TryGet("Nowhere", out _));
        }

        Assert.True(bank.TryGet("Good", out var good));
        Assert.True(good.samples.Length > 0);
        Assert.Equal(new[] { "Good" }, bank.names);
        foreach (var name in bad) Assert.Equal(1, LinesContaining($"sfx.json, '{name}'"));
        Assert.Equal(1, LinesContaining("music.json, 'endless'"));
        Assert.Equal(1, LinesContaining("music.json, 'pastTheEnd'"));
        Assert.Contains(logLines, l => l.Contains("'lowPass'", StringComparison.Ordinal));
        Assert.Contains(logLines, l => l.Contains("'H9'", StringComparison.Ordinal));
        // Six bad effects plus two bad music entries make 8, so neither the good sound nor the
        // unknown name "Nowhere" may log anything.
        Assert.Equal(8, logLines.Count);
    }

    [Fact]
    public void A_damaged_or_missing_file_is_reported_and_the_other_file_still_plays()
    {
        WriteSounds(sfx: "{ \"Click\": { \"layers\": [ ", music: null);

        var bank = new SynthSoundBank(folder.root);

        Assert.False(bank.TryGet("Click", out _));
        Assert.Equal(1, LinesContaining("sfx.json cannot be read"));
        Assert.Equal(1, LinesContaining("music.json is missing"));

        // The roles are swapped: effects are now missing and music is valid. The recipe says
        // nothing of looping, so the loop flag comes from the file it is in.
        WriteSounds(sfx: null, music: """{ "hum": { "length": 2, "layers": [ { "wave": "sine", "notes": "A3/2" } ] } }""");
        Assert.True(new SynthSoundBank(folder.root).TryGet("hum", out var hum));
        Assert.True(hum.loop);
    }

    [Fact]
    public void A_loop_wraps_what_rings_past_its_end_onto_its_start()
    {
        // The note starts in the last beat and is held two: its second half must be heard at the loop's start.
        var recipe = SoundRecipeReader.Read("wrap", JsonDocument.Parse("""
            { "tempo": 60, "length": 4, "echo": { "time": 0.3, "feedback": 0.5, "mix": 0.5 },
              "layers": [ { "wave": "sine", "notes": "r/3 A3/2", "envelope": { "attack": 0.2, "release": 0.5 } } ] }
            """).RootElement, loop: true);

        // At tempo 60 a beat lasts one second. The note runs from second 3 to 5 in a loop of 4, so
        // its last second, its release and the echoes must be mixed into the start.
        var loop = Synth.Render(recipe);

        Assert.Equal(4 * Synth.SAMPLE_RATE, loop.samples.Length);
        Assert.True(loop.loop);
        double early = 0;
        for (int i = 0; i < Synth.SAMPLE_RATE / 2; i++) early = Math.Max(early, Math.Abs((double)loop.samples[i]));
        Assert.True(early > 5000, $"the start is nearly silent ({early})");
        AssertSeamless(loop.samples, "wrap");
    }

    // The jump from the last sample to the first is no bigger than the steps either side of it.
    private static void AssertSeamless(short[] s, string name)
    {
        int across = Math.Abs(s[0] - s[^1]);
        // The largest of the two steps on each side of the wrap serves as the local measure, so a
        // steep wave may jump more than a flat one. Needs at least three samples.
        int around = Math.Max(Math.Max(Math.Abs(s[1] - s[0]), Math.Abs(s[^1] - s[^2])), Math.Max(Math.Abs(s[2] - s[1]), Math.Abs(s[^2] - s[^3])));
        // The fixed 40 leaves room where the sound is nearly flat; with nearby steps of 100, a
        // jump of up to 240 passes.
        Assert.True(across <= 2 * around + 40, $"{name} jumps by {across} where it wraps (steps nearby: {around})");
    }

    /// <summary>
    /// A null text deletes the file, so a second call can also turn a present file into a missing
    /// one.
    /// </summary>
    private void WriteSounds(string? sfx, string? music)
    {
        void Write(string file, string? text)
        {
            string path = Path.Combine(folder.root, file);
            if (text == null) File.Delete(path);
            else File.WriteAllText(path, text);
        }
        Write(SynthSoundBank.EFFECTS_FILE, sfx);
        Write(SynthSoundBank.MUSIC_FILE, music);
    }

    private static string ContentSounds() => ContentRoot.sounds;
}
