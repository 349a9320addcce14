using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services.Online;

namespace Verbelle.Services.Screens;

/// <summary>
/// What the leaderboard screen adds with a games server: where the board stands (fetching, or
/// offline since when), what the server refused, the link code, and the control that asks for one.
/// </summary>
internal static class OnlineParts
{
    private static readonly string[] Lines = ["leaderboard.status", "leaderboard.refusal", "leaderboard.linkText"];

    public static void AddTo(GameObject panel, OnlineGames online, BoardView board, long playerId, Component handler, string linkHandler)
    {
        string?[] texts = [board.Status, online.LastRefusal(playerId), online.LinkCodeText];
        for (var i = 0; i < Lines.Length; i++)
        {
            var text = texts[i] ?? "";
            var label = panel.Add(Ui.Label(Lines[i], text, 19, i == 1 ? Palette.Danger : i == 0 ? Palette.Ink : Palette.InkSoft, TextAlign.Left, bold: i != 1));
            label.SetActive(text.Length > 0);
        }
        var link = panel.Add(Ui.Button("leaderboard.link", 0, 0, 444, 56, Palette.Chip, "Link another computer", 22, Palette.Ink, "K", Key.K));
        Ui.ControlOf(link).Calls(handler, linkHandler);
    }

    /// <summary>The lines that have something to say, one under another.</summary>
    public static void Arrange(Column c, Func<string, GameObject?> part)
    {
        foreach (var name in Lines)
        {
            if (part(name) is { ActiveSelf: true } label)
                c.Text(label, 19, bold: name != "leaderboard.refusal");
        }
    }
}
