using System.Runtime.InteropServices;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// raylib's immediate-mode batch (the sky, UI quads and text) with many vertex buffers in turn instead
/// of one. The software GL driver, asked to overwrite a buffer that a draw earlier in the same frame
/// still reads, first finishes rasterising everything drawn so far; with one buffer that happened at
/// every UI flush, so the 3-D picture was rasterised while the frame's own thread stood waiting.
/// Each buffer is written at most once a frame as long as a frame flushes fewer times than there are buffers.
/// </summary>
internal sealed unsafe class BatchRing : IDisposable
{
    private RenderBatch* _batch;

    public BatchRing(int buffers, int quadsPerBuffer)
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(buffers, quadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
