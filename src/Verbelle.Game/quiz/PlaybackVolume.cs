using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Quiz;

/// <summary>How loud the game's sounds play: the sound switch as the save keeps it, at the player's volume.</summary>
public static class PlaybackVolume
{
    public static float Of(Runtime runtime)
        => runtime.Store.Read(SaveKeys.Volume) * ((runtime.Services.Find<PlayerPreferences>()?.Current.Volume ?? 100) / 100f);
}
