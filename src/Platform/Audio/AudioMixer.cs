namespace Shadowstrike.Platform.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> of an engine into mono float samples at 44100 Hz.
/// With a sound device the desktop pulls blocks through <see cref="Mix"/>, and that pull is what moves the
/// play positions; without one (headless runs, tests, a machine with no sound card) the mixer moves them
/// itself by each frame's real time, so a game that waits for music or reads play positions behaves the same.
/// Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer : IEngineModule
{
    readonly Engine engine;
    readonly List<AudioSource> sources = new();
    double frameCarry;
    float masterVolume_ = 1f;

    /// <summary>The engine's mixer, added on first use.</summary>
    public static AudioMixer For(Engine engine)
        => engine.GetModule<AudioMixer>() ?? engine.AddModule(new AudioMixer(engine));

    AudioMixer(Engine engine) => this.engine = engine;

    /// <summary>
    /// True while an output pulls samples through <see cref="Mix"/>; false lets the frame clock move the
    /// positions instead.
    /// </summary>
    public bool outputDriven { get; set; }

    /// <summary>Pauses every source at once (the listener's pause).</summary>
    public bool paused { get => listenerPaused || applicationPaused; set => listenerPaused = value; }
    bool listenerPaused;

    /// <summary>Silent while the application is in the background, whatever the game asked of the listener.</summary>
    public bool applicationPaused { get; private set; }

    void IEngineModule.ApplicationPause(bool paused) => applicationPaused = paused;

    public float masterVolume
    {
        get => masterVolume_;
        set => masterVolume_ = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume_;
    }

    /// <summary>Sources that have played at least once and are not destroyed.</summary>
    public int sourceCount => sources.Count;

    internal void Register(AudioSource s)
    {
        if (s.mixer != null) return;
        s.mixer = this;
        s.mixerSlot = sources.Count;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (s.mixer != this || s.mixerSlot < 0) return;
        int last = sources.Count - 1;
        var moved = sources[last];
        sources[s.mixerSlot] = moved;
        moved.mixerSlot = s.mixerSlot;
        sources.RemoveAt(last);
        s.mixer = null;
        s.mixerSlot = -1;
    }

    /// <summary>
    /// Where every mixed sample also goes (a recording), or null. With no output pulling, the frame clock
    /// then mixes for real instead of only moving the play positions, so the recording holds the sound a
    /// device would have played.
    /// </summary>
    public ISampleSink? recorder { get; set; }

    // Blocks of the frame-clock mix while recording; made once.
    readonly float[] recordBlock = new float[2048];

    void IEngineModule.Update()
    {
        if (outputDriven) return;
        var t = engine.Time;
        frameCarry += t.unscaledDeltaTime * (double)AudioClip.Frequency;
        int frames = (int)frameCarry;
        frameCarry -= frames;
        if (frames <= 0) return;
        if (recorder == null) { Advance(frames); return; }
        while (frames > 0)
        {
            int n = Math.Min(frames, recordBlock.Length);
            Mix(recordBlock.AsSpan(0, n));
            frames -= n;
        }
    }

    /// <summary>Moves every play position on by <paramref name="frames"/> samples without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0 || paused) return;
        for (int i = 0; i < sources.Count; i++) Run(sources[i], Span<float>.Empty, frames);
    }

    /// <summary>The mix passes unchanged up to this level; above it the limiter bends it down smoothly.</summary>
    public const float LimiterKnee = 0.7f;
    /// <summary>The highest level the limiter lets out, a little under full scale, however loud the sum.</summary>
    public const float LimiterCeiling = 0.98f;
    /// <summary>How fast the limiter lets the level back up after a peak (its envelope's time constant).</summary>
    public const float LimiterReleaseSeconds = 0.1f;

    static readonly float releaseFactor = MathF.Exp(-1f / (LimiterReleaseSeconds * AudioClip.Frequency));

    // The limiter's envelope: the last peak, falling back at the release rate.
    float envelope;

    /// <summary>
    /// Fills <paramref name="output"/> with the next samples of the mix. Overlapping sounds can add up past
    /// full scale (kills, the coin count-up); rather than clip them flat, a limiter follows the peaks (at
    /// once going up, over a tenth of a second coming down) and turns the whole mix down while they
    /// pass, bending levels above <see cref="LimiterKnee"/> towards <see cref="LimiterCeiling"/>. Quieter
    /// mixes are left exactly as they are.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (output.Length == 0) return;
        if (!paused)
        {
            for (int i = 0; i < sources.Count; i++) Run(sources[i], output, output.Length);
            Limit(output);
        }
        // A pause is recorded as the silence the device plays, so the recording keeps time with the run.
        recorder?.Write(output);
    }

    void Limit(Span<float> output)
    {
        float env = envelope;
        const float room = LimiterCeiling - LimiterKnee;
        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i];
            float a = v < 0f ? -v : v;
            env *= releaseFactor;
            if (a > env) env = a;
            if (env <= LimiterKnee) continue;
            // The envelope's level bent below the ceiling; every sample under it is scaled alike, so
            // none comes out above the bent level.
            float bent = LimiterKnee + room * MathF.Tanh((env - LimiterKnee) / room);
            output[i] = v * (bent / env);
        }
        // A sum that went non-finite must not hold the limiter shut for good.
        envelope = float.IsFinite(env) ? env : 0f;
    }

    void Run(AudioSource s, Span<float> output, int frames)
    {
        if (s.paused || (!s.mainPlaying && s.oneShotCount == 0)) return;
        float gain = s.mute || output.IsEmpty ? 0f : s.volume * masterVolume_;
        float pitch = s.pitch;

        if (s.mainPlaying && s.main.clip != null)
        {
            if (!Render(ref s.main, output, frames, gain, pitch, s.loop)) s.MainEnded();
        }
        for (int i = s.oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref s.oneShots[i];
            if (!Render(ref v, output, frames, gain * v.gain, pitch, false)) s.RemoveOneShotAt(i);
        }
    }

    /// <summary>
    /// Reads <paramref name="frames"/> samples of a voice at <paramref name="pitch"/> (linear interpolation)
    /// and adds them, scaled, to <paramref name="output"/> when it is not empty. Returns false when a voice
    /// that does not loop has reached its end.
    /// </summary>
    static bool Render(ref AudioSource.Voice v, Span<float> output, int frames, float gain, float pitch, bool loop)
    {
        var clip = v.clip!;
        short[] data = clip.Data;
        int length = data.Length;
        if (length == 0) return false;
        int loopStart = clip.loopStart, loopEnd = clip.loopEnd;
        int loopLength = loopEnd - loopStart;
        double pos = v.position;
        bool write = !output.IsEmpty && gain > 0f;

        if (!write)
        {
            // Silent: jump straight to where the voice will be.
            pos += frames * (double)pitch;
            if (loop)
            {
                if (pos >= loopEnd) pos = loopStart + (pos - loopStart) % loopLength;
            }
            else if (pos >= length)
            {
                v.position = 0;
                return false;
            }
            v.position = pos;
            return true;
        }

        // The clip's steps and the voice's gain in one factor.
        float scale = gain * AudioClip.Step;
        for (int i = 0; i < frames; i++)
        {
            if (loop)
            {
                if (pos >= loopEnd) pos = loopStart + (pos - loopStart) % loopLength;
            }
            else if (pos >= length)
            {
                v.position = 0;
                return false;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= (loop ? loopEnd : length)) i1 = loop ? loopStart : i0;
            float sample = data[i0] + (data[i1] - data[i0]) * frac;
            output[i] += sample * scale;
            pos += pitch;
        }
        if (!loop && pos >= length)
        {
            v.position = 0;
            return false;
        }
        if (loop && pos >= loopEnd) pos = loopStart + (pos - loopStart) % loopLength;
        v.position = pos;
        return true;
    }
}
