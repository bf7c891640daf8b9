using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Counts the draw calls the driver receives. The library gathers quads (interface, shadows,
/// particles, text) in a batch and sends them with one call per run of one texture and mode; this
/// batch is made ours, so that before each flush the calls it holds can be counted. Every flush goes
/// through <see cref="Flush"/>: the library's own flushes (a change of shader or of render target, a
/// full batch) find it empty because the drawing code flushes first, and <see cref="Reserve"/> flushes
/// a batch that would fill up. Meshes drawn on their own are added with <see cref="AddMeshCalls"/>.
/// </summary>
internal sealed unsafe class DrawCallCounter : IDisposable
{
    private const int BatchQuads = 8192;
    private const int BatchVertices = BatchQuads * 4;

    private readonly RenderBatch* _batch;
    private int _calls;

    /// <summary>
    /// Makes the batch and puts it in place of the library's. The batch's vertex layout follows the shader
    /// active while it is made: <paramref name="withNormals"/>, one that reads normals, so that the normals
    /// the interface's shapes carry reach its shader.
    /// </summary>
    public DrawCallCounter(RlShader withNormals)
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        Raylib.BeginShaderMode(withNormals);
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Raylib.EndShaderMode();
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Sends the batch's quads to the driver, counting the calls that takes.</summary>
    public void Flush()
    {
        _calls += PendingCalls();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices, flushing the batch if they would not fit.</summary>
    public void Reserve(int vertices)
    {
        if (PendingVertices() + vertices >= BatchVertices)
            Flush();
    }

    /// <summary>Counts calls sent outside the batch (a mesh drawn from its own buffers).</summary>
    public void AddMeshCalls(int calls) => _calls += calls;

    /// <summary>The calls counted since the last time this was asked; call after the frame's last flush.</summary>
    public int TakeFrame()
    {
        var calls = _calls;
        _calls = 0;
        return calls;
    }

    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null); // back to the library's own batch, which flushes ours first
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }

    // The library sends every draw of the batch, one call each, once any of them holds a vertex.
    private int PendingCalls()
    {
        for (var i = 0; i < _batch->DrawCounter; i++)
        {
            if (_batch->Draws[i].VertexCount > 0)
                return _batch->DrawCounter;
        }
        return 0;
    }

    private int PendingVertices()
    {
        var vertices = 0;
        for (var i = 0; i < _batch->DrawCounter; i++)
            vertices += _batch->Draws[i].VertexCount + _batch->Draws[i].VertexAlignment;
        return vertices;
    }
}
