using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Audio;

/// <summary>Takes the mixer's output as it is produced.</summary>
public interface ISampleSink
{
    /// <summary>The next samples of the mix, mono at <see cref="AudioClip.Frequency"/>. Called on the main thread.</summary>
    void Write(ReadOnlySpan<float> samples);
}

/// <summary>
/// Records the mix into a WAV file (mono, 32-bit float, 44100 Hz): exactly the samples a sound device is
/// given, so a run can be listened to or measured afterwards. Writing goes through one buffered stream made
/// at the start and allocates nothing. The sizes in the header are filled in at every flush and at the
/// end, so a file cut short by a crash still opens up to its last flush. A failing disk ends the recording
/// with one log line; the game goes on.
/// </summary>
public sealed class WavRecorder : ISampleSink, IDisposable
{
    const int HeaderBytes = 44;
    // About 3 s of sound between flushes: the file on disk never lags far behind the run.
    const long FlushEveryBytes = 3L * AudioClip.Frequency * sizeof(float);

    readonly FileStream stream;
    readonly byte[] header = new byte[HeaderBytes];
    long dataBytes, unflushedBytes;
    bool failed, disposed;

    public string path { get; }

    /// <summary>Samples written so far.</summary>
    public long sampleCount => dataBytes / sizeof(float);

    WavRecorder(string path, FileStream stream)
    {
        this.path = path;
        this.stream = stream;
        WriteHeader();
    }

    /// <summary>Creates (or replaces) the file; throws <see cref="IOException"/> and friends when it cannot be made.</summary>
    public static WavRecorder Create(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return new WavRecorder(path, f);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (failed || disposed || samples.IsEmpty) return;
        try
        {
            // The file is little-endian floats, as the samples are in memory on every machine the game runs on.
            var bytes = MemoryMarshal.AsBytes(samples);
            stream.Write(bytes);
            dataBytes += bytes.Length;
            unflushedBytes += bytes.Length;
            if (unflushedBytes >= FlushEveryBytes) Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Log.Error($"Audio recording to '{path}' stopped: {e.Message}");
        }
    }

    /// <summary>Puts what was recorded on disk with a header that covers it.</summary>
    public void Flush()
    {
        if (disposed) return;
        unflushedBytes = 0;
        long end = stream.Position;
        stream.Position = 0;
        WriteHeader();
        stream.Position = end;
        stream.Flush();
    }

    void WriteHeader()
    {
        // A WAV data chunk holds at most 4 GiB; a longer recording keeps its first 4 GiB readable.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 3);                 // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);                 // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], AudioClip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], AudioClip.Frequency * sizeof(float));
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], sizeof(float));     // block align
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 32);                // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Write(header);
    }

    public void Dispose()
    {
        if (disposed) return;
        try { if (!failed) Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Audio recording to '{path}': {e.Message}"); }
        disposed = true;
        stream.Dispose();
    }

    /// <summary>Reads back a file written by a recorder: its samples, or null when it is not one.</summary>
    public static float[]? Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(36, 4).SequenceEqual("data"u8)) return null;
        if (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)) != 3 || BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)) != 32) return null;
        long data = Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)), bytes.Length - HeaderBytes);
        return MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes, (int)(data / sizeof(float) * sizeof(float)))).ToArray();
    }
}
