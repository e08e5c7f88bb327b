namespace Shadowstrike.Platform.Audio;

/// <summary>
/// A fixed ring of samples between one writer and one reader on different threads: the game's main thread
/// mixes ahead into it and the sound card's thread drains it, so neither ever waits for the other and the
/// sound thread never touches a game object. Nothing allocates after construction.
/// </summary>
public sealed class SampleRing
{
    readonly float[] data;
    readonly int mask;
    long written; // only the writer moves it
    long read;    // only the reader moves it

    /// <summary>A ring of at least <paramref name="capacity"/> samples (rounded up to a power of two).</summary>
    public SampleRing(int capacity)
    {
        int size = 1;
        while (size < Math.Max(2, capacity)) size <<= 1;
        data = new float[size];
        mask = size - 1;
    }

    public int capacity => data.Length;

    /// <summary>Samples written and not yet read.</summary>
    public int available => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Room left for the writer.</summary>
    public int free => data.Length - available;

    /// <summary>Writer side: appends as much of <paramref name="samples"/> as fits; returns how many went in.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        long w = written;
        int n = Math.Min(samples.Length, data.Length - (int)(w - Volatile.Read(ref read)));
        if (n <= 0) return 0;
        int start = (int)(w & mask);
        int first = Math.Min(n, data.Length - start);
        samples[..first].CopyTo(data.AsSpan(start));
        samples[first..n].CopyTo(data);
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Reader side: takes up to <paramref name="destination"/>'s length; returns how many were taken.</summary>
    public int Read(Span<float> destination)
    {
        long r = read;
        int n = Math.Min(destination.Length, (int)(Volatile.Read(ref written) - r));
        if (n <= 0) return 0;
        int start = (int)(r & mask);
        int first = Math.Min(n, data.Length - start);
        data.AsSpan(start, first).CopyTo(destination);
        data.AsSpan(0, n - first).CopyTo(destination[first..]);
        Volatile.Write(ref read, r + n);
        return n;
    }
}
