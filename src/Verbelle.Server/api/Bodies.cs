using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Microsoft.Net.Http.Headers;
using Verbelle.Players;

using Verbelle.Server.Security;

namespace Verbelle.Server.Api;

/// <summary>
/// Reads a request's JSON body (at most 4 KiB, however it is framed) and the fields in it, naming
/// the field at fault. Bytes that are not UTF-8, and escapes that are not whole characters, are
/// the request's fault like any other malformed JSON.
/// </summary>
public static class Bodies
{
    public const int MaxBytes = 4096;

    public static async Task<T> Read<T>(HttpContext context, JsonTypeInfo<T> type) where T : class
    {
        var request = context.Request;
        if (!IsJson(request.ContentType))
            throw new ApiProblem(StatusCodes.Status415UnsupportedMediaType, null, "the body must be sent as Content-Type: application/json");
        if (request.ContentLength > MaxBytes)
            throw TooLarge();
        // The same limit whether the body comes with a length or in chunks: read one byte past it.
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        try
        {
            int read;
            while (total < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(total), context.RequestAborted)) > 0)
                total += read;
        }
        catch (BadHttpRequestException e)
        {
            throw e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge() : Framing(e);
        }
        if (total > MaxBytes)
            throw TooLarge();
        if (!Utf8.IsValid(buffer.AsSpan(0, total)))
            throw ApiProblem.BadRequest("body", "the body must be UTF-8");
        try
        {
            return JsonSerializer.Deserialize(buffer.AsSpan(0, total), type)
                ?? throw ApiProblem.BadRequest("body", "the body must be a JSON object");
        }
        catch (JsonException e)
        {
            var field = e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : "body";
            throw ApiProblem.BadRequest(field, field == "body" ? "the body must be a JSON object" : $"'{field}' has the wrong type or is not valid JSON");
        }
    }

    public static Guid RequestId(JsonElement? value, bool required = true)
        => TryRequestId(value, required) ?? throw ApiProblem.BadRequest("requestId", "'requestId' is required");

    public static Guid? TryRequestId(JsonElement? value, bool required)
    {
        if (value is not { ValueKind: not JsonValueKind.Null } v)
            return required ? throw ApiProblem.BadRequest("requestId", "'requestId' is required: a UUID, the same when the request is sent again") : null;
        return v.ValueKind == JsonValueKind.String && Guid.TryParse(Text(v, "requestId"), out var id)
            ? id
            : throw ApiProblem.BadRequest("requestId", "'requestId' must be a UUID");
    }

    public static int Score(JsonElement? value)
    {
        if (value is not { ValueKind: not JsonValueKind.Null } v)
            throw ApiProblem.BadRequest("score", "'score' is required");
        if (v.ValueKind != JsonValueKind.Number)
            throw ApiProblem.BadRequest("score", "'score' must be a number");
        // Fractions and numbers too big for a long fail TryGetInt64 and so get 422, as numbers of
        // the wrong value: 125 passes, 127, 12.5 and 5005 do not. The upper bound also keeps the
        // cast to int from overflowing.
        return v.TryGetInt64(out var score) && score is >= 0 and <= 5000 && score % 5 == 0
            ? (int)score
            : throw ApiProblem.Unprocessable("score", "'score' must be a multiple of 5 from 0 to 5000");
    }

    /// <summary>A client's time, or null when it sent none (the server's now is used).</summary>
    public static DateTime? Time(JsonElement? value, string field)
    {
        if (value is not { ValueKind: not JsonValueKind.Null } v)
            return null;
        if (v.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(Text(v, field), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            return time.UtcDateTime;
        throw ApiProblem.BadRequest(field, $"'{field}' must be a date and time such as 2026-01-31T12:00:00Z");
    }

    public static PlayerName Name(JsonElement? value)
    {
        if (value is not { ValueKind: JsonValueKind.String } v)
            throw ApiProblem.BadRequest("name", "'name' is required: a string");
        return PlayerNames.TryCheck(Text(v, "name"), out var name, out var problem)
            ? name
            : throw ApiProblem.Unprocessable("name", PlayerNames.Message(problem));
    }

    public static string Code(JsonElement? value)
    {
        if (value is not { ValueKind: JsonValueKind.String } v)
            throw ApiProblem.BadRequest("code", "'code' is required: a string");
        return LinkCodes.Canonical(Text(v, "code")) ?? throw InvalidCode();
    }

    public static ApiProblem InvalidCode()
        => ApiProblem.Unprocessable("code", "the code is not good: mistyped, used already, or out of time; make a new one on the first computer");

    /// <summary>A JSON string's text; an escape of half a surrogate pair is no text, and is refused naming the field.</summary>
    private static string Text(JsonElement value, string field)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw ApiProblem.BadRequest(field, $"'{field}' must be text of whole characters (no lone surrogate escapes)");
        }
    }

    private static bool IsJson(string? contentType)
        => MediaTypeHeaderValue.TryParse(contentType, out var type)
            && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>A body whose framing is broken (a bad chunk, a body shorter than its length, too slow): Kestrel's own status, as problem details.</summary>
    public static ApiProblem Framing(BadHttpRequestException e)
        => new(e.StatusCode, null, "the request's body is not framed as HTTP/1.1 says (chunk sizes, Content-Length) or came too slowly");

    /// <summary>
    /// No single field is at fault, so the null makes ToResult write plain problem details without
    /// a field list.
    /// </summary>
    private static ApiProblem TooLarge() => new(StatusCodes.Status413PayloadTooLarge, null, $"a request body has at most {MaxBytes} bytes");
}
