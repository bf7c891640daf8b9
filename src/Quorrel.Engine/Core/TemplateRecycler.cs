using System.Numerics;
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Core;

/// <summary>
/// Keeps the trees of destroyed template instances and builds the next instance of the same template
/// from one of them, so that objects made and destroyed during play (arrows, balloons, effects) stop
/// allocating once the first few exist. A reused tree is made fresh before it is handed out: every
/// component but the transforms gets the field values of a new one (<see cref="ComponentRenewal"/>: the
/// collections it made its own are emptied and reused), the template's values are applied again (its
/// lists written into the component's own ones), it gets new creation order numbers and a new
/// <see cref="SceneObject.Incarnation"/>, and its creation callbacks run as for a new build; routines,
/// tweens and contacts of the old instance ended with it. Only a tree destroyed whole and as built (no
/// object added, moved away or destroyed before it, no component added) is kept. A reference kept past
/// <c>Destroy</c> sees the new instance alive, and one to a component's own list sees it refilled: code
/// that must tell them apart compares <see cref="SceneObject.Incarnation"/>. The trees of a
/// template not instantiated for <see cref="KeptSeconds"/> of real time are let go but a couple, so what is
/// kept follows the current play (the arrows of this level's enemies, not of every level played); a
/// template made several times in one frame keeps that many.
/// </summary>
internal sealed class TemplateRecycler(World world)
{
    /// <summary>Trees kept per template; a few more than the most instances alive at once in a fight.</summary>
    private const int KeptPerTemplate = 64;

    /// <summary>
    /// Real seconds without an instance of a template after which its kept trees are let go: ten minutes
    /// of play, so a creature that shoots now and then in every fight keeps its shots between fights.
    /// </summary>
    private const double KeptSeconds = 600;

    /// <summary>Trees kept however long a template goes unused, at least: enough for the rare special arrow.</summary>
    private const int AlwaysKept = 2;

    private readonly Dictionary<Template, Pool> _kept = [];
    private readonly List<TemplateInstance> _retired = [];
    private double _nextTrimAt;

    /// <summary>Builds an instance of <paramref name="template"/>, from a kept tree when there is one.</summary>
    public SceneObject Instantiate(Template template, TreeDescription description, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var pool = PoolOf(template);
        pool.LastUsed = world.Time.UnscaledTime;
        pool.Made(world.Time.FrameCount);
        if (pool.Trees.Count > 0)
        {
            var instance = pool.Trees.Pop();
            Revive(instance, description, parent, pose);
            return instance.Objects[description.Roots[0]];
        }
        var objects = description.Build(world, parent, pose);
        var root = objects[description.Roots[0]];
        root.MadeFrom = new TemplateInstance(template, description, objects);
        Collect(root.MadeFrom);
        return root;
    }

    /// <summary>
    /// Called when <paramref name="root"/>'s tree was destroyed: a template instance that is still as built is
    /// set aside, and so are the intact instances made under a tree that is not (a balloon under its spawner
    /// when the level goes); they are kept for reuse by <see cref="ReleaseRetired"/>, once the world's lists
    /// have let go of them. The child lists of the rest go back to the world.
    /// </summary>
    public void Retire(SceneObject root)
    {
        if (root.MadeFrom is { } instance && !instance.Template.Unloaded && IsAsBuilt(instance))
        {
            _retired.Add(instance);
            return;
        }
        var transform = root.Transform;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
            RetireWithin(transform.GetChild(i));
        transform.ReleaseChildLists(); // what is left is destroyed for good
    }

    private void RetireWithin(Transform transform)
    {
        if (transform.SceneObject.MadeFrom is { } instance && !instance.Template.Unloaded && IsAsBuilt(instance))
        {
            transform.DetachForDestroy(); // its dead parent lets go of it
            _retired.Add(instance);
            return;
        }
        for (var i = transform.ChildCount - 1; i >= 0; i--)
            RetireWithin(transform.GetChild(i));
    }

    /// <summary>
    /// Keeps the trees retired since the last call, and about once a second lets go of those kept too long;
    /// the world calls it at the end of each frame, when the frame is done with what it destroyed.
    /// </summary>
    public void ReleaseRetired()
    {
        for (var i = 0; i < _retired.Count; i++)
        {
            var trees = PoolOf(_retired[i].Template).Trees;
            if (trees.Count >= KeptPerTemplate)
                continue;
            // A kept tree holds on to nothing outside itself (the arrow's shooter, and through it a level gone).
            Clear(_retired[i]);
            trees.Push(_retired[i]);
        }
        _retired.Clear();
        var now = world.Time.UnscaledTime;
        if (now < _nextTrimAt)
            return;
        _nextTrimAt = now + 1;
        foreach (var pool in _kept.Values)
        {
            while (pool.Trees.Count > Math.Max(AlwaysKept, pool.MostInOneFrame) && now - pool.LastUsed > KeptSeconds)
                pool.Trees.Pop();
        }
    }

