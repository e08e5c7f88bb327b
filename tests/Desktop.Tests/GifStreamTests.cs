/*
 * Draws four two-coloured pictures into an in-memory GIF through GifStream, then loads the bytes
 * with ImageSharp and compares size, looping, frame count, delays and sampled colours. The writer
 * is driven in a fixed order: fill the rows of a picture, call Add with its delay, and call Finish
 * after the last one.
 */
using Shadowstrike.Desktop.Replay;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The clip written a picture at a time reads back as the pictures given, in order, with their delays.</summary>
public class GifStreamTests
{
    [Fact]
    public void Pictures_written_one_at_a_time_read_back_in_order_with_their_delays_and_the_clip_loops()
    {
        var colours = new[] { new Rgba32(250, 20, 20), new Rgba32(20, 240, 30), new Rgba32(30, 40, 230), new Rgba32(240, 240, 240) };
        int[] delays = [7, 7, 6, 300];
        var file = new MemoryStream();
        using (var gif = new GifStream(file, 30, 20))
        {
            for (int i = 0; i < colours.Length; i++)
            {
                for (int y = 0; y < 20; y++)
                {
                    var row = gif.Row(y);
                    // A stripe of the next colour, so each picture holds more than one colour.
                    for (int x = 0; x < 30; x++) row[x] = x < 20 ? colours[i] : colours[(i + 1) % colours.Length];
                }
                gif.Add(delays[i]);
            }
            gif.Finish();
        }
        // The writer is disposed by now, so it must leave the caller's stream open. Without the
        // rewind the load would start at the end of the data.
        file.Position = 0;
        using var clip = Image.Load<Rgba32>(file);
        Assert.Equal((30, 20), (clip.Width, clip.Height));
        // In a GIF a repeat count of 0 means looping without end.
        Assert.Equal(0, clip.Metadata.GetGifMetadata().RepeatCount);
        Assert.Equal(colours.Length, clip.Frames.Count);
        for (int i = 0; i < colours.Length; i++)
        {
            var frame = clip.Frames[i];
            Assert.Equal(delays[i], frame.Metadata.GetGifMetadata().FrameDelay);
            // Column 5 lies in the first 20 columns, column 25 in the stripe of the next colour.
            Near(colours[i], frame[5, 10]);
            Near(colours[(i + 1) % colours.Length], frame[25, 10]);
        }
    }

    /// <summary>
    /// GIF pictures are drawn from a palette, so a small shift is allowed: channels off by 5, 5 and
    /// 8 add up to 18 and pass.
    /// </summary>
    static void Near(Rgba32 want, Rgba32 got) =>
        Assert.True(Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B) < 24, $"{got} where {want} was drawn");
}
