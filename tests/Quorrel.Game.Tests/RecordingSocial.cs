/*
 * Stands in for the social service in tests: initialising only stores the arguments and adds a
 * trace line, so neither callback runs unless a test invokes it from the stored call.
 */
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>Social-service fake: counts initialisations and records their arguments.</summary>
internal sealed class RecordingSocial(List<string> trace) : ISocialService
{
    public List<(Action? Completed, Action<bool>? Visibility, string? Text)> Calls { get; } = [];

    public void Initialize(Action? onCompleted = null, Action<bool>? onVisibilityChanged = null, string? authenticationText = null)
    {
        Calls.Add((onCompleted, onVisibilityChanged, authenticationText));
        trace.Add("social init");
    }
}
