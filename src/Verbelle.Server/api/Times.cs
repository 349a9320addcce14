using System.Globalization;

namespace Verbelle.Server.Api;

/// <summary>Times in answers: UTC, ISO 8601 to the microsecond, as the database writes them too.</summary>
public static class Times
{
    public static string Format(DateTime utc)
        => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture);
}
