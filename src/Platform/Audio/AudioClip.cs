namespace Shadowstrike.Platform.Audio;

/// <summary>
/// A piece of sound held in memory: mono 16-bit samples at <see cref="AudioClip.Frequency"/> Hz, made from
/// float samples in [-1, 1], with loop points for music that loops on a bar line rather than on the last
/// sample. Sixteen bits are what a sound card plays and half the memory of floats: the game's sounds and
/// its two music loops are about 9 MB as floats, held for the whole run.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Every clip of the game runs at the output rate, so the mixer never converts rates.</summary>
    public const int Frequency = 44100;

    /// <summary>The value of one step of a stored sample: full scale, 1.0, is 32767.</summary>
    public const float Step = 1f / 32767f;

    readonly short[] data;
    int loopStart_, loopEnd_;

    /// <summary>
    /// A clip of <paramref name="samples"/>, rounded to 16 bits; values past full scale are clipped and
    /// values that are not numbers become silence (counted in <see cref="invalidSamples"/>). The array is
    /// not kept. Loop points default to the whole clip.
    /// </summary>
    public AudioClip(string name, float[] samples) : this(name, (ReadOnlySpan<float>)(samples ?? Array.Empty<float>()))
    {
    }

    /// <summary>A clip of the first samples of a longer buffer (a synthesiser's reused one), as the array form.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        this.name = name ?? "";
        data = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (!float.IsFinite(v)) { invalidSamples++; v = 0f; }
            data[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }
        if (invalidSamples > 0) Diagnostics.Log.Warning($"AudioClip {this.name}: {invalidSamples} samples were not numbers and play as silence");
        loopStart_ = 0;
        loopEnd_ = data.Length;
    }

    public string name { get; }

    /// <summary>Number of samples.</summary>
    public int samples => data.Length;

    public int frequency => Frequency;

    /// <summary>Length in seconds.</summary>
    public float length => data.Length / (float)Frequency;

    /// <summary>The stored samples, 16-bit (<see cref="Step"/> each); the mixer reads them directly.</summary>
    public ReadOnlySpan<short> Pcm => data;

    internal short[] Data => data;

    /// <summary>Sample <paramref name="index"/> as a float in [-1, 1].</summary>
    public float Sample(int index) => data[index] * Step;

    /// <summary>The samples as floats in [-1, 1] (a new array).</summary>
    public float[] ToFloats()
    {
        var floats = new float[data.Length];
        for (int i = 0; i < data.Length; i++) floats[i] = data[i] * Step;
        return floats;
    }

    /// <summary>Samples given that were not numbers (infinite or NaN) and play as silence: a fault of whatever made them.</summary>
    public int invalidSamples { get; }

    /// <summary>First sample of the looped stretch.</summary>
    public int loopStart => loopStart_;

    /// <summary>One past the last sample of the looped stretch (at most <see cref="samples"/>).</summary>
    public int loopEnd => loopEnd_;

    /// <summary>Sets the looped stretch; a range that is empty or outside the clip falls back to the whole clip.</summary>
    public void SetLoopPoints(int start, int end)
    {
        if (start < 0 || end > data.Length || end - start < 1)
        {
            Diagnostics.Log.Warning($"AudioClip {name}: loop points {start}..{end} outside 0..{data.Length}; looping the whole clip");
            start = 0;
            end = data.Length;
        }
        loopStart_ = start;
        loopEnd_ = end;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        int peak = 0;
        foreach (short s in data) peak = Math.Max(peak, Math.Abs((int)s));
        return peak * Step;
    }

    /// <summary>Root mean square over the whole clip.</summary>
    public float Rms()
    {
        if (data.Length == 0) return 0;
        double sum = 0;
        foreach (short s in data) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / data.Length) * Step);
    }

    public override string ToString() => $"AudioClip {name} ({length:0.###} s)";
}
