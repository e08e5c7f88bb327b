using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Audio;

/// <summary>
/// A sound that a pattern plays: one or more layered tones. For a pitched instrument the layers'
/// frequencies are ratios to the note (1 = the note, 2 = an octave up) and the gate follows the note's
/// length; a drum plays its layers exactly as written.
/// </summary>
public sealed class Instrument
{
    Instrument(bool pitched, Tone[] layers)
    {
        this.pitched = pitched;
        this.layers = layers;
    }

    public bool pitched { get; }
    public IReadOnlyList<Tone> layers { get; }

    public static Instrument Pitched(params Tone[] layers) => new(true, layers);
    public static Instrument Drum(params Tone[] layers) => new(false, layers);

    /// <summary>Longest sound this instrument makes past its gate (what may ring over the loop point).</summary>
    internal float Tail()
    {
        float t = 0;
        foreach (var l in layers) t = MathF.Max(t, pitched && !l.envelope.percussive ? l.envelope.release : l.Duration);
        return t;
    }
}

/// <summary>One note of a parsed pattern: where it starts and how long it is held, in steps.</summary>
public readonly record struct NoteEvent(int step, int length, int midiNote, float velocity);

/// <summary>
/// A tiny step sequencer for music loops. A loop has a tempo, a number of steps per beat and a length in
/// steps; each track is an instrument with a pattern written one token per step:
/// a note ("C3", "F#4", chords as "C4+E4+G4") starts a note, "-" holds the one before, "." is a rest,
/// "x" is a hit and "o" a soft hit (drums), "|" marks a bar and takes no step. A pattern shorter than the loop repeats.
/// The loop renders to a clip whose ringing tails wrap round to its start, so it loops without a seam.
/// </summary>
public sealed class MusicLoop
{
    const int Rate = AudioClip.Frequency;

    readonly List<(Instrument instrument, NoteEvent[] notes, int patternSteps, float gain, int transpose)> tracks = new();

    public MusicLoop(float bpm, int stepsPerBeat, int steps)
    {
        this.bpm = bpm > 0 ? bpm : 120f;
        this.stepsPerBeat = Math.Max(1, stepsPerBeat);
        this.steps = Math.Max(1, steps);
    }

    public float bpm { get; }
    public int stepsPerBeat { get; }
    public int steps { get; }
    public float stepSeconds => 60f / bpm / stepsPerBeat;
    public int loopSamples => (int)Math.Round(steps * (double)stepSeconds * Rate);

    public MusicLoop Track(Instrument instrument, string pattern, float gain = 1f, int transpose = 0)
    {
        var notes = Parse(pattern, out int patternSteps, out string? error);
        if (error != null) Log.Warning($"MusicLoop: {error}");
        if (patternSteps > 0) tracks.Add((instrument, notes, patternSteps, gain, transpose));
        return this;
    }

