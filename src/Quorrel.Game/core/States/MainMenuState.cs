using Quorrel.Engine.Core;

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

    /// <summary>Stores the first object of this class built in the current world in <see cref="Instance"/>.</summary>
    public MainMenuState()
    {
        if (World.Current is { } world && _instance.Get(world) == null)
            _instance.Set(world, this);
    }

    private static readonly WorldLocal<MainMenuState> _instance = new();

    /// <summary>The first MainMenuState built in the current world; never replaced, so subscriptions outlive a game scene.</summary>
    public static MainMenuState Instance => World.Current is { } world ? _instance.Get(world)! : null!;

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
