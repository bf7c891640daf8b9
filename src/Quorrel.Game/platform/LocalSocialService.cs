using Quorrel.Engine.Core;


namespace Quorrel.Platform;

/// <summary>The embedded social service: there is no account to sign in to, so initialising only writes one log line.</summary>
public sealed class LocalSocialService : ISocialService
{
    private bool _initialized;

    public void Initialize(Action? onCompleted = null, Action<bool>? onVisibilityChanged = null, string? authenticationText = null)
    {
        if (_initialized)
            return;
        _initialized = true;
        Log.Info("[Social] Initialised (local player, no sign-in)");
        onCompleted?.Invoke();
    }
}
