namespace Quorrel.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: bool and trigger parameters, states with clips, and
/// transitions on conditions. Advanced once per frame after tweens; clip events call a public
/// method without arguments on the behaviours of the animator's object.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller to play; designer-set.</summary>
    public AnimatorController? Controller;

    /// <summary>The name of the state playing now, or null without a controller.</summary>
    public string? CurrentState => throw new NotImplementedException();

    public void SetBool(string name, bool value) => throw new NotImplementedException();

    public bool GetBool(string name) => throw new NotImplementedException();

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name) => throw new NotImplementedException();

    public void ResetTrigger(string name) => throw new NotImplementedException();

    /// <summary>Jumps to <paramref name="state"/> and plays it from its start.</summary>
    public void Play(string state) => throw new NotImplementedException();
}

/// <summary>An animator's parameters, states and transitions (a designer asset).</summary>
public sealed class AnimatorController : Asset
{
}

/// <summary>Key frames of a few channels of child objects, and events (a designer asset).</summary>
public sealed class AnimationClip : Asset
{
}
