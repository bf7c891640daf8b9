using Quorrel.Engine.Animation;
using Quorrel.Engine.Core;
using Quorrel.Engine.Effects;


/// <summary>
/// A character or balloon carries, as its first child, a container whose children hold its
/// particle effects at fixed indices; effect n is the effect on the container's child n.
/// </summary>
internal static class EffectContainer
{
    public static void Play(Transform owner, int index) => Effect(owner, index).Play();

    public static void Stop(Transform owner, int index) => Effect(owner, index).Stop();

    /// <summary>A character's frozen look: the freeze burst (effect 0), the ice held on it (effect 3) and the animator's "isFrozen".</summary>
    public static void ShowFrozen(Transform owner, Animator animator)
    {
        Play(owner, 0);
        Play(owner, 3);
        animator.SetBool("isFrozen", true);
    }

    /// <summary>Ends the frozen look: the ice (effect 3) stops and the animator's "isFrozen" clears.</summary>
    public static void ShowThawed(Transform owner, Animator animator)
    {
        Stop(owner, 3);
        animator.SetBool("isFrozen", false);
    }

    private static ParticleEffect Effect(Transform owner, int index)
    {
        if (owner.ChildCount > 0)
        {
            var container = owner.GetChild(0);
            if (index < container.ChildCount && container.GetChild(index).SceneObject.GetComponent<ParticleEffect>() is { } effect)
                return effect;
        }
        throw new InvalidOperationException(
            $"'{owner.SceneObject.Name}' has no particle effect {index}: its first child must hold the effects as its children.");
    }
}
