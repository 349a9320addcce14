using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>
/// The previous and next controls every paged list of the games service's screens has (PgUp/PgDn
/// or the arrows), calling the screen's handlers for them, laid out side by
/// side under the list with their key hints below.
/// </summary>
internal sealed class PageButtons
{
    public PageButtons(GameObject panel, string name, Component screen, string previousPage, string nextPage)
    {
        Previous = panel.Add(Ui.Button(name + ".previous", 0, 0, 212, 56, Palette.Chip, "↑ Previous", 22, Palette.Ink, "PgUp", Key.PageUp, Key.Up));
        Next = panel.Add(Ui.Button(name + ".next", 0, 0, 212, 56, Palette.Chip, "↓ Next", 22, Palette.Ink, "PgDn", Key.PageDown, Key.Down));
        Ui.ControlOf(Previous).Calls(screen, previousPage);
        Ui.ControlOf(Next).Calls(screen, nextPage);
    }

    public GameObject Previous { get; }
    public GameObject Next { get; }

    /// <summary>The height of the two controls (their key hints take <see cref="TextRoom.HintBelow"/> more).</summary>
    public static float ButtonHeight(TextRoom text) => MathF.Max(56, text.Line(22) + 10);

    /// <summary>Shows or hides both.</summary>
    public void Show(bool shown)
    {
        Previous.SetActive(shown);
        Next.SetActive(shown);
    }

    /// <summary>Places the two side by side at the column's line, and moves the column on past them and their hints.</summary>
    public void Place(Column c)
    {
        var buttonH = ButtonHeight(c.Room);
        var half = (c.Width - 20) / 2;
        c.Beside(Previous, 0, 0, half, buttonH);
        c.Beside(Next, c.Width - half, 0, half, buttonH);
        c.Skip(buttonH + c.Room.HintBelow);
    }
}
