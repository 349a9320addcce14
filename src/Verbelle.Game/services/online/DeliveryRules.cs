namespace Verbelle.Services.Online;

/// <summary>What an answer of the server means for the entry that was sent.</summary>
public enum Verdict
{
    /// <summary>Done: the entry leaves the outbox.</summary>
    Delivered,

    /// <summary>Refused for good: the entry leaves the outbox and the player is told.</summary>
    Refused,

    /// <summary>Try again later, with backoff: the entry stays.</summary>
    Retry,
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
    /// A 2xx is delivered. A 4xx is the server saying no, and saying it again would change nothing,
    /// except 408 (it gave up waiting) and 429 (too many, for now). Anything else is the server's
    /// trouble, not the request's: try again.
    /// </summary>
    public static Verdict Of(int status) => status switch
    {
        >= 200 and < 300 => Verdict.Delivered,
        408 or 429 => Verdict.Retry,
        >= 400 and < 500 => Verdict.Refused,
        _ => Verdict.Retry,
    };
}
