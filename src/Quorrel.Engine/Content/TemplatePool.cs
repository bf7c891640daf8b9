using System.Numerics;

using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// Reuse of template instances that come and go many times (arrows, balloons), asked for by the code
/// that makes them: <c>Take</c> instead of <c>SceneObject.Create</c>, and <see cref="Return"/>
/// instead of <c>SceneObject.Destroy</c>. A returned instance goes inactive at the end of the frame,
/// moves to the top of the scene and waits, kept by its world, for the next <c>Take</c> of its
/// template, which activates it again (OnEnable, then OnStart before its next step, as a new one).
/// Its components that implement <see cref="IPooled"/> are told on both sides. An instance taken
/// from a pool under a tree that is destroyed goes back to the pool instead of dying with it.
/// Destroy always destroys: nothing destroyed is reused, so a reference kept past <c>Destroy</c>
/// sees a dead object for good. A reference kept past <see cref="Return"/> is the returning code's
/// to drop, as with any pool.
/// </summary>
public static class TemplatePool
{
    /// <summary>
    /// An instance of <paramref name="template"/> in the current world under <paramref name="parent"/>
    /// (null: the top of the scene) at world <paramref name="position"/> and <paramref name="rotation"/>:
    /// a kept one when there is one, else a new one.
    /// </summary>
    public static SceneObject Take(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return World.RequireCurrent().Get<TemplatePools>().Take(template, (position, rotation), parent);
    }

    /// <summary>
    /// An instance of <paramref name="template"/> in the current world under <paramref name="parent"/>
    /// with the template's own pose as local values: a kept one when there is one, else a new one.
    /// </summary>
    public static SceneObject Take(Template template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return World.RequireCurrent().Get<TemplatePools>().Take(template, null, parent);
    }

    /// <summary>
    /// Ends this use of <paramref name="obj"/> at the end of the frame (until then it runs as before): an
    /// instance made by <c>Take</c> goes back to its pool, any other object is destroyed. Null,
    /// destroyed and already returned objects are ignored.
    /// </summary>
    public static void Return(SceneObject? obj)
    {
        if (!obj.IsAlive())
            return;
        if (obj!.PooledFrom == null)
            SceneObject.Destroy(obj);
        else
            obj.World.Get<TemplatePools>().ReturnLater(obj);
    }
}
