using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Audio;

public class MixerTests
{
    static (HeadlessHost host, AudioMixer mixer, AudioSource source) Setup()
    {
        var host = new HeadlessHost();
        AudioSource? s = null;
        // The builder must have run by the time LoadScene returns, since its result is handed on
        // as not null.
        host.LoadScene(_ => s = new GameObject("speaker").AddComponent<AudioSource>());
        var mixer = AudioMixer.For(host.engine);
        // The tests pull samples themselves, as the desktop output does.
        mixer.outputDriven = true;
        return (host, mixer, s!);
    }

    static AudioClip Constant(float value, int samples) => new("const", Enumerable.Repeat(value, samples).ToArray());

    /// <summary>Clips hold 16-bit samples: a value read back is within one step of the one made.</summary>
    const float OneStep = AudioClip.Step;

    /// <summary>Sample i holds i / 1000, so a mixed value tells exactly which sample was read.</summary>
    static AudioClip Ramp(int samples) => new("ramp", Enumerable.Range(0, samples).Select(i => i / 1000f).ToArray());

    /// <summary>
    /// Mixes one block into a new array, one float per frame, and moves the sounding sources on.
    /// The pulls made before therefore decide what a later one returns.
    /// </summary>
    static float[] Pull(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_each_ends_on_its_own()
    {
        var (_, mixer, source) = Setup();
        source.clip = Constant(0.1f, 1000);
        source.loop = true;
        source.Play();
        source.PlayOneShot(Constant(0.2f, 100));
        Pull(mixer, 50);
        source.PlayOneShot(Constant(0.3f, 100), volumeScale: 0.5f);

        // These 100 frames start at clip sample 50. The first one-shot has 50 samples left and
        // ends before mix[50]; the second, at 0.3 * 0.5 = 0.15, lasts through mix[99] and is gone
        // in the next pull.
        var mix = Pull(mixer, 100);
        Assert.Equal(0.1f + 0.2f + 0.15f, mix[0], OneStep);   // all three sound together
        Assert.Equal(0.1f + 0.15f, mix[60], OneStep);         // the first one-shot ran out after its 100 samples
        var after = Pull(mixer, 10);
        Assert.Equal(0.1f, after[0], OneStep);                // only the looping clip is left
        Assert.True(source.isPlaying);
        Assert.Equal(160, source.timeSamples);          // one-shots never move the clip's position
    }

    [Fact]
    public void IsPlaying_a_clip_tells_which_clips_sound_and_forgets_them_when_they_end()
    {
        var (_, mixer, source) = Setup();
        var music = Constant(0.1f, 1000);
        var shot = Constant(0.2f, 100);
        var other = Constant(0.3f, 100);
        source.clip = music;
        source.Play();
        source.PlayOneShot(shot);
        Assert.True(source.IsPlaying(music));
        Assert.True(source.IsPlaying(shot));
        Assert.False(source.IsPlaying(other));
        Assert.False(source.IsPlaying(null));

        // While paused, the source reports the one-shot as not playing although all its samples
        // are still to come.
        source.Pause();
        Assert.False(source.IsPlaying(shot));
        source.UnPause();
        Pull(mixer, 150);
        Assert.False(source.IsPlaying(shot));           // the one-shot ran out
        Assert.True(source.IsPlaying(music));
        source.Stop();
        Assert.False(source.IsPlaying(music));
    }

    [Fact]
    public void When_every_one_shot_voice_is_busy_a_new_one_is_still_heard()
    {
        var (_, mixer, source) = Setup();
        for (int i = 0; i < AudioSource.MaxOneShots; i++) source.PlayOneShot(Constant(0.01f, 10_000));
        Pull(mixer, 100);
        source.PlayOneShot(Constant(0.5f, 10_000));
        var mix = Pull(mixer, 1);
        // One quiet voice gives way to the new sound, so the sum is one short of the maximum. The
        // tolerance grows with the voice count because each voice can be off by one 16-bit step.
        Assert.Equal(0.01f * (AudioSource.MaxOneShots - 1) + 0.5f, mix[0], AudioSource.MaxOneShots * OneStep);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_goes_on_and_stop_rewinds()
    {
        var (_, mixer, source) = Setup();
        source.clip = Ramp(1000);
        source.Play();
        Pull(mixer, 100);
        Assert.Equal(100, source.timeSamples);
        // The whole number 6 asks for equality to 6 decimal places; the float OneStep used
        // elsewhere is a tolerance.
        Assert.Equal(100 / 44100f, source.time, 6);

        source.Pause();
        Assert.False(source.isPlaying);
        Assert.All(Pull(mixer, 50), v => Assert.Equal(0f, v));
        Assert.Equal(100, source.timeSamples);

        source.UnPause();
        Assert.Equal(0.100f, Pull(mixer, 1)[0], OneStep);     // sample 100, where it stopped

        // The last pull left the position at 101, so resuming gives 0.101 where a restart would
        // give 0.
        source.Pause();
        source.Play();                                  // Play after a pause resumes too
        Assert.Equal(0.101f, Pull(mixer, 1)[0], OneStep);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        Assert.All(Pull(mixer, 10), v => Assert.Equal(0f, v));
        source.Play();
        Assert.Equal(0f, Pull(mixer, 1)[0], OneStep);
    }

    [Fact]
    public void Play_starts_at_a_sought_position_and_restarts_a_playing_clip_otherwise()
    {
        var (_, mixer, source) = Setup();
        source.clip = Ramp(1000);
        source.time = 300 / 44100f;
        source.Play();
        Assert.Equal(0.300f, Pull(mixer, 1)[0], OneStep);

        // Takes the position from 301 to 400, so that a restart (0) can be told from going on
        // (0.400).
        Pull(mixer, 99);
        source.Play();
        Assert.Equal(0f, Pull(mixer, 1)[0], OneStep);

        source.timeSamples = 5000;                      // past the end: clamped into the clip
        Assert.Equal(999, source.timeSamples);
        source.clip = Ramp(500);                        // a new clip stops and rewinds
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
    }

    /// <summary>
    /// After n frames the position is n * pitch. At half pitch frame 11 falls at 5.5, midway
    /// between 0.005 and 0.006; taking either neighbour would miss by 0.0005, far more than one
    /// 16-bit step.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 10, 0.005f)]  // half volume: half of sample 10
    [InlineData(2f, 1f, 10, 0.020f)]    // double pitch: the 10th frame reads sample 20
    [InlineData(0.5f, 1f, 11, 0.0055f)] // half pitch: frame 11 lands between samples 5 and 6
    public void Volume_scales_and_pitch_changes_the_rate_of_reading(float pitch, float volume, int frame, float expected)
    {
        var (_, mixer, source) = Setup();
        source.clip = Ramp(1000);
        source.pitch = pitch;
        source.volume = volume;
        source.Play();
        var mix = Pull(mixer, 100);
        Assert.Equal(expected, mix[frame], OneStep);
        Assert.Equal(100 * pitch, source.timeSamples, 1);
    }

    [Fact]
    public void Mute_and_the_listener_volume_silence_without_stopping()
    {
        var (host, mixer, source) = Setup();
        source.clip = Ramp(1000);
        source.mute = true;
        source.Play();
        Assert.All(Pull(mixer, 100), v => Assert.Equal(0f, v));
        Assert.Equal(100, source.timeSamples);
        // Muting let the position run on to 100, so the next pull reads sample 100, and half the
        // listener volume makes it 0.050.
        source.mute = false;

        // AudioListener is static, so this host's engine is made current before its settings are
        // touched.
        host.engine.MakeCurrent();
        AudioListener.volume = 0.5f;
        Assert.Equal(0.050f, Pull(mixer, 1)[0], OneStep);
        // Unlike mute, the listener's pause holds the position: it stays at 101.
        AudioListener.pause = true;
        Assert.Equal(0f, Pull(mixer, 1)[0]);
        Assert.Equal(101, source.timeSamples);
    }

    /// <summary>A tone of <paramref name="seconds"/> at <paramref name="hz"/> with the given peak.</summary>
    static AudioClip Tone(float hz, float peak, float seconds)
        => new("tone", Enumerable.Range(0, (int)(seconds * AudioClip.Frequency)).Select(i => peak * MathF.Sin(2 * MathF.PI * hz * i / AudioClip.Frequency)).ToArray());

    public static TheoryData<string, float[], float> Bursts => new()
    {
        // what, the level of each clip (tones of different pitches, or constants), the loudest sum
        { "two loud constants", new[] { 0.8f, 0.8f }, 1.6f },
        { "two loud negative constants", new[] { -0.9f, -0.9f }, 1.8f },
        { "eight tones at once", new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, 4f },
    };

    /// <summary>
    /// Overlapping clips that add up past full scale are limited, not clipped flat: the mix stays below
    /// full scale with no sample on it, and once the burst is over a quiet sound comes back at its own level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_of_overlapping_clips_stays_within_full_scale_and_the_mix_recovers_after_it(string what, float[] levels, float loudest)
    {
        var (_, mixer, source) = Setup();
        bool tones = levels.Length > 2;
        for (int k = 0; k < levels.Length; k++)
            source.PlayOneShot(tones ? Tone(220f * (k + 1) * 1.07f, levels[k], 0.5f) : Constant(levels[k], AudioClip.Frequency / 2));
        var burst = Pull(mixer, AudioClip.Frequency / 2);
        float peak = burst.Max(MathF.Abs);
        Assert.True(peak <= AudioMixer.LimiterCeiling + 1e-6f, $"{what}: peak {peak}");
        Assert.True(peak > AudioMixer.LimiterKnee, $"{what}: limited too far, peak {peak} (the sum reached {loudest})");
        Assert.Equal(0, burst.Count(v => MathF.Abs(v) >= 0.999f));

        // Half a second after it, a quiet sound is itself again.
        Pull(mixer, AudioClip.Frequency / 2);
        source.PlayOneShot(Constant(0.3f, 100));
        Assert.Equal(0.3f, Pull(mixer, 10)[5], OneStep);
    }

    [Theory]
    [InlineData(0, 1000, 1010, 10)]    // whole clip: wraps to the start
    [InlineData(200, 800, 850, 250)]   // loop points: past the end goes back to the loop start
    [InlineData(200, 800, 3500, 500)]  // several times round in one pull
    public void A_looping_clip_wraps_at_its_loop_points(int loopStart, int loopEnd, int frames, int expectedPosition)
    {
        var (_, mixer, source) = Setup();
        // Kept under the limiter's knee, so each value read is the sample itself.
        var clip = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 2000f).ToArray());
        clip.SetLoopPoints(loopStart, loopEnd);
        source.clip = clip;
        source.loop = true;
        source.Play();
        var mix = Pull(mixer, frames);
        Assert.True(source.isPlaying);
        Assert.Equal(expectedPosition, source.timeSamples);
        Assert.Equal((expectedPosition - 1) / 2000f, mix[^1], OneStep);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end()
    {
        var (_, mixer, source) = Setup();
        source.clip = Constant(0.5f, 100);
        source.Play();
        var mix = Pull(mixer, 150);
        Assert.Equal(0.5f, mix[99], OneStep);
        Assert.Equal(0f, mix[100]);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
    }

    [Fact]
    public void Without_an_output_the_frame_clock_moves_the_music_in_real_time()
    {
        var (host, mixer, source) = Setup();
        mixer.outputDriven = false;
        // Three seconds of clip keep the 1.5 s played here clear of the loop point, so the time
        // reads as plain elapsed time.
        source.clip = Constant(0.1f, AudioClip.Frequency * 3);
        source.loop = true;
        source.Play();
        host.Step(60);
        Assert.Equal(1f, source.time, 3);
        host.timeScale = 0;                             // sound is real time: a paused game still hears it
        host.Step(30);
        Assert.Equal(1.5f, source.time, 3);

        mixer.outputDriven = true;                      // an output pulls now: frames no longer move it
        host.Step(30);
        Assert.Equal(1.5f, source.time, 3);
    }

    [Fact]
    public void Deactivating_stops_a_source_and_destroying_takes_it_out_of_the_mix()
    {
        var (host, mixer, source) = Setup();
        source.clip = Constant(0.2f, 1000);
        source.loop = true;
        source.Play();
        source.PlayOneShot(Constant(0.2f, 1000));
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.All(Pull(mixer, 10), v => Assert.Equal(0f, v));

        // Read after the source went inactive: the later drop by one shows that it was still
        // counted until destroyed.
        int before = mixer.sourceCount;
        Component.Destroy(source.gameObject);
        host.Step();
        Assert.Equal(before - 1, mixer.sourceCount);
    }

    [Fact]
    public void Play_on_awake_starts_once_the_builder_has_set_the_clip()
    {
        var host = new HeadlessHost();
        AudioSource? s = null;
        var clip = Constant(0.3f, 1000);
        // Both settings are made after AddComponent has returned, so the start has to wait for the
        // end of the builder. Setup hands its source over only once the scene is loaded, too late
        // for this.
        host.LoadScene(_ =>
        {
            s = new GameObject("music").AddComponent<AudioSource>();
            s.clip = clip;
            s.playOnAwake = true;
        });
        Assert.True(s!.isPlaying);
    }
}
