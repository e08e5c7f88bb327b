using System.Buffers.Binary;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Audio;

/// <summary>
/// Writes clips as 16-bit mono PCM WAV files, so a synthesised sound can be listened to or measured with
/// ordinary tools while it is being tuned. Nothing in the game reads them.
/// </summary>
public static class WavFile
{
    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Pcm;
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);               // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);                // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);                // mono
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.frequency * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);                // block align
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);               // bits per sample
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        var block = new byte[4096];
        int n = 0;
        foreach (short s in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(n), s);
            n += 2;
            if (n == block.Length) { stream.Write(block, 0, n); n = 0; }
        }
        if (n > 0) stream.Write(block, 0, n);
    }

    /// <summary>Saves <paramref name="clip"/> to <paramref name="path"/>; returns false (and logs) when the file cannot be written.</summary>
    public static bool Save(AudioClip clip, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var f = File.Create(path);
            Write(f, clip);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"WavFile: {path} not written: {e.Message}");
            return false;
        }
    }
}
