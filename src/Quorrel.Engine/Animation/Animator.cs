using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: bool and trigger parameters, states with clips, and
/// transitions on conditions. Advanced once per frame after tweens, in game time, while enabled on
/// an active object; parameters and <see cref="Play"/> work at any time. Each frame it first takes
/// at most one transition, then moves the state's clip on, raises the clip's events that fell due
/// (a public method without arguments called by name on every behaviour of the animator's object),
/// and sets the driven channels. Changing <see cref="Controller"/> starts over from its default state.
/// </summary>
public sealed class Animator : Behaviour, IRegistryMember, IPooled
{
    /// <summary>The controller to play; designer-set.</summary>
    public AnimatorController? Controller;

    private readonly Dictionary<string, int> _parameterIndex = [];
    private readonly List<bool> _values = [];
    private readonly List<bool> _isTrigger = [];
    private AnimatorController? _bound;
    private AnimatorPlan? _plan;
    private ClipBinding?[] _bindings = [];

    // The bindings made for a plan: they find objects of this animator's own tree only, so an animator
    // bound to the same controller again binds without a search.
    private AnimatorPlan? _boundPlan;
    private ClipBinding?[]? _planBindings;
    private HashSet<string>? _reported;
    private int _state = -1;
    private int _stateVersion;
    private float _stateTime;
    private float _eventsDoneTo;
    private float _blendDuration;
    private float _blendElapsed;

    int IRegistryMember.RegistrySlot { get; set; } = -1;

    /// <summary>The name of the state playing now, or null without a controller (or one without states).</summary>
    public string? CurrentState
    {
        get
        {
            Bind();
            return _plan != null && _state >= 0 ? _plan.StateNames[_state] : null;
        }
    }

    /// <summary>Seconds the current state has played (times its speed).</summary>
    public float StateTime => _stateTime;

    /// <summary>Sets a bool parameter; a name the controller does not declare is kept too, with one warning.</summary>
    public void SetBool(string name, bool value) => _values[Index(name, AnimatorParameterType.Bool)] = value;

    /// <summary>The value of a bool (or whether a trigger is set); false for a name never set.</summary>
    public bool GetBool(string name)
    {
        Bind();
        return _parameterIndex.TryGetValue(name, out var index) && _values[index];
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => _values[Index(name, AnimatorParameterType.Trigger)] = true;

    /// <summary>Clears a trigger that no transition consumed.</summary>
    public void ResetTrigger(string name) => _values[Index(name, AnimatorParameterType.Trigger)] = false;

    /// <summary>Jumps to <paramref name="state"/> and plays it from its start; an unknown state is logged once and ignored.</summary>
    public void Play(string state)
    {
        Bind();
        if (_plan != null && _plan.StateIndex.TryGetValue(state, out var index))
        {
            Enter(index, 0f);
            return;
        }
        _reported ??= [];
        if (_reported.Add(state))
        {
            Log.Error(_plan == null
                ? $"Animator on '{SceneObject.Name}' has no controller, so it cannot play the state '{state}'."
                : $"Animator controller '{_plan.Controller.Name}' on '{SceneObject.Name}' has no state '{state}'.");
        }
    }

    protected internal override void OnEnable() => World.Animators.Register(this);

    protected internal override void OnDisable() => World.Animators.Unregister(this);

    // Taken again from a pool: it starts over from its controller's default state and parameters, as a
    // new one does, and binds its own tree's clips again without a search.
    void IPooled.OnTakenFromPool()
    {
        _bound = null;
        Bind();
    }

    void IPooled.OnReturnedToPool()
    {
    }

    /// <summary>One frame of the state machine and the clip; called by the world's animator pass.</summary>
    internal void Advance(float deltaTime)
    {
        Bind();
        if (_plan == null || _state < 0)
            return;
        TakeTransition();
        _stateTime += deltaTime * _plan.Speeds[_state];
        _blendElapsed += deltaTime;
        var clip = _plan.Clips[_state];
        if (clip == null)
            return;
        var version = _stateVersion;
        RaiseEvents(clip, version);
        if (version != _stateVersion || !IsActiveAndEnabled)
            return; // an event switched state or turned the animator off; the new state shows next frame
        var duration = clip.Duration;
        var time = duration <= 0f ? 0f : clip.Loop ? _stateTime % duration : float.Min(_stateTime, duration);
        var weight = _blendDuration > 0f ? float.Min(1f, _blendElapsed / _blendDuration) : 1f;
        _bindings[_state]!.Apply(time, weight);
    }

    /// <summary>"Animator controller 'C' clip 'K' on 'Obj'", for error lines.</summary>
    internal string Describe(AnimationClip clip) =>
        $"Animator controller '{_plan?.Controller.Name}' clip '{clip.Name}' on '{SceneObject.Name}'";

    private void Bind()
    {
        if (_bound == Controller)
            return;
        _bound = Controller;
        _plan = Controller?.Plan;
        _bindings = [];
        _parameterIndex.Clear();
        _values.Clear();
        _isTrigger.Clear();
        _state = -1;
        if (_plan == null)
            return;
        foreach (var p in _plan.Parameters)
            Add(p.Name, p.Type == AnimatorParameterType.Trigger, p.Type == AnimatorParameterType.Bool && p.Default);
        BindClips();
        if (_plan.DefaultState >= 0)
            Enter(_plan.DefaultState, 0f);
    }

    private int Index(string name, AnimatorParameterType type)
    {
        Bind();
        if (_parameterIndex.TryGetValue(name, out var index))
            return index;
        if (_plan != null)
            Log.Warning($"Animator controller '{_plan.Controller.Name}' on '{SceneObject.Name}' has no parameter '{name}'.");
        return Add(name, type == AnimatorParameterType.Trigger, false);
    }

    private int Add(string name, bool trigger, bool value)
    {
        var index = _values.Count;
        _parameterIndex.Add(name, index);
        _values.Add(value);
        _isTrigger.Add(trigger);
        return index;
    }

    private void TakeTransition()
    {
        var any = _plan!.AnyState;
        for (var i = 0; i < any.Length; i++)
        {
            if ((any[i].To != _state || any[i].CanTransitionToSelf) && Holds(any[i]))
            {
                Take(any[i]);
                return;
            }
        }
        var own = _plan.FromState[_state];
        for (var i = 0; i < own.Length; i++)
        {
            if (Holds(own[i]))
            {
                Take(own[i]);
                return;
            }
        }
    }

    private bool Holds(PlannedTransition t)
    {
        if (t.HasExitTime && NormalizedTime() < t.ExitTime)
            return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var (parameter, value) = conditions[i];
            var set = _values[parameter];
            if (_isTrigger[parameter] ? !set : set != value)
                return false;
        }
        return true;
    }

