/*
 * Builds the waveform of a recipe in double precision and converts it to 16-bit samples at the
 * very end. Render sizes one mix buffer, has RenderVoice make each note's pitches in a reused
 * scratch buffer, and adds them in at their start offsets. Echo follows on the whole mix; then a
 * loop is folded to its length and centred, while an effect is filtered, trimmed and faded. ToPcm
 * comes last because it scales by the peak of the finished sound. The static tables are only read
 * after start-up, and the noise generator lives inside one Render call.
 */
namespace Pebblewick.Platform;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> to 16-bit mono PCM at <see cref="SAMPLE_RATE"/>. The same recipe always gives the
/// same samples (noise comes from a seeded generator). An effect ends when it falls silent; a loop is rendered as if it
/// had been playing forever: tails past the end are wrapped onto the start, so its last sample leads into its first.
/// </summary>
public static class Synth
{
    public const int SAMPLE_RATE = 22050;

    // Above this the limiter bends peaks down softly instead of clipping them.
    private const double LIMIT_THRESHOLD = 0.89;
    /// <summary>
    /// One thousandth is 60 dB down. It is measured against the peak when trimming and against the
    /// dry sound when sizing the echo tail.
    /// </summary>
    private const double SILENCE = 0.001;
    /// <summary>
    /// About 110 samples, enough to bring the end to zero without a click.
    /// </summary>
    private const double END_FADE_SECONDS = 0.005;
    /// <summary>
    /// These two floors, about 11 and 66 samples, prevent clicks and keep the envelope from
    /// dividing by zero when a recipe asks for 0.
    /// </summary>
    private const double MIN_ATTACK = 0.0005;
    private const double MIN_RELEASE = 0.003;
    // Slides, vibrato and filter sweeps are recomputed every this many samples (under a millisecond).
    private const int CONTROL_STEP = 16;

    // A sine table with linear steps: far below 16-bit noise and several times faster than Math.Sin.
    private const int SINE_TABLE_SIZE = 4096;
    private static readonly double[] _sineTable = BuildSineTable();

    /// <summary>
    /// Three partials, described by arrays that belong together by index: frequency multiple,
    /// starting level, and how many times faster than the fundamental each decays. Marimba loops
    /// over exactly three.
    /// </summary>
    private static readonly double[] _marimbaRatios = { 1, 4, 10 };
    private static readonly double[] _marimbaLevels = { 1, 0.3, 0.1 };
    private static readonly double[] _marimbaDecayDivisors = { 1, 3.5, 9 };

