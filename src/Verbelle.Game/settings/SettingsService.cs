using Verbelle.Platform;

namespace Verbelle.Settings;

/// <summary>The per-build settings, registered with the services at start-up like any other service.</summary>
public static class SettingsService
{
    extension(PlatformServices services)
    {
        /// <summary>The settings registered at start-up; none registered is a fault of the start-up.</summary>
        public GameSettings Settings => services.Get<GameSettings>();
    }
}
