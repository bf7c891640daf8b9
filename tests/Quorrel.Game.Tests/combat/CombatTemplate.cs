using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>An object template built in code: a root object with a tag, given its components by a callback.</summary>
internal sealed class CombatTemplate : Template
{
    private readonly string _tag;
    private readonly Action<SceneObject> _build;

    public CombatTemplate(string name, string tag, Action<SceneObject> build)
    {
        Name = name;
        _tag = tag;
        _build = build;
    }

    /// <summary>The root's own rotation, as a designer would set it on the template.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public override Quaternion LocalRotation => Rotation;

    /// <summary>Every root created from this template, oldest first; a root taken again from its pool is listed again.</summary>
    public List<SceneObject> Created { get; } = [];

    public override SceneObject Instantiate(World world, Vector3 position, Quaternion rotation, Transform? parent)
    {
        world.BeginBuild();
        var obj = new SceneObject(world, Name) { Tag = _tag };
        obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.Transform.SetPositionAndRotation(position, rotation);
        _build(obj);
        obj.AddComponent(new TakenAgain { Created = Created });
        Created.Add(obj);
        world.EndBuild();
        return obj;
    }

    public override SceneObject Instantiate(World world, Transform? parent) =>
        Instantiate(world, parent == null ? Vector3.Zero : parent.Position, LocalRotation, parent);
}

/// <summary>Lists its root again each time the root is taken again from its pool.</summary>
internal sealed class TakenAgain : Behaviour, IPooled
{
    public List<SceneObject> Created = null!;

    void IPooled.OnTakenFromPool() => Created.Add(SceneObject);

    void IPooled.OnReturnedToPool()
    {
    }
}
