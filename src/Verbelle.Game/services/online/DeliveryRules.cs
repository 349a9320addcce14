namespace Verbelle.Services.Online;

/// <summary>What an answer of the server means for the entry that was sent.</summary>
public enum Verdict
{
    /// <summary>The server says it took the report: the entry leaves the outbox once the answer reads as it should.</summary>
    Delivered,

    /// <summary>The report itself refused for good (its values, its board): the entry leaves the outbox and the player is told.</summary>
    Refused,

    /// <summary>The server's trouble or a pause it asks for: tried again later, with backoff; the entry stays.</summary>
    Retry,

    /// <summary>The player's key is no longer good: every entry of theirs stays until they have a new one.</summary>
    KeyRefused,

    /// <summary>The server objects to the request rather than the report (its size, its type, access): the entry stays, the player is told, and it is tried again later.</summary>
    Held,
}

public static class DeliveryRules
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestBackoff = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The most of an answer that is read: a board of the lines asked for at the longest names
    /// takes under 60 KB, so four times that leaves room and a larger answer is not one of ours.
    /// </summary>
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>
    /// A 2xx says the report was taken. Only the report's own refusal is final: 422 (its values),
    /// 404 (its board or achievement), 409 (its name is somebody else's). 401 is about the key, not
    /// the report. 408 and 429 are "not now"; any other 4xx is about the request as it went (too
    /// large, a type, access through a proxy) and may pass later; anything else is the server's
    /// trouble, not the request's: try again.
    /// </summary>
    public static Verdict Of(int status) => status switch
    {
        >= 200 and < 300 => Verdict.Delivered,
        404 or 409 or 422 => Verdict.Refused,
        401 => Verdict.KeyRefused,
        408 or 429 => Verdict.Retry,
        >= 400 and < 500 => Verdict.Held,
        _ => Verdict.Retry,
    };

    /// <summary>The server's own pause, where it asks for one (429, 503), within the longest backoff; null to back off as usual.</summary>
    public static TimeSpan? Pause(TimeSpan? asked) => asked is { } w && w > TimeSpan.Zero ? (w < LongestBackoff ? w : LongestBackoff) : null;
}
