using System.Numerics;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Draws the scene's mesh renderers in a handful of calls. Every shape is transformed into world space
/// on the CPU and appended to a batch for its pass (lit, unlit, see-through). A lit opaque shape that
/// has not moved or changed for a while joins the static batch, which is built once and redrawn as it
/// is until one of its members changes or goes; the arena and anything else at rest thus costs one call.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Frames a shape must stay unchanged before it joins the static batch.</summary>
    public const int StillFramesBeforeStatic = 30;

    private readonly MeshCache _meshes;
    private readonly GeometryBatch _static = new(16384);
    private readonly GeometryBatch _lit = new(16384);
    private readonly GeometryBatch _unlit = new();
    private readonly GeometryBatch _transparent = new();
    private readonly Dictionary<MeshRenderer, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = [];
    private int _frame;
    private bool _staticDirty;

    public SceneRenderer(MeshCache meshes) => _meshes = meshes;

    /// <summary>Renderers drawn this frame.</summary>
    public int RendererCount { get; private set; }

    /// <summary>Of those, the ones drawn from the static batch.</summary>
    public int StaticCount { get; private set; }

    /// <summary>Vertices drawn this frame, over all batches.</summary>
    public int VertexCount => _static.VertexCount + _lit.VertexCount + _unlit.VertexCount + _transparent.VertexCount;

    /// <summary>Times the static batch was rebuilt since the start.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>Sorts this frame's renderers into the batches; call once per drawn frame before drawing.</summary>
    public void Prepare(World world)
    {
        _frame++;
        _lit.Clear();
        _unlit.Clear();
        _transparent.Clear();
        var renderers = world.Rendering.MeshRenderers;
        var staticCount = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var state = StateOf(renderer);
            Observe(renderer, state);
            if (state.InStatic)
            {
                staticCount++;
                continue;
            }
            var batch = state.Pass switch
            {
                RenderPass.Lit => _lit,
                RenderPass.Unlit => _unlit,
                _ => _transparent,
            };
            batch.Append(state.Mesh!, state.Matrix, state.Color);
        }
        ForgetGone(renderers.Count);
        if (_staticDirty)
            RebuildStatic();
        RendererCount = renderers.Count;
        StaticCount = staticCount;
    }

    /// <summary>Draws the opaque batches; returns the number of draw calls.</summary>
    public int DrawOpaque(LitShader shader)
    {
        var calls = 0;
        shader.SetUnlit(false);
        calls += Draw(_static, shader);
        calls += Draw(_lit, shader);
        if (_unlit.VertexCount > 0)
        {
            shader.SetUnlit(true);
            calls += Draw(_unlit, shader);
            shader.SetUnlit(false);
        }
        return calls;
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

    private State StateOf(MeshRenderer renderer)
    {
        if (!_states.TryGetValue(renderer, out var state))
        {
            state = new State();
            _states.Add(renderer, state);
        }
        state.SeenFrame = _frame;
        return state;
    }

    /// <summary>Takes the renderer's pose, shape and colour; a change sends it back from the static batch.</summary>
    private void Observe(MeshRenderer renderer, State state)
    {
        var matrix = renderer.Transform.LocalToWorld;
        var key = MeshCache.KeyOf(renderer);
        var color = renderer.Color;
        var material = renderer.Material;
        if (material != null && material.HasProperty("_Color"))
        {
            var tint = material.GetColor("_Color");
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }
        var bytes = Colors.ToBytes(color);
        var pass = bytes.A < 255 ? RenderPass.Transparent
            : material?.Shader?.Name == Shader.Unlit ? RenderPass.Unlit
            : RenderPass.Lit;

        var changed = state.Mesh == null || matrix != state.Matrix || key != state.Key || pass != state.Pass
            || bytes.R != state.Color.R || bytes.G != state.Color.G || bytes.B != state.Color.B || bytes.A != state.Color.A;
        if (changed)
        {
            if (state.Mesh == null || key != state.Key)
                state.Mesh = _meshes.Get(key);
            state.Key = key;
            state.Matrix = matrix;
            state.Color = bytes;
            state.Pass = pass;
            state.Still = 0;
            if (state.InStatic)
            {
                state.InStatic = false;
                _staticDirty = true;
            }
            return;
        }
        if (state.Still < StillFramesBeforeStatic)
            state.Still++;
        if (!state.InStatic && state.Pass == RenderPass.Lit && state.Still >= StillFramesBeforeStatic)
        {
            state.InStatic = true;
            _staticDirty = true;
        }
    }

    /// <summary>Drops the state of renderers that were not drawn this frame (disabled or destroyed).</summary>
    private void ForgetGone(int drawn)
    {
        if (_states.Count == drawn)
            return;
        foreach (var (renderer, state) in _states)
        {
            if (state.SeenFrame != _frame)
                _gone.Add(renderer);
        }
        for (var i = 0; i < _gone.Count; i++)
        {
            if (_states.Remove(_gone[i], out var state) && state.InStatic)
                _staticDirty = true;
        }
        _gone.Clear();
    }

    private void RebuildStatic()
    {
        _staticDirty = false;
        StaticRebuilds++;
        _static.Clear();
        foreach (var state in _states.Values)
        {
            if (state.InStatic)
                _static.Append(state.Mesh!, state.Matrix, state.Color);
        }
    }

    private enum RenderPass
    {
        Lit,
        Unlit,
        Transparent,
    }

    /// <summary>What was drawn for one renderer last frame.</summary>
    private sealed class State
    {
        public Matrix4x4 Matrix;
        public MeshCache.Key Key;
        public MeshData? Mesh;
        public RlColor Color;
        public RenderPass Pass;
        public int Still;
        public bool InStatic;
        public int SeenFrame;
    }
}
