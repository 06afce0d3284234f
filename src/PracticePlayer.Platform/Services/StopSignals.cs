using System.Runtime.InteropServices;

namespace PracticePlayer.Platform.Services;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and SIGHUP ask the app to stop the way closing its window does, so
/// that what it remembers is saved and its socket removed; a second signal ends the process at once.
/// Signals arrive on a thread of their own; the app's loop reads <see cref="StopRequested"/>.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action? _onStop;
    private int _received;

    private StopSignals(Action? onStop)
    {
        _onStop = onStop;
        _registrations = OperatingSystem.IsWindows()
            ? [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)]
            : [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
               PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle)];
    }

    /// <summary>Starts listening; <paramref name="onStop"/> runs on the signal's thread at the first signal.</summary>
    public static StopSignals Listen(Action? onStop = null) => new(onStop);

    public bool StopRequested => Volatile.Read(ref _received) > 0;

    /// <summary>The first signal that arrived, for the log (which is written on the main thread).</summary>
    public PosixSignal? Received { get; private set; }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // The app did not stop on the first one (or the user will not wait): the signal's own action ends it now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Received = context.Signal;
        _onStop?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
