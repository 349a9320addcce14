using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Scene;

/// <summary>
/// Keeps the quiz screen's practice control and its line of what is known up to date: after an
/// answer (the score's text or the record changed), when a waiting pair comes due, and when the
/// record is replaced by a new one. Between those it costs a few comparisons a frame.
/// </summary>
internal sealed class PracticeWatch : IFrameService, IClockBound
{
    private TextLabel? _caption;
    private TextLabel? _known;
    private TextLabel? _score;
    private IMissedPairs? _record;
    private long _version = -1;
    private string? _scoreText;
    private long _nextDue = long.MaxValue;

    public bool HasPendingWork => false;

    public DateTimeOffset? NextChange => _caption is null || _nextDue == long.MaxValue ? null : DateTimeOffset.FromUnixTimeMilliseconds(_nextDue);

    /// <summary>Watches the screen just built: the practice control's caption, the known line and the score it stands beside.</summary>
    public void Watch(GameObject caption, GameObject known, GameObject score)
    {
        (_caption, _known, _score) = (caption.Require<TextLabel>(), known.Require<TextLabel>(), score.Require<TextLabel>());
        (_record, _version, _scoreText, _nextDue) = (null, -1, null, long.MaxValue);
    }

    public void Update(Runtime runtime)
    {
        if (_caption is null || _known is null || _score is null)
            return;
        var record = runtime.Services.Find<IMissedPairs>();
        var now = PracticeText.Clock(runtime).GetUtcNow();
        var ms = now.ToUnixTimeMilliseconds();
        var changed = !ReferenceEquals(record, _record) || (record?.Version ?? -1) != _version;
        if (!changed && ReferenceEquals(_score.text, _scoreText) && ms < _nextDue)
            return;
        (_record, _version, _scoreText) = (record, record?.Version ?? -1, _score.text);
        var shown = record ?? new MissedPairs();
        Set(_caption, PracticeText.Counts(shown, now));
        Set(_known, PracticeText.Known(shown, runtime.Store));
        _nextDue = NextDue(shown, ms);
    }

    // A loop, not a query: a lambda over the time would cost an allocation every frame.
    private static long NextDue(IMissedPairs record, long after)
    {
        var next = long.MaxValue;
        foreach (var entry in record.Schedule.Values)
        {
            if (!entry.IsLearned && entry.Due > after && entry.Due < next)
                next = entry.Due;
        }
        return next;
    }

    private static void Set(TextLabel label, string text)
    {
        if (label.text != text)
            label.text = text;
    }
}
