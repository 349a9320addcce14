using Verbelle.Services.Online;
namespace Verbelle.Services.Screens;

/// <summary>How an achievement's line says where the server stands on it.</summary>
internal static class OnlineMarks
{
    /// <summary>Nothing without a server or once it has confirmed; else why not yet.</summary>
    public static string Of(OnlineGames? online, long playerId, string achievementId, bool unlocked)
    {
        if (online is null || !unlocked || online.IsConfirmed(playerId, achievementId))
            return "";
        return online.RefusalOf(playerId, achievementId) is { } why
            ? $" · refused by {online.Host}: {why}"
            : $" · not yet on {online.Host}";
    }
}
