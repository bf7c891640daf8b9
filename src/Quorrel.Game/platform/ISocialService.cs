namespace Quorrel.Platform;

/// <summary>The social (player account) service the game signs in to at start-up.</summary>
public interface ISocialService
{
    /// <summary>Prepares the service; all three arguments are optional (the game passes none). Later calls do nothing.</summary>
    void Initialize(Action? onCompleted = null, Action<bool>? onVisibilityChanged = null, string? authenticationText = null);
}
