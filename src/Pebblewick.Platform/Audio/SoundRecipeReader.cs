/*
 * Turns JSON text into recipe objects for the synth, checking field names and ranges before a
 * recipe is built. ReadAll parses the text and hands entries to Read, which calls ReadLayer and
 * through it ParseNotes, ParseToken and TryPitch. Problems travel up as RecipeException: Read puts
 * the layer number in front of a layer's message, and ReadAll turns the failure into a report so
 * the remaining entries still load. Note times stay in beats; Read converts to seconds only to
 * check how long the sound lasts. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Pebblewick.Platform;

/// <summary>A recipe entry that cannot be played; the message says which field and why.</summary>
public sealed class RecipeException : Exception
{
    public RecipeException(string message) : base(message) { }
}

/// <summary>
/// Reads sound recipes from JSON (the format is described in content/sounds/README.md).
/// Every entry is checked in full when read, so rendering later cannot fail.
/// </summary>
public static class SoundRecipeReader
{
    /// <summary>
    /// Limits in seconds, checked after beats are converted with the recipe's tempo. They bound the
    /// buffers that Synth.Render has to allocate.
    /// </summary>
    public const double MAX_EFFECT_SECONDS = 10;
    public const double MAX_LOOP_SECONDS = 120;

    /// <summary>
    /// Recipes are written by hand, so comments and a comma after the last item are accepted where
    /// strict JSON would refuse them.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// A new recipe field must be added here as well as read in Read, or CheckFields rejects
    /// recipes that use it. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> _soundFields = new(StringComparer.Ordinal)
    {
        "tempo", "length", "peakDb", "echo", "layers",
    };

    /// <summary>
    /// The same rule holds for layer fields and ReadLayer. The list covers all waves together, so a
    /// field that the chosen wave does not use is still accepted and range-checked.
    /// </summary>
    private static readonly HashSet<string> _layerFields = new(StringComparer.Ordinal)
    {
        "wave", "notes", "beats", "start", "repeat", "gate", "volume", "envelope", "duty", "detune",
        "slide", "slideTime", "vibrato", "lowpass", "lowpassTo", "highpass", "highpassTo", "poles",
        "ring", "brightness", "seed",
    };

    /// <summary>
    /// Reads every entry of a recipe file's text. Entries that fail go to <paramref name="report"/> (entry name, problem)
    /// and are left out. A text that is not a JSON object throws <see cref="RecipeException"/>.
    /// </summary>
    public static List<SoundRecipe> ReadAll(string json, bool loops, Action<string, string> report)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, _options);
        }
        catch (JsonException e)
        {
            throw new RecipeException($"not readable JSON ({e.Message})");
        }

        var result = new List<SoundRecipe>();
        // The JSON elements are valid only until the document is disposed, so a recipe must hold
        // copied numbers and strings, not a JsonElement.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RecipeException("the file must hold one object of named recipes");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // The try sits inside the loop so that one bad entry costs only itself. Two
                // entries with the same name are both read and both added, in file order.
                try
                {
                    result.Add(Read(entry.Name, entry.Value, loops));
                }
                catch (RecipeException e)
                {
                    report(entry.Name, e.Message);
                }
            }
        }
        return result;
    }

    /// <summary>One recipe from its JSON object; throws <see cref="RecipeException"/> when anything is wrong.</summary>
    public static SoundRecipe Read(string name, JsonElement e, bool loop)
    {
        if (name.Length == 0) throw new RecipeException("the name is empty");
        RequireObject(e, "the recipe");
        CheckFields(e, _soundFields, "the recipe");

        // An effect defaults to 60 beats a minute, which makes one beat one second, so simple
        // effects can be written directly in seconds.
        double tempo = Number(e, "tempo", loop ? 90 : 60, 20, 400);
        // The upper bound of 0 dB keeps the gain that Synth.ToPcm derives from this at or below
        // full scale.
        double peakDb = Number(e, "peakDb", loop ? -10 : -3, -40, 0);
        double? length = OptionalNumber(e, "length", 0.001, 100000);
        if (loop && length == null) throw new RecipeException("a loop needs a 'length' in beats");
        double secondsPerBeat = 60 / tempo;
        // The limit is on seconds, not beats: 8 beats at tempo 90 last 5.33 seconds and pass,
        // while 1 beat lasts 0.67 seconds and is refused.
        if (loop && (length!.Value * secondsPerBeat < 1 || length.Value * secondsPerBeat > MAX_LOOP_SECONDS))
            throw new RecipeException($"the loop must last 1 to {MAX_LOOP_SECONDS} seconds");

        Echo? echo = null;
        if (e.TryGetProperty("echo", out var echoElement))
        {
            RequireObject(echoElement, "'echo'");
            CheckFields(echoElement, new HashSet<string> { "time", "feedback", "mix", "damp" }, "'echo'");
            // Feedback stops at 0.9 so that repeats die away; Synth.EchoTail divides by its
            // logarithm and needs it below 1. A missing 'damp' becomes 0, which Synth.ApplyEcho
            // takes as no damping.
            echo = new Echo(
                Number(echoElement, "time", 0.25, 0.01, 2),
                Number(echoElement, "feedback", 0.35, 0, 0.9),
                Number(echoElement, "mix", 0.3, 0, 1),
                OptionalNumber(echoElement, "damp", 100, 11000) ?? 0);
        }

        if (!e.TryGetProperty("layers", out var layersElement) || layersElement.ValueKind != JsonValueKind.Array
            || layersElement.GetArrayLength() == 0)
            throw new RecipeException("'layers' must be a list of at least one layer");

        var layers = new List<LayerRecipe>();
        double end = 0;
        int index = 0;
        foreach (var layerElement in layersElement.EnumerateArray())
        {
            try
            {
                // The default seed mixes the name's hash with the layer index, so layers of one
                // recipe get different noise. Layer 0 uses the hash unchanged; for later ones the
                // product is computed as a long and the cast keeps its low 32 bits. Reordering
                // layers therefore changes their noise unless they set 'seed'.
                var layer = ReadLayer(layerElement, StableHash(name) ^ (uint)(index * 0x9E3779B9));
                foreach (var note in layer.notes)
                {
                    // Only the start of a note must lie inside the loop. Its tail may run past the
                    // end, because the synth wraps it onto the beginning.
                    if (loop && note.startBeat >= length!.Value)
                        throw new RecipeException($"a note starts at beat {Format(note.startBeat)}, past the loop's end ({Format(length.Value)})");
                    // The latest end over all layers, in seconds: a note at beat 2 with a gate of
                    // 1 beat at tempo 120 and a release of 0.1 ends at 1.6.
                    end = Math.Max(end, (note.startBeat + note.gateBeats) * secondsPerBeat + layer.envelope.release);
                }
                layers.Add(layer);
            }
            catch (RecipeException x)
            {
                throw new RecipeException($"layer {index + 1}: {x.Message}");
            }
            index++;
        }
        // 'length' cuts an effect short, so the smaller of the two times counts: notes running 20
        // seconds pass if 'length' cuts them at 5. Without 'length' the other operand is huge and
        // the notes' end decides.
        if (!loop && Math.Min(end, (length ?? double.MaxValue) * secondsPerBeat) > MAX_EFFECT_SECONDS)
            throw new RecipeException($"the sound lasts longer than {MAX_EFFECT_SECONDS} seconds");

        return new SoundRecipe
        {
            name = name,
            tempo = tempo,
            layers = layers,
            peakDb = peakDb,
            echo = echo,
            lengthBeats = length,
            loop = loop,
        };
    }

    private static LayerRecipe ReadLayer(JsonElement e, uint defaultSeed)
    {
        RequireObject(e, "the layer");
        CheckFields(e, _layerFields, "the layer");

        string waveName = e.TryGetProperty("wave", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString()! : "";
        if (!TryWave(waveName, out var wave))
            throw new RecipeException($"'wave' must be one of sine, triangle, square, saw, noise, pluck, marimba (got '{waveName}')");
        // Pluck and marimba die away by themselves, so they start from a different default
        // envelope than sustained waves.
        bool struck = wave is Waveform.Pluck or Waveform.Marimba;

        if (!e.TryGetProperty("notes", out var notesElement) || notesElement.ValueKind != JsonValueKind.String)
            throw new RecipeException("'notes' must be a text of notes, e.g. \"C5/0.5 E5/0.5\"");
        double beats = Number(e, "beats", 1, 0.0001, 1000);
        double start = Number(e, "start", 0, 0, 100000);
        // The cast drops a fraction, so 2.7 repeats twice. The range check runs first, which keeps
        // the result between 1 and 256.
        int repeat = (int)Number(e, "repeat", 1, 1, 256);
        double gate = Number(e, "gate", 1, 0.01, 8);
        var notes = ParseNotes(notesElement.GetString()!, wave == Waveform.Noise, beats, start, repeat, gate);

        var envelope = struck ? Envelope.struck : Envelope.tone;
        if (e.TryGetProperty("envelope", out var env))
        {
            RequireObject(env, "'envelope'");
            CheckFields(env, new HashSet<string> { "attack", "decay", "sustain", "release" }, "'envelope'");
            // The fallbacks are the wave's default envelope, so an object that names only
            // 'release' leaves the other three values as they were.
            envelope = new Envelope(
                Number(env, "attack", envelope.attack, 0, 10),
                Number(env, "decay", envelope.decay, 0, 10),
                Number(env, "sustain", envelope.sustain, 0, 1),
                Number(env, "release", envelope.release, 0, 10));
        }

        Vibrato? vibrato = null;
        if (e.TryGetProperty("vibrato", out var vib))
        {
            RequireObject(vib, "'vibrato'");
            CheckFields(vib, new HashSet<string> { "rate", "depth", "delay" }, "'vibrato'");
            vibrato = new Vibrato(Number(vib, "rate", 5, 0.1, 30), Number(vib, "depth", 0.2, 0, 12), Number(vib, "delay", 0, 0, 10));
        }

        double slide = Number(e, "slide", 0, -48, 48);
        // Synth.Pluck works from one fixed period and reads neither value, so accepting them would
        // silently do nothing. 'detune' is allowed because it only shifts that period.
        if (wave == Waveform.Pluck && (slide != 0 || vibrato != null))
            throw new RecipeException("a pluck keeps its pitch: no 'slide' or 'vibrato'");
        // For 'detune' mere presence is an error, even with value 0, whereas a 'slide' of 0
        // passes.
        if (wave == Waveform.Noise && (slide != 0 || vibrato != null || e.TryGetProperty("detune", out _)))
            throw new RecipeException("noise has no pitch: no 'slide', 'vibrato' or 'detune'");

        uint seed = defaultSeed;
        if (e.TryGetProperty("seed", out var seedElement))
        {
            // Reads the seed as an exact 32-bit integer; going through Number would accept
            // fractions. Zero is allowed, and Synth's noise generator replaces it internally.
            if (seedElement.ValueKind != JsonValueKind.Number || !seedElement.TryGetUInt32(out seed))
                throw new RecipeException("'seed' must be a whole number from 0 to 4294967295");
        }

        // The sweep targets 'lowpassTo' and 'highpassTo' take effect only beside 'lowpass' and
        // 'highpass'; the synth looks at them after finding the starting cutoff.
        return new LayerRecipe
        {
            wave = wave,
            notes = notes,
            volume = Number(e, "volume", 1, 0, 4),
            envelope = envelope,
            duty = Number(e, "duty", 0.5, 0.05, 0.95),
            detuneCents = Number(e, "detune", 0, -2400, 2400),
            slideSemitones = slide,
            slideTime = Number(e, "slideTime", 0, 0, 10),
            vibrato = vibrato,
            lowpass = OptionalNumber(e, "lowpass", 10, 11000),
            lowpassTo = OptionalNumber(e, "lowpassTo", 10, 11000),
            highpass = OptionalNumber(e, "highpass", 10, 11000),
            highpassTo = OptionalNumber(e, "highpassTo", 10, 11000),
            poles = (int)Number(e, "poles", 1, 1, 4),
            ringDecay = Number(e, "ring", wave == Waveform.Marimba ? 0.35 : 0.8, 0.01, 10),
            brightness = Number(e, "brightness", 0.5, 0, 1),
            seed = seed,
        };
    }

    /// <summary>
    /// A text of notes: tokens split by spaces, each "PITCH[/BEATS][@VOLUME]". PITCH is a note name (C4 = middle C,
    /// sharps "#" and flats "b": "F#5", "Bb3"), a frequency in Hz ("440"), a chord joined by "+" ("C4+E4+G4"),
    /// "r" for a rest, or "x" for a pitchless hit (noise only). "|" marks bars and is skipped.
    /// </summary>
    public static List<NoteEvent> ParseNotes(string text, bool noise, double defaultBeats, double startBeat, int repeat, double gate)
    {
        // A null separator splits on any white space, so tabs and line breaks work too. A bar must
        // stand alone: "|C4" is one token and fails as a pitch.
        var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var parsed = new List<(double beats, double[]? freqs, double volume)>();
        foreach (var token in tokens)
        {
            if (token == "|") continue;
            parsed.Add(ParseToken(token, noise, defaultBeats));
        }
        // Null frequencies mark a rest and an empty array marks a noise hit, so a line of hits
        // passes while a line of rests does not.
        if (parsed.Count == 0 || parsed.TrueForAll(p => p.freqs == null))
            throw new RecipeException("'notes' has no note to play");

        var events = new List<NoteEvent>();
        // The clock runs on through rests and repeats, and gate changes how long a note sounds but
        // not when the next begins. "C4/1 r/0.5 E4/0.5" from beat 2, repeated twice with gate 0.5,
        // gives starts at 2, 3.5, 4 and 5.5, sounding for 0.5, 0.25, 0.5 and 0.25 beats.
        double t = startBeat;
        for (int r = 0; r < repeat; r++)
        {
            foreach (var (beats, freqs, volume) in parsed)
            {
                if (freqs != null) events.Add(new NoteEvent(t, beats * gate, freqs, volume));
                t += beats;
            }
        }
        return events;
    }

    private static (double beats, double[]? freqs, double volume) ParseToken(string token, bool noise, double defaultBeats)
    {
        string body = token;
        double volume = 1, beats = defaultBeats;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            if (!TryNumber(body[(at + 1)..], out volume) || volume < 0 || volume > 4)
                throw new RecipeException($"note '{token}': the volume after '@' must be a number from 0 to 4");
            body = body[..at];
        }
        int slash = body.IndexOf('/');
        if (slash >= 0)
        {
            if (!TryNumber(body[(slash + 1)..], out beats) || beats <= 0 || beats > 1000)
                throw new RecipeException($"note '{token}': the length after '/' must be a number of beats above 0");
            body = body[..slash];
        }

        if (body == "r") return (beats, null, volume);
        if (body == "x")
        {
            if (!noise) throw new RecipeException($"note '{token}': 'x' is a pitchless hit, for noise layers only");
            return (beats, Array.Empty<double>(), volume);
        }
        if (noise) throw new RecipeException($"note '{token}': noise layers play 'x' (a hit) or 'r' (a rest)");

        var parts = body.Split('+');
        var freqs = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!TryPitch(parts[i], out freqs[i]))
                throw new RecipeException($"note '{token}': '{parts[i]}' is not a note name like C5 or F#4, nor a frequency from 20 to 11000 Hz");
        }
        return (beats, freqs, volume);
    }

    /// <summary>A note name ("A4" = 440 Hz, "C#5", "Bb3") or a plain frequency in Hz.</summary>
    public static bool TryPitch(string text, out double hz)
    {
        hz = 0;
        // Numbers are tried first; a note name starts with a letter from A to G and does not parse
        // as one. The top limit lies just under half of Synth.SAMPLE_RATE, the highest frequency
        // the output can carry.
        if (TryNumber(text, out hz)) return hz >= 20 && hz <= 11000;
        if (text.Length < 2) return false;
        int semitone = text[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => -100,
        };
        // Unknown letters are refused before the accidental is applied, because "Cb4" rightly
        // reaches -1 and ends up as the B below.
        if (semitone < 0) return false;
        int i = 1;
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)
            || octave < 0 || octave > 9)
            return false;
        // Counts semitones with A4 at 69: C5 gives 6 * 12 + 0 = 72, three above, so 440 * 2^(3/12)
        // = 523.25 Hz. The final range check leaves E0 to E9 usable.
        int midi = (octave + 1) * 12 + semitone;
        hz = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return hz >= 20 && hz <= 11000;
    }

    /// <summary>
    /// The parser also accepts words such as "NaN" and "Infinity", and NaN would slip past later
    /// range comparisons, hence the finite check. The invariant culture keeps the decimal point
    /// independent of the machine's settings.
    /// </summary>
    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TryWave(string name, out Waveform wave)
    {
        wave = name switch
        {
            "sine" => Waveform.Sine,
            "triangle" => Waveform.Triangle,
            "square" => Waveform.Square,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            "pluck" => Waveform.Pluck,
            "marimba" => Waveform.Marimba,
            _ => (Waveform)(-1),
        };
        // Unknown names were given -1 above, so the sign alone tells success from failure.
        return (int)wave >= 0;
    }

    private static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new RecipeException($"{what} must be an object");
    }

    private static void CheckFields(JsonElement e, HashSet<string> known, string what)
    {
        // Refusing unknown fields catches spelling mistakes, which would otherwise leave a default
        // in force without any message.
        foreach (var p in e.EnumerateObject())
        {
            if (!known.Contains(p.Name))
                throw new RecipeException($"{what} has an unknown field '{p.Name}' (known: {string.Join(", ", known)})");
        }
    }

    private static double Number(JsonElement e, string field, double fallback, double min, double max) =>
        OptionalNumber(e, field, min, max) ?? fallback;

    /// <summary>
    /// Null means the field is absent. A field written as JSON null is an error, as is a number
    /// outside the range; both bounds are allowed values.
    /// </summary>
    private static double? OptionalNumber(JsonElement e, string field, double min, double max)
    {
        if (!e.TryGetProperty(field, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d < min || d > max)
            throw new RecipeException($"'{field}' must be a number from {Format(min)} to {Format(max)}");
        return d;
    }

    private static string Format(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>FNV-1a: the same name gives the same noise on every run (string hashes are not stable across runs).</summary>
    internal static uint StableHash(string text)
    {
        // Mixes in whole UTF-16 units and relies on 32-bit wrap-around in the multiplication. Any
        // change here alters the noise of recipes without a 'seed'.
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }
}
