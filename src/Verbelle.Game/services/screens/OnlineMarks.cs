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
        if (online.RefusalOf(playerId, achievementId) is { } why)
            return $" · refused by {online.Host}: {why}";
        // Waiting for a new key is not waiting for the server: the player has something to do.
        return online.AccountOf(playerId)?.State == AccountState.KeyRefused
            ? $" · waits for a new key for {online.Host}"
            : $" · not yet on {online.Host}";
    }
}
