using System.Runtime.InteropServices;

namespace Quorrel.Archery;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM as a request to quit: the first one is held back from ending the process,
/// so the host finishes its frame and quits the normal way (progress written, summary printed). A second
/// one takes the default way out, for a game that no longer answers.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action? _onRequest;
    private int _received;

    /// <summary>Listens until disposed; <paramref name="onRequest"/> runs on the signal's thread at the first one.</summary>
    public QuitSignals(Action? onRequest = null)
    {
        _onRequest = onRequest;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    /// <summary>The first signal received, if any. Safe to read from any thread.</summary>
    public PosixSignal? Received
    {
        get
        {
            var received = Volatile.Read(ref _received);
            return received == 0 ? null : (PosixSignal)received;
        }
    }

    /// <summary>The line the host logs once it quits because of a signal.</summary>
    public string Describe() => $"{(Received == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM")} received: quitting the normal way.";

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
            return;
        context.Cancel = true;
        _onRequest?.Invoke();
    }
}