    /// <summary>
    /// Reads a pattern. Unknown tokens become rests and are reported in <paramref name="error"/> (the first
    /// one), so a typo costs a note, not the music.
    /// </summary>
    public static NoteEvent[] Parse(string pattern, out int steps, out string? error)
    {
        error = null;
        var events = new List<NoteEvent>();
        var open = new List<int>(); // indexes in events of the notes a "-" extends
        int step = 0;
        foreach (var raw in (pattern ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            if (raw == "-")
            {
                for (int k = 0; k < open.Count; k++)
                {
                    var e = events[open[k]];
                    events[open[k]] = e with { length = e.length + 1 };
                }
                step++;
                continue;
            }
            open.Clear();
            if (raw == ".") { step++; continue; }
            if (raw == "x" || raw == "o")
            {
                events.Add(new NoteEvent(step, 1, 0, raw == "x" ? 1f : 0.55f));
                step++;
                continue;
            }
            bool ok = true;
            foreach (var part in raw.Split('+'))
            {
                if (Notes.TryParse(part, out int midi))
                {
                    open.Add(events.Count);
                    events.Add(new NoteEvent(step, 1, midi, 1f));
                }
                else ok = false;
            }
            if (!ok) error ??= $"unknown token \"{raw}\" at step {step}";
            step++;
        }
        steps = step;
        return events.ToArray();
    }

    /// <summary>
    /// Renders the loop. A <paramref name="scratch"/> lends the two working buffers (the mix and one track),
    /// so loops rendered one after another draw into the same memory; the result is the same either way.
    /// </summary>
    public AudioClip Render(string name, uint seed = 1, float peak = 0.6f, RenderScratch? scratch = null)
    {
        int loop = loopSamples;
        float tail = 0;
        foreach (var t in tracks) tail = MathF.Max(tail, t.instrument.Tail());
        float seconds = loop / (float)Rate + tail + 0.05f;
        float stepS = stepSeconds;

        // Each track renders into a buffer of its own (every track has its own noise seed), which is then
        // added to the mix, strictly in track order. A loop's buffer is several megabytes, so the one track
        // buffer is cleared and drawn into again for the next track.
        int length = SynthBuffer.SamplesFor(seconds);
        scratch ??= new RenderScratch();
        var all = scratch.Mix(length);
        var trackArray = scratch.Track(length);
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            var buffer = SynthBuffer.OverStart(trackArray, length, TrackSeed(seed, ti));
            RenderTrack(ti, buffer, stepS);
            var part = buffer.Samples;
            for (int i = 0; i < part.Length; i++) all[i] += part[i];
        }

        // Fold everything that rings past the loop point back onto the start, in place: the folded samples
        // come from past the loop point and land before it.
        for (int i = loop; i < all.Length; i++) all[(i - loop) % loop] += all[i];
        var samples = all[..Math.Min(loop, all.Length)];
        SynthBuffer.Scale(samples, peak);
        return new AudioClip(name, samples);
    }

    static uint TrackSeed(uint seed, int track) => seed + (uint)track * 7919u;

    void RenderTrack(int ti, SynthBuffer buffer, float stepS)
    {
        var (instrument, notes, patternSteps, gain, transpose) = tracks[ti];
        for (int offset = 0; offset < steps; offset += patternSteps)
        {
            foreach (var n in notes)
            {
                int s = offset + n.step;
                if (s >= steps) break;
                float at = s * stepS;
                foreach (var layer in instrument.layers)
                {
                    if (instrument.pitched)
                    {
                        float f = Notes.Frequency(n.midiNote + transpose);
                        // Leave a sliver of silence between repeated notes so they articulate.
                        var tone = layer with
                        {
                            frequency = f * layer.frequency,
                            frequencyEnd = layer.frequencyEnd > 0 ? f * layer.frequencyEnd : 0,
                            gate = MathF.Max(0.01f, n.length * stepS * 0.92f),
                            gain = layer.gain * gain,
                        };
                        buffer.Add(tone, at, n.velocity);
                    }
                    else
                    {
                        buffer.Add(layer with { gain = layer.gain * gain }, at, n.velocity);
                    }
                }
            }
        }
    }
}

/// <summary>
/// The working memory of <see cref="MusicLoop.Render"/>: a mix buffer and a track buffer, grown to the
/// longest loop rendered through it. One render at a time.
/// </summary>
public sealed class RenderScratch
{
    float[] mix = Array.Empty<float>(), track = Array.Empty<float>();

    /// <summary>The mix buffer's first <paramref name="samples"/>, cleared.</summary>
    internal Span<float> Mix(int samples)
    {
        if (mix.Length < samples) mix = new float[samples];
        var span = mix.AsSpan(0, samples);
        span.Clear();
        return span;
    }

    /// <summary>An array of at least <paramref name="samples"/> for one track (cleared by its buffer).</summary>
    internal float[] Track(int samples)
    {
        if (track.Length < samples) track = new float[samples];
        return track;
    }
}
