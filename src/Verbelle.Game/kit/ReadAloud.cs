using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Kit;

/// <summary>The speech service, while the player has read-aloud on and the system has one; else null.</summary>
internal static class ReadAloud
{
    public static ISpeech? Voice(Runtime runtime)
        => runtime.Services.Find<PlayerPreferences>()?.Current.ReadAloud == true && runtime.Services.Find<ISpeech>() is { Available: true } speech ? speech : null;
}
