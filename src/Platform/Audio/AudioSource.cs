using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Audio;

/// <summary>
/// Plays clips into the mix. The source's own clip (<see cref="clip"/>, <see cref="Play"/>) is the one that
/// loops, seeks and reports its position, which is what music needs; <see cref="PlayOneShot"/> layers extra
/// voices over it that run to their end on their own, which is what overlapping effects need.
/// Volume and pitch apply to both. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Overlapping one-shots per source; when all are busy the oldest gives way.</summary>
    public const int MaxOneShots = 24;

    internal struct Voice
    {
        public AudioClip? clip;
        public double position; // in samples, fractional with pitch
        public float gain;
        public bool active;
    }

    AudioClip? clip_;
    float volume_ = 1f;
    float pitch_ = 1f;
    internal Voice main;
    internal bool mainPlaying;
    internal bool paused;
    bool seekPending;
    internal readonly Voice[] oneShots = new Voice[MaxOneShots];
    internal int oneShotCount;
    internal AudioMixer? mixer;
    internal int mixerSlot = -1;

    /// <summary>Starts the clip when the source wakes.</summary>
    public bool playOnAwake;

    /// <summary>Wraps the clip at its loop points instead of stopping at its end.</summary>
    public bool loop;

    /// <summary>Silences the source without stopping it: positions keep moving.</summary>
    public bool mute;

    /// <summary>The clip of <see cref="Play"/>. Changing it stops the source and rewinds it.</summary>
    public AudioClip? clip
    {
        get => clip_;
        set
        {
            if (ReferenceEquals(clip_, value)) return;
            StopMain();
            clip_ = value;
        }
    }

    /// <summary>Loudness in [0, 1].</summary>
    public float volume
    {
        get => volume_;
        set => volume_ = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume_;
    }

    /// <summary>Playback rate and pitch together, in [0, 3]; 1 is as recorded, 0 holds still.</summary>
    public float pitch
    {
        get => pitch_;
        set => pitch_ = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch_;
    }

    /// <summary>True while the clip or any one-shot is sounding (false while paused).</summary>
    public bool isPlaying => !paused && (mainPlaying || oneShotCount > 0);

    public bool isPaused => paused;

    /// <summary>True while <paramref name="c"/> sounds on this source, as its own clip or as a one-shot (false while paused).</summary>
    public bool IsPlaying(AudioClip? c)
    {
        if (c == null || paused) return false;
        if (mainPlaying && ReferenceEquals(main.clip, c)) return true;
        for (int i = 0; i < oneShotCount; i++)
            if (ReferenceEquals(oneShots[i].clip, c)) return true;
        return false;
    }

    /// <summary>Play position of the clip in seconds. Setting it seeks (clamped into the clip); a later <see cref="Play"/> starts there.</summary>
    public float time
    {
        get => (float)(main.position / AudioClip.Frequency);
        set => timeSamples = float.IsFinite(value) ? (int)Math.Round(value * (double)AudioClip.Frequency) : 0;
    }

    /// <summary>Play position of the clip in samples.</summary>
    public int timeSamples
    {
        get => (int)main.position;
        set
        {
            int length = clip_?.samples ?? 0;
            main.position = length == 0 ? 0 : Math.Clamp(value, 0, length - 1);
            seekPending = true;
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake && clip_ != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        mixer?.Unregister(this);
    }

    /// <summary>
    /// Plays the clip: from the sought position if <see cref="time"/> was set since the last play, from
    /// where it stood if paused, and otherwise from the start (so playing a playing source restarts it).
    /// </summary>
    public void Play()
    {
        if (clip_ == null)
        {
            Diagnostics.Log.Warning($"AudioSource {SafeName()}: Play without a clip");
            return;
        }
        Attach();
        if (!seekPending && !paused) main.position = 0;
        seekPending = false;
        paused = false;
        main.clip = clip_;
        main.active = true;
        mainPlaying = true;
    }

    /// <summary>
    /// Plays <paramref name="clipToPlay"/> once on top of whatever the source plays, scaled by
    /// <paramref name="volumeScale"/>. The source's clip, position and loop flag are left alone.
    /// </summary>
    public void PlayOneShot(AudioClip? clipToPlay, float volumeScale = 1f)
    {
        if (clipToPlay == null || clipToPlay.samples == 0) return;
        if (!float.IsFinite(volumeScale) || volumeScale <= 0) return;
        Attach();
        int slot;
        if (oneShotCount < MaxOneShots) slot = oneShotCount++;
        else
        {
            // Every voice busy: the one furthest through its clip is the least missed.
            slot = 0;
            double best = -1;
            for (int i = 0; i < MaxOneShots; i++)
            {
                var v = oneShots[i];
                double done = v.position / Math.Max(1, v.clip!.samples);
                if (done > best) { best = done; slot = i; }
            }
        }
        // On a paused source the new one-shot waits with the others for UnPause.
        oneShots[slot] = new Voice { clip = clipToPlay, position = 0, gain = volumeScale, active = true };
    }

    /// <summary>Holds the clip and the one-shots where they are; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        if (mainPlaying || oneShotCount > 0) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Stops the clip (rewinding it) and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = 0;
        paused = false;
    }

    void StopMain()
    {
        main = default;
        mainPlaying = false;
        seekPending = false;
        if (oneShotCount == 0) paused = false;
    }

    void Attach()
    {
        if (mixer != null) return;
        AudioMixer.For(engine).Register(this);
    }

    internal void RemoveOneShotAt(int i)
    {
        oneShotCount--;
        oneShots[i] = oneShots[oneShotCount];
        oneShots[oneShotCount] = default;
    }

    /// <summary>Called by the mixer when a clip that does not loop has run out.</summary>
    internal void MainEnded()
    {
        main = default;
        mainPlaying = false;
        if (oneShotCount == 0) paused = false;
    }

    string SafeName()
    {
        try { return name; } catch (InvalidOperationException) { return "(detached)"; }
    }
}
