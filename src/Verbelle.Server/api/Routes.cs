/*
 * Maps the game routes under /v1 and turns each request into calls on GamesStore and its helpers.
 * A handler runs inside Refusals.Guard, which answers thrown ApiProblems with the statuses its
 * return type declares. Routes for a signed-in player hash the secret first, and those that also
 * take input validate it inside Checked, so that a wrong secret outranks a wrong request. Writes
 * carry a request id and a fingerprint of their content; the store replies with a state string,
 * which the handler or Answer maps to a result or a refusal.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.HttpResults;
using Verbelle.Server.Configuration;
using Verbelle.Server.Data;
using Verbelle.Server.Security;

namespace Verbelle.Server.Api;

/// <summary>The /v1 API: sign-up, the board, bests, unlocks, the player's summary and linking a second computer.</summary>
public static class Routes
{
    public static void Map(WebApplication app)
    {
        // The names Register, MakeLinkCode and Link are also keys in SharedLimits.Bucket: rename
        // one here alone and its per-network limit stops applying.
        var v1 = app.MapGroup("/v1").WithTags("Games");

        // What each route answers is its return type; the bodies are read raw (see Bodies), so
        // their types are named here for the document.
        v1.MapPost("/players", Register).WithName("Register").Accepts<RegisterRequest>("application/json");
        v1.MapPut("/leaderboards/{leaderboardId}/best", SubmitBest).WithName("SubmitBest").Accepts<BestRequest>("application/json");
        v1.MapPut("/achievements/{achievementId}", Unlock).WithName("Unlock").Accepts<UnlockRequest>("application/json");
        v1.MapGet("/leaderboards/{leaderboardId}", Board).WithName("Board");
        v1.MapGet("/players/me", Me).WithName("Me");
        v1.MapPost("/players/me/link-codes", MakeLinkCode).WithName("MakeLinkCode");
        v1.MapPost("/links", Link).WithName("Link").Accepts<LinkRequest>("application/json");
    }

    /// <summary>
    /// The type arguments given to Guard must repeat the return type's, in the same order. No
    /// Authorization header is read, as the caller has no secret yet.
    /// </summary>
    private static Task<Results<Created<PlayerRegistered>, BadRequestRefusal, ConflictRefusal, UnprocessableRefusal>> Register(
        HttpContext context, GamesStore store, Recoveries recoveries, CancellationToken cancel)
        => Refusals.Guard<Created<PlayerRegistered>, BadRequestRefusal, ConflictRefusal, UnprocessableRefusal>(async () =>
    {
        var body = await Bodies.Read(context, ApiJson.Default.RegisterRequest);
        var name = Bodies.Name(body.Name);
        var request = Bodies.TryRequestId(body.RequestId, required: false);
        var (secret, hash) = Secrets.Make();
        // The fingerprint uses the name's key, not its spelling, so a repeat under the same
        // requestId that differs only in what the key ignores still counts as the same request.
        var outcome = await store.Register(Guid.CreateVersion7(), name.Name, name.Key, hash, request, Fingerprints.Of("sign-up", name.Key), cancel);
        return outcome.State switch
        {
            "taken" => throw new ApiProblem(StatusCodes.Status409Conflict, "name", $"\"{name.Name}\" is taken, whatever its case or look-alike forms: pick another name"),
            "reused" => throw ReusedRequest(),
            _ => await Created(),
        };

        // Runs only when the store neither found the name taken nor the request id reused, so
        // refused sign-ups are not noted and get no recovery code.
        async Task<Created<PlayerRegistered>> Created()
        {
            await store.NoteSignUp(Networks.Of(context), cancel);
            // A sign-up sent again makes a new code too: the first answer's may never have arrived.
            var recoveryCode = await recoveries.Issue(outcome.Player!.Value, cancel);
            // Player and name come from the store's outcome, not from the id and name passed in,
            // so a repeated sign-up is answered with whatever the store holds for it.
            return TypedResults.Created((string?)null, new PlayerRegistered(outcome.Player!.Value.ToString(), outcome.Name!, secret, recoveryCode));
        }
    });

    private static Task<Results<Ok<BestAnswer>, BadRequestRefusal, UnauthorizedRefusal, NotFoundRefusal, UnprocessableRefusal>> SubmitBest(
        HttpContext context, string leaderboardId, GamesStore store, SubmitGroups groups, ServerOptions options, CancellationToken cancel)
        => Refusals.Guard<Ok<BestAnswer>, BadRequestRefusal, UnauthorizedRefusal, NotFoundRefusal, UnprocessableRefusal>(async () =>
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        // Nothing is written until the board, body, score, time and request id have all passed.
        var (score, reached, request) = await Checked(store, secret, cancel, async () =>
        {
            // Checked before the body is read, so an unknown board is a 404 even when the body is
            // malformed too.
            if (!options.HasBoard(leaderboardId))
                throw ApiProblem.NotFound("leaderboardId", "there is no leaderboard of that id");
            var body = await Bodies.Read(context, ApiJson.Default.BestRequest);
            return (Bodies.Score(body.Score), Bodies.Time(body.ReachedAt, "reachedAt"), Bodies.RequestId(body.RequestId));
        });
        // Board, score and time together identify the content: the same requestId sent with
        // another score gives another fingerprint, which the store can report as "reused".
        var fingerprint = Fingerprints.Of("best", leaderboardId, score, reached);
        if (options.Board(leaderboardId)!.Period == BoardPeriod.Weekly)
        {
            var weekly = await store.SubmitWeekBest(secret, leaderboardId, score, reached, request, fingerprint, TimeSpan.FromDays(options.WeeklyGraceDays), cancel);
            // "week-closed" has to be caught before Answer, because Response then holds the week's
            // name for the message and not the JSON that Answer would deserialize.
            return weekly.State == "week-closed" ? throw WeekClosed(weekly.Response!, options.WeeklyGraceDays) : Answer(weekly, ApiJson.Default.BestAnswer);
        }
        // Boards that are not weekly go through SubmitGroups instead of straight to the store; the
        // outcome is read the same way.
        var outcome = await groups.Submit(new SubmitCall(secret, leaderboardId, score, reached, request, fingerprint), cancel);
        return Answer(outcome, ApiJson.Default.BestAnswer);
    });

    /// <summary>
    /// Blames reachedAt, since that time places the total in its week. The last argument,
    /// "week-closed", sets this refusal apart from the other 422s.
    /// </summary>
    private static ApiProblem WeekClosed(string week, int graceDays)
        => new(StatusCodes.Status422UnprocessableEntity, "reachedAt",
            $"This total was earned in the week {week}, whose board took late reports for {graceDays} days after it ended: it can no longer be counted.",
            "week-closed");

    private static Task<Results<Ok<UnlockAnswer>, BadRequestRefusal, UnauthorizedRefusal, NotFoundRefusal, UnprocessableRefusal>> Unlock(
        HttpContext context, string achievementId, GamesStore store, ServerOptions options, CancellationToken cancel)
        => Refusals.Guard<Ok<UnlockAnswer>, BadRequestRefusal, UnauthorizedRefusal, NotFoundRefusal, UnprocessableRefusal>(async () =>
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        // As in SubmitBest, the achievement id is checked before the body, and both inside
        // Checked.
        var (unlocked, request) = await Checked(store, secret, cancel, async () =>
        {
            if (!options.AchievementIds.Contains(achievementId))
                throw ApiProblem.NotFound("achievementId", "there is no achievement of that id");
            var body = await Bodies.Read(context, ApiJson.Default.UnlockRequest);
            return (Bodies.Time(body.UnlockedAt, "unlockedAt"), Bodies.RequestId(body.RequestId));
        });
        var outcome = await store.Unlock(secret, achievementId, unlocked, request, Fingerprints.Of("unlock", achievementId, unlocked), cancel);
        return Answer(outcome, ApiJson.Default.UnlockAnswer);
    });

    private static Task<Results<Ok<BoardPage>, BadRequestRefusal, UnauthorizedRefusal, NotFoundRefusal, UnprocessableRefusal>> Board(
        HttpContext context, string leaderboardId, GamesStore store, ServerOptions options, CancellationToken cancel)
        => Refusals.Guard<Ok<BoardPage>, BadRequestRefusal, UnauthorizedRefusal, NotFoundRefusal, UnprocessableRefusal>(async () =>
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        // The check is synchronous, hence Task.FromResult; what it throws is still caught, as
        // Checked invokes it inside its try.
        var (offset, limit, scope) = await Checked(store, secret, cancel, () =>
        {
            var board = options.Board(leaderboardId) ?? throw ApiProblem.NotFound("leaderboardId", "there is no leaderboard of that id");
            var (offset, limit) = PageQuery(context.Request.Query);
            return Task.FromResult((offset, limit, new BoardScope(leaderboardId, WeekQuery(context.Request.Query, board))));
        });
        // Checked looks the secret up only after a failed check, so a well-formed request with an
        // unknown secret gets its 401 here, from a null page.
        var page = await BoardPages.Read(store, scope, secret, offset, limit, cancel) ?? throw ApiProblem.Unauthorized();
        return TypedResults.Ok(page);
    });

    // offset and limit, or around=me (offset null) and limit.
    private static (long? Offset, int Limit) PageQuery(IQueryCollection query)
    {
        // Clamped before the cast because Whole returns a long: 4294967306 would otherwise wrap to
        // 10 and pass the range check, but becomes 2147483647 and is refused. Without the
        // parameter the limit is 10.
        var limit = (int)Math.Clamp(Whole(query, "limit") ?? 10, int.MinValue, int.MaxValue);
        if (limit is < 1 or > 100)
            throw ApiProblem.Unprocessable("limit", "'limit' must be from 1 to 100");
        if (query.ContainsKey("around"))
        {
            // The match is exact: "Me", an empty value or a repeated around=me&around=me is
            // refused.
            if (query["around"] != "me")
                throw ApiProblem.Unprocessable("around", "'around' can only be 'me'");
            if (query.ContainsKey("offset"))
                throw ApiProblem.Unprocessable("offset", "give 'offset' or 'around', not both");
            // A null offset is the sign for a page around the player; a plain first page has
            // offset 0.
            return (null, limit);
        }
        var offset = Whole(query, "offset") ?? 0;
        if (offset < 0)
            throw ApiProblem.Unprocessable("offset", "'offset' must be 0 or more");
        return (offset, limit);
    }

    // The week a weekly board shows: the one asked for, or the current one. Null for a board without weeks.
    private static DateOnly? WeekQuery(IQueryCollection query, BoardSetting board)
    {
        // Only an absent week means the current one, taken by UTC; "week=" with nothing after it
        // counts as given and goes on to the checks below.
        if (!query.TryGetValue("week", out var values))
            return board.Period == BoardPeriod.Weekly ? Weeks.Of(DateTime.UtcNow) : null;
        if (board.Period != BoardPeriod.Weekly)
            throw ApiProblem.Unprocessable("week", "'week' is for a weekly board: this board keeps its bests for good");
        // A repeated week is passed on as null, so neither of the two values is silently picked.
        return Weeks.Parse(values.Count == 1 ? values[0] : null, "week");
    }

    /// <summary>
    /// Takes no input beyond the secret, so 401 is its only declared refusal and Checked is not
    /// needed.
    /// </summary>
    private static Task<Results<Ok<PlayerSummary>, UnauthorizedRefusal>> Me(HttpContext context, GamesStore store, CancellationToken cancel)
        => Refusals.Guard<Ok<PlayerSummary>, UnauthorizedRefusal>(async () =>
    {
        var player = await SignedIn(context, store, cancel);
        var (bests, unlocks) = await store.Summary(player.Id, cancel);
        return TypedResults.Ok(new PlayerSummary(player.Id.ToString(), player.Name, player.Hidden,
            [.. bests.Select(b => new PlayerBest(b.Board, b.Best, Times.Format(b.Reached), b.Rank))],
            [.. unlocks.Select(u => new PlayerUnlock(u.Achievement, Times.Format(u.Unlocked)))]));
    });

    private static Task<Results<Created<LinkCode>, UnauthorizedRefusal>> MakeLinkCode(HttpContext context, GamesStore store, CodeKeys keys, CancellationToken cancel)
        => Refusals.Guard<Created<LinkCode>, UnauthorizedRefusal>(async () =>
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        // Another live code may hold the same first four characters: draw again.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // The store gets only the code's lookup and hash, both made with the keys; the
            // readable code exists just in this answer. Each draw needs both computed anew.
            var code = LinkCodes.Make();
            var outcome = await store.MakeLinkCode(secret, LinkCodes.Lookup(keys, code), LinkCodes.Hash(keys, code), LinkCodes.Life, cancel);
            if (outcome.State == "unauthorized")
                throw ApiProblem.Unauthorized();
            // Any state but "ok" and "unauthorized" falls through to the next draw, so a new store
            // state would be retried up to eight times.
            if (outcome.State == "ok")
                return TypedResults.Created((string?)null, new LinkCode(code, outcome.Response!));
        }
        // Not an ApiProblem, so Guard does not catch it and it surfaces as a server error, not as
        // a refusal the client could act on.
        throw new InvalidOperationException("no free link code after 8 draws");
    });

    /// <summary>
    /// Needs no Authorization header: the code in the body says which player the new secret belongs
    /// to.
    /// </summary>
    private static Task<Results<Ok<PlayerCreated>, BadRequestRefusal, UnprocessableRefusal>> Link(HttpContext context, GamesStore store, CodeKeys keys, CancellationToken cancel)
        => Refusals.Guard<Ok<PlayerCreated>, BadRequestRefusal, UnprocessableRefusal>(async () =>
    {
        var body = await Bodies.Read(context, ApiJson.Default.LinkRequest);
        var code = Bodies.Code(body.Code);
        var request = Bodies.TryRequestId(body.RequestId, required: false);
        // Used twice, to check the code in the store and as the request's fingerprint, so the same
        // requestId with another code can be told apart.
        var codeHash = LinkCodes.Hash(keys, code);
        var (secret, hash) = Secrets.Make();
        var outcome = await store.UseLinkCode(LinkCodes.Lookup(keys, code), codeHash, hash, request, Fingerprints.Of("link", codeHash), cancel);
        // States other than "invalid" and "reused" are taken as success and must bring a player
        // and a name; a new failing state needs its own arm here.
        return outcome.State switch
        {
            "invalid" => throw Bodies.InvalidCode(),
            "reused" => throw ReusedRequest(),
            _ => TypedResults.Ok(new PlayerCreated(outcome.Player!.Value.ToString(), outcome.Name!, secret)),
        };
    });

    // The database wrote the answer (it is kept for a retry): read back, it is typed like every other.
    private static Ok<T> Answer<T>(WriteOutcome outcome, JsonTypeInfo<T> type) => outcome.State switch
    {
        "unauthorized" => throw ApiProblem.Unauthorized(),
        "reused" => throw ReusedRequest(),
        _ => TypedResults.Ok(JsonSerializer.Deserialize(outcome.Response!, type)!),
    };

    private static ApiProblem ReusedRequest()
        => ApiProblem.Unprocessable("requestId", "this 'requestId' came with another request within the week: use a new UUID for each request");

    // A request that is wrong in itself still says first that its secret is wrong, if it is.
    private static async Task<T> Checked<T>(GamesStore store, byte[] secret, CancellationToken cancel, Func<Task<T>> check)
    {
        try
        {
            // Awaited here so that problems thrown while the body is being read reach the catch
            // below. Other exceptions pass by without a lookup.
            return await check();
        }
        catch (ApiProblem)
        {
            // The extra query is spent only on requests that are already failing. With an unknown
            // secret and limit=500, the caller hears 401 and not 422.
            if (await store.Player(secret, cancel) is null)
                throw ApiProblem.Unauthorized();
            // A bare throw passes on the same problem, with its status and stack trace, for Guard
            // to match.
            throw;
        }
    }

    /// <summary>
    /// A missing or malformed header and a secret no player has end in the same 401.
    /// </summary>
    private static async Task<SignedIn> SignedIn(HttpContext context, GamesStore store, CancellationToken cancel)
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        return await store.Player(secret, cancel) ?? throw ApiProblem.Unauthorized();
    }

    /// <summary>
    /// Null means absent, which lets the caller choose a default; present but unreadable is a 400.
    /// So "-5" parses and is left to the caller's range check, while "", "1.5", " 5", a number too
    /// big for a long or a parameter given twice is refused.
    /// </summary>
    private static long? Whole(IQueryCollection query, string field)
    {
        if (!query.TryGetValue(field, out var values))
            return null;
        return values.Count == 1 && long.TryParse(values[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw ApiProblem.BadRequest(field, $"'{field}' must be a whole number");
    }
}
