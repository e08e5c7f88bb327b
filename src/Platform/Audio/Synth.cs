namespace Shadowstrike.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack, decay, sustain, release. Times in seconds, <see cref="sustain"/> a level in [0, 1]. The gate is
/// how long the note is held; the release starts from whatever level the envelope had when the gate closed.
/// An envelope without sustain is percussive: it ignores the gate and rings for attack + decay. Decay and
/// release fall along a curve (fast, then slow), as struck and plucked things do.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A percussive shape: a quick attack and a decay to silence.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0f);

    public bool percussive => sustain <= 0;

    /// <summary>Seconds of sound for a note held <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => percussive ? MathF.Max(0, attack) + MathF.Max(0, decay) : MathF.Max(0, gate) + MathF.Max(0, release);

    /// <summary>Level at <paramref name="t"/> seconds after the note began, for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (percussive) return t >= attack + decay ? 0 : HeldLevel(t);
        if (t < gate) return HeldLevel(t);
        float fromLevel = HeldLevel(gate);
        if (release <= 0) return 0;
        float r = (t - gate) / release;
        if (r >= 1) return 0;
        float k = 1 - r;
        return fromLevel * k * k;
    }

    float HeldLevel(float t)
    {
        if (t < attack) return attack <= 0 ? 1 : t / attack;
        t -= attack;
        float s = MathF.Max(0, sustain);
        if (t < decay)
        {
            float k = 1 - t / decay;
            return s + (1 - s) * k * k * k;
        }
        return s;
    }
}

/// <summary>
/// One synthesised sound event: an oscillator whose pitch may sweep (exponentially, as the ear hears it),
/// shaped by an envelope and optionally by one-pole low- and high-pass filters whose cutoffs may sweep too.
/// A cutoff of 0 leaves that filter out.
/// </summary>
public record struct Tone
{
    public Waveform wave;
    public float frequency;
    /// <summary>Frequency at the end of the sound; 0 keeps <see cref="frequency"/>.</summary>
    public float frequencyEnd;
    /// <summary>Seconds the note is held before its release.</summary>
    public float gate;
    public Envelope envelope;
    public float gain;
    /// <summary>Pulse width of a square wave (0.5 is a true square; smaller is thinner and nasal).</summary>
    public float duty;
    public float lowPass, lowPassEnd;
    public float highPass, highPassEnd;
    /// <summary>Depth in semitones and rate in Hz of a pitch wobble (sirens, creaks).</summary>
    public float vibratoDepth, vibratoRate;

    public Tone(Waveform wave, float frequency, float gate, Envelope envelope, float gain = 1f)
    {
        this.wave = wave;
        this.frequency = frequency;
        this.gate = gate;
        this.envelope = envelope;
        this.gain = gain;
        duty = 0.5f;
        frequencyEnd = lowPass = lowPassEnd = highPass = highPassEnd = vibratoDepth = vibratoRate = 0;
    }

    /// <summary>Total length including the release tail.</summary>
    public readonly float Duration => envelope.Length(gate);

    public readonly Tone Sweep(float toFrequency) => this with { frequencyEnd = toFrequency };
    public readonly Tone Low(float cutoff, float cutoffEnd = 0) => this with { lowPass = cutoff, lowPassEnd = cutoffEnd };
    public readonly Tone High(float cutoff, float cutoffEnd = 0) => this with { highPass = cutoff, highPassEnd = cutoffEnd };
    public readonly Tone Duty(float d) => this with { duty = d };
    public readonly Tone Vibrato(float semitones, float rate) => this with { vibratoDepth = semitones, vibratoRate = rate };
}

/// <summary>
/// A buffer that sounds are drawn into: tones are added (mixed) at a time offset, whole-buffer filters and
/// normalisation shape the result, and <see cref="ToClip"/> hands it to the mixer. Noise comes from a seeded
/// generator, so the same recipe always gives the same samples.
/// </summary>
public sealed class SynthBuffer
{
    const float TwoPi = MathF.PI * 2f;
    const int Rate = AudioClip.Frequency;

    // The samples are data[..length]: trimming shortens the length and keeps the array, and a buffer over
    // a reused array may use only its start.
    float[] data;
    int length;
    uint noiseState;

    public SynthBuffer(float seconds, uint seed = 0x9E3779B9u)
    {
        data = new float[SamplesFor(seconds)];
        length = data.Length;
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Samples in a buffer of <paramref name="seconds"/> (at least one).</summary>
    public static int SamplesFor(float seconds) => Math.Max(1, (int)MathF.Ceiling(MathF.Max(0, seconds) * Rate));

    /// <summary>
    /// A buffer drawn into <paramref name="scratch"/>, cleared first: a caller that builds many sounds of one
    /// length reuses its arrays instead of allocating one per sound. The samples are those a new buffer of
    /// that length would give.
    /// </summary>
    public static SynthBuffer Over(float[] scratch, uint seed = 0x9E3779B9u) => OverStart(scratch, scratch?.Length ?? 0, seed);

    /// <summary>A buffer of <paramref name="samples"/> drawn into the start of <paramref name="scratch"/>, that part cleared first.</summary>
    public static SynthBuffer OverStart(float[] scratch, int samples, uint seed = 0x9E3779B9u)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        if (samples < 1) throw new ArgumentException("A buffer needs at least one sample.", nameof(samples));
        if (samples > scratch.Length) throw new ArgumentException($"{samples} samples do not fit an array of {scratch.Length}.", nameof(samples));
        Array.Clear(scratch, 0, samples);
        return new SynthBuffer(scratch, samples, seed);
    }

