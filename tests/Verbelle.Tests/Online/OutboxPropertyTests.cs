using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Verbelle.Services.Online;

namespace Verbelle.Tests.Online;

/// <summary>
/// Random runs of reports against a server that answers at random (credited, 500, a mangled 200
/// after taking the report, a proxy's page, a refused connection, 429), with games.db copied at random points as
/// a kill would leave it. Each copy, started again and drained, and the run itself leave the
/// server holding exactly the keep-best of what was reported before and every unlock at its
/// first date; no player's outbox ever holds more than one best a board and one entry an
/// achievement.
/// </summary>
public sealed class OutboxPropertyTests
{
    private static readonly string[] Boards = ["LB-verbelle-best00", "LB-verbelle-best01"];
    private static readonly string[] Achievements = [.. Enumerable.Range(1, 12).Select(i => $"AC-verbelle-slot{i:00}")];

    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 12)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_server_ends_with_the_keep_best_of_what_was_reported_and_nothing_credited_is_lost(int seed)
    {
        var random = new Random(seed);
        var server = new ModelServer(new Random(seed * 7919), faults: 0.4);
        var crashes = new List<(string Copy, Dictionary<string, long> Expected, ModelServer Server)>();
        using var rig = new SenderRig(server);
        var reported = new Dictionary<string, long>(); // board → keep-best; achievement → first date (ms)
        for (var step = 0; step < 60; step++)
        {
            var roll = random.Next(10);
            if (roll < 5)
            {
                var board = Boards[random.Next(Boards.Length)];
                var score = 5L * random.Next(1, 1001);
                // The game queues a best only above the one it holds.
                if (score > reported.GetValueOrDefault(board))
                {
                    reported[board] = score;
                    rig.Queue(ReportKind.Best, board, score);
                }
            }
            else if (roll < 8)
            {
                var achievement = Achievements[random.Next(Achievements.Length)];
                if (!reported.ContainsKey(achievement))
                {
                    rig.Clock.Advance(TimeSpan.FromMinutes(1));
                    reported[achievement] = rig.Clock.GetUtcNow().ToUnixTimeMilliseconds();
                    rig.Queue(ReportKind.Unlock, achievement);
                }
            }
            else if (roll == 8)
            {
                // A kill now: games.db as the disk holds it, and the server as it stands.
                var copy = Path.Combine(Path.GetDirectoryName(rig.GamesPath)!, $"crash-{step}.db");
                using (var from = new SqliteConnection($"Data Source={rig.GamesPath};Mode=ReadOnly;Pooling=False"))
                {
                    from.Open();
                    using var into = from.CreateCommand();
                    into.CommandText = $"VACUUM INTO '{copy}'";
                    into.ExecuteNonQuery();
                }
                crashes.Add((copy, new Dictionary<string, long>(reported), server.Copy()));
            }
            else
            {
                Thread.Sleep(random.Next(5));
            }
            Assert.True(rig.Outbox().Count <= Boards.Length + Achievements.Length, $"{rig.Outbox().Count} entries wait");
        }

        server.Faults = 0;
        Drain(rig, server);
        Assert.Equal(Sorted(reported), Sorted(server.Held));

        foreach (var (copy, expected, held) in crashes)
        {
            held.Faults = 0;
            using var again = new SenderRig(held, copy);
            Drain(again, held);
            Assert.Equal(Sorted(expected), Sorted(held.Held));
        }
    }

    private static List<KeyValuePair<string, long>> Sorted(Dictionary<string, long> d) => [.. d.OrderBy(p => p.Key, StringComparer.Ordinal)];

    // Cuts every wait short until the outbox is empty.
    private static void Drain(SenderRig rig, ModelServer server)
    {
        _ = rig.Link;
        SenderRig.Until(() =>
        {
            rig.Clock.Advance(DeliveryRules.LongestBackoff);
            rig.Link.TryNow();
            return rig.Outbox().Count == 0;
        }, $"an empty outbox (server saw {server.Requests} requests)");
    }

    /// <summary>A games server that keeps the best of each board and the first date of each unlock, and sometimes fails as told.</summary>
    internal sealed class ModelServer(Random random, double faults) : HttpMessageHandler
    {
        private readonly Lock _gate = new();

        public Dictionary<string, long> Held { get; private init; } = [];
        public double Faults { get; set; } = faults;
        public int Requests { get; private set; }

        public ModelServer Copy()
        {
            lock (_gate)
                return new ModelServer(new Random(random.Next()), Faults) { Held = new Dictionary<string, long>(Held) };
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? "{}" : await request.Content.ReadAsStringAsync(cancellationToken);
            var path = request.RequestUri!.AbsolutePath;
            int fault;
            string answer;
            lock (_gate)
            {
                Requests++;
                fault = random.NextDouble() < Faults ? random.Next(1, 6) : 0;
                if (fault is 1 or 3 or 4 or 5)
                    answer = "";
                else
                    answer = Take(path, body);
            }
            return fault switch
            {
                1 => Json(HttpStatusCode.InternalServerError, ""),
                2 => Json(HttpStatusCode.OK, "<html>maintenance</html>"), // taken, then the answer mangled on its way back
                3 => throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused"),
                5 => Json(HttpStatusCode.OK, "<html>Down for maintenance</html>"), // a proxy's page: nothing taken
                4 => new HttpResponseMessage(HttpStatusCode.TooManyRequests) { Headers = { RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(1)) } },
                _ => Json(HttpStatusCode.OK, answer),
            };
        }

        private string Take(string path, string body)
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            var target = Uri.UnescapeDataString(path.Split('/')[^(path.EndsWith("/best", StringComparison.Ordinal) ? 2 : 1)]);
            if (root.TryGetProperty("score", out var score))
            {
                Held[target] = Math.Max(Held.GetValueOrDefault(target), score.GetInt64());
                return $$"""{"best": {{Held[target]}}, "rank": 1, "players": 1}""";
            }
            var at = DateTimeOffset.Parse(root.GetProperty("unlockedAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
            Held[target] = Held.TryGetValue(target, out var first) ? Math.Min(first, at) : at;
            return $$"""{"achievementId": "{{target}}", "unlockedAt": "{{DateTimeOffset.FromUnixTimeMilliseconds(Held[target]):yyyy-MM-dd'T'HH:mm:ss.fff'Z'}}"}""";
        }

        private static HttpResponseMessage Json(HttpStatusCode status, string body) => new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
