using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>
/// Advances every enabled animator on an active object once per frame, after tweens, in the order
/// they were enabled. Animators join in their OnEnable and leave in their OnDisable.
/// </summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly World _world;
    private readonly ComponentRegistry<Animator> _animators = new();

    internal AnimatorSystem(World world) => _world = world;

    /// <summary>Number of animators advanced each frame.</summary>
    public int Count => _animators.Count;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    protected internal override void Advance()
    {
        var dt = _world.Time.DeltaTime;
        var count = _animators.SlotCount;
        for (var i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (animator == null)
                continue;
            try
            {
                animator.Advance(dt);
            }
            catch (Exception e)
            {
                _world.ReportException(e, $"Animator on '{animator.SceneObject.Name}'");
            }
        }
        _animators.Compact();
    }
}
