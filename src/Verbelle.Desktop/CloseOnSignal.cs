using Verbelle.Desktop.Host;
using Verbelle.Desktop.Os;

namespace Verbelle.Desktop;

/// <summary>
/// Ending signals close the game as its window's close button does, so what is saved on close is
/// saved; one that comes while the window is still opening closes it as soon as it is open.
/// </summary>
internal sealed class CloseOnSignal : IDisposable
{
    private readonly CloseSignals _signals;
    private WindowHost? _window;
    private bool _signalled;

    public CloseOnSignal()
        => _signals = CloseSignals.Register(() =>
        {
            Volatile.Write(ref _signalled, true);
            Volatile.Read(ref _window)?.RequestClose();
        });

    public WindowHost? Window => Volatile.Read(ref _window);

    /// <summary>The window is open (or null where it could not be).</summary>
    public void Opened(WindowHost? window)
    {
        Volatile.Write(ref _window, window);
        if (Volatile.Read(ref _signalled))
            window?.RequestClose(); // it came while the window was opening
    }

    public void Dispose() => _signals.Dispose();
}
