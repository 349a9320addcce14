using Verbelle.Kit;

namespace Verbelle.Desktop.Host;

/// <summary>
/// A short notice the window shows for a few seconds, in the game's place for notices: where F12 put
/// its picture, that a page could not be opened, that read-aloud has nothing to speak with. Posted
/// from any thread; the window takes it up at its next frame (see <see cref="WindowNotices"/>).
/// </summary>
public sealed class FootNotice
{
    public const double Seconds = 4;
    private readonly Lock _gate = new();
    private (string Text, NoticeSubject Subject)? _posted;
    private string? _copy;
    private double _until;

    /// <summary>The notice on screen, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>What the notice on screen is about.</summary>
    public NoticeSubject Subject { get; private set; }

    /// <summary>Posts a notice; <paramref name="copy"/>, where given, goes on the clipboard as it shows, and the notice says so.</summary>
    public void Post(string text, NoticeSubject subject, string? copy = null)
    {
        lock (_gate)
        {
            _posted = (copy is null ? text : $"{text}. Its address is copied: {copy}", subject);
            _copy = copy;
        }
    }

    /// <summary>The address to put on the clipboard with the notice just taken up, once; on the window's thread.</summary>
    public string? TakeCopy()
    {
        lock (_gate)
        {
            var copy = _copy;
            _copy = null;
            return copy;
        }
    }

    /// <summary>Takes up a posted notice and ends one whose time is up; true when what shows changed.</summary>
    public bool Update(double now)
    {
        lock (_gate)
        {
            if (_posted is { } posted)
            {
                _posted = null;
                (Text, Subject) = posted;
                _until = now + Seconds;
                return true;
            }
        }
        if (Text is null || now <= _until)
            return false;
        Text = null;
        return true;
    }
}