    SynthBuffer(float[] scratch, int samples, uint seed)
    {
        data = scratch;
        length = samples;
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int Length => length;
    public float Seconds => length / (float)Rate;
    public Span<float> Samples => data.AsSpan(0, length);

    /// <summary>White noise in [-1, 1] (xorshift32: fast and repeatable).</summary>
    public float NextNoise()
    {
        uint x = noiseState;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        noiseState = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Mixes <paramref name="tone"/> into the buffer starting at <paramref name="at"/> seconds; what runs past the end is cut.</summary>
    public SynthBuffer Add(in Tone tone, float at = 0f) => Add(tone, at, 1f);

    // Start-up runs these loops once, hot: compiling them fully at once beats starting on unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Add(in Tone tone, float at, float velocity)
    {
        float duration = tone.Duration;
        if (duration <= 0 || tone.frequency < 0) return this;
        int start = (int)MathF.Round(MathF.Max(0, at) * Rate);
        int count = Math.Min((int)MathF.Ceiling(duration * Rate), length - start);
        if (count <= 0) return this;

        float f0 = MathF.Max(tone.frequency, 1e-3f);
        float f1 = tone.frequencyEnd > 0 ? tone.frequencyEnd : f0;
        float lp0 = tone.lowPass, lp1 = tone.lowPassEnd > 0 ? tone.lowPassEnd : tone.lowPass;
        float hp0 = tone.highPass, hp1 = tone.highPassEnd > 0 ? tone.highPassEnd : tone.highPass;
        float duty = Math.Clamp(tone.duty <= 0 ? 0.5f : tone.duty, 0.05f, 0.95f);
        float gain = tone.gain * velocity;
        float invDuration = 1f / duration;
        var env = tone.envelope;
        float phase = 0, noisePhase = 1, noiseHold = 0;
        float lpState = 0, hpState = 0, hpPrevIn = 0;

        // Work goes block by block: sweeps, vibrato, filter coefficients and the envelope's slope change
        // slowly, so they are worked out once per block, and each waveform gets its own tight loop.
        const int Block = 32;
        const float BlockSeconds = Block / (float)Rate;
        Span<float> buf = stackalloc float[Block];
        var output = data.AsSpan(start, count);

        for (int b0 = 0; b0 < count; b0 += Block)
        {
            int n = Math.Min(Block, count - b0);
            float t = b0 / (float)Rate;
            float u = t * invDuration;
            float freq = f1 == f0 ? f0 : f0 * MathF.Pow(f1 / f0, u);
            if (tone.vibratoDepth != 0) freq *= MathF.Pow(2f, tone.vibratoDepth / 12f * MathF.Sin(TwoPi * tone.vibratoRate * t));
            float dt = freq / Rate;
            var block = buf[..n];

            switch (tone.wave)
            {
                case Waveform.Sine:
                    for (int i = 0; i < n; i++)
                    {
                        block[i] = MathF.Sin(TwoPi * phase);
                        phase += dt; if (phase >= 1f) phase -= 1f;
                    }
                    break;
                case Waveform.Triangle:
                    for (int i = 0; i < n; i++)
                    {
                        block[i] = 1f - 4f * MathF.Abs(phase - 0.5f);
                        phase += dt; if (phase >= 1f) phase -= 1f;
                    }
                    break;
                case Waveform.Saw:
                    for (int i = 0; i < n; i++)
                    {
                        block[i] = 2f * phase - 1f - PolyBlep(phase, dt);
                        phase += dt; if (phase >= 1f) phase -= 1f;
                    }
                    break;
                case Waveform.Square:
                    for (int i = 0; i < n; i++)
                    {
                        float q = phase - duty; if (q < 0) q += 1f;
                        block[i] = (phase < duty ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(q, dt);
                        phase += dt; if (phase >= 1f) phase -= 1f;
                    }
                    break;
                default:
                    // Noise: a new random value at the "frequency" rate, so a low frequency gives a rumble
                    // and anything at or above the sample rate plain white noise.
                    if (dt >= 1f)
                    {
                        for (int i = 0; i < n; i++) block[i] = NextNoise();
                    }
                    else
                    {
                        for (int i = 0; i < n; i++)
                        {
                            noisePhase += dt;
                            if (noisePhase >= 1f) { noisePhase -= 1f; noiseHold = NextNoise(); }
                            block[i] = noiseHold;
                        }
                    }
                    break;
            }
            if (phase >= 1f || phase < 0f) phase -= MathF.Floor(phase);

            if (lp0 > 0)
            {
                float a = OnePoleCoefficient(lp0 == lp1 ? lp0 : lp0 * MathF.Pow(lp1 / lp0, u));
                for (int i = 0; i < n; i++) { lpState += a * (block[i] - lpState); block[i] = lpState; }
            }
            if (hp0 > 0)
            {
                float a = HighPassCoefficient(hp0 == hp1 ? hp0 : hp0 * MathF.Pow(hp1 / hp0, u));
                for (int i = 0; i < n; i++)
                {
                    float x = block[i];
                    hpState = a * (hpState + x - hpPrevIn);
                    hpPrevIn = x;
                    block[i] = hpState;
                }
            }

            // The envelope bends slowly next to the block length, so a straight line across a block is
            // indistinguishable from it.
            float level = env.Level(t, tone.gate) * gain;
            float step = (env.Level(t + BlockSeconds, tone.gate) * gain - level) / Block;
            var dst = output.Slice(b0, n);
            for (int i = 0; i < n; i++) { dst[i] += block[i] * level; level += step; }
        }
        return this;
    }

    /// <summary>Adds another buffer's samples at an offset (layering pre-built parts).</summary>
    public SynthBuffer Mix(ReadOnlySpan<float> other, float at = 0f, float gain = 1f)
    {
        int start = (int)MathF.Round(MathF.Max(0, at) * Rate);
        int count = Math.Min(other.Length, length - start);
        for (int i = 0; i < count; i++) data[start + i] += other[i] * gain;
        return this;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public SynthBuffer LowPass(float cutoff)
    {
        Filters.LowPass(Samples, cutoff);
        return this;
    }

    /// <summary>One-pole high-pass over the whole buffer (takes out rumble and any DC offset).</summary>
    public SynthBuffer HighPass(float cutoff)
    {
        Filters.HighPass(Samples, cutoff);
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public SynthBuffer Normalize(float peak = 0.8f)
    {
        Scale(Samples, peak);
        return this;
    }

    /// <summary>Scales <paramref name="samples"/> so the loudest reaches <paramref name="peak"/>; silence stays silent.</summary>
    internal static void Scale(Span<float> samples, float peak)
    {
        float max = 0;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Cuts the silence after the last audible sample (keeping a few milliseconds), so a voice ends when its sound does.</summary>
    public SynthBuffer TrimEnd(float threshold = 1e-4f)
    {
        int last = length - 1;
        while (last > 0 && MathF.Abs(data[last]) < threshold) last--;
        length = Math.Min(length, last + 1 + Rate / 200);
        return this;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public SynthBuffer Declick(float seconds = 0.002f)
    {
        int n = Math.Min(length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            data[i] *= k;
            data[length - 1 - i] *= k;
        }
        return this;
    }

    /// <summary>The finished clip (16-bit, a copy); the buffer is empty afterwards.</summary>
    public AudioClip ToClip(string name)
    {
        var clip = new AudioClip(name, Samples);
        data = Array.Empty<float>();
        length = 0;
        return clip;
    }

    // PolyBLEP smooths the jump of a saw or square over one sample, which takes out most of the aliasing
    // that makes naive digital waves sound harsh, at almost no cost.
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0;
    }

    internal static float OnePoleCoefficient(float cutoff)
    {
        float c = Math.Clamp(cutoff, 1f, Rate * 0.49f);
        return 1f - MathF.Exp(-TwoPi * c / Rate);
    }

    internal static float HighPassCoefficient(float cutoff)
    {
        float c = Math.Clamp(cutoff, 1f, Rate * 0.49f);
        float rc = 1f / (TwoPi * c);
        float dt = 1f / Rate;
        return rc / (rc + dt);
    }
}

/// <summary>One-pole filters over sample arrays at the clip rate.</summary>
public static class Filters
{
    public static void LowPass(Span<float> samples, float cutoff)
    {
        float a = SynthBuffer.OnePoleCoefficient(cutoff);
        float y = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    public static void HighPass(Span<float> samples, float cutoff)
    {
        float a = SynthBuffer.HighPassCoefficient(cutoff);
        float y = 0, prev = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            y = a * (y + x - prev);
            prev = x;
            samples[i] = y;
        }
    }
}

/// <summary>Note names and equal-tempered pitches (A4 = 440 Hz, MIDI note 69).</summary>
public static class Notes
{
    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>Parses "C4", "F#2", "Bb3" (octave -1..9) into a MIDI note number.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out int midiNote)
    {
        midiNote = 0;
        if (text.Length < 2) return false;
        int semitone = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(text[i..], System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            return false;
        midiNote = (octave + 1) * 12 + semitone;
        return midiNote is >= 0 and <= 127;
    }
}
