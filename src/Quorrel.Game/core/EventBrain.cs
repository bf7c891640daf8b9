using Quorrel.Helpers;

namespace Quorrel.Core;

/// <summary>
/// Declares the framework's two parameterless handler-list types. A subscriber adds its handler
/// with <c>+=</c> when it is created and removes the same pair with <c>-=</c> when destroyed;
/// removal takes out the last equal entry. A raise (<c>hook?.Invoke()</c>) calls the list as it
/// stood when the raise began; a throwing handler ends the raise and reaches the raiser.
/// </summary>
public class EventBrain : Singleton<EventBrain>
{
    /// <summary>A state hook or the state machine's change event.</summary>
    public delegate void StateHandler();

    /// <summary>A level event of the level manager.</summary>
    public delegate void LevelHandler();
}