    /// <summary>
    /// A loop must have lengthBeats set, as SoundRecipeReader ensures; otherwise reading its value
    /// throws.
    /// </summary>
    public static SoundData Render(SoundRecipe recipe)
    {
        double spb = recipe.secondsPerBeat;
        double soundingEnd = 0;
        foreach (var layer in recipe.layers)
            foreach (var note in layer.notes)
                soundingEnd = Math.Max(soundingEnd, (note.startBeat + note.gateBeats) * spb + Release(layer.envelope));

        // The loop length is rounded to whole samples once: 8 beats at tempo 120 are 4 seconds, or
        // 88200 samples.
        int loopLength = recipe.loop ? (int)Math.Round(recipe.lengthBeats!.Value * spb * SAMPLE_RATE) : 0;
        // int.MaxValue stands for no cut, so the Min further down leaves the length alone.
        int cut = !recipe.loop && recipe.lengthBeats is double cutBeats ? (int)Math.Round(cutBeats * spb * SAMPLE_RATE) : int.MaxValue;
        // The extra sample leaves room for a start offset rounded up together with a voice length
        // rounded up.
        int dryLength = (int)Math.Ceiling(soundingEnd * SAMPLE_RATE) + 1;
        // A loop's buffer covers at least one full round, with silence if the notes end early,
        // plus tails that are folded back later. An effect with a set length stops at the cut,
        // echo included.
        int length = Math.Max(dryLength, loopLength) + EchoTail(recipe.echo);
        if (!recipe.loop) length = Math.Min(length, cut);

        var mix = new double[length];
        var scratch = new double[16];
        foreach (var layer in recipe.layers)
        {
            // One generator per layer, carried from note to note, so repeated hits differ while
            // editing one layer leaves the noise of the others unchanged.
            var rng = new NoiseSource(layer.seed);
            foreach (var note in layer.notes)
            {
                int offset = (int)Math.Round(note.startBeat * spb * SAMPLE_RATE);
                if (offset >= length) continue;
                double gate = note.gateBeats * spb;
                // Clipping to the space left in the mix is what keeps Add within its bounds.
                int voiceLength = Math.Min((int)Math.Ceiling((gate + Release(layer.envelope)) * SAMPLE_RATE), length - offset);
                if (voiceLength <= 0) continue;
                // Old contents may stay in the buffer, because a voice writes its first
                // voiceLength samples before anything reads them.
                if (scratch.Length < voiceLength) scratch = new double[Math.Max(voiceLength, scratch.Length * 2)];

                double gain = layer.volume * note.volume;
                // A noise hit has an empty frequency list, so the chord loop below would play
                // nothing. It is rendered once with an unused pitch of 0.
                if (layer.wave == Waveform.Noise)
                {
                    RenderVoice(layer, 0, gate, scratch, voiceLength, ref rng);
                    Add(mix, offset, scratch, voiceLength, gain);
                }
                else
                {
                    foreach (double hz in note.frequencies)
                    {
                        RenderVoice(layer, hz, gate, scratch, voiceLength, ref rng);
                        Add(mix, offset, scratch, voiceLength, gain);
                    }
                }
            }
        }

        // Echo must run before folding so that its tail also wraps onto the start of the loop.
        if (recipe.echo is Echo echo) ApplyEcho(mix, echo);

        double[] output;
        if (recipe.loop)
        {
            output = new double[loopLength];
            // Sample 90000 of an 88200-sample loop lands on 1800; the modulo also handles tails
            // longer than a whole round.
            for (int i = 0; i < mix.Length; i++) output[i % loopLength] += mix[i];
            // Subtracting one constant leaves the seam intact. BlockDc starts from an empty state
            // and would treat the two sides of the seam differently.
            RemoveMean(output);
        }
        else
        {
            BlockDc(mix);
            // The flag is true only when the cut decided the length; the sound then keeps that
            // length instead of losing its quiet end.
            output = TrimAndFade(mix, cut != int.MaxValue && length == cut);
        }

        return new SoundData(ToPcm(output, recipe.peakDb), SAMPLE_RATE, recipe.loop);
    }

    // One note of one pitch, filtered and shaped, into buf[0..n).
    private static void RenderVoice(LayerRecipe layer, double hz, double gate, double[] buf, int n, ref NoiseSource rng)
    {
        // The source comes first, then the filters, and the envelope last, so the voice starts and
        // ends at zero whatever the filters do.
        switch (layer.wave)
        {
            case Waveform.Noise:
                for (int i = 0; i < n; i++) buf[i] = rng.Next();
                break;
            case Waveform.Pluck:
                Pluck(layer, hz * Cents(layer.detuneCents), buf, n, ref rng);
                break;
            case Waveform.Marimba:
                Marimba(layer, hz, gate, buf, n, ref rng);
                break;
            default:
                Oscillator(layer, hz, gate, buf, n);
                break;
        }
        if (layer.lowpass is double lp) Filter(buf, n, lp, layer.lowpassTo ?? lp, layer.poles, highPass: false);
        if (layer.highpass is double hp) Filter(buf, n, hp, layer.highpassTo ?? hp, layer.poles, highPass: true);
        ApplyEnvelope(layer.envelope, gate, buf, n);
    }

