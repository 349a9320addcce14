namespace Verbelle.Desktop.Os;

/// <summary>
/// The second-launch channel (see <see cref="LaunchChannel"/>) opened on a worker when asked, not
/// before, and closed once its opening is done. Its opening is passed in, so nothing of the socket
/// stack is loaded until then.
/// </summary>
internal sealed class LaterChannel(Func<IDisposable?> open) : IDisposable
{
    private Task<IDisposable?>? _opening;

    /// <summary>Starts opening the channel; once only.</summary>
    public void Open() => _opening ??= Task.Run(open);

    public void Dispose() => _opening?.GetAwaiter().GetResult()?.Dispose();
}
