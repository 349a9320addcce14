using Verbelle.Server.Configuration;

namespace Verbelle.Server.Data;

/// <summary>
/// Hourly, forgets the answers kept for retries once a week old, link codes long dead, and the
/// weeks of each weekly board before the ones it keeps. Any instance may do it.
/// </summary>
public sealed partial class Tidying(GamesStore store, ServerOptions options, ILogger<Tidying> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                await Tidy(stoppingToken);
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                Failed(log, e.GetType().Name);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    /// <summary>One round of it.</summary>
    public async Task Tidy(CancellationToken cancel)
    {
        await store.Tidy(cancel);
        foreach (var board in options.Boards.Where(b => b.Period == BoardPeriod.Weekly))
        {
            var weeks = await store.PruneWeeks(board.Id, board.KeepWeeks, cancel);
            if (weeks > 0)
                Pruned(log, weeks, board.Id, board.KeepWeeks);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Tidying old requests and weeks failed ({Kind}); trying again in an hour")]
    private static partial void Failed(ILogger log, string kind);

    [LoggerMessage(Level = LogLevel.Information, Message = "Forgot {Weeks} week(s) of {Board}, which keeps the current week and {Keep} before it")]
    private static partial void Pruned(ILogger log, int weeks, string board, int keep);
}
