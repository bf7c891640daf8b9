using System.Numerics;

using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>The instances a world keeps for <see cref="TemplatePool"/>, per template, the last returned on top.</summary>
internal sealed class TemplatePools : WorldSystem, IPoolKeeper
{
    /// <summary>Instances kept per template; more than a fight ever has alive at once, beyond which a returned one is destroyed.</summary>
    internal const int KeptPerTemplate = 64;

    private readonly World _world;
    private readonly Dictionary<Template, Stack<SceneObject>> _kept = [];
    private readonly List<SceneObject> _pendingReturn = [];
    private readonly List<SceneObject> _returnBuffer = [];

    internal TemplatePools(World world)
    {
        _world = world;
        world.Pools = this;
    }

    public SceneObject Take(Template template, (Vector3 Position, Quaternion Rotation)? pose, Transform? parent)
    {
        var kept = KeptOf(template);
        while (kept.Count > 0)
        {
            var obj = kept.Pop();
            if (obj.Destroyed)
                continue; // destroyed while kept (a scene change)
            obj.InPool = false;
            obj.Uses++;
            var transform = obj.Transform;
            transform.SetParent(parent, keepWorldPose: false);
            if (pose is { } p)
                transform.SetPositionAndRotation(p.Position, p.Rotation);
            else
                (transform.LocalPosition, transform.LocalRotation) = (template.LocalPosition, template.LocalRotation);
            transform.LocalScale = template.LocalScale;
            Restart(obj);
            Tell(obj, taken: true);
            obj.SetActive(true);
            return obj;
        }
        var made = pose is { } at ? template.Instantiate(_world, at.Position, at.Rotation, parent) : template.Instantiate(_world, parent);
        made.PooledFrom = template;
        return made;
    }

    public void ReturnLater(SceneObject obj)
    {
        if (obj.ReturnPending || obj.InPool || obj.DestroyPending || obj.Dying)
            return;
        obj.ReturnPending = true;
        _pendingReturn.Add(obj);
    }

    /// <summary>The returns asked for this frame; the world calls it at the end of the frame, before the destructions.</summary>
    public void FlushReturned()
    {
        if (_pendingReturn.Count == 0)
            return;
        _returnBuffer.AddRange(_pendingReturn);
        _pendingReturn.Clear();
        for (var i = 0; i < _returnBuffer.Count; i++)
        {
            var obj = _returnBuffer[i];
            obj.ReturnPending = false;
            if (obj.IsAlive() && !obj.DestroyPending && !obj.Dying)
                GiveBack(obj);
        }
        _returnBuffer.Clear();
    }

    /// <summary>
    /// Takes <paramref name="obj"/> out of the scene now and keeps it: inactive (OnDisable, its routines end),
    /// at the top of the scene, its components told; destroyed instead when its template has enough kept.
    /// </summary>
    public void GiveBack(SceneObject obj)
    {
        obj.ReturnPending = false;
        obj.SetActive(false);
        obj.Transform.SetParent(null, keepWorldPose: false);
        Tell(obj, taken: false);
        var template = (Template)obj.PooledFrom!;
        var kept = KeptOf(template);
        if (kept.Count >= KeptPerTemplate || template.Unloaded)
        {
            SceneObject.DestroyNow(obj);
            return;
        }
        obj.InPool = true;
        kept.Push(obj);
    }

    private Stack<SceneObject> KeptOf(Template template)
    {
        if (!_kept.TryGetValue(template, out var kept))
            _kept.Add(template, kept = new Stack<SceneObject>());
        return kept;
    }

    /// <summary>Its behaviours get OnStart again before their next step, as a new instance's do.</summary>
    private static void Restart(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
                b.Started = false;
        }
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            Restart(transform.GetChild(i).SceneObject);
    }

    private void Tell(SceneObject obj, bool taken)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPooled poolable || components[i].Destroyed)
                continue;
            try
            {
                if (taken)
                    poolable.OnTakenFromPool();
                else
                    poolable.OnReturnedToPool();
            }
            catch (Exception e)
            {
                _world.ReportException(e, $"{(taken ? nameof(IPooled.OnTakenFromPool) : nameof(IPooled.OnReturnedToPool))} of {components[i]}");
            }
        }
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            Tell(transform.GetChild(i).SceneObject, taken);
    }
}
