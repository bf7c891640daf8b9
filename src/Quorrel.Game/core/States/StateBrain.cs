using Quorrel.Engine.Core;

namespace Quorrel.Core.States;

/// <summary>
/// The state machine the director owns. A switch leaves the current state at once and enters
/// the new one lazily, at its next <see cref="UpdateState"/>. Building the first machine on a
/// thread fills the six states' <c>Instance</c> fields of that thread.
/// </summary>
public sealed class StateBrain
{
    public State? _previousState;
    public State? _currentState;
    public EventBrain.StateHandler? OnStateChanged;
    private readonly List<State> _states;

    /// <summary>What a world calls after every switch of one of its machines, with that machine: lets a host follow the fights.</summary>
    private static readonly WorldLocal<Action<StateBrain>> _switched = new();

    /// <summary>Calls <paramref name="handler"/> after every switch of a machine in <paramref name="world"/>, after the handlers added before.</summary>
    public static void WhenSwitched(World world, Action<StateBrain> handler) => _switched.Set(world, _switched.Get(world) + handler);

    public StateBrain()
    {
        _states =
        [
            new MainMenuState(),
            new GamePlayState(),
            new PauseState(),
            new CutSceneState(),
            new LevelSuccessState(),
            new LevelFailedState(),
        ];
    }

    /// <summary>Leaves the current state (its exit hook runs now) and makes <paramref name="newState"/> current.</summary>
    public void SetState(State newState)
    {
        _currentState?.Exit();
        _previousState = _currentState;
        _currentState = newState;
        OnStateChanged?.Invoke();
        if (World.Current is { } world)
            _switched.Get(world)?.Invoke(this);
    }

    public void UpdateState() => _currentState?.Execute();

    public void FixedUpdateState() => _currentState?.FixedExecute();

    public void LateUpdateState() => _currentState?.LateExecute();

    /// <summary>Leaves the current state without switching.</summary>
    public void ExitState() => _currentState?.Exit();

    /// <summary>Does nothing: a state is entered by its own first <see cref="State.Execute"/>.</summary>
    public void EnterState()
    {
    }
}
