using System.Reflection;
using Quorrel.Core;
using Quorrel.Core.States;

namespace Quorrel.Game.Tests;

/// <summary>
/// Adds a recording handler to every hook of the six states (and removes them again on
/// dispose), writing "Prefix_OnHook" into a trace. The states live as long as their world, so
/// handlers left behind would leak into whatever else the test's world runs.
/// </summary>
internal sealed class HookRecorder : IDisposable
{
    private readonly List<(State State, FieldInfo Field, EventBrain.StateHandler Handler)> _added = [];

    public HookRecorder(List<string> trace)
    {
        if (MainMenuState.Instance == null)
            _ = new StateBrain();
        foreach (var state in AllStates())
        {
            foreach (var field in state.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType != typeof(EventBrain.StateHandler))
                    continue;
                var name = field.Name;
                EventBrain.StateHandler handler = () => trace.Add(name);
                field.SetValue(state, Delegate.Combine((Delegate?)field.GetValue(state), handler));
                _added.Add((state, field, handler));
            }
        }
    }

    public static State[] AllStates() =>
    [
        MainMenuState.Instance, GamePlayState.Instance, PauseState.Instance,
        CutSceneState.Instance, LevelSuccessState.Instance, LevelFailedState.Instance,
    ];

    public void Dispose()
    {
        foreach (var (state, field, handler) in _added)
            field.SetValue(state, Delegate.Remove((Delegate?)field.GetValue(state), handler));
        _added.Clear();
    }
}
