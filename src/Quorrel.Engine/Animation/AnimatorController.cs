using Quorrel.Engine.Content;

namespace Quorrel.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>Stays as set.</summary>
    Bool,

    /// <summary>Stays set until a transition that tests it is taken.</summary>
    Trigger,
}

/// <summary>A named parameter that transitions test.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";

    public AnimatorParameterType Type;

    /// <summary>The starting value of a bool.</summary>
    public bool Default;
}

/// <summary>
/// A state: the clip it plays and how fast. The clip is either an asset (<see cref="Clip"/>) or
/// written inline in the state's own <see cref="Length"/>, <see cref="Loop"/>, <see cref="Curves"/>
/// and <see cref="Events"/>, which are used when <see cref="Clip"/> is not set.
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>The clip asset to play; without it (and without inline curves or events) the objects stay as they are.</summary>
    public AnimationClip? Clip;

    /// <summary>Playback rate; 1 is normal speed.</summary>
    public float Speed = 1f;

    /// <summary>Inline clip: seconds; 0 means up to the last key or event.</summary>
    public float Length;

    /// <summary>Inline clip: whether it starts over at its end.</summary>
    public bool Loop;

    /// <summary>Inline clip: its curves.</summary>
    public List<AnimationCurve> Curves = [];

    /// <summary>Inline clip: its events.</summary>
    public List<AnimationEvent> Events = [];

    /// <summary>The clip this state plays: the asset, else the inline clip named after the state, else none.</summary>
    internal AnimationClip? ResolveClip()
    {
        if (Clip != null)
            return Clip;
        if (Curves.Count == 0 && Events.Count == 0 && Length <= 0f)
            return null;
        return new AnimationClip { Name = Name, Length = Length, Loop = Loop, Curves = Curves, Events = Events };
    }
}

/// <summary>A test of one parameter: a bool equal to <see cref="Value"/>, or a trigger that is set.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";

    /// <summary>The value a bool must have; ignored for triggers.</summary>
    public bool Value = true;
}

/// <summary>A way from one state (or from any state) to another, taken when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; ignored when <see cref="FromAnyState"/> is set.</summary>
    public string From = "";

    /// <summary>Taken from whatever state plays (tested before the current state's own transitions).</summary>
    public bool FromAnyState;

    /// <summary>Whether a transition from any state may restart the state that already plays.</summary>
    public bool CanTransitionToSelf;

    public string To = "";

    /// <summary>All must hold; triggers among them are reset when the transition is taken.</summary>
    public List<AnimatorCondition> Conditions = [];

    /// <summary>Whether the transition waits until <see cref="ExitTime"/> of the current clip has played.</summary>
    public bool HasExitTime;

    /// <summary>The fraction of the current clip after which the transition may be taken (1: at its end).</summary>
    public float ExitTime = 1f;

    /// <summary>Seconds over which the new state blends in from the pose at the switch; 0 switches at once.</summary>
    public float Duration;
}

/// <summary>
/// An animator's parameters, states and transitions (a designer asset). Read by the animators
/// that play it; it is checked once, at first use, and broken names are logged as errors.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorParameter> Parameters = [];

    public List<AnimatorState> States = [];

    /// <summary>The state an animator enters first; the first state when empty.</summary>
    public string DefaultState = "";

    /// <summary>Tested in order; the first that holds is taken, at most one per frame.</summary>
    public List<AnimatorTransition> Transitions = [];

    private AnimatorPlan? _plan;

    /// <summary>The resolved form, built (and checked) at first use.</summary>
    internal AnimatorPlan Plan => _plan ??= new AnimatorPlan(this);
}
