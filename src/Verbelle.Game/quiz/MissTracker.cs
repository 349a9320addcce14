using Verbelle.Platform;

namespace Verbelle.Quiz;

/// <summary>
/// Notes each answer in the missed-pairs record: the answer controls call it just before the
/// quiz's own handler, while the pair answered is still the one on screen. The quiz itself
/// writes nothing on a wrong answer; this keeps its own file, with when each pair was solved.
/// </summary>
public sealed class MissTracker : Component
{
    public wordsPics quiz = null!;

    private IMissedPairs? Record => Runtime.Services.Find<IMissedPairs>();

    public void synonym() => Note(wordsPics.SynonymTag);

    public void antonym() => Note(wordsPics.AntonymTag);

    /// <summary>
    /// Reset's wipe: the misses go with the progress, called before the quiz wipes the save. What
    /// this week and last already earned stays (see <see cref="WeekPoints"/>): a pair solved
    /// again this week counts once.
    /// </summary>
    public void wipe() => Record?.Wipe(Runtime.Store, (Runtime.Services.Find<TimeProvider>() ?? TimeProvider.System).GetUtcNow());

    private void Note(string answered)
    {
        // A press that ends a kept outcome is not an answer.
        if (Record is not { } record || quiz.OutcomeHeld)
            return;
        var pair = quiz.globalNumber;
        var kind = quiz.words[pair][2];
        var clock = Runtime.Services.Find<TimeProvider>() ?? TimeProvider.System;
        var right = kind == answered;
        // Written before the quiz writes the pair's 5, in the same step: the week's points count
        // only pairs the save holds, so a crash between the two counts nothing.
        var solves = right && Runtime.Store.Read(SaveKeys.Pair(pair)) != WeekPoints.PerPair;
        record.Answered(pair, isSynonym: kind == wordsPics.SynonymTag, right, clock.GetUtcNow(), solves);
    }
}
