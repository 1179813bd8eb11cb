namespace Pebblewick.Platform;

/// <summary>The tone a layer plays.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
    /// <summary>A plucked string (Karplus-Strong): a noise burst rung through a tuned delay line.</summary>
    Pluck,
    /// <summary>Sine partials at 1, 4 and 10 times the pitch, the upper ones fading faster, and a soft mallet tick.</summary>
    Marimba,
}

/// <summary>Attack, decay and release in seconds; sustain as a level in [0, 1].</summary>
public readonly record struct Envelope(double attack, double decay, double sustain, double release)
{
    public static readonly Envelope tone = new(0.005, 0, 1, 0.05);
    /// <summary>Plucks and marimba ring out by themselves; the release only cuts a long ring short.</summary>
    public static readonly Envelope struck = new(0.002, 0, 1, 0.4);
}

/// <summary>Pitch wobble: <paramref name="depth"/> in semitones, reached <paramref name="delay"/> seconds into each note.</summary>
public readonly record struct Vibrato(double rate, double depth, double delay);

/// <summary>A repeating echo on the whole sound: the delay in seconds, how much comes back each time, how much is heard, and an optional darkening of the repeats.</summary>
public readonly record struct Echo(double time, double feedback, double mix, double damp);

/// <summary>One sounding note: when (beats), how long the key is held (beats), pitches in Hz (none for noise), loudness.</summary>
public readonly record struct NoteEvent(double startBeat, double gateBeats, double[] frequencies, double volume);

/// <summary>One voice of a recipe: a tone, its shaping, and the notes it plays.</summary>
public sealed class LayerRecipe
{
    public Waveform wave { get; init; }
    public IReadOnlyList<NoteEvent> notes { get; init; } = Array.Empty<NoteEvent>();
    public double volume { get; init; } = 1;
    public Envelope envelope { get; init; } = Envelope.tone;
    public double duty { get; init; } = 0.5;
    public double detuneCents { get; init; }
    public double slideSemitones { get; init; }
    /// <summary>Seconds the slide takes; 0 = the whole held part of the note.</summary>
    public double slideTime { get; init; }
    public Vibrato? vibrato { get; init; }
    public double? lowpass { get; init; }
    public double? lowpassTo { get; init; }
    public double? highpass { get; init; }
    public double? highpassTo { get; init; }
    /// <summary>How many one-pole stages each filter has (steeper with more).</summary>
    public int poles { get; init; } = 1;
    /// <summary>Pluck and marimba: seconds the ring takes to fade (pluck: to about -60 dB; marimba: the low partial's time constant).</summary>
    public double ringDecay { get; init; } = 0.5;
    /// <summary>Pluck: how bright the pick is, 0 (soft thumb) to 1 (hard pick).</summary>
    public double brightness { get; init; } = 0.5;
    public uint seed { get; init; }
}

/// <summary>A whole sound: layers mixed, an optional echo, normalised to a peak. Loops are cut to <see cref="lengthBeats"/> and wrap their tails.</summary>
public sealed class SoundRecipe
{
    public string name { get; init; } = "";
    public double tempo { get; init; } = 60;
    public IReadOnlyList<LayerRecipe> layers { get; init; } = Array.Empty<LayerRecipe>();
    public double peakDb { get; init; } = -3;
    public Echo? echo { get; init; }
    /// <summary>Loop length, or for an effect a hard cut; null lets an effect end when it falls silent.</summary>
    public double? lengthBeats { get; init; }
    public bool loop { get; init; }

    public double secondsPerBeat => 60.0 / tempo;
}
