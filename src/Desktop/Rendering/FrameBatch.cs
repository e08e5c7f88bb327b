using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// raylib's immediate-mode batch with many vertex buffers instead of one. Every flush of the batch (a blend
/// change, a shader switch, a text run) refills a vertex buffer; with a single buffer the driver must first
/// finish every draw still reading it, and on a software renderer that wait is most of the frame. Rotating
/// through enough buffers, no flush in a frame waits for another. Each buffer is held twice (raylib's
/// vertex arrays and the driver's copy), so the count and size are kept to what a frame uses: 48 buffers
/// of 2048 quads held about 34 MiB for no faster frame than 24 of 1024, 24 of 1024 held 5 MiB more than
/// 12 for no faster frame either, and 12 of 1024 1 to 2 MiB more than 12 of 512 (level 49, p50 and p99
/// within the noise of one run). A flush bigger than a buffer simply goes on in the next one.
/// </summary>
sealed unsafe class FrameBatch : IDisposable
{
    RenderBatch* batch;

    public FrameBatch(int buffers = 12, int quadsPerBuffer = 512)
    {
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(buffers, quadsPerBuffer);
        Rlgl.SetRenderBatchActive(batch);
    }

    public void Dispose()
    {
        if (batch == null) return;
        Rlgl.SetRenderBatchActive(null); // back to raylib's own batch
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }
}
