namespace Verbelle.Server.Data;

/// <summary>Hourly, forgets the answers kept for retries once a week old, and link codes long dead. Any instance may do it.</summary>
public sealed partial class Tidying(GamesStore store, ILogger<Tidying> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                await store.Tidy(stoppingToken);
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                Failed(log, e.GetType().Name);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Tidying old requests failed ({Kind}); trying again in an hour")]
    private static partial void Failed(ILogger log, string kind);
}
