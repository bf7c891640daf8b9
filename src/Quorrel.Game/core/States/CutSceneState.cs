namespace Quorrel.Core.States;

/// <summary>The short interlude between the deciding blow and the result screen.</summary>
public sealed class CutSceneState : State
{
    public EventBrain.StateHandler? CutScene_OnBeforeEntered;
    public EventBrain.StateHandler? CutScene_OnEntered;
    public EventBrain.StateHandler? CutScene_OnExited;
    public EventBrain.StateHandler? CutScene_OnFixedExecuted;
    public EventBrain.StateHandler? CutScene_OnExecuted;
    public EventBrain.StateHandler? CutScene_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built on this thread in <see cref="Instance"/>.</summary>
    public CutSceneState()
    {
        _instance ??= this;
    }

    [ThreadStatic]
    private static CutSceneState? _instance;

    /// <summary>The first CutSceneState built on this thread (a game's thread is its process); never replaced, so subscriptions outlive a game scene.</summary>
    public static CutSceneState Instance => _instance!;

    public override void BeforeEnter() => CutScene_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        CutScene_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        CutScene_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => CutScene_OnFixedExecuted?.Invoke();

    public override void LateExecute() => CutScene_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        isStateEntered = false;
        CutScene_OnExited?.Invoke();
    }
}
