/*
 * Renders tones, filters and whole loops in memory and judges them by measurement:
 * UpwardZeroCrossings stands for pitch, Rms for loudness. The buffer tests add a Tone to a
 * SynthBuffer and read its Samples; the loop tests go from an Instrument through MusicLoop.Track
 * to Render, which gives an AudioClip. The last two tests follow a clip into its 16-bit samples
 * and then into the bytes of a WAV file. Where exact samples matter, the same sound is made by two
 * routes and compared, so no stored recordings are needed. The tests share no state, only the two
 * measuring helpers.
 */
using System.Buffers.Binary;
using Shadowstrike.Platform.Audio;

namespace Shadowstrike.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts cycles as rises through the mean rather than through zero, so a constant offset in a
    /// waveform does not hide crossings. A sample exactly on the mean counts as above it, so one
    /// rise is counted once.
    /// </summary>
    static int UpwardZeroCrossings(ReadOnlySpan<float> s)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] - mean < 0 && s[i] - mean >= 0) n++;
        return n;
    }

    /// <summary>
    /// Squares are summed in a double so that tens of thousands of small terms keep their
    /// precision. The span must not be empty, or the result is NaN.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_run_at_their_frequency_and_sweeps_move_it(Waveform wave)
    {
        // The envelope is flat at full level, so it adds no crossings of its own. One second at
        // 441 Hz should give 441 rises; two either way allow for cycles cut at the ends.
        var steady = new SynthBuffer(1f).Add(new Tone(wave, 441, 1f, new Envelope(0, 0, 1, 0)));
        Assert.InRange(UpwardZeroCrossings(steady.Samples), 439, 443);

        // 200 -> 800 Hz: the last tenth runs at about four times the rate of the first tenth.
        var sweep = new SynthBuffer(1f).Add(new Tone(wave, 200, 1f, new Envelope(0, 0, 1, 0)).Sweep(800));
        int tenth = sweep.Length / 10;
        int first = UpwardZeroCrossings(sweep.Samples[..tenth]);
        int last = UpwardZeroCrossings(sweep.Samples[^tenth..]);
        // A tenth of a second holds 20 cycles at 200 Hz and 80 at 800 Hz. The pitch keeps moving
        // inside each tenth, so the first count may lie a little above 20 and the last a little
        // below 80.
        Assert.InRange(first, 19, 23);
        Assert.InRange(last, 72, 82);
    }

    [Fact]
    public void Noise_is_repeatable_for_a_seed_and_differs_between_seeds()
    {
        var tone = new Tone(Waveform.Noise, AudioClip.Frequency, 0.1f, new Envelope(0, 0, 1, 0));
        // The buffer's second argument is the noise seed: equal seeds must match sample for
        // sample, not just in loudness.
        var a = new SynthBuffer(0.1f, 7).Add(tone).Samples.ToArray();
        var b = new SynthBuffer(0.1f, 7).Add(tone).Samples.ToArray();
        var c = new SynthBuffer(0.1f, 8).Add(tone).Samples.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(Rms(a), 0.5f, 0.65f);            // uniform in [-1, 1]: rms 1/sqrt(3)
    }

    [Theory]
    [InlineData(50f, 0.9f, 1.01f)]      // far below the cutoff: passes
    [InlineData(5000f, 0f, 0.15f)]      // a decade above: strongly cut
    public void The_low_pass_keeps_lows_and_cuts_highs(float frequency, float minGain, float maxGain)
    {
        var plain = new SynthBuffer(0.5f).Add(new Tone(Waveform.Sine, frequency, 0.5f, new Envelope(0, 0, 1, 0)));
        var filtered = new SynthBuffer(0.5f).Add(new Tone(Waveform.Sine, frequency, 0.5f, new Envelope(0, 0, 1, 0)).Low(500));
        // The first 4410 samples, 0.1 s, are skipped so the filter's settling does not count.
        // Dividing by the unfiltered loudness cancels the sine's own rms of about 0.707 and leaves
        // the gain.
        float gain = Rms(filtered.Samples[4410..]) / Rms(plain.Samples[4410..]);
        Assert.InRange(gain, minGain, maxGain);
    }

    [Theory]
    [InlineData(50f, 0f, 0.15f)]
    [InlineData(5000f, 0.9f, 1.01f)]
    public void The_high_pass_cuts_lows_and_keeps_highs(float frequency, float minGain, float maxGain)
    {
        var buffer = new SynthBuffer(0.5f).Add(new Tone(Waveform.Sine, frequency, 0.5f, new Envelope(0, 0, 1, 0)));
        // HighPass changes the buffer in place, so the loudness has to be taken before the call.
        float before = Rms(buffer.Samples[4410..]);
        buffer.HighPass(500);
        Assert.InRange(Rms(buffer.Samples[4410..]) / before, minGain, maxGain);
    }

    [Theory]
    [InlineData(0.05f, 1f, 0.5f)]   // halfway up the attack
    [InlineData(0.10f, 1f, 1f)]     // top of the attack
    [InlineData(0.50f, 1f, 0.6f)]   // after the decay: the sustain level
    [InlineData(1.00f, 1f, 0.6f)]   // the gate closes: release starts from the sustain
    [InlineData(1.10f, 1f, 0.15f)]  // halfway through the release (it falls on a curve)
    [InlineData(1.25f, 1f, 0f)]     // the release is over
    [InlineData(0.15f, 0.05f, 0.5f * 0.25f)] // gate closed during the attack: release from 0.5
    public void The_envelope_follows_attack_decay_sustain_release(float t, float gate, float expected)
    {
        var env = new Envelope(0.1f, 0.2f, 0.6f, 0.2f);
        // The release falls as the square of the time left. With the gate closed at 1.0, t = 1.1
        // is halfway through the 0.2 s release: 0.6 * 0.5 * 0.5 = 0.15. With the gate closed at
        // 0.05 the attack has only reached 0.5, so the same curve gives 0.125.
        Assert.Equal(expected, env.Level(t, gate), 3);
    }

    [Fact]
    public void A_percussive_envelope_rings_out_whatever_the_gate()
    {
        var env = Envelope.Pluck(0.3f);
        // At 0.1 s the first gate has long closed and the second is still open, yet the level must
        // be the same.
        Assert.Equal(env.Level(0.1f, 0.01f), env.Level(0.1f, 5f));
        Assert.True(env.Level(0.1f, 0.01f) > 0);
        Assert.Equal(0f, env.Level(0.31f, 0.01f));
        // The tone's length comes from the envelope's ring, not from its 0.01 s gate; otherwise
        // the sound would be cut short.
        Assert.Equal(0.302f, new Tone(Waveform.Sine, 440, 0.01f, env).Duration, 4);
    }

    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#2", 42)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    [InlineData("H2", -1)]
    [InlineData("C", -1)]
    [InlineData("C10", -1)]
    [InlineData("Cx4", -1)]
    public void Note_names_parse_to_midi_numbers(string name, int expected)
    {
        // An expected -1 marks a name that must be refused. Accepted names give 12 * (octave + 1)
        // plus the semitone, so F#2 is 36 + 6 = 42 and C-1 is 0; C10 would be 132, past MIDI's top
        // note of 127.
        bool ok = Notes.TryParse(name, out int midi);
        Assert.Equal(expected >= 0, ok);
        if (ok) Assert.Equal(expected, midi);
    }

    [Fact]
    public void Pitches_are_equal_tempered_from_a440()
    {
        // Twelve semitones double the frequency, so 81 is twice 69; note 60 lies nine below: 440 *
        // 2^(-9/12) = 261.626.
        Assert.Equal(440f, Notes.Frequency(69), 3);
        Assert.Equal(880f, Notes.Frequency(81), 3);
        Assert.Equal(261.626f, Notes.Frequency(60), 2);
    }

    [Fact]
    public void Patterns_read_notes_holds_rests_drum_hits_and_chords()
    {
        // Each token takes one step, except the bar line, which takes none. A dash lengthens what
        // came before it, so C4 lasts 3 steps and both notes of the chord last 2.
        var events = MusicLoop.Parse("C4 - - . x o | E4+G4 - Q9 .", out int steps, out string? error);
        Assert.Equal(10, steps);
        Assert.Equal(new[]
        {
            new NoteEvent(0, 3, 60, 1f),
            new NoteEvent(4, 1, 0, 1f),
            new NoteEvent(5, 1, 0, 0.55f),
            new NoteEvent(6, 2, 64, 1f),
            new NoteEvent(6, 2, 67, 1f),
        }, events);
        Assert.Contains("Q9", error);                  // the typo is reported and costs one rest
    }

    [Fact]
    public void A_loop_is_exactly_its_bars_long_and_a_ringing_tail_wraps_to_its_start()
    {
        var pad = Instrument.Pitched(new Tone(Waveform.Sine, 1f, 0, new Envelope(0.001f, 0, 1f, 0.5f)));
        var loop = new MusicLoop(120, 4, 16);           // one bar of 4/4 at 120 bpm: 2 s
        // The note sits on step 15, from 1.875 s to the loop's end at 2 s, so its whole 0.5 s
        // release falls past the end and has to be folded back.
        var clip = loop.Track(pad, ". . . . . . . . . . . . . . . A4").Render("t");
        Assert.Equal(2 * AudioClip.Frequency, clip.samples);
        Assert.Equal(clip.samples, clip.loopEnd);
        // Nothing plays at the start of the bar, but the last step's release rings on into it.
        Assert.True(Rms(clip.ToFloats()[..2000]) > 0.05f);
        // The folded release ends by about sample 22050 and the note starts near 82687, so this
        // stretch between them must be silent.
        Assert.True(Rms(clip.ToFloats()[30000..60000]) < 1e-6f);
    }

    [Fact]
    public void A_buffer_over_a_used_array_draws_what_a_new_one_does()
    {
        var tone = new Tone(Waveform.Noise, 3000, 0.05f, Envelope.Pluck(0.08f)).Low(4000);
        var fresh = new SynthBuffer(0.1f, 7).Add(tone, 0.01f).Samples.ToArray();
        // Filling the array with 0.75 makes any sample that is not cleared before drawing show up
        // in the comparison.
        var used = Enumerable.Repeat(0.75f, fresh.Length).ToArray();
        var reused = SynthBuffer.Over(used, 7).Add(tone, 0.01f).Samples.ToArray();
        Assert.Equal(fresh, reused);
        Assert.Throws<ArgumentException>(() => SynthBuffer.Over(Array.Empty<float>()));
    }

    [Fact]
    public void A_buffer_over_the_start_of_a_longer_array_cuts_its_sounds_at_its_own_end()
    {
        // This sound rings for about 0.3 s, some 13000 samples, which is longer than the 0.1 s
        // buffer and the 3000 spare samples together. Drawing past the buffer's end would
        // therefore overwrite the spare part.
        var tone = new Tone(Waveform.Saw, 220, 0.2f, Envelope.Pluck(0.3f)).Low(3000);
        var fresh = new SynthBuffer(0.1f, 9).Add(tone).Samples.ToArray();
        var longer = Enumerable.Repeat(0.5f, fresh.Length + 3000).ToArray();
        var part = SynthBuffer.OverStart(longer, fresh.Length, 9).Add(tone);
        Assert.Equal(fresh.Length, part.Length);
        Assert.Equal(fresh, part.Samples.ToArray());
        Assert.All(longer[fresh.Length..], v => Assert.Equal(0.5f, v));   // past its end nothing is drawn
        Assert.Throws<ArgumentException>(() => SynthBuffer.OverStart(longer, longer.Length + 1));
    }

    [Fact]
    public void A_trimmed_buffer_gives_a_clip_of_its_sound_and_a_few_milliseconds_more()
    {
        var b = new SynthBuffer(1f).Add(new Tone(Waveform.Sine, 440, 0.01f, Envelope.Pluck(0.1f)));
        int before = b.Length;
        b.TrimEnd().Declick();
        Assert.InRange(b.Length, (int)(0.1f * AudioClip.Frequency), before / 2);
        Assert.Equal(b.Length, b.Samples.Length);
        // The samples are copied first because ToClip leaves the buffer empty, as the last check
        // shows.
        var kept = b.Samples.ToArray();
        var clip = b.ToClip("t");
        Assert.Equal(kept.Length, clip.samples);
        Assert.Equal(new AudioClip("t", kept).Pcm.ToArray(), clip.Pcm.ToArray());
        Assert.Equal(0, b.Length);
    }

    [Fact]
    public void Loops_rendered_through_one_scratch_sound_as_loops_rendered_alone()
    {
        // A long, loud, noisy loop first leaves its samples in both working buffers; a shorter loop after
        // it must not hear any of them, in its bars or in the tail folded back onto its start.
        var noise = Instrument.Drum(new Tone(Waveform.Noise, 44100, 0.3f, new Envelope(0.001f, 0.1f, 0.8f, 0.3f)));
        var pad = Instrument.Pitched(new Tone(Waveform.Triangle, 1f, 0, new Envelope(0.01f, 0.1f, 0.6f, 0.4f)));
        var bell = Instrument.Drum(new Tone(Waveform.Sine, 880, 0.01f, Envelope.Pluck(0.2f)));
        MusicLoop Long() => new MusicLoop(90, 4, 32).Track(noise, "x . . . x . . . x . x .").Track(pad, "C3 - - - E3 - - -");
        // A step here lasts about 0.107 s, so the 0.2 s bell on the last step rings over the end
        // and exercises the folded tail as well as the bars.
        MusicLoop Short() => new MusicLoop(140, 4, 16).Track(bell, "x . . . . . . . . . . . . . . x").Track(pad, "A3 - - . . . . G3");
        var scratch = new RenderScratch();
        Assert.Equal(Long().Render("a", 3).Pcm.ToArray(), Long().Render("a", 3, scratch: scratch).Pcm.ToArray());
        var shortAlone = Short().Render("b", 4);
        // This render must come after the long loop has used the same scratch; in the other order
        // there would be nothing left over to hear.
        var shortAfter = Short().Render("b", 4, scratch: scratch);
        Assert.Equal(shortAlone.samples, shortAfter.samples);
        Assert.Equal(shortAlone.Pcm.ToArray(), shortAfter.Pcm.ToArray());
    }

    [Fact]
    public void Every_track_of_a_loop_sounds_once_however_many_there_are()
    {
        // Eight tracks, more than are rendered at once, each striking the same note at its own step: every
        // strike must come out equally loud (a track lost, added twice, or left in a reused buffer shows).
        const int tracks = 8;
        var bell = Instrument.Drum(new Tone(Waveform.Sine, 440, 0.01f, Envelope.Pluck(0.1f)));
        var loop = new MusicLoop(120, 4, 16);
        for (int k = 0; k < tracks; k++)
            loop.Track(bell, string.Join(" ", Enumerable.Range(0, 16).Select(s => s == 2 * k ? "x" : ".")));
        var first = loop.Render("t").ToFloats();
        // A step is 5512.5 samples, cut to 5512, so by step 15 the windows start about 7 samples
        // early. The bell rings for roughly 0.1 s of each 0.125 s step, which leaves room for
        // that.
        int step = (int)(loop.stepSeconds * AudioClip.Frequency);
        var peaks = Enumerable.Range(0, tracks).Select(k => first.AsSpan(2 * k * step, step).ToArray().Max(MathF.Abs)).ToArray();
        // A lost track would peak near 0 and one added twice near 1.2, both far outside the
        // tolerance.
        Assert.All(peaks, p => Assert.Equal(0.6f, p, 0.002f));
        for (int k = 0; k < tracks; k++)
            Assert.True(first.AsSpan((2 * k + 1) * step, step).ToArray().Max(MathF.Abs) < 1e-3f, $"silence after strike {k}");
        Assert.Equal(first, loop.Render("t").ToFloats());
    }

    [Fact]
    public void A_clip_holds_its_samples_in_16_bits_clipped_to_full_scale_and_silences_what_is_not_a_number()
    {
        var made = new[] { 0f, 1f, -1f, 0.25f, 1e-6f, 2f, -3f, float.NaN, float.PositiveInfinity };
        var clip = new AudioClip("t", made);
        // Full scale is 32767 both ways, so -1 gives -32767 and 0.25 gives 8191.75, rounded to
        // 8192. Finite values beyond 1 are clipped, but infinity becomes 0 like NaN, and those two
        // make up the invalid count.
        Assert.Equal(new short[] { 0, 32767, -32767, 8192, 0, 32767, -32767, 0, 0 }, clip.Pcm.ToArray());
        Assert.Equal(2, clip.invalidSamples);
        Assert.Equal(0.25f, clip.Sample(3), AudioClip.Step);
        Assert.Equal(1f, clip.Peak());
        made[1] = 0f; // the clip made its own copy
        Assert.Equal(1f, clip.Sample(1));
    }

    [Fact]
    public void Wav_files_are_16_bit_mono_pcm_with_clamped_samples()
    {
        var clip = new AudioClip("t", new[] { 0f, 1f, -1f, 0.5f, 2f, float.NaN });
        using var ms = new MemoryStream();
        WavFile.Write(ms, clip);
        var b = ms.ToArray();
        // A 44-byte header is followed by six samples of two bytes each.
        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the 8 bytes of its own tag and size field.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));        // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));        // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, samples);
    }
}
