namespace Quorrel.Core.States;

/// <summary>
/// One of the six game states. The state machine forwards the frame, physics-step and late calls
/// to the current state, which raises the matching hook; a state is entered lazily, by its first
/// <see cref="Execute"/> after it became current.
/// </summary>
public abstract class State
{
    public abstract void BeforeEnter();

    public abstract void Enter();

    public abstract void FixedExecute();

    public abstract void Execute();

    public abstract void LateExecute();

    public abstract void Exit();
}
