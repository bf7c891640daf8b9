using System.Numerics;
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Core;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Create one empty in code with <c>new SceneObject(name)</c> (in <see cref="World.Current"/>), or
/// from a template with <c>SceneObject.Create(template, position, rotation, parent)</c>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an empty active object at the top of the current world's scene.</summary>
    /// <param name="name">The object's name.</param>
    /// <param name="rect">Give it a <see cref="RectTransform"/> (user interface) instead of a plain transform.</param>
    public SceneObject(string name = "Object", bool rect = false)
        : this(World.Current ?? throw new InvalidOperationException("No world is current."), name, rect)
    {
    }

    /// <summary>Creates an empty active object at the top of <paramref name="world"/>'s scene.</summary>
    public SceneObject(World world, string name = "Object", bool rect = false)
    {
        World = world;
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        Transform.Sequence = world.NextSequence();
        Transform.Created = true;
        _components.Add(Transform);
        world.AddRoot(this);
        world.Trees.OnObjectCreated(this);
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    public string Name { get; set; }

    /// <summary>A designer label used to tell objects apart in contacts ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The transform as a layout rectangle, or null for ordinary objects.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>The components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    internal bool Destroyed { get; set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Made or touched during a build; its creation callbacks wait for the outermost build to end.</summary>
    internal bool BuildPending { get; set; }

    /// <summary>Its destruction callbacks are running; it is still alive until they have all run.</summary>
    internal bool Dying { get; set; }

    /// <summary>On an instance taken from a template pool (Content's <c>TemplatePool</c>): the template whose pool it goes back to.</summary>
    internal object? PooledFrom { get; set; }

    /// <summary>Kept by its pool, inactive, between two uses.</summary>
    internal bool InPool { get; set; }

    /// <summary>Goes back to its pool at the end of the frame.</summary>
    internal bool ReturnPending { get; set; }

    /// <summary>How many times it was taken again from its pool: what a tween on it started with tells its use apart.</summary>
    internal int Uses { get; set; }

    /// <summary>Turns the object on or off; callbacks of the whole subtree run at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        Transform.LayoutChanged();
        World.Trees.RefreshActivation(this);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built by the caller (a template builder, for example).</summary>
    public Component AddComponent(Component component)
    {
        if (Destroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.Attached)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.Attach(this);
        component.Sequence = World.NextSequence();
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].Destroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed)
                return _components[i];
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].Destroyed)
                results.Add(match);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every <typeparamref name="T"/> of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Destroys the object and its subtree at the end of the frame (after the late callbacks); until then it
    /// still exists, runs its callbacks and counts as a child of its parent. Null and destroyed objects are
    /// ignored; an object a pool keeps is destroyed too, and leaves the pool.
    /// Nothing destroyed is reused: a reference kept past destruction sees a dead object for good
    /// (reuse is asked for with <see cref="TemplatePool"/>).
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is { Destroyed: false })
            obj!.World.Trees.DestroyLater(obj);
    }

    /// <summary>
    /// Destroys the object and its subtree now: OnDisable of everything enabled, then OnDestroy of everything
    /// created, in tree order, all before this returns; the object is then detached and reports
    /// <c>IsAlive() == false</c>. While those callbacks run the objects are still alive.
    /// </summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj is { Destroyed: false })
            obj!.World.Trees.DestroyImmediately(obj);
    }

    internal void OnParentChanged() => World.Trees.RefreshActivation(this);

    public override string ToString() => Name;
}
