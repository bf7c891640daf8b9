namespace Quorrel.Core.States;

/// <summary>The menu before a level is played.</summary>
public sealed class MainMenuState : State
{
    public EventBrain.StateHandler? MainMenu_OnBeforeEntered;
    public EventBrain.StateHandler? MainMenu_OnEntered;
    public EventBrain.StateHandler? MainMenu_OnExited;
    public EventBrain.StateHandler? MainMenu_OnFixedExecuted;
    public EventBrain.StateHandler? MainMenu_OnExecuted;
    public EventBrain.StateHandler? MainMenu_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built on this thread in <see cref="Instance"/>.</summary>
    public MainMenuState()
    {
        _instance ??= this;
    }

    [ThreadStatic]
    private static MainMenuState? _instance;

    /// <summary>The first MainMenuState built on this thread (a game's thread is its process); never replaced, so subscriptions outlive a game scene.</summary>
    public static MainMenuState Instance => _instance!;

    public override void BeforeEnter() => MainMenu_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        MainMenu_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        MainMenu_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => MainMenu_OnFixedExecuted?.Invoke();

    public override void LateExecute() => MainMenu_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        isStateEntered = false;
        MainMenu_OnExited?.Invoke();
    }
}
