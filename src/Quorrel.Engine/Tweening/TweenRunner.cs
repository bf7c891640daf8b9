using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tweening;

/// <summary>
/// Runs the world's tweens and sequences once per frame, after routines, in game time: a frame at
/// time scale 0 moves nothing. Tween state is pooled, so a steady game allocates nothing here.
/// A tween created before this frame's advance moves in this frame; one created during it (from a
/// callback) waits for the next.
/// </summary>
public sealed class TweenRunner : WorldSystem
{
    private readonly World _world;
    private readonly List<TweenCore> _running = [];
    private readonly Stack<TweenCore> _pool = new();

    internal TweenRunner(World world) => _world = world;

    /// <summary>Number of top-level tweens and sequences still running.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _running.Count; i++)
            {
                if (_running[i].Active && !_running[i].Nested)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Takes a cleared state from the pool and starts it running at the top level.</summary>
    internal TweenCore Rent(TweenKind kind)
    {
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        core.Runner = this;
        core.Pooled = false;
        core.Active = true;
        core.Kind = kind;
        core.Ease = Ease.OutQuad;
        _running.Add(core);
        return core;
    }

    /// <summary>Kills a tween for a handle; a callback that throws is reported and ends the tween.</summary>
    internal void Kill(TweenCore core, bool complete)
    {
        try
        {
            core.Kill(complete);
        }
        catch (Exception e)
        {
            core.Active = false;
            _world.ReportException(e, core.Describe());
        }
    }

    protected internal override void Advance()
    {
        var dt = _world.Time.DeltaTime;
        if (dt > 0f)
        {
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var core = _running[i];
                if (!core.Active || core.Nested)
                    continue;
                try
                {
                    var time = dt;
                    core.Advance(ref time);
                }
                catch (Exception e)
                {
                    core.Active = false;
                    _world.ReportException(e, core.Describe());
                }
            }
        }
        Sweep();
    }

    /// <summary>Drops finished and nested tweens from the running list; finished top-level ones go back to the pool.</summary>
    private void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var core = _running[i];
            if (core.Active && !core.Nested)
            {
                _running[kept++] = core;
                continue;
            }
            if (!core.Nested && !core.Pooled)
                Release(core);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Release(TweenCore core)
    {
        for (var i = 0; i < core.Steps.Count; i++)
        {
            var child = core.Steps[i].Tween;
            if (child != null)
                Release(child);
        }
        core.Reset();
        core.Pooled = true;
        _pool.Push(core);
    }
}
