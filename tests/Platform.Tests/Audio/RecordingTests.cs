/*
 * Checks that a recorder attached to the mixer receives the sound that is played, whether host
 * frames or direct Mix calls drive it. Two tests gather the samples in memory through Collect; the
 * others use WavRecorder, to check the file it leaves and that recording allocates nothing. The
 * recorder has to be set before the frames or blocks it should capture.
 */
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Audio;

public class RecordingTests
{
    sealed class Collect : ISampleSink
    {
        public readonly List<float> samples = new();
        public void Write(ReadOnlySpan<float> s) { foreach (var v in s) samples.Add(v); }
    }

    /// <summary>Sample i of the clip holds (i % 1000) / 2000, so any recorded value tells which sample was played.</summary>
    static AudioClip Ramp(int samples) => new("ramp", Enumerable.Range(0, samples).Select(i => i % 1000 / 2000f).ToArray());

    /// <summary>
    /// Leaves outputDriven untouched, so stepping the host moves the sound unless a test sets it.
    /// </summary>
    static (HeadlessHost host, AudioMixer mixer, AudioSource source) Setup(AudioClip clip, float volume)
    {
        var host = new HeadlessHost();
        AudioSource? s = null;
        host.LoadScene(_ => s = new GameObject("speaker").AddComponent<AudioSource>());
        s!.clip = clip;
        s.volume = volume;
        return (host, AudioMixer.For(host.engine), s);
    }

    [Fact]
    public void Without_a_device_the_frame_clock_records_the_mix_sample_for_sample_and_a_pause_as_silence()
    {
        var clip = Ramp(44100);
        var (host, mixer, source) = Setup(clip, 0.5f);
        var sink = new Collect();
        mixer.recorder = sink;
        source.Play();
        host.Step(30); // 0.5 s of 1/60 s frames: 735 samples a frame
        Assert.Equal(30 * 735, sink.samples.Count);
        // The comparison uses clip.Sample, the stored 16-bit value, so the tolerance need not
        // cover the rounding made when the clip was built.
        for (int i = 0; i < sink.samples.Count; i++)
            Assert.True(MathF.Abs(sink.samples[i] - clip.Sample(i) * 0.5f) < 1e-6f, $"sample {i}: {sink.samples[i]}");

        mixer.paused = true;
        host.Step(6);
        Assert.Equal(36 * 735, sink.samples.Count);
        Assert.All(sink.samples.Skip(30 * 735), v => Assert.Equal(0f, v));

        // The recording is the play-out: positions move exactly as they do when only advancing.
        mixer.paused = false;
        mixer.recorder = null;
        host.Step(6);
        mixer.recorder = sink;
        host.Step(1);
        // Index 36 * 735 = 26460 fits both sides for different reasons: the sink holds 30 played
        // and 6 silent frames, while the clip has moved through 30 recorded and 6 unrecorded ones.
        Assert.Equal(clip.Sample(36 * 735) * 0.5f, sink.samples[36 * 735], 6);
    }

    [Fact]
    public void An_output_that_pulls_records_exactly_what_it_pulled()
    {
        var (_, mixer, source) = Setup(Ramp(10000), 1f);
        mixer.outputDriven = true;
        var sink = new Collect();
        mixer.recorder = sink;
        source.Play();
        var pulled = new List<float>();
        // The blocks are uneven, down to a single sample, and their 3584 samples stay within the
        // clip.
        foreach (int n in new[] { 1, 511, 3072 })
        {
            var block = new float[n];
            mixer.Mix(block);
            pulled.AddRange(block);
        }
        Assert.Equal(pulled, sink.samples);
    }

    [Fact]
    public void The_file_reads_back_as_the_samples_written_with_a_header_that_covers_them()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rec-{Guid.NewGuid():N}.wav");
        try
        {
            var data = Enumerable.Range(0, 5000).Select(i => MathF.Sin(i * 0.01f) * 0.8f).ToArray();
            // The recorder is disposed before the file is read back, so the checks see the
            // finished header.
            using (var rec = WavRecorder.Create(path))
            {
                rec.Write(data.AsSpan(0, 1234));
                rec.Write(data.AsSpan(1234));
                Assert.Equal(5000, rec.sampleCount);
            }
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header and 4 bytes per sample. The size field at offset 4 leaves out the
            // first 8 bytes of the file, hence 36.
            Assert.Equal(44 + 5000 * 4, bytes.Length);
            Assert.Equal(36 + 5000 * 4, BitConverter.ToInt32(bytes, 4));
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(data, WavRecorder.Read(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Mixing_with_a_recording_on_allocates_nothing()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rec-{Guid.NewGuid():N}.wav");
        var (host, mixer, source) = Setup(Ramp(44100), 0.7f);
        source.loop = true;
        using var rec = WavRecorder.Create(path);
        mixer.recorder = rec;
        source.Play();
        source.PlayOneShot(Ramp(20000));
        // Calling Update directly keeps the rest of the host's frame out of the measurement.
        IEngineModule frameClock = mixer;
        var block = new float[1024];
        host.Step(2); // first-use work out of the way

        long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // About 9 s of sound: past the recorder's flush, through both paths.
            for (int i = 0; i < 300; i++)
            {
                frameClock.Update();
                mixer.Mix(block);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One pass without allocation is enough, so a one-off allocation in an earlier pass does
        // not fail the test.
        long best = long.MaxValue;
        for (int pass = 0; pass < 3 && best > 0; pass++) best = Math.Min(best, Measure());
        Assert.Equal(0, best);
        Assert.True(rec.sampleCount > 300 * 1024, "the frame clock recorded nothing");
        // Closes the file so that it can be deleted; the using declaration disposes again at the
        // end, which must do no harm.
        rec.Dispose();
        File.Delete(path);
    }
}