    private static void Oscillator(LayerRecipe layer, double hz, double gate, double[] buf, int n)
    {
        double baseHz = hz * Cents(layer.detuneCents);
        bool moving = layer.slideSemitones != 0 || layer.vibrato != null;
        // Cycles per sample: 441 Hz gives 0.02. The loop adds this to the phase, which stays in
        // [0, 1).
        double dt = baseHz / SAMPLE_RATE;
        // Saws start mid-ramp so a note begins at zero like the other waves.
        double phase = layer.wave == Waveform.Saw ? 0.5 : 0;
        double duty = layer.duty;
        // A square with duty 0.25 averages 0.25 - 0.75 = -0.5; subtracting that centres the wave.
        double squareDc = 2 * duty - 1;
        for (int i = 0; i < n; i++)
        {
            if (moving && i % CONTROL_STEP == 0) dt = baseHz * PitchFactor(layer, gate, (double)i / SAMPLE_RATE) / SAMPLE_RATE;
            double v;
            switch (layer.wave)
            {
                case Waveform.Sine:
                    v = Sine(phase);
                    break;
                case Waveform.Triangle:
                    {
                        // The quarter-cycle shift makes the triangle start at 0 and rise, peaking
                        // at phase 0.25 and bottoming at 0.75.
                        double p = phase + 0.25;
                        if (p >= 1) p -= 1;
                        v = 1 - 4 * Math.Abs(p - 0.5);
                        break;
                    }
                case Waveform.Saw:
                    v = 2 * phase - 1 - PolyBlep(phase, dt);
                    break;
                default:
                    {
                        // Phase measured from the falling edge, so that PolyBlep can smooth this
                        // edge as it does the rising one at phase 0.
                        double p2 = phase - duty;
                        if (p2 < 0) p2 += 1;
                        v = (phase < duty ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep(p2, dt) - squareDc;
                        break;
                    }
            }
            buf[i] = v;
            phase += dt;
            // Floor rather than a plain minus 1, because a steep upward slide can push the step
            // past a whole cycle.
            if (phase >= 1) phase -= Math.Floor(phase);
        }
    }

    // Karplus-Strong with a fractional delay, so high notes stay in tune.
    private static void Pluck(LayerRecipe layer, double hz, double[] buf, int n, ref NoiseSource rng)
    {
        double period = (double)SAMPLE_RATE / hz;
        // The two-point average in the loop adds half a sample of delay, so it is taken off here:
        // 441 Hz has a period of 50 samples and uses 49.5. At least 1 keeps reads behind the write
        // position.
        double delay = Math.Max(1.0, period - 0.5);
        int burst = Math.Max(2, (int)Math.Round(period));
        // The pick's tone follows the pitch, so a soft pluck stays soft from the low notes to the high ones.
        double smooth = Coefficient(hz * (1.5 + 20 * layer.brightness * layer.brightness));
        // Loss per trip round the string, chosen so the level is down 60 dB after ringDecay
        // seconds. At 441 Hz and 0.8 seconds there are 352.8 trips, giving about 0.981 each.
        double loss = Math.Pow(10, -3 * period / (layer.ringDecay * SAMPLE_RATE));

        // The pick: one period of softened noise, windowed so the string's first cycle has no jump where it
        // repeats (that jump is heard as a hard, buzzy attack), and centred so the string carries no offset.
        Span<double> pick = burst <= 1024 ? stackalloc double[burst] : new double[burst];
        Span<double> window = burst <= 1024 ? stackalloc double[burst] : new double[burst];
        double state = 0, state2 = 0, sum = 0, windowSum = 0, peak = 0;
        for (int i = 0; i < burst; i++)
        {
            state += smooth * (rng.Next() - state);
            state2 += smooth * (state - state2);
            double w = Math.Sin(Math.PI * (i + 0.5) / burst);
            window[i] = w * w;
            pick[i] = state2 * window[i];
            sum += pick[i];
            windowSum += window[i];
        }
        for (int i = 0; i < burst; i++)
        {
            // Takes the offset out in the shape of the window: the total becomes zero and the ends
            // stay near zero.
            pick[i] -= window[i] * sum / windowSum;
            peak = Math.Max(peak, Math.Abs(pick[i]));
        }
        // Scaling to a peak of 1 evens out the strength of the random bursts. A zero peak gives
        // silence instead of a division by zero.
        double scale = peak > 0 ? 1 / peak : 0;

        for (int i = 0; i < n; i++)
        {
            double x = i < burst ? pick[i] * scale : 0;
            double back = i - delay;
            // Two neighbouring reads need back - 1 to be at least 0; before that, only the pick
            // sounds.
            double fed = back >= 1 ? 0.5 * (Read(buf, back) + Read(buf, back - 1)) : 0;
            buf[i] = x + loss * fed;
        }
    }

    // Linear interpolation between written samples (callers stay at least one sample behind the write position).
    private static double Read(double[] buf, double at)
    {
        int i = (int)at;
        double f = at - i;
        // On a whole position the next sample is not touched, as it may not have been written for
        // this voice yet.
        return f == 0 ? buf[i] : buf[i] + f * (buf[i + 1] - buf[i]);
    }

    private static void Marimba(LayerRecipe layer, double hz, double gate, double[] buf, int n, ref NoiseSource rng)
    {
        double baseHz = hz * Cents(layer.detuneCents);
        bool moving = layer.slideSemitones != 0 || layer.vibrato != null;
        Span<double> phase = stackalloc double[3];
        Span<double> level = stackalloc double[3];
        Span<double> fade = stackalloc double[3];
        for (int k = 0; k < 3; k++)
        {
            // Partials near half the sample rate would fold back as false tones, so they are muted
            // from 9922.5 Hz up: a 1000 Hz note loses its third partial at 10000.
            level[k] = baseHz * _marimbaRatios[k] < 0.45 * SAMPLE_RATE ? _marimbaLevels[k] : 0;
            // Per-sample decay: the fundamental falls to 1/e after ringDecay seconds, the third
            // partial in a ninth of that time.
            fade[k] = Math.Exp(-_marimbaDecayDivisors[k] / (layer.ringDecay * SAMPLE_RATE));
        }
        // The mallet: a few milliseconds of dull noise.
        double tick = 0.15, tickFade = Math.Exp(-1 / (0.002 * SAMPLE_RATE)), tickState = 0;
        double tickSmooth = 1 - Math.Exp(-2 * Math.PI * Math.Min(3 * baseHz, 6000) / SAMPLE_RATE);
        double factor = 1;
        for (int i = 0; i < n; i++)
        {
            if (moving && i % CONTROL_STEP == 0) factor = PitchFactor(layer, gate, (double)i / SAMPLE_RATE);
            double v = 0;
            for (int k = 0; k < 3; k++)
            {
                if (level[k] == 0) continue;
                v += level[k] * Sine(phase[k]);
                level[k] *= fade[k];
                phase[k] += baseHz * factor * _marimbaRatios[k] / SAMPLE_RATE;
                if (phase[k] >= 1) phase[k] -= Math.Floor(phase[k]);
            }
            // From 0.15 the tick reaches this floor in about 19 milliseconds; afterwards the note
            // draws no more random numbers.
            if (tick > 1e-5)
            {
                tickState += tickSmooth * (rng.Next() - tickState);
                v += tick * tickState;
                tick *= tickFade;
            }
            buf[i] = v;
        }
    }

    // Slide (semitones, spread over slideTime or the held part) and vibrato, as a frequency multiplier.
    private static double PitchFactor(LayerRecipe layer, double gate, double t)
    {
        double semis = 0;
        if (layer.slideSemitones != 0)
        {
            // Without a slideTime the slide fills the held part, with a floor against division by
            // zero. A 12-semitone slide is at 6 halfway through, a factor of 1.414.
            double time = layer.slideTime > 0 ? layer.slideTime : Math.Max(gate, 0.001);
            semis += layer.slideSemitones * Math.Min(1, t / time);
        }
        if (layer.vibrato is Vibrato v && t > v.delay)
        {
            // The depth grows over 0.15 seconds after the delay, so the vibrato fades in.
            double depth = v.depth * Math.Min(1, (t - v.delay) / 0.15);
            semis += depth * Math.Sin(2 * Math.PI * v.rate * (t - v.delay));
        }
        return Math.Pow(2, semis / 12);
    }

    // phase in [0, 1)
    private static double Sine(double phase)
    {
        double x = phase * SINE_TABLE_SIZE;
        int i = (int)x;
        return _sineTable[i] + (x - i) * (_sineTable[i + 1] - _sineTable[i]);
    }

    private static double[] BuildSineTable()
    {
        // Interpolation reads entry i + 1, which reaches index 4096 for the last step, so the
        // table must extend past one cycle.
        var table = new double[SINE_TABLE_SIZE + 2];
        for (int i = 0; i < table.Length; i++) table[i] = Math.Sin(2 * Math.PI * i / SINE_TABLE_SIZE);
        return table;
    }

    /// <summary>
    /// A correction for a jump of 2 at phase 0, spread over one sample on either side to reduce
    /// aliasing. With dt 0.02 it gives -0.25 at phase 0.01 and +0.25 at 0.99, and 0 away from the
    /// edge. Add it for a rising jump, subtract it for a falling one.
    /// </summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    // One-pole stages; the cutoff glides exponentially from one value to the other over the voice.
    private static void Filter(double[] buf, int n, double from, double to, int poles, bool highPass)
    {
        Span<double> state = stackalloc double[poles];
        bool sweep = from != to;
        double a = Coefficient(from);
        double ratio = to / from;
        for (int i = 0; i < n; i++)
        {
            // Equal ratios in equal times: from 8000 to 500 Hz the halfway cutoff is 2000. The
            // span is the whole voice, release included.
            if (sweep && i % CONTROL_STEP == 0) a = Coefficient(from * Math.Pow(ratio, (double)i / n));
            double x = buf[i];
            for (int p = 0; p < poles; p++)
            {
                // Each stage feeds the next, so more poles give a steeper slope. The high-pass
                // output is what the low-pass state leaves over.
                state[p] += a * (x - state[p]);
                x = highPass ? x - state[p] : state[p];
            }
            buf[i] = x;
        }
    }

    /// <summary>
    /// Smoothing factor between 0 and 1 for a one-pole low-pass; 1000 Hz gives about 0.248. The cap
    /// keeps cutoffs below half the sample rate.
    /// </summary>
    private static double Coefficient(double hz) => 1 - Math.Exp(-2 * Math.PI * Math.Min(hz, 0.49 * SAMPLE_RATE) / SAMPLE_RATE);

    private static void ApplyEnvelope(Envelope e, double gate, double[] buf, int n)
    {
        double attack = Math.Max(e.attack, MIN_ATTACK), release = Release(e);
        // Release starts from the level actually reached, so a note let go during its attack does
        // not jump: attack 0.1 with gate 0.05 releases from 0.5.
        double held = Level(e, attack, gate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SAMPLE_RATE;
            double g;
            if (t < gate) g = Level(e, attack, t);
            else
            {
                // Squaring makes the release fall fast and then level out: halfway through, a
                // quarter of the held level remains.
                double r = 1 - (t - gate) / release;
                g = r > 0 ? held * r * r : 0;
            }
            buf[i] *= g;
        }
    }

    // The level while the key is held.
    private static double Level(Envelope e, double attack, double t)
    {
        if (t < attack) return t / attack;
        t -= attack;
        // A decay of 0 skips this branch and its division. With sustain 0.4, the level halfway
        // through the decay is 0.4 + 0.6 * 0.25 = 0.55.
        if (t < e.decay)
        {
            double r = 1 - t / e.decay;
            return e.sustain + (1 - e.sustain) * r * r;
        }
        return e.sustain;
    }

    /// <summary>
    /// Render's sizing and ApplyEnvelope must use this same value, or voices would be cut before
    /// they reach zero.
    /// </summary>
    private static double Release(Envelope e) => Math.Max(e.release, MIN_RELEASE);

    private static void Add(double[] mix, int offset, double[] voice, int n, double gain)
    {
        for (int i = 0; i < n; i++) mix[offset + i] += gain * voice[i];
    }

    private static int EchoTail(Echo? echo)
    {
        if (echo is not Echo e || e.mix <= 0) return 0;
        // Counts the repeats until they fall below SILENCE: mix 0.3 and feedback 0.35 give 6, plus
        // 1 to spare, so 7 delays. A mix already below SILENCE can give less than 1, hence the Max
        // that follows.
        int repeats = e.feedback <= 0 ? 1 : (int)Math.Ceiling(Math.Log(SILENCE / e.mix) / Math.Log(e.feedback)) + 1;
        return (int)Math.Ceiling(e.time * SAMPLE_RATE) * Math.Max(1, repeats);
    }

    private static void ApplyEcho(double[] mix, Echo e)
    {
        int delay = Math.Max(1, (int)Math.Round(e.time * SAMPLE_RATE));
        var line = new double[mix.Length];
        // With no damping the factor is 1 and state equals the delayed sample; otherwise each trip
        // dulls the repeat further.
        double a = e.damp > 0 ? Coefficient(e.damp) : 1, state = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double back = i >= delay ? line[i - delay] : 0;
            state += a * (back - state);
            // The delay line is kept apart from the output, so the first repeat has level mix and
            // the second mix * feedback.
            line[i] = mix[i] + e.feedback * state;
            mix[i] += e.mix * state;
        }
    }

