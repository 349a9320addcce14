/*
 * Wraps an HttpClient so that tests can call the API in one line and look at status, JSON and raw
 * response together. All calls go through Send, which builds the request, reads the body and notes
 * any secrets or codes in it. Register turns an answer into a Player, whose secret the other calls
 * then send as a bearer token. Apart from Register, calls return whatever the server answered, so
 * the test itself must check the status.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Verbelle.Server.Tests.Support;

/// <summary>
/// RecoveryCode is null for a player built without one; Register fills it in.
/// </summary>
public sealed record Player(string Id, string Name, string Secret, string? RecoveryCode = null);

/// <summary>
/// Body is undefined JSON when the response held no object, and GetProperty on it throws. Check the
/// status first.
/// </summary>
public sealed record Answer(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)
{
    public int Code => (int)Status;

    /// <summary>The field a problem names (its errors' one key), or null.</summary>
    public string? Field => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("errors", out var e)
        ? e.EnumerateObject().Select(p => p.Name).Single()
        : null;
}

/// <summary>The API as a client calls it; keeps every secret and link code it was handed, for the log check.</summary>
public sealed class Client(HttpClient http)
{
    public const string Board = "LB-verbelle-best00";
    public const string WeekBoard = "LB-verbelle-week00";
    public const string Achievement = "AC-verbelle-slot01";
    /// <summary>
    /// Shared by all clients in the process and raised atomically, so names stay distinct between
    /// tests running in parallel.
    /// </summary>
    private static int _names;

    public HttpClient Http { get; } = http;

    /// <summary>
    /// A concurrent bag, because one client may have several requests under way at once.
    /// </summary>
    public ConcurrentBag<string> HandedOut { get; } = [];

    public static string UniqueName(string stem = "P") => $"{stem}{Interlocked.Increment(ref _names)}";

    /// <summary>
    /// A raw body wins over an object to serialize, and a raw authorization value wins over a
    /// secret. The raw forms let a test send malformed JSON or headers.
    /// </summary>
    public async Task<Answer> Send(HttpMethod method, string path, object? body = null, string? secret = null, string? rawBody = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (rawBody is not null)
            request.Content = new StringContent(rawBody, Encoding.UTF8, "application/json");
        else if (body is not null)
            request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        // Skipping validation lets a header that .NET would reject still reach the server.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        else if (secret is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument, so it can be kept in the answer. Text
        // that does not start with a brace, such as an empty body or an array, leaves the default
        // element.
        var json = text.Length > 0 && text.TrimStart().StartsWith('{') ? JsonDocument.Parse(text).RootElement.Clone() : default;
        // Looks only at top-level fields with string values; a null or nested one is not noted.
        foreach (var field in new[] { "secret", "code", "recoveryCode" })
        {
            if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String)
                HandedOut.Add(v.GetString()!);
        }
        return new Answer(response.StatusCode, json, response);
    }

    /// <summary>
    /// Checks the status at once, so a failed registration shows up here and not later as a missing
    /// field.
    /// </summary>
    public async Task<Player> Register(string? name = null)
    {
        var answer = await Send(HttpMethod.Post, "/v1/players", new { name = name ?? UniqueName() });
        Assert.Equal(HttpStatusCode.Created, answer.Status);
        return new Player(answer.Body.GetProperty("playerId").GetString()!, answer.Body.GetProperty("name").GetString()!, answer.Body.GetProperty("secret").GetString()!,
            answer.Body.GetProperty("recoveryCode").GetString());
    }

    /// <summary>
    /// Score is a long so that tests can send values beyond an int. To repeat a request, pass its
    /// requestId; without one each call gets a new id. A reachedAt left out is sent as null.
    /// </summary>
    public Task<Answer> SubmitBest(Player p, long score, Guid? requestId = null, string? reachedAt = null, string board = Board)
        => Send(HttpMethod.Put, $"/v1/leaderboards/{board}/best", new { score, reachedAt, requestId = requestId ?? Guid.NewGuid() }, p.Secret);

    public Task<Answer> Unlock(Player p, string? unlockedAt = null, Guid? requestId = null, string achievement = Achievement)
        => Send(HttpMethod.Put, $"/v1/achievements/{achievement}", new { unlockedAt, requestId = requestId ?? Guid.NewGuid() }, p.Secret);

    /// <summary>
    /// The query is put into the path unchanged, so the caller must escape it where needed.
    /// </summary>
    public Task<Answer> BoardPage(Player p, string query = "offset=0&limit=10")
        => Send(HttpMethod.Get, $"/v1/leaderboards/{Board}?{query}", secret: p.Secret);

    public Task<Answer> WeekPage(Player p, string query = "offset=0&limit=10")
        => Send(HttpMethod.Get, $"/v1/leaderboards/{WeekBoard}?{query}", secret: p.Secret);

    public Task<Answer> Me(Player p) => Send(HttpMethod.Get, "/v1/players/me", secret: p.Secret);

    public Task<Answer> LinkCode(Player p) => Send(HttpMethod.Post, "/v1/players/me/link-codes", secret: p.Secret);

    /// <summary>
    /// Sends no secret: the code alone has to identify the player.
    /// </summary>
    public Task<Answer> Link(string code) => Send(HttpMethod.Post, "/v1/links", new { code });
}
