using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Shadowstrike.Desktop.Replay;

/// <summary>
/// An animated GIF written a picture at a time, so memory stays the same however long the clip: each
/// picture is quantised and compressed by the library as a GIF of its own, in a buffer kept for the next,
/// and its image block goes into the file with its colour table as a local one, after a frame header of ours
/// (its delay). Nothing but the file grows.
/// </summary>
sealed class GifStream : IDisposable
{
    readonly Stream file;
    readonly Image<Rgba32> picture;
    readonly MemoryStream single = new();
    readonly GifEncoder encoder = new() { ColorTableMode = GifColorTableMode.Global };
    public int width { get; }
    public int height { get; }
    public int pictures { get; private set; }

    public GifStream(Stream file, int width, int height)
    {
        this.file = file;
        this.width = width;
        this.height = height;
        picture = new Image<Rgba32>(width, height);
        Span<byte> head = stackalloc byte[13];
        "GIF89a"u8.CopyTo(head);
        Short(head[6..], width);
        Short(head[8..], height);
        head[10] = 0x70; // no global colour table; 8 bits of colour resolution
        file.Write(head);
        // Loop for ever.
        file.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    /// <summary>The picture to fill before <see cref="Add"/>: its rows, top first.</summary>
    public Span<Rgba32> Row(int y) => picture.Frames.RootFrame.PixelBuffer.DangerousGetRowSpan(y);

    /// <summary>Writes the picture filled through <see cref="Row"/>, shown for <paramref name="hundredths"/> of a second.</summary>
    public void Add(int hundredths)
    {
        single.SetLength(0);
        picture.SaveAsGif(single, encoder);
        var gif = single.GetBuffer().AsSpan(0, (int)single.Length);
        int packed = gif[10];
        int tableLength = (packed & 0x80) != 0 ? 3 << ((packed & 7) + 1) : 0;
        var table = gif.Slice(13, tableLength);
        int at = 13 + tableLength;
        while (at < gif.Length && gif[at] == 0x21) at = SkipBlocks(gif, at + 2); // extensions: ours replace them
        if (at + 10 > gif.Length || gif[at] != 0x2C) throw new InvalidDataException("the encoder wrote no image block");

        // The frame's header: shown as long as asked, left in place when the next comes.
        Span<byte> control = [0x21, 0xF9, 0x04, 0x04, 0, 0, 0, 0];
        Short(control[4..], Math.Clamp(hundredths, 2, 65535));
        file.Write(control);

        var descriptor = gif.Slice(at, 10).ToArray();
        int ownPacked = descriptor[9];
        if ((ownPacked & 0x80) != 0)
        {
            // The encoder gave the picture a table of its own already: the block goes as it is.
            int end = SkipBlocks(gif, at + 10 + (3 << ((ownPacked & 7) + 1)) + 1);
            file.Write(gif[at..end]);
        }
        else
        {
            descriptor[9] = (byte)(0x80 | (ownPacked & 0x40) | (packed & 7));
            file.Write(descriptor);
            file.Write(table);
            int end = SkipBlocks(gif, at + 11);
            file.Write(gif[(at + 10)..end]);
        }
        pictures++;
    }

    /// <summary>The offset just past the sub-blocks that start at <paramref name="at"/> (the empty one included).</summary>
    static int SkipBlocks(ReadOnlySpan<byte> gif, int at)
    {
        while (at < gif.Length && gif[at] != 0) at += gif[at] + 1;
        if (at >= gif.Length) throw new InvalidDataException("the encoder's data block runs past its end");
        return at + 1;
    }

    static void Short(Span<byte> to, int value)
    {
        to[0] = (byte)value;
        to[1] = (byte)(value >> 8);
    }

    /// <summary>Ends the file (its trailer).</summary>
    public void Finish() => file.WriteByte(0x3B);

    public void Dispose()
    {
        picture.Dispose();
        single.Dispose();
    }
}
