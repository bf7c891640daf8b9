using Quorrel.Engine.Tweening;

namespace Quorrel.Engine.Core;

/// <summary>
/// A part of a scene object. Created through <see cref="SceneObject.AddComponent{T}"/> (or by a
/// template), destroyed with its object. Use the extension <c>x.IsAlive()</c> to test whether a
/// component still exists; it is safe on null.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the object lives in.</summary>
    public World World => SceneObject.World;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Order of creation within the world; callback lists run in this order.</summary>
    internal long Sequence { get; set; }

    /// <summary>True once <see cref="Behaviour.OnCreate"/> ran (or would have, for plain components).</summary>
    internal bool Created { get; set; }

    internal bool Destroyed { get; set; }

    internal bool Attached => _sceneObject != null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

/// <summary>Existence tests that are safe on null references.</summary>
public static class AliveExtensions
{
    /// <summary>False for null, for destroyed objects and for objects a pool keeps between two uses.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.Destroyed && !obj.InPool;

    /// <summary>False for null, detached and destroyed components, and those of objects a pool keeps between two uses.</summary>
    public static bool IsAlive(this Component? component) =>
        component != null && component.Attached && !component.Destroyed && !component.SceneObject.Destroyed && !component.SceneObject.InPool;
}
