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
        Link = panel.Add(Ui.ChipButton("leaderboard.link", Palette.Chip, LinkCaption, 22, Palette.Ink, "K", Key.K));
        Ui.ControlOf(Link).Calls(handler, linkHandler);
        Data = panel.Add(Ui.ChipButton("leaderboard.data", Palette.Chip, DataCaption, 22, Palette.Ink, "D", Key.D));
        Ui.ControlOf(Data).Calls(handler, dataHandler);
    }

    /// <summary>The control that asks for a link code.</summary>
    public GameObject Link { get; }

    /// <summary>The control that opens what the server keeps about the player.</summary>
    public GameObject Data { get; }

    private const string LinkCaption = "Link another computer";
    private const string DataCaption = "Your data and recovery code";

    /// <summary>Where the board stands and what the server refused, one under the other, above the list.</summary>
    public void Arrange(Column c)
    {
        foreach (var (label, bold) in (ReadOnlySpan<(GameObject, bool)>)[(_status, true), (_refusal, false)])
        {
            if (label.ActiveSelf)
                c.Text(label, 19, bold);
        }
    }

    /// <summary>
    /// The two controls under the list, each with its key inside and its code beside it where the
    /// window is wide: a code to write down then takes none of the list's lines.
    /// </summary>
    public void ArrangeControls(Column c)
    {
        var w = ControlWidth(c.Room);
        c.Skip(Column.Gap);
        c.ChipWithText(Link, w, _linkText, 19, bold: true);
        c.ChipWithText(Data, w, _recoveryText, 19, bold: true);
    }

    /// <summary>How wide the screen's body would be with the codes beside their controls, each in two lines or so.</summary>
    public static float WidthBeside(TextRoom room) => Column.WidthBeside(room, ControlWidth(room), 19, bold: true, letters: 48);

    // Both as wide as the longer caption and its key need.
    private static float ControlWidth(TextRoom room) => MathF.Max(Column.ChipWidth(room, LinkCaption, "K"), Column.ChipWidth(room, DataCaption, "D"));

    private static GameObject Line(GameObject panel, string name, string? text, Fill color, bool bold)
    {
        var label = panel.Add(Ui.Label(name, text ?? "", 19, color, TextAlign.Left, bold: bold));
        label.SetActive(!string.IsNullOrEmpty(text));
        return label;
    }
}
