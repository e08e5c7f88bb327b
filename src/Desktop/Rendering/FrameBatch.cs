using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// raylib's immediate-mode batch with many vertex buffers instead of one. Every flush of the batch (a blend
/// change, a shader switch, a text run) refills a vertex buffer; with a single buffer the driver must first
/// finish every draw still reading it, and on a software renderer that wait is most of the frame. Rotating
/// through enough buffers, no flush in a frame waits for another.
/// </summary>
sealed unsafe class FrameBatch : IDisposable
{
    RenderBatch* batch;

    public FrameBatch(int buffers = 48, int quadsPerBuffer = 2048)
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