    private static void RemoveMean(double[] buf)
    {
        double mean = 0;
        foreach (double v in buf) mean += v;
        mean /= Math.Max(1, buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    // A gentle high-pass well below hearing: keeps offsets from slides and square duties out of the speaker.
    private static void BlockDc(double[] buf)
    {
        double a = Coefficient(15), state = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            state += a * (buf[i] - state);
            buf[i] -= state;
        }
    }

    private static double[] TrimAndFade(double[] buf, bool wasCut)
    {
        double peak = 0;
        foreach (double v in buf) peak = Math.Max(peak, Math.Abs(v));
        int end = buf.Length;
        if (!wasCut && peak > 0)
        {
            // The floor is relative, so quiet sounds are not trimmed harder than loud ones. A
            // wholly silent buffer keeps its length, and at least one sample remains.
            double floor = peak * SILENCE;
            while (end > 1 && Math.Abs(buf[end - 1]) < floor) end--;
        }
        var output = new double[Math.Max(1, end)];
        Array.Copy(buf, output, Math.Min(end, buf.Length));
        int fade = Math.Min(output.Length, (int)(END_FADE_SECONDS * SAMPLE_RATE));
        // Works backwards from the last sample, which is multiplied by 0.
        for (int i = 0; i < fade; i++) output[output.Length - 1 - i] *= (double)i / fade;
        return output;
    }

    private static short[] ToPcm(double[] buf, double peakDb)
    {
        double peak = 0;
        foreach (double v in buf) peak = Math.Max(peak, Math.Abs(v));
        // Brings the loudest sample to peakDb, so layer volumes matter only relative to each
        // other. At -3 dB the peak becomes 0.708; silence gets gain 0.
        double gain = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            double v = SoftLimit(buf[i] * gain);
            pcm[i] = (short)Math.Clamp(Math.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return pcm;
    }

    private static double SoftLimit(double v)
    {
        double a = Math.Abs(v);
        if (a <= LIMIT_THRESHOLD) return v;
        // Continues from the threshold with the same slope and approaches 1 without passing it: an
        // input of 1 gives about 0.974.
        double bent = LIMIT_THRESHOLD + (1 - LIMIT_THRESHOLD) * Math.Tanh((a - LIMIT_THRESHOLD) / (1 - LIMIT_THRESHOLD));
        return Math.Sign(v) * bent;
    }

    private static double Cents(double cents) => cents == 0 ? 1 : Math.Pow(2, cents / 1200);

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    private struct NoiseSource
    {
        /// <summary>
        /// Advances on each draw, so the struct is passed by ref; a copy would repeat the same
        /// noise.
        /// </summary>
        private uint _state;

        /// <summary>
        /// Zero would stay zero under shifts and xors and give no noise, so it is replaced.
        /// </summary>
        public NoiseSource(uint seed) => _state = seed == 0 ? 0x6D2B79F5u : seed;

        /// <summary>White noise in [-1, 1).</summary>
        public double Next()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return x / 2147483648.0 - 1;
        }
    }
}
