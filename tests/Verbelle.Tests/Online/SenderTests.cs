/*
 * Runs the sender of queued reports against scripted answers and a fake clock, and checks what it
 * sends, when it tries again, what it gives up and what it keeps. A test scripts the answers first
 * and then queues reports, which wakes the link; the answers are used up in order, and once none
 * is left the network credits whatever is sent. The sender works beside the test, so tests poll in
 * real time for the outbox, the requests seen or the announced waits to reach a state before they
 * assert on it. The sender's own time moves only when a test advances the clock, and a pause must
 * be a timer on that clock before it is advanced.
 */
using System.Diagnostics;
using System.Net;
using Verbelle.Services.Online;

namespace Verbelle.Tests.Online;

public sealed class SenderTests : IDisposable
{
    private const string Board = "LB-verbelle-best00";
    private const string OtherBoard = "LB-verbelle-best01";
    private const string First = "AC-verbelle-slot01";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts with its own games.db,
    /// clock and network, with Ada already linked and nothing queued.
    /// </summary>
    private readonly SenderRig _rig = new();

    public void Dispose()
    {
        // Checked after each test, so that no path the sender takes, be it delivery, refusal,
        // timeout or fault, may write Ada's secret to the log.
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Contains(SenderRig.Secret, StringComparison.Ordinal));
        _rig.Dispose();
    }

    [Fact]
    public void Entries_go_in_order_with_the_request_id_they_were_queued_with_and_leave_the_outbox_once_answered()
    {
        // Scripted before anything is queued: Queue wakes the sender at once, and a request that
        // finds no scripted answer is credited by default instead.
        _rig.Network.Answer(HttpStatusCode.OK, """{"best": 100, "rank": 3, "players": 9}""");
        // The date differs on purpose from the clock's 24 December, which dates the report, so the
        // check on the confirmed values shows that the server's date is the one passed on.
        _rig.Network.Answer(HttpStatusCode.OK, """{"unlockedAt": "2026-12-20T10:00:00Z"}""");
        _rig.Network.Answer(HttpStatusCode.OK, """{"best": 250, "rank": 2, "players": 9}""");
        var queued = new[]
        {
            _rig.Queue(ReportKind.Best, Board, 100),
            _rig.Queue(ReportKind.Unlock, First),
            _rig.Queue(ReportKind.Best, OtherBoard, 250),
        };
        SenderRig.Until(() => _rig.Outbox().Count == 0, "an empty outbox");

        var seen = _rig.Network.Seen.ToList();
        Assert.Equal(["PUT /v1/leaderboards/LB-verbelle-best00/best", "PUT /v1/achievements/AC-verbelle-slot01", "PUT /v1/leaderboards/LB-verbelle-best01/best"],
            seen.Select(s => $"{s.Method} {s.Path}"));
        // Pairing by index checks both rules together: the third request must carry the id of the
        // third entry queued, not just any known id.
        for (var i = 0; i < queued.Length; i++)
            Assert.Contains($"\"requestId\":\"{queued[i].RequestId}\"", seen[i].Body, StringComparison.Ordinal);
        Assert.Contains("\"score\":250", seen[2].Body, StringComparison.Ordinal);
        Assert.All(seen, s => Assert.Equal("Bearer " + SenderRig.Secret, s.Authorization));

        // A best is confirmed with its score and an unlock with its date in Unix milliseconds, so
        // both kinds fit the one Value.
        var confirmed = _rig.News().OfType<ServerNews.Delivered>().Select(d => d.Confirmed!).ToList();
        Assert.Equal([100L, new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), 250L], confirmed.Select(c => c.Value));
    }

    // A week of the weekly board is kept under the board's id and the week; the server is told the
    // board's id and the time the points were reached, and files them in that week itself.
    [Fact]
    public void A_week_s_points_go_to_the_weekly_board_with_their_time_a_closed_week_is_dropped_and_a_week_s_board_is_asked_for_by_its_week()
    {
        const string sundays = "LB-verbelle-week00@2026-W53";
        // The last millisecond of ISO week 2026-W53, which runs from 28 December to 3 January: the
        // week's year is 2026 though the date is in 2027. Fourteen days earlier is 20 December,
        // the last day of W51.
        var sunday = new DateTimeOffset(2027, 1, 3, 23, 59, 59, 999, TimeSpan.Zero);
        _rig.Network.Answer(HttpStatusCode.OK, """{"best": 10, "rank": 1, "players": 4}""");
        _rig.Network.Answer((HttpStatusCode)422, """{"title": "Unprocessable", "status": 422, "code": "week-closed", "detail": "The week 2026-W51 is closed"}""");
        // Enqueued directly because SenderRig.Queue stamps entries with the clock's time, and
        // these need times of their own.
        foreach (var (target, score, at) in new[] { (sundays, 10L, sunday), ("LB-verbelle-week00@2026-W51", 30L, sunday.AddDays(-14)) })
            _rig.Store.Enqueue(_rig.ServerKey, new OutboxEntry(ReportKind.Best, _rig.Ada.Id, target, score, at, Guid.NewGuid()));
        // Committed before the link is woken, in the order SenderRig.Queue keeps: the link is
        // given the path of games.db and not this store, so it has to find the entries in the
        // file.
        _rig.Store.Commit();
        _rig.Link.Queued();
        var news = new List<ServerNews>();
        SenderRig.Until(() =>
        {
            // Taking news removes it, so each poll adds to one list; a Delivered seen in an early
            // round would otherwise be gone by the time it is checked.
            news.AddRange(_rig.News());
            return news.OfType<ServerNews.Refused>().Any() && _rig.Outbox().Count == 0;
        }, "both answered and an empty outbox");

        var seen = _rig.Network.Seen.ToList();
        Assert.Equal(["PUT /v1/leaderboards/LB-verbelle-week00/best", "PUT /v1/leaderboards/LB-verbelle-week00/best"], seen.Select(s => $"{s.Method} {s.Path}"));
        Assert.Contains("\"reachedAt\":\"2027-01-03T23:59:59.999Z\"", seen[0].Body, StringComparison.Ordinal);
        // The confirmation names the target with its week, although the request's path left the
        // week out, so the game can match it to the points it holds for that week.
        Assert.Equal(new Confirmation(_rig.Ada.Id, sundays, 10), Assert.Single(news.OfType<ServerNews.Delivered>()).Confirmed);
        Assert.Contains("The week 2026-W51 is closed", Assert.Single(news.OfType<ServerNews.Refused>()).Why, StringComparison.Ordinal);

        _rig.Network.Answer(HttpStatusCode.OK, """{"players": 1, "week": "2026-W53", "endsAt": "2027-01-04T00:00:00.000Z", "rows": [{"rank": 1, "name": "Ada", "best": 10, "reachedAt": "2027-01-03T23:59:59.999Z"}]}""");
        _rig.Link.FetchBoard(_rig.Ada.Id, sundays, 0, 3);
        SenderRig.Until(() => _rig.News().OfType<ServerNews.BoardFetched>().Any(), "the week's board");
        var asked = _rig.Network.Seen.Last();
        Assert.Equal("GET /v1/leaderboards/LB-verbelle-week00?week=2026-W53&offset=0&limit=3", $"{asked.Method} {asked.Path}");
    }

    /// <summary>
    /// The cases are the failures that leave the entry in the outbox to be sent again. Status 0
    /// stands for no answer at all and is scripted with Refuse.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(429)]
    [InlineData(408)]
    [InlineData(0)] // the connection refused
    public void A_failure_that_may_pass_is_tried_again_after_a_backoff_that_grows_to_at_most_five_minutes(int status)
    {
        // Twelve scripted failures and then the default credit make twelve waits and thirteen
        // tries, the last of which empties the outbox.
        const int failures = 12;
        if (status == 0)
            _rig.Network.Refuse(failures);
        else
            _rig.Network.Answer((HttpStatusCode)status, "{}", failures);
        _rig.Queue(ReportKind.Best, Board, 100);

        // Each wait the backoff chooses is waited on the sender's clock, and no longer.
        for (var attempt = 1; attempt <= failures; attempt++)
        {
            // The fake clock holds the sender in its pause, so the newest wait is the one this
            // round has to play out.
            SenderRig.Until(() => _rig.Link.Waits.Count == attempt, $"the wait after try {attempt}");
            var wait = _rig.Link.Waits.ElementAt(attempt - 1);
            if (!_rig.PauseOnTheClock(attempt, $"the wait after try {attempt} on the clock"))
            {
                // Jitter may choose less than a millisecond: no timer, the next try goes at once.
                SenderRig.Until(() => _rig.Network.Seen.Count == attempt + 1, $"try {attempt + 1}");
                continue;
            }
            // Stops just short of the pause, then goes over it. The clock keeps whole
            // milliseconds: a wait of 3200.7 ms is a timer of 3200 ms, not yet due at 3199.7 and
            // due once the last millisecond is added.
            _rig.Clock.Advance(wait - TimeSpan.FromMilliseconds(1));
            // Real time for a sender that woke too early to show itself; without it the count
            // could be read before a wrong try arrived.
            Thread.Sleep(20);
            Assert.Equal(attempt, _rig.Network.Seen.Count);
            _rig.Clock.Advance(TimeSpan.FromMilliseconds(1));
            SenderRig.Until(() => _rig.Network.Seen.Count == attempt + 1, $"try {attempt + 1}");
        }
        var waits = _rig.Link.Waits.Select(w => w.TotalSeconds).ToList();
        SenderRig.Until(() => _rig.Outbox().Count == 0, "delivery once the server answers");
        Assert.True(waits[0] <= 5, $"the first wait was {waits[0]} s");
        // The bound of 300 s holds for each wait by itself. The check after it takes the ninth to
        // twelfth waits together: their average of 60 s means at least 240 s in all.
        Assert.All(waits, w => Assert.InRange(w, 0, 300));
        // Jittered, so one wait may be short; together the late ones are long.
        Assert.True(waits.Skip(8).Average() >= 60, $"the waits did not grow: {string.Join(", ", waits)}");
        // One line when the trouble starts and one when it ends; the server's own pause (429) is one line alone.
        Assert.Single(_rig.Log.Lines, l => l.Contains("reports wait in games.db", StringComparison.Ordinal));
        Assert.Equal(status == 429 ? 0 : 1, _rig.Log.Lines.Count(l => l.Contains("answers again", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_that_hangs_is_given_up_on_after_ten_seconds_and_tried_again()
    {
        // A hung request ends only when its token is cancelled, so it is the sender's own time
        // limit, run on the fake clock, that has to end it.
        _rig.Network.Hang();
        _rig.Queue(ReportKind.Unlock, First);
        SenderRig.Until(() => _rig.Network.Seen.Count == 1, "the first try");
        _rig.Clock.Advance(TimeSpan.FromSeconds(9.9));
        Thread.Sleep(50);
        Assert.Single(_rig.Network.Seen);
        // 9.9 s and 0.2 s make 10.1 s, so the two moves fall on either side of the ten-second
        // limit.
        _rig.Clock.Advance(TimeSpan.FromSeconds(0.2));
        SenderRig.Until(() => _rig.Log.Lines.Any(l => l.Contains("no answer within 10 s", StringComparison.Ordinal)), "the timeout");
        // The wait that follows is cut short by a fresh try (the player opened a screen).
        _rig.Link.TryNow();
        SenderRig.Until(() => _rig.Outbox().Count == 0, "delivery at the fresh try");
        Assert.Equal(2, _rig.Network.Seen.Count);
    }

    /// <summary>
    /// The rows also fix how the reason is put together: validation errors follow the title after a
    /// colon, while a detail is used alone, without its title.
    /// </summary>
    [Theory]
    [InlineData(422, """{"title": "One or more validation errors occurred.", "errors": {"score": ["The score must be a multiple of 5."]}}""", "One or more validation errors occurred.: The score must be a multiple of 5.")]
    [InlineData(404, """{"title": "Not Found", "detail": "No such leaderboard"}""", "No such leaderboard")]
    public void A_refusal_is_final_the_entry_leaves_with_an_error_line_and_the_next_one_goes(int status, string body, string why)
    {
        _rig.Network.Answer((HttpStatusCode)status, body);
        // 7 is not a multiple of 5 and is sent all the same: the sender leaves judging a score to
        // the server.
        var refused = _rig.Queue(ReportKind.Best, Board, 7);
        _rig.Queue(ReportKind.Unlock, First);
        SenderRig.Until(() => _rig.Outbox().Count == 0, "an empty outbox");

        Assert.Equal(2, _rig.Network.Seen.Count);
        var news = _rig.News();
        // Compared by value, so the entry read back from games.db must match the queued one in its
        // time and request id too.
        Assert.Equal(new ServerNews.Refused(refused, why), news.OfType<ServerNews.Refused>().Single());
        Assert.Single(news.OfType<ServerNews.Delivered>());
        Assert.Contains($"Games server refused the score 7 for {Board}: {why}", _rig.Log.Errors);
    }

    [Fact]
    public void A_key_the_server_no_longer_takes_keeps_every_entry_of_that_player_until_a_new_key_and_others_still_go()
    {
        var bo = _rig.Store.AddPlayer("Bo", _rig.Clock.GetUtcNow());
        _rig.Store.WriteLinked(SenderRig.Server, bo.Id, new LinkedPlayer("remote-bo", "Bo", new ServerSecret("secret-of-bo-0123456789"), [], []));
        _rig.Store.Commit();
        // One 401 is enough: it meets Ada's first report, her second is then not sent, and Bo's
        // gets the default credit.
        _rig.Network.Answer(HttpStatusCode.Unauthorized, """{"title": "Not signed in"}""");
        var kept = new[] { _rig.Queue(ReportKind.Best, Board, 200), _rig.Queue(ReportKind.Unlock, First) };
        _rig.Queue(ReportKind.Best, Board, 90, bo.Id);
        SenderRig.Until(() => _rig.Outbox().Count == 2, "Bo's report delivered");

        Assert.Equal(kept.Select(e => e.RequestId.ToString()), _rig.Outbox().Select(o => o.RequestId));
        Assert.Contains(new ServerNews.KeyRefused(_rig.Ada.Id), _rig.News());
        Assert.Contains(_rig.Log.Errors, l => l.Contains("no longer knows the key of Ada; their 2 reports wait", StringComparison.Ordinal));
        // Later reports of Ada's wait with the rest; nothing of hers is sent with the old key.
        _rig.Queue(ReportKind.Best, OtherBoard, 250);
        // Nothing signals that the sender has chosen not to send, so it gets 50 ms of real time.
        // Three entries of Ada's must then wait, and the two requests seen are still her refused
        // one and Bo's.
        Thread.Sleep(50);
        Assert.Equal(3, _rig.Outbox().Count);
        Assert.Equal(2, _rig.Network.Seen.Count);

        // A link code gives her a new key: everything that waited goes with it, in order.
        _rig.Store.WriteLinked(SenderRig.Server, _rig.Ada.Id, new LinkedPlayer("remote-ada", "Ada", new ServerSecret("new-key-of-ada-9876543210"), [], []));
        _rig.Store.Commit();
        _rig.Link.Queued();
        SenderRig.Until(() => _rig.Outbox().Count == 0, "Ada's reports delivered");
        Assert.All(_rig.Network.Seen.Skip(2), s => Assert.Equal("Bearer new-key-of-ada-9876543210", s.Authorization));
        // Cuts the id out of the body: 12 is the nine letters of requestId and the three
        // characters between name and value, and ^2 drops the closing quote and brace. This needs
        // requestId to be the body's last field.
        Assert.Equal(kept.Select(e => e.RequestId.ToString()), _rig.Network.Seen.Skip(2).Take(2).Select(s => s.Body[(s.Body.IndexOf("requestId", StringComparison.Ordinal) + 12)..^2]));
    }

    [Fact]
    public void A_request_the_server_objects_to_waits_with_its_own_backoff_while_the_reports_behind_it_go()
    {
        var bo = _rig.Store.AddPlayer("Bo", _rig.Clock.GetUtcNow());
        _rig.Store.WriteLinked(SenderRig.Server, bo.Id, new LinkedPlayer("remote-bo", "Bo", new ServerSecret("secret-of-bo-0123456789"), [], []));
        _rig.Store.Commit();
        // Meets Ada's report, which was queued first. Bo's two are credited by default, which
        // makes three requests, so her second try is the fourth.
        _rig.Network.Answer(HttpStatusCode.RequestHeaderFieldsTooLarge, "");
        var held = _rig.Queue(ReportKind.Best, Board, 200);
        _rig.Queue(ReportKind.Best, Board, 90, bo.Id);
        _rig.Queue(ReportKind.Unlock, First, player: bo.Id);
        SenderRig.Until(() => _rig.Outbox().Count == 1, "Bo's reports delivered past Ada's");
        Assert.Equal(held.RequestId.ToString(), _rig.Outbox().Single().RequestId);
        Assert.Equal(new ServerNews.Held(held, "431 RequestHeaderFieldsTooLarge"), _rig.News().OfType<ServerNews.Held>().Single());

        // Tried again after its pause (doubling), said once however often it is held.
        _rig.Network.Answer(HttpStatusCode.RequestHeaderFieldsTooLarge, "");
        SenderRig.Until(() => !_rig.Link.Waits.IsEmpty, "the held entry's pause");
        var first = _rig.Link.Waits.Last();
        OnTheClock(first, "the held entry's pause");
        AdvanceUntil(first, () => _rig.Network.Seen.Count == 4, "the second try");
        SenderRig.Until(() => _rig.Link.Waits.Last() > first, "a longer pause after the second refusal");
        var second = _rig.Link.Waits.Last();
        OnTheClock(second, "the longer pause");
        // One move is enough here: no news has been taken since this pause began, so no wake-up
        // restarts it.
        _rig.Clock.Advance(second);
        SenderRig.Until(() => _rig.Outbox().Count == 0, "Ada's report once the server takes it");
        // The first Held was taken from the queue above, so an empty result means that the second
        // refusal announced nothing new.
        Assert.Empty(_rig.News().OfType<ServerNews.Held>());
        Assert.Single(_rig.Log.Lines, l => l.Contains("431", StringComparison.Ordinal));

        // A pause is announced before its timer is on the clock: moved sooner, the clock would leave it waiting.
        void OnTheClock(TimeSpan wait, string what)
            => SenderRig.Until(() => _rig.Clock.Timers.Count(t => t == wait) >= _rig.Link.Waits.Count(w => w == wait), what + " on the clock");

        // A wake-up (the news taken above) can start the same pause again, its timer set just after
        // the clock moved: the clock is moved by the pause again until the try comes.
        void AdvanceUntil(TimeSpan wait, Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                _rig.Clock.Advance(wait);
                // Each round gives the try up to 250 ms of real time before the clock moves again,
                // because the clock also runs the time limit of a request on its way.
                var settle = DateTime.UtcNow.AddMilliseconds(250);
                while (!done() && DateTime.UtcNow < settle)
                    Thread.Sleep(5);
                // Looked at before the deadline, so a try that comes in the last round still
                // counts.
                if (done())
                    return;
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"the sender never got to: {what}");
            }
        }
    }

    [Theory]
    [InlineData("reading the outbox")]
    [InlineData("sending the score 100")]
    [InlineData("keeping the answer to the score 100")]
    public void A_step_of_the_sender_that_throws_is_said_once_and_the_sender_goes_on(string step)
    {
        var failures = 3;
        _rig.Link.FailAt = doing =>
        {
            // The count goes down only when the step matches, since && stops at the first false.
            // From 3 it throws at 3, 2 and 1, and at 0 the step passes.
            if (doing.StartsWith(step, StringComparison.Ordinal) && failures-- > 0)
                throw new InvalidOperationException("a fault of the test");
        };
        _rig.Queue(ReportKind.Best, Board, 100);
        for (var i = 1; i <= 3; i++)
        {
            SenderRig.Until(() => _rig.Link.Waits.Count == i, $"the pause after failure {i}");
            // Its own timer: the request that failed had a timer of its own, its time limit.
            _rig.PauseOnTheClock(i, $"the pause {i} on the clock");
            // Moves by the whole pause; where it was under a millisecond and made no timer, the
            // move does no harm.
            _rig.Clock.Advance(_rig.Link.Waits.ElementAt(i - 1));
        }
        SenderRig.Until(() => _rig.Outbox().Count == 0, "delivery once the step passes");
        var said = Assert.Single(_rig.Log.Errors);
        Assert.StartsWith($"Games server: {step}", said, StringComparison.Ordinal);
        Assert.Contains("failed (InvalidOperationException: a fault of the test)", said, StringComparison.Ordinal);
    }

    [Fact]
    public void A_player_registered_offline_is_registered_in_order_and_their_reports_then_carry_the_new_secret()
    {
        var bo = _rig.Store.AddPlayer("Bo", _rig.Clock.GetUtcNow());
        // Bo has an account record but no secret yet, so his reports cannot be signed until the
        // Register entry ahead of them is answered.
        _rig.Store.WriteAccount(SenderRig.Server, new AccountRecord(bo.Id, "Bo", AccountState.Registering));
        _rig.Network.Answer(HttpStatusCode.Created, """{"playerId": "remote-bo", "name": "Bo", "secret": "bo-new-secret"}""");
        var register = _rig.Queue(ReportKind.Register, "", player: bo.Id);
        _rig.Queue(ReportKind.Best, Board, 300, bo.Id);
        SenderRig.Until(() => _rig.Outbox().Count == 0, "an empty outbox");

        var seen = _rig.Network.Seen.ToList();
        Assert.Equal("POST /v1/players", $"{seen[0].Method} {seen[0].Path}");
        Assert.Equal($$"""{"name":"Bo","requestId":"{{register.RequestId}}"}""", seen[0].Body);
        // Registration goes out without a key, since its answer is what brings one; the next
        // request already carries it.
        Assert.Null(seen[0].Authorization);
        Assert.Equal("Bearer bo-new-secret", seen[1].Authorization);
        Assert.Contains(new ServerNews.Registered(bo.Id), _rig.News());
        // The check in Dispose looks only for Ada's secret, so the one that arrives in an answer
        // is checked here.
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Contains("bo-new-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_taken_by_then_holds_back_only_that_players_reports_and_loses_none()
    {
        var bo = _rig.Store.AddPlayer("Bo", _rig.Clock.GetUtcNow());
        _rig.Store.WriteAccount(SenderRig.Server, new AccountRecord(bo.Id, "Bo", AccountState.Registering));
        _rig.Network.Answer(HttpStatusCode.Conflict, """{"title": "That name is taken"}""");
        _rig.Queue(ReportKind.Register, "", player: bo.Id);
        var held = _rig.Queue(ReportKind.Best, Board, 300, bo.Id);
        _rig.Queue(ReportKind.Best, Board, 100);
        // Of three entries one stays: the Register leaves once it is refused, Ada's report is
        // credited, and Bo's waits because he still has no secret.
        SenderRig.Until(() => _rig.Outbox().Count == 1, "only Bo's report left");

        Assert.Equal([("best", Board, held.RequestId.ToString())], _rig.Outbox());
        Assert.Contains(new ServerNews.NameTaken(bo.Id, "That name is taken"), _rig.News());
        Assert.Equal(2, _rig.Network.Seen.Count);
    }

    [Fact]
    public async Task Quitting_while_requests_hang_is_immediate_and_keeps_what_was_queued()
    {
        _rig.Network.Hang();
        // One hang for the report and one for the board. Both requests are seen while neither is
        // answered, so a fetch does not queue behind a report.
        _rig.Network.Hang();
        _rig.Queue(ReportKind.Best, Board, 100);
        _rig.Link.FetchBoard(_rig.Ada.Id, Board, null, 10);
        SenderRig.Until(() => _rig.Network.Seen.Count == 2, "both requests on their way");

        var quitting = Stopwatch.StartNew();
        // Dispose must return without waiting for the sender, whose end is awaited separately
        // below. The rig disposes the link again after the test, so a second call has to be
        // harmless.
        _rig.Link.Dispose();
        Assert.True(quitting.ElapsedMilliseconds < 100, $"quitting took {quitting.ElapsedMilliseconds} ms");
        // The clock has not moved, so the hung requests can end only by being cancelled, not by
        // their time limit.
        await _rig.Link.Sender.WaitAsync(TimeSpan.FromSeconds(2));
        // The report was sent but never answered, and only an answer may take an entry out of the
        // outbox, so it is still there for the next start.
        Assert.Single(_rig.Outbox());
    }
}
