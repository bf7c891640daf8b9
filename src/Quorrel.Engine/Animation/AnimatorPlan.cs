using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>A transition with its names resolved to indices.</summary>
internal sealed class PlannedTransition
{
    public int To;
    public bool CanTransitionToSelf;
    public bool HasExitTime;
    public float ExitTime;
    public float Duration;

    /// <summary>Parameter indices, with the value a bool must have.</summary>
    public (int Parameter, bool Value)[] Conditions = [];
}

/// <summary>
/// An <see cref="AnimatorController"/> with every name resolved to an index, so animators test
/// transitions without looking anything up. Built once per controller; a name that does not
/// resolve is logged as an error naming the controller, and the transition using it is dropped.
/// </summary>
internal sealed class AnimatorPlan
{
    public AnimatorPlan(AnimatorController controller)
    {
        Controller = controller;
        var states = controller.States;
        StateNames = new string[states.Count];
        Speeds = new float[states.Count];
        Clips = new AnimationClip?[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            StateNames[i] = states[i].Name;
            Speeds[i] = float.Max(0f, states[i].Speed);
            Clips[i] = states[i].ResolveClip();
            if (!StateIndex.TryAdd(states[i].Name, i))
                Error($"the state '{states[i].Name}' is defined twice; the first one is used.");
        }

        foreach (var p in controller.Parameters)
        {
            if (ParameterIndex.ContainsKey(p.Name))
            {
                Error($"the parameter '{p.Name}' is defined twice; the first one is used.");
                continue;
            }
            ParameterIndex.Add(p.Name, Parameters.Count);
            Parameters.Add(p);
        }

        DefaultState = states.Count == 0 ? -1 : 0;
        if (controller.DefaultState.Length > 0)
        {
            if (StateIndex.TryGetValue(controller.DefaultState, out var index))
                DefaultState = index;
            else
                Error($"the default state '{controller.DefaultState}' does not exist.");
        }

        var any = new List<PlannedTransition>();
        var from = new List<PlannedTransition>[states.Count];
        for (var i = 0; i < from.Length; i++)
            from[i] = [];
        foreach (var t in controller.Transitions)
        {
            var planned = Resolve(t);
            if (planned == null)
                continue;
            if (t.FromAnyState)
                any.Add(planned);
            else if (StateIndex.TryGetValue(t.From, out var source))
                from[source].Add(planned);
            else
                Error($"a transition to '{t.To}' leaves the unknown state '{t.From}'.");
        }
        AnyState = [.. any];
        FromState = new PlannedTransition[states.Count][];
        for (var i = 0; i < from.Length; i++)
            FromState[i] = [.. from[i]];
    }

    public AnimatorController Controller { get; }

    public string[] StateNames { get; }

    /// <summary>Per state, its playback rate (never negative).</summary>
    public float[] Speeds { get; }

    /// <summary>Per state, the clip it plays (an asset or its inline clip), or null.</summary>
    public AnimationClip?[] Clips { get; }

    public Dictionary<string, int> StateIndex { get; } = [];

    /// <summary>Declared parameters in order; an animator's parameter table starts with them.</summary>
    public List<AnimatorParameter> Parameters { get; } = [];

    public Dictionary<string, int> ParameterIndex { get; } = [];

    /// <summary>The state entered first, or -1 for a controller without states.</summary>
    public int DefaultState { get; }

    public PlannedTransition[] AnyState { get; }

    /// <summary>Per state, the transitions that leave it, in controller order.</summary>
    public PlannedTransition[][] FromState { get; }

    private PlannedTransition? Resolve(AnimatorTransition t)
    {
        var origin = t.FromAnyState ? "any state" : $"'{t.From}'";
        if (!StateIndex.TryGetValue(t.To, out var to))
        {
            Error($"the transition from {origin} goes to the unknown state '{t.To}'.");
            return null;
        }
        var conditions = new (int, bool)[t.Conditions.Count];
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            if (!ParameterIndex.TryGetValue(c.Parameter, out var parameter))
            {
                Error($"the transition from {origin} to '{t.To}' tests the unknown parameter '{c.Parameter}'.");
                return null;
            }
            conditions[i] = (parameter, c.Value);
        }
        return new PlannedTransition
        {
            To = to,
            CanTransitionToSelf = t.CanTransitionToSelf,
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime,
            Duration = float.Max(0f, t.Duration),
            Conditions = conditions,
        };
    }

    private void Error(string message) => Log.Error($"Animator controller '{Controller.Name}': {message}");
}
