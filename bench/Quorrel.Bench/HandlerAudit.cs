using System.Reflection;
using System.Runtime.CompilerServices;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Bench;

/// <summary>
/// Finds handlers that destroyed components left on the game's long-lived events: the six hooks of
/// each of the six states (the states live as long as the process), the game-over event, the level
/// manager's events and the state machine's change event. A handler is stale when its target is a
/// destroyed component, or a closure that captured one.
/// </summary>
internal static class HandlerAudit
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The stale handlers now; each is described in <paramref name="found"/> when given.
    /// <paramref name="level"/> and <paramref name="machine"/> may be null (no game scene yet) or belong to a scene already gone.
    /// </summary>
    public static int CountStale(LevelBrain? level, StateBrain? machine, List<string>? found = null)
    {
        var stale = 0;
        State?[] states =
        [
            MainMenuState.Instance, GamePlayState.Instance, PauseState.Instance,
            CutSceneState.Instance, LevelSuccessState.Instance, LevelFailedState.Instance,
        ];
        foreach (var state in states)
        {
            if (state != null)
                stale += CountIn(state, typeof(EventBrain.StateHandler), found);
        }
        stale += CountStale(PlayerShooting.OnGameOver, "PlayerShooting.OnGameOver", found);
        if (level != null)
            stale += CountIn(level, typeof(EventBrain.LevelHandler), found);
        if (machine != null)
            stale += CountStale(machine.OnStateChanged, "StateBrain.OnStateChanged", found);
        return stale;
    }

    /// <summary>The hooks walked: every field of <paramref name="owner"/> whose type is <paramref name="handlerType"/>.</summary>
    private static int CountIn(object owner, Type handlerType, List<string>? found)
    {
        var stale = 0;
        foreach (var field in owner.GetType().GetFields(Fields))
        {
            if (field.FieldType == handlerType)
                stale += CountStale((Delegate?)field.GetValue(owner), $"{owner.GetType().Name}.{field.Name}", found);
        }
        return stale;
    }

    private static int CountStale(Delegate? hook, string where, List<string>? found)
    {
        if (hook == null)
            return 0;
        var stale = 0;
        foreach (var handler in hook.GetInvocationList())
        {
            if (DestroyedTarget(handler.Target) is { } dead)
            {
                stale++;
                found?.Add($"{where}: {handler.Method.DeclaringType?.Name}.{handler.Method.Name} of destroyed {dead}");
            }
        }
        return stale;
    }

    /// <summary>The destroyed component behind a handler's target, or null when it has none.</summary>
    private static Component? DestroyedTarget(object? target)
    {
        switch (target)
        {
            case null:
                return null;
            case Component component:
                return component.IsAlive() ? null : component;
        }
        // A lambda's closure: the components it captured.
        if (!target.GetType().IsDefined(typeof(CompilerGeneratedAttribute)))
            return null;
        foreach (var field in target.GetType().GetFields(Fields))
        {
            if (field.GetValue(target) is Component captured && !captured.IsAlive())
                return captured;
        }
        return null;
    }
}