    private void Take(PlannedTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (_isTrigger[conditions[i].Parameter])
                _values[conditions[i].Parameter] = false;
        }
        Enter(t.To, t.Duration);
    }

    /// <summary>How much of the current clip has played: 1 at its end, more on later laps; 1 without a clip.</summary>
    private float NormalizedTime()
    {
        var clip = _plan!.Clips[_state];
        if (clip == null)
            return 1f;
        var duration = clip.Duration;
        return duration > 0f ? _stateTime / duration : 1f;
    }

    private void Enter(int state, float blend)
    {
        _state = state;
        _stateVersion++;
        _stateTime = 0f;
        _eventsDoneTo = -1f; // events at time 0 are due on the first frame
        _blendDuration = blend;
        _blendElapsed = 0f;
        var clip = _plan!.Clips[state];
        if (blend > 0f && clip != null)
            _bindings[state]!.CaptureBlendStart();
    }

    /// <summary>Finds the driven objects of every state's clip now, so playing a state later finds nothing by path; states that share a clip share its binding.</summary>
    private void BindClips()
    {
        var clips = _plan!.Clips;
        if (_boundPlan == _plan && _planBindings != null)
        {
            _bindings = _planBindings;
            return;
        }
        _bindings = new ClipBinding?[clips.Length];
        for (var state = 0; state < clips.Length; state++)
        {
            var clip = clips[state];
            if (clip == null)
                continue;
            clip.Prepare();
            var shared = Array.IndexOf(clips, clip);
            _bindings[state] = shared < state ? _bindings[shared] : new ClipBinding(this, clip);
        }
        (_boundPlan, _planBindings) = (_plan, _bindings);
    }

    /// <summary>Raises the events between the last frame and now; on a looping clip, every lap's.</summary>
    private void RaiseEvents(AnimationClip clip, int version)
    {
        var from = _eventsDoneTo;
        var to = _stateTime;
        _eventsDoneTo = to;
        var events = clip.Events;
        if (events.Count == 0 || to <= from)
            return;
        var duration = clip.Duration;
        if (!clip.Loop || duration <= 0f)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time;
                if (t > from && t <= to && !Raise(clip, events[i], version))
                    return;
            }
            return;
        }
        for (var lap = float.Floor(float.Max(0f, from) / duration); lap * duration <= to; lap++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = lap * duration + events[i].Time;
                if (t > from && t <= to && !Raise(clip, events[i], version))
                    return;
            }
        }
    }

    /// <summary>Calls the event's method on every behaviour of this object; false when that changed the state.</summary>
    private bool Raise(AnimationClip clip, AnimationEvent e, int version)
    {
        var called = 0;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive())
                continue;
            var call = AnimationEventMethods.Find(b.GetType(), e.Method);
            if (call == null)
                continue;
            called++;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, $"Animation event '{e.Method}' of {Describe(clip)}");
            }
            if (version != _stateVersion || !IsActiveAndEnabled)
                return false;
        }
        if (called == 0)
        {
            _reported ??= [];
            if (_reported.Add(e.Method))
                Log.Error($"{Describe(clip)}: no behaviour on the object has a public method '{e.Method}' without arguments for the animation event.");
        }
        return true;
    }
}
