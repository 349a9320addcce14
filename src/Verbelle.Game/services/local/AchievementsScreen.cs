using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>
/// The service's achievements screen: all thirteen with title and one-line description, the
/// unlocked ones with their date, the locked ones dimmed but readable, and "k of 13".
/// </summary>
public sealed class AchievementsScreen : Component
{
    private const float RowHeight = 54;
    private readonly LocalGamesService _service;

    private AchievementsScreen(LocalGamesService service) => _service = service;

    public static GameObject Build(LocalGamesService service)
    {
        var screen = new AchievementsScreen(service);
        var overlay = ServiceScreen.Overlay("achievementsScreen", 40, 824, "Achievements", screen, nameof(close), out var panel);
        var player = service.SignedIn!.Id;
        var all = service.Catalogue.Achievements;
        var unlocked = all.Count(a => service.UnlockOf(player, a.Id) is not null);
        panel.Add(Ui.Label("achievements.count", 24, 66, 380, 30, $"{unlocked} of {all.Count}", 22, Palette.InkSoft, TextAlign.Left, bold: true));
        for (var i = 0; i < all.Count; i++)
        {
            var entry = all[i];
            var unlock = service.UnlockOf(player, entry.Id);
            var ink = unlock is null ? Palette.InkSoft : Palette.Ink;
            var row = panel.Add(Ui.Box($"achievements.row{i}", 16, 104 + (i * RowHeight), 460, RowHeight - 4, unlock is null ? Palette.White : ServiceScreen.Stripe, radius: 0.2f));
            row.Add(Ui.Box($"achievements.row{i}.badge", 8, 5, 40, 40, Emblems.Color(i).WithAlpha(unlock is null ? 0.3f : 1f), $"badge{i}"));
            row.Add(Ui.Label($"achievements.row{i}.title", 58, 2, 290, 26, entry.Title, 21, ink, TextAlign.Left, bold: true));
            row.Add(Ui.Label($"achievements.row{i}.description", 58, 27, 290, 21, entry.Description, 16, ink, TextAlign.Left));
            var state = unlock is null ? "Locked" : ServiceScreen.Date(unlock.At, service.LocalTimeZone);
            row.Add(Ui.Label($"achievements.row{i}.state", 352, 0, 100, RowHeight - 4, state, 17, ink, TextAlign.Right, bold: unlock is not null));
        }
        return overlay;
    }

    public void close() => _service.CloseScreen();
}
