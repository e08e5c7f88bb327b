namespace Shadowstrike.Platform.Audio;

/// <summary>
/// A piece of sound held in memory: mono float samples in [-1, 1] at <see cref="AudioClip.Frequency"/> Hz,
/// with loop points for music that loops on a bar line rather than on the last sample.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Every clip of the game runs at the output rate, so the mixer never converts rates.</summary>
    public const int Frequency = 44100;

    readonly float[] data;
    int loopStart_, loopEnd_;

    /// <summary>A clip over <paramref name="samples"/> (kept, not copied). Loop points default to the whole clip.</summary>
    public AudioClip(string name, float[] samples)
    {
        this.name = name ?? "";
        data = samples ?? Array.Empty<float>();
        loopStart_ = 0;
        loopEnd_ = data.Length;
    }

    public string name { get; }

    /// <summary>Number of samples.</summary>
    public int samples => data.Length;

    public int frequency => Frequency;

    /// <summary>Length in seconds.</summary>
    public float length => data.Length / (float)Frequency;

    /// <summary>The samples themselves; the mixer reads them directly.</summary>
    public ReadOnlySpan<float> Samples => data;

    internal float[] Data => data;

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
        float peak = 0;
        foreach (float s in data) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square over the whole clip.</summary>
    public float Rms()
    {
        if (data.Length == 0) return 0;
        double sum = 0;
        foreach (float s in data) sum += s * s;
        return (float)Math.Sqrt(sum / data.Length);
    }

    public override string ToString() => $"AudioClip {name} ({length:0.###} s)";
}
