using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The signals that ask a program to end (SIGTERM from the system, SIGINT from Ctrl+C in a
/// terminal, SIGHUP when the terminal goes away), taken as a request to close the window: the
/// game then ends as on a normal close, saving what it saves then. A second signal, should
/// closing hang, ends the process at once.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Action _requestClose;
    private int _received;

    private CloseSignals(Action requestClose) => _requestClose = requestClose;

    /// <param name="requestClose">Called on the signal's own thread.</param>
    public static CloseSignals Register(Action requestClose)
    {
        var signals = new CloseSignals(requestClose);
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not a signal this system sends: nothing to handle.
            }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
            return; // not cancelled: the system's own handling ends the process
        context.Cancel = true;
        _requestClose();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
