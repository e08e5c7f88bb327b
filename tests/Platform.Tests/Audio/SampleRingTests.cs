/*
 * Checks the ring that passes samples from a writer to a reader, first its counts and wrapping on
 * one thread, then its order with two threads at work. Write and Read return how many samples they
 * moved, which may be fewer than asked for, so a caller must go by that count.
 */
using Shadowstrike.Platform.Audio;

namespace Shadowstrike.Platform.Tests.Audio;

public class SampleRingTests
{
    [Fact]
    public void Writes_and_reads_wrap_round_the_end_in_order_and_a_full_ring_takes_no_more()
    {
        var ring = new SampleRing(5);                 // rounds up to 8
        Assert.Equal(8, ring.capacity);
        Assert.Equal(6, ring.Write(new float[] { 1, 2, 3, 4, 5, 6 }));
        var got = new float[4];
        Assert.Equal(4, ring.Read(got));
        Assert.Equal(new float[] { 1, 2, 3, 4 }, got);

        // 2 left; 6 more fit, crossing the end of the array; the 7th does not.
        Assert.Equal(6, ring.Write(new float[] { 7, 8, 9, 10, 11, 12, 13 }));
        Assert.Equal(0, ring.free);
        Assert.Equal(0, ring.Write(new float[] { 99 }));

        var all = new float[10];
        Assert.Equal(8, ring.Read(all));
        Assert.Equal(new float[] { 5, 6, 7, 8, 9, 10, 11, 12, 0, 0 }, all);
        Assert.Equal(0, ring.Read(all));              // empty: nothing, no stale samples
        Assert.Equal(0, ring.available);
    }

    [Fact]
    public void One_writer_thread_and_one_reader_thread_pass_every_sample_once_in_order()
    {
        // Whole numbers up to 300,000 are exact in a float, so each sample can carry its own
        // index.
        const int total = 300_000;
        var ring = new SampleRing(1024);
        var writer = new Thread(() =>
        {
            var chunk = new float[300];
            int next = 0;
            while (next < total)
            {
                int n = Math.Min(chunk.Length, total - next);
                for (int i = 0; i < n; i++) chunk[i] = next + i;
                // A full ring takes part of the chunk or none of it; the rest is offered again
                // until all has gone in.
                int done = 0;
                while (done < n) done += ring.Write(chunk.AsSpan(done, n - done));
                next += n;
            }
        }) { IsBackground = true };
        writer.Start();
        // Reads of 257 against chunks of 300 make both sides cross the end of the ring at shifting
        // places.
        var buffer = new float[257];
        int expected = 0;
        // If samples go missing the loop ends here and the test fails instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (expected < total && DateTime.UtcNow < deadline)
        {
            int n = ring.Read(buffer);
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != expected) Assert.Fail($"sample {expected} arrived as {buffer[i]}");
                expected++;
            }
        }
        Assert.True(writer.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(total, expected);
    }
}
