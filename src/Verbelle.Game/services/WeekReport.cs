using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Services.Local;
using Verbelle.Settings;

namespace Verbelle.Services;

/// <summary>
/// Reports the week's points to the week's board when the player is signed in to the games
/// service: this week's and last week's, each with the time it was reached, so points earned
/// on Sunday and first reported on Tuesday still land in their week. Pressed with the best
/// score's report, before the board opens.
/// </summary>
public sealed class WeekReport : Component
{
    public void reportWeek()
    {
        if (!Runtime.Services.Get<SocialPlatform>().GamesServiceActive
            || Runtime.Services.Find<LocalGamesService>() is not { IsSignedIn: true } games
            || Runtime.Services.Find<IMissedPairs>() is not { } record)
            return;
        var week = BoardWeek.Of(games.Now);
        foreach (var each in (ReadOnlySpan<BoardWeek>)[week.Previous, week])
        {
            // A week with nothing solved is not reported: the player is not on its board.
            if (WeekPoints.Of(record.Solved, Runtime.Store, each, record.KeptSolves) is { Points: > 0, ReachedAt: { } at } points)
                games.ReportWeek(points.Points, at, Callback(Runtime));
        }
    }

    /// <summary>Ignores the result; made on first use and passed on every later report.</summary>
    internal static Action<bool> Callback(Runtime runtime) => runtime.Process.Once<Action<bool>>("weekReport", () => _ => { });
}
