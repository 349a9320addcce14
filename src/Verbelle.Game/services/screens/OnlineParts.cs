using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services.Online;

namespace Verbelle.Services.Screens;

/// <summary>
/// What the leaderboard screen adds with a games server: where the board stands (fetching, or
/// offline since when), what the server refused, the link code and the recovery code, the
/// control that asks for a link code and the one that opens the player's data.
/// </summary>
internal sealed class OnlineParts
{
    private readonly GameObject _status;
    private readonly GameObject _refusal;
    private readonly GameObject _linkText;
    private readonly GameObject _recoveryText;

    public OnlineParts(GameObject panel, OnlineGames online, BoardView board, long playerId, Component handler, string linkHandler, string dataHandler)
    {
        _status = Line(panel, "leaderboard.status", board.Status, Palette.Ink, bold: true);
        _refusal = Line(panel, "leaderboard.refusal", online.LastRefusal(playerId), Palette.Danger, bold: false);
        _linkText = Line(panel, "leaderboard.linkText", online.LinkCodeText, Palette.InkSoft, bold: true);
        _recoveryText = Line(panel, "leaderboard.recoveryText", online.RecoveryCodeText, Palette.InkSoft, bold: true);
        Link = panel.Add(Ui.Button("leaderboard.link", 0, 0, 444, 56, Palette.Chip, "Link another computer", 22, Palette.Ink, "K", Key.K));
        Ui.ControlOf(Link).Calls(handler, linkHandler);
        Data = panel.Add(Ui.Button("leaderboard.data", 0, 0, 444, 56, Palette.Chip, "Your data and recovery code", 22, Palette.Ink, "D", Key.D));
        Ui.ControlOf(Data).Calls(handler, dataHandler);
    }

    /// <summary>The control that asks for a link code.</summary>
    public GameObject Link { get; }

    /// <summary>The control that opens what the server keeps about the player.</summary>
    public GameObject Data { get; }

    /// <summary>The lines that have something to say, one under another.</summary>
    public void Arrange(Column c)
    {
        foreach (var (label, bold) in (ReadOnlySpan<(GameObject, bool)>)[(_status, true), (_refusal, false), (_linkText, true), (_recoveryText, true)])
        {
            if (label.ActiveSelf)
                c.Text(label, 19, bold);
        }
    }

    private static GameObject Line(GameObject panel, string name, string? text, Fill color, bool bold)
    {
        var label = panel.Add(Ui.Label(name, text ?? "", 19, color, TextAlign.Left, bold: bold));
        label.SetActive(!string.IsNullOrEmpty(text));
        return label;
    }
}
