/*
 * Turns a request body into a contract record and its raw JSON fields into checked values. Read
 * runs first and bounds the size; the field methods then take the record's JsonElement values one
 * by one. Faults are thrown as ApiProblem, which the Errors middleware answers: 400 for a missing
 * field or wrong form, 422 for a value that breaks a rule, 413 for an oversized body.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Verbelle.Players;

namespace Verbelle.Server.Api;

/// <summary>Reads a request's JSON body (at most 4 KiB) and the fields in it, naming the field at fault.</summary>
public static class Bodies
{
    public const int MaxBytes = 4096;

    public static async Task<T> Read<T>(HttpContext context, JsonTypeInfo<T> type, bool optional = false) where T : class
    {
        var request = context.Request;
        // A body sent without a length has a null ContentLength, which compares false here; the
        // byte count below catches it.
        if (request.ContentLength > MaxBytes)
            throw TooLarge();
        // The extra byte tells a full body from one too long: 4096 bytes pass, while a 4097th
        // fills the buffer and is refused.
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        try
        {
            int read;
            // One read may return only part of the body, so reading goes on until 0 marks the end
            // or the buffer is full.
            while (total < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(total), context.RequestAborted)) > 0)
                total += read;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        if (total > MaxBytes)
            throw TooLarge();
        // An empty body is read as an object with no fields. When the body is not optional, the
        // parser rejects the empty input and the answer is a 400.
        if (total == 0 && optional)
            return JsonSerializer.Deserialize("{}", type)!;
        try
        {
            // The JSON literal null parses without error but gives no object, so it is refused
            // here.
            return JsonSerializer.Deserialize(buffer.AsSpan(0, total), type)
                ?? throw ApiProblem.BadRequest("body", "the body must be a JSON object");
        }
        catch (JsonException e)
        {
            // The path "$.score" names the field "score"; a fault at the root has the path "$" and
            // is reported as "body".
            var field = e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : "body";
            throw ApiProblem.BadRequest(field, field == "body" ? "the body must be a JSON object" : $"'{field}' has the wrong type or is not valid JSON");
        }
    }

    public static Guid RequestId(JsonElement? value, bool required = true)
        => TryRequestId(value, required) ?? throw ApiProblem.BadRequest("requestId", "'requestId' is required");

    /// <summary>
    /// An absent field and a JSON null are treated alike: an error when required, otherwise null.
    /// An id that is present must be a valid UUID either way.
    /// </summary>
    public static Guid? TryRequestId(JsonElement? value, bool required)
    {
        if (value is not { ValueKind: not JsonValueKind.Null } v)
            return required ? throw ApiProblem.BadRequest("requestId", "'requestId' is required: a UUID, the same when the request is sent again") : null;
        return v.ValueKind == JsonValueKind.String && Guid.TryParse(v.GetString(), out var id)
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
        // A time without an offset is read as UTC, and one with an offset is converted:
        // 14:00+02:00 becomes 12:00 UTC.
        if (v.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            return time.UtcDateTime;
        throw ApiProblem.BadRequest(field, $"'{field}' must be a date and time such as 2026-01-31T12:00:00Z");
    }

    public static PlayerName Name(JsonElement? value)
    {
        if (value is not { ValueKind: JsonValueKind.String } v)
            throw ApiProblem.BadRequest("name", "'name' is required: a string");
        return PlayerNames.TryCheck(v.GetString()!, out var name, out var problem)
            ? name
            : throw ApiProblem.Unprocessable("name", PlayerNames.Message(problem));
    }

    public static string Code(JsonElement? value)
    {
        if (value is not { ValueKind: JsonValueKind.String } v)
            throw ApiProblem.BadRequest("code", "'code' is required: a string");
        // A code of the wrong length or alphabet gets the same answer as InvalidCode gives
        // elsewhere, so the reply does not tell which check failed.
        return LinkCodes.Canonical(v.GetString()!) ?? throw InvalidCode();
    }

    public static ApiProblem InvalidCode()
        => ApiProblem.Unprocessable("code", "the code is not good: mistyped, used already, or out of time; make a new one on the first computer");

    /// <summary>
    /// No single field is at fault, so the null makes ToResult write plain problem details without
    /// a field list.
    /// </summary>
    private static ApiProblem TooLarge() => new(StatusCodes.Status413PayloadTooLarge, null, $"a request body has at most {MaxBytes} bytes");
}