    private static void Clear(TemplateInstance instance)
    {
        var objects = instance.Objects;
        var at = 0;
        for (var i = 0; i < objects.Length; i++)
        {
            var components = objects[i].Components;
            for (var c = 1; c < components.Count; c++)
            {
                var renewal = ComponentRenewal.Of(components[c].GetType());
                renewal.Keep(components[c], instance.Own, at);
                at += renewal.OwnCount;
                components[c].Destroyed = true;
            }
        }
    }

    /// <summary>Notes the collections and arrays the instance's components hold as their own, once it is built or renewed with its values.</summary>
    private static void Collect(TemplateInstance instance)
    {
        var objects = instance.Objects;
        if (instance.Own.Length == 0)
        {
            var count = 0;
            for (var i = 0; i < objects.Length; i++)
            {
                var components = objects[i].Components;
                for (var c = 1; c < components.Count; c++)
                    count += ComponentRenewal.Of(components[c].GetType()).OwnCount;
            }
            if (count == 0)
                return;
            instance.Own = new object?[count];
        }
        var at = 0;
        for (var i = 0; i < objects.Length; i++)
        {
            var components = objects[i].Components;
            for (var c = 1; c < components.Count; c++)
            {
                var renewal = ComponentRenewal.Of(components[c].GetType());
                renewal.Collect(components[c], instance.Own, at);
                at += renewal.OwnCount;
            }
        }
    }

    private Pool PoolOf(Template template)
    {
        if (!_kept.TryGetValue(template, out var pool))
            _kept.Add(template, pool = new Pool { LastUsed = world.Time.UnscaledTime });
        return pool;
    }

    /// <summary>Every object destroyed with its parent from the build, the same children, and only the template's components.</summary>
    private static bool IsAsBuilt(TemplateInstance instance)
    {
        var nodes = instance.Description.Nodes;
        var objects = instance.Objects;
        var children = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            var obj = objects[i];
            if (!obj.Destroyed || obj.Components.Count != nodes[i].Components.Length + 1)
                return false;
            var parent = nodes[i].Parent;
            if (parent >= 0 && obj.Transform.Parent != objects[parent].Transform)
                return false;
            children += obj.Transform.ChildCount;
        }
        // Every listed child is accounted for by its node, so no object was hung under the tree.
        return children == nodes.Length - instance.Description.Roots.Length;
    }

    private void Revive(TemplateInstance instance, TreeDescription description, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var objects = instance.Objects;
        world.BeginBuild();
        try
        {
            for (var i = 0; i < objects.Length; i++)
            {
                objects[i].Revive(world.NextSequence());
                world.Trees.OnObjectCreated(objects[i]);
            }
            for (var r = 0; r < description.Roots.Length; r++)
                objects[description.Roots[r]].Transform.Reattach(parent);
            var at = 0;
            for (var i = 0; i < objects.Length; i++)
            {
                var components = objects[i].Components;
                for (var c = 1; c < components.Count; c++)
                {
                    var component = components[c];
                    var renewal = ComponentRenewal.Of(component.GetType());
                    renewal.Renew(component, instance.Own, at);
                    at += renewal.OwnCount;
                    component.Sequence = world.NextSequence();
                    world.OnComponentAdded(component);
                }
            }
            description.Apply(world, objects, pose, instance.Own);
            Collect(instance);
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>
    /// The kept trees of one template, the most recently destroyed on top, when it was last instantiated,
    /// and the most instances made in one frame: a volley (every enemy firing its special arrow at once)
    /// finds its trees kept however long the template went unused.
    /// </summary>
    private sealed class Pool
    {
        public readonly Stack<TemplateInstance> Trees = new();
        public double LastUsed;
        public int MostInOneFrame;
        private long _frame = -1;
        private int _madeInFrame;

        public void Made(long frame)
        {
            _madeInFrame = frame == _frame ? _madeInFrame + 1 : 1;
            _frame = frame;
            MostInOneFrame = Math.Min(Math.Max(MostInOneFrame, _madeInFrame), KeptPerTemplate);
        }
    }
}

/// <summary>The objects one build of a template made, in the order of its description.</summary>
internal sealed class TemplateInstance(Template template, TreeDescription description, SceneObject[] objects)
{
    public Template Template { get; } = template;

    public TreeDescription Description { get; } = description;

    public SceneObject[] Objects { get; } = objects;

    /// <summary>The collections and arrays its components hold as their own, component by component (see <see cref="ComponentRenewal"/>); kept across its lives.</summary>
    public object?[] Own { get; set; } = [];
}
