using System.Runtime;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop;

/// <summary>
/// Gives back the memory of what is built once. Sound synthesis, content loading and each scene load make
/// large temporary arrays; they sit in the large-object heap, which only a full collection frees, and a
/// collector that has grown its heap keeps the pages. One full, compacting collection that also returns
/// the free pages to the system, right after such a burst, keeps the working set near what is live.
/// The native heap is trimmed too (glibc's malloc_trim), which over a ten-minute session of levels keeps
/// about 4 MiB off the working set. It pauses the game thread for a few milliseconds, so it runs only at
/// moments that hitch anyway.
/// </summary>
static class MemoryTrim
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int parameter, int value);

    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    const int LargeBlock = 128 * 1024;
    const int KeptAtTop = 4 * 1024 * 1024;

    static bool trimNative = OperatingSystem.IsLinux();

    /// <summary>
    /// Keeps glibc's threshold for blocks of their own at its starting 128 KiB. By default each large block
    /// freed raises it to that block's size, so after the first level the driver's big buffers (textures,
    /// atlases, vertex data, several hundred KiB to a few MiB each) come from the shared heap instead, and a
    /// scene's worth of them leaves holes there that neither a trim nor the next scene fills. With the
    /// threshold fixed they are mapped alone and go back to the system when freed: over three minutes of
    /// levels the peak working set is about 4 MiB lower. Fixing it also fixes the free space the heap
    /// keeps at its top before giving it back, at 128 KiB unless set: the driver's frame-by-frame buffers
    /// then shrank and grew the heap some thirty times a frame (about 1 ms of a 5 ms frame on level 1), so
    /// that is set to 4 MiB, which keeps it to the default's few times a second. Call before the window.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (!trimNative) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, LargeBlock);
            MallOpt(M_TRIM_THRESHOLD, KeptAtTop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void Now(string after)
    {
        long before = Diagnostics.ProcessMemory.Read().workingSet;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The native heap (the driver's buffers, meshes, font atlases of the scene left) keeps freed pages
        // in its free lists; handing them back keeps a long session from creeping up level by level.
        if (trimNative)
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { trimNative = false; }
        }
        Log.Info($"Memory: after {after}, working set {before >> 20} -> {Diagnostics.ProcessMemory.Read().workingSet >> 20} MiB");
    }
}
