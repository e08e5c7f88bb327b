using Shadowstrike.Desktop.Diagnostics;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The working-set reader the run report samples every 30 frames.</summary>
public class ProcessMemoryTests
{
    [Theory]
    [InlineData("Name:\tx\nVmHWM:\t  204800 kB\nVmRSS:\t  102400 kB\n", "VmRSS:", 102400)]
    [InlineData("Name:\tx\nVmHWM:\t  204800 kB\nVmRSS:\t  102400 kB\n", "VmHWM:", 204800)]
    [InlineData("VmRSS:\t7 kB", "VmRSS:", 7)]                    // last line with no newline
    [InlineData("XVmRSS:\t9 kB\nVmRSS:\t5 kB\n", "VmRSS:", 5)]   // only at the start of a line
    [InlineData("VmRSS:\t kB\n", "VmRSS:", -1)]                  // no number
    [InlineData("Name:\tx\n", "VmRSS:", -1)]                     // no such line
    public void Reads_the_kilobytes_of_one_line(string status, string key, long expected)
    {
        Assert.Equal(expected, ProcessMemory.Kilobytes(System.Text.Encoding.ASCII.GetBytes(status), System.Text.Encoding.ASCII.GetBytes(key)));
    }

    [Fact]
    public void Reads_this_process_without_allocating()
    {
        var first = ProcessMemory.Read();
        // Touch 32 MiB more: the next reading must see it, now and at the peak.
        var block = new byte[32 << 20];
        for (int i = 0; i < block.Length; i += 4096) block[i] = 1;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = ProcessMemory.Read();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(block);

        Assert.True(first.workingSet > 1 << 20 && first.peak >= first.workingSet, $"{first}");
        Assert.True(second.peak >= second.workingSet && second.peak >= first.peak, $"{first} then {second}");
        Assert.True(second.workingSet >= first.workingSet + (24 << 20) || second.workingSet > first.peak, $"{first} then {second}");
        if (OperatingSystem.IsLinux()) Assert.Equal(0, allocated);
    }
}
