using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Quorrel.Engine;

/// <summary>
/// Keeps the trees of destroyed template instances and builds the next instance of the same template
/// from one of them, so that objects made and destroyed during play (arrows, balloons, effects) stop
/// allocating once the first few exist. A reused tree is made fresh before it is handed out: every
/// component but the transforms runs its constructor again (fresh field values), the template's values
/// are applied again, it gets new creation order numbers and a new <see cref="SceneObject.Incarnation"/>,
/// and its creation callbacks run as for a new build; routines, tweens and contacts of the old instance
/// ended with it. Only a tree destroyed whole and as built (no object added, moved away or destroyed
/// before it, no component added) is kept. A reference kept past <c>Destroy</c> sees the new instance
/// alive: code that must tell them apart compares <see cref="SceneObject.Incarnation"/>. The trees of a
/// template not instantiated for <see cref="KeptSeconds"/> of real time are let go but a couple, so what is
/// kept follows the current play (the arrows of this level's enemies, not of every level played).
/// </summary>
internal sealed class TemplateRecycler(World world)
{
    /// <summary>Trees kept per template; a few more than the most instances alive at once in a fight.</summary>
    private const int KeptPerTemplate = 64;

    /// <summary>Real seconds without an instance of a template after which its kept trees are let go.</summary>
    private const double KeptSeconds = 60;

    /// <summary>Trees kept however long a template goes unused: enough for the rare special arrow.</summary>
    private const int AlwaysKept = 2;

    private static readonly ConcurrentDictionary<Type, Renewal> _renewals = new();

    private readonly Dictionary<Template, Pool> _kept = [];
    private readonly List<TemplateInstance> _retired = [];
    private double _nextTrimAt;

    /// <summary>Builds an instance of <paramref name="template"/>, from a kept tree when there is one.</summary>
    public SceneObject Instantiate(Template template, TreeDescription description, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var pool = PoolOf(template);
        pool.LastUsed = world.Time.UnscaledTime;
        if (pool.Trees.Count > 0)
        {
            var instance = pool.Trees.Pop();
            Revive(instance, description, parent, pose);
            return instance.Objects[description.Roots[0]];
        }
        var objects = description.Build(world, parent, pose);
        var root = objects[description.Roots[0]];
        root.MadeFrom = new TemplateInstance(template, description, objects);
        return root;
    }

    /// <summary>
    /// Called when <paramref name="root"/>'s tree was destroyed: a template instance that is still as built is
    /// set aside, and so are the intact instances made under a tree that is not (a balloon under its spawner
    /// when the level goes); they are kept for reuse by <see cref="ReleaseRetired"/>, once the world's lists
    /// have let go of them.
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
            while (pool.Trees.Count > AlwaysKept && now - pool.LastUsed > KeptSeconds)
                pool.Trees.Pop();
        }
    }

    private static void Clear(TemplateInstance instance)
    {
        var objects = instance.Objects;
        for (var i = 0; i < objects.Length; i++)
        {
            var components = objects[i].Components;
            for (var c = 1; c < components.Count; c++)
            {
                RenewalOf(components[c].GetType()).Clear(components[c]);
                components[c].Destroyed = true;
            }
        }
    }

    private static Renewal RenewalOf(Type type) => _renewals.GetOrAdd(type, static t => new Renewal(t));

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
            for (var i = 0; i < objects.Length; i++)
            {
                var components = objects[i].Components;
                for (var c = 1; c < components.Count; c++)
                {
                    var component = components[c];
                    RenewalOf(component.GetType()).Renew(component);
                    component.Sequence = world.NextSequence();
                    world.OnComponentAdded(component);
                }
            }
            description.Apply(world, objects, pose);
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>The kept trees of one template, the most recently destroyed on top, and when it was last instantiated.</summary>
    private sealed class Pool
    {
        public readonly Stack<TemplateInstance> Trees = new();
        public double LastUsed;
    }

    /// <summary>
    /// Makes a component of one type as a new one is: every field cleared (but the link to its object),
    /// then its constructor run again, field initialisers included. Both are compiled once per type: a
    /// tree is cleared when kept and renewed when reused, dozens of times a second in a busy fight.
    /// </summary>
    private sealed class Renewal
    {
        private readonly Action<Component> _clear;
        private readonly Action<Component> _renew;

        public Renewal(Type type)
        {
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.FullName} has no constructor without arguments to make a reused instance fresh.");
            _clear = Compile(type, null);
            _renew = Compile(type, constructor);
        }

        /// <summary>Every field cleared but the link to its object.</summary>
        public void Clear(Component component) => _clear(component);

        /// <summary>Cleared, then constructed again.</summary>
        public void Renew(Component component) => _renew(component);

        private static Action<Component> Compile(Type type, ConstructorInfo? constructor)
        {
            var method = new DynamicMethod((constructor == null ? "Clear" : "Renew") + type.Name, null, [typeof(Component)], typeof(Renewal).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var typed = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, typed);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.DeclaringType == typeof(Component) && field.FieldType == typeof(SceneObject))
                        continue;
                    il.Emit(OpCodes.Ldloc, typed);
                    il.Emit(OpCodes.Ldflda, field);
                    il.Emit(OpCodes.Initobj, field.FieldType);
                }
            }
            if (constructor != null)
            {
                il.Emit(OpCodes.Ldloc, typed);
                il.Emit(OpCodes.Call, constructor);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<Component>>();
        }
    }
}

/// <summary>The objects one build of a template made, in the order of its description.</summary>
internal sealed class TemplateInstance(Template template, TreeDescription description, SceneObject[] objects)
{
    public Template Template { get; } = template;

    public TreeDescription Description { get; } = description;

    public SceneObject[] Objects { get; } = objects;
}
