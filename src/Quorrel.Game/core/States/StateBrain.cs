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

    /// <summary>What a world calls after every switch of one of its machines, with that machine: lets a host tie its random draws to the fights.</summary>
    public static readonly WorldLocal<Action<StateBrain>> Switched = new();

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
            Switched.Get(world)?.Invoke(this);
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
