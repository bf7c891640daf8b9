using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Draws the scene's mesh renderers in a handful of calls. Every shape is transformed into world space
/// on the CPU and appended to a batch for its pass (lit, unlit, see-through); the shapes at rest form
/// the static batch (see <see cref="RenderPlan"/>), built once and redrawn as it is, so the arena and
/// anything else that does not move costs one call; its ground layers are drawn only where no layer
/// lies on them (see <see cref="FloorLayers"/>). Opaque shapes go nearest first, the moving ones
/// (characters in the arena) before the static batch (the arena under them); see-through shapes go
/// farthest first, so each blends over what lies behind it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes;
    private readonly RenderPlan _plan;
    private readonly FloorLayers _floors = new();
    private readonly GeometryBatch _static = new(16384);
    private readonly GeometryBatch _lit = new(16384);
    private readonly GeometryBatch _unlit = new();
    private readonly GeometryBatch _transparent = new();

    public SceneRenderer(MeshCache meshes)
    {
        _meshes = meshes;
        _plan = new RenderPlan(meshes);
    }

    /// <summary>Renderers drawn this frame.</summary>
    public int RendererCount { get; private set; }

    /// <summary>Of those, the ones drawn from the static batch.</summary>
    public int StaticCount => _plan.Static.Count;

    /// <summary>Vertices drawn this frame, over all batches.</summary>
    public int VertexCount => _static.VertexCount + _lit.VertexCount + _unlit.VertexCount + _transparent.VertexCount;

    /// <summary>
    /// Sorts this frame's renderers, seen from <paramref name="eye"/>, into the batches; call once per drawn
    /// frame before drawing. <paramref name="focalPixels"/>: the pixels one unit spans at one unit's distance.
    /// </summary>
    public void Prepare(World world, Vector3 eye, float focalPixels)
    {
        var renderers = world.Rendering.MeshRenderers;
        RendererCount = renderers.Count;
        if (_plan.Update(renderers, eye, focalPixels))
        {
            _static.Clear();
            _floors.Append(_plan.Static, _static, _meshes);
        }
        _lit.Clear();
        _unlit.Clear();
        _transparent.Clear();
        var dynamic = _plan.Dynamic;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var shape = dynamic[i];
            if (shape.Pass != RenderPass.Transparent)
                (shape.Pass == RenderPass.Lit ? _lit : _unlit).Append(shape.Mesh!, in shape.Matrix, shape.Color);
        }
        for (var i = dynamic.Count - 1; i >= 0; i--)
        {
            var shape = dynamic[i];
            if (shape.Pass == RenderPass.Transparent)
                _transparent.Append(shape.Mesh!, in shape.Matrix, shape.Color);
        }
    }

    /// <summary>Draws the opaque batches; returns the number of draw calls.</summary>
    public int DrawOpaque(LitShader shader)
    {
        shader.SetUnlit(false);
        var calls = Draw(_lit, shader);
        if (_unlit.VertexCount > 0)
        {
            shader.SetUnlit(true);
            calls += Draw(_unlit, shader);
            shader.SetUnlit(false);
        }
        return calls + Draw(_static, shader);
    }

    /// <summary>Draws the see-through batch (the caller turns depth writes off); returns the number of draw calls.</summary>
    public int DrawTransparent(LitShader shader) => Draw(_transparent, shader);

    public void Dispose()
    {
        _static.Dispose();
        _lit.Dispose();
        _unlit.Dispose();
        _transparent.Dispose();
    }

    private static int Draw(GeometryBatch batch, LitShader shader)
    {
        if (batch.VertexCount == 0)
            return 0;
        batch.Draw(shader.Material);
        return batch.DrawCalls;
    }
}
