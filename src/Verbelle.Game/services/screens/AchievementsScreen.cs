/*
 * Builds a signed-in player's achievement rows once, then fits them to the window each time the
 * body is arranged. Build creates the overlay first, because the rows go into the panel it hands
 * back. ArrangeBody measures every row, splits the list into pages and shows one of them. Turning
 * a page only moves the remembered first row and asks for a rearrangement, so the page number is
 * worked out in ArrangeBody alone.
 */
using System.Globalization;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;

namespace Verbelle.Services.Screens;

/// <summary>
/// The service's achievements screen: all thirteen with title and description, the unlocked ones
/// with their date, the locked ones dimmed but readable, and "k of 13". Where the window has no
/// room for all of them, they come a page at a time (PgUp/PgDn or the arrows).
/// </summary>
public sealed class AchievementsScreen : Component, IServiceScreenBody
{
    private readonly LocalGamesService _service;
    private GameObject _panel = null!;
    private GameObject _count = null!;
    private GameObject _page = null!;
    private Entry[] _rows = [];
    private PageButtons _pages = null!;
    /// <summary>
    /// Index of the first row on each page, rebuilt at every arrangement. It starts with a single 0
    /// so that PageCount is at least 1 and the clamp in Turn has a valid range before the first
    /// layout.
    /// </summary>
    private readonly List<int> _pageStarts = [0];
    /// <summary>
    /// Index of the row that must stay in view. Keeping a row rather than a page number lets a
    /// resize change the page sizes without losing the reader's place.
    /// </summary>
    private int _first;

    private AchievementsScreen(LocalGamesService service) => _service = service;

    /// <summary>The page shown, and how many there are in this window.</summary>
    public int Page { get; private set; }
    public int PageCount => _pageStarts.Count;

    public static GameObject Build(LocalGamesService service)
    {
        var screen = new AchievementsScreen(service);
        var overlay = ServiceScreen.Overlay("achievementsScreen", "Achievements", screen, nameof(close), screen, out var panel, keepsNoticeBand: true);
        screen.BuildRows(panel);
        return overlay;
    }

    public void close() => _service.CloseScreen();

    public void previousPage() => Turn(Page - 1);

    public void nextPage() => Turn(Page + 1);

    private void Turn(int page)
    {
        // Stepping past either end clamps back to the current page, so the check below returns
        // without a new layout.
        page = Math.Clamp(page, 0, PageCount - 1);
        if (page == Page)
            return;
        _first = _pageStarts[page];
        ServiceScreen.Rearrange(_panel);
    }

    private void BuildRows(GameObject panel)
    {
        _panel = panel;
        // Needs a signed-in player: SignedIn is dereferenced without a test.
        var player = _service.SignedIn!.Id;
        var all = _service.Catalogue.Achievements;
        var unlocked = all.Count(a => _service.UnlockOf(player, a.Id) is not null);
        _count = panel.Add(Ui.Label("achievements.count", $"{unlocked} of {all.Count}", 22, Palette.InkSoft, TextAlign.Left, bold: true));
        _page = panel.Add(Ui.Label("achievements.page", "", 19, Palette.InkSoft, TextAlign.Right));
        _rows = new Entry[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            var entry = all[i];
            var unlock = _service.UnlockOf(player, entry.Id);
            var ink = unlock is null ? Palette.InkSoft : Palette.Ink;
            var row = panel.Add(Ui.Box($"achievements.row{i}", unlock is null ? Palette.Panel : Palette.Stripe, radius: 0.2f));
            var state = unlock is null ? "Locked" : ServiceScreen.Date(unlock.At, _service.LocalTimeZone);
            _rows[i] = new Entry(row,
                row.Add(Ui.Badge($"achievements.row{i}.badge", i, unlock is null ? 0.3f : 1f)),
                row.Add(Ui.Label($"achievements.row{i}.title", entry.Title, 21, ink, TextAlign.Left, bold: true)),
                row.Add(Ui.Label($"achievements.row{i}.description", entry.Description + OnlineMarks.Of(_service.Online, player, entry.Id, unlock is not null), 16, ink, TextAlign.Left)),
                row.Add(Ui.Label($"achievements.row{i}.state", state, 17, ink, TextAlign.Right, bold: unlock is not null)));
        }
        _pages = new PageButtons(panel, "achievements", this, nameof(previousPage), nameof(nextPage));
    }

    /// <summary>One achievement's row: its badge, title, description and state (its date, or locked).</summary>
    private sealed record Entry(GameObject Row, GameObject Badge, GameObject Title, GameObject Description, GameObject State);

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        // Measuring only. The same method places the rows later with the same width, so heights
        // and positions agree.
        var heights = _rows.Select(r => Row(r, text, width, place: false)).ToArray();
        var countH = MathF.Max(text.Line(22), text.Line(19));
        var buttonH = PageButtons.ButtonHeight(text);
        var all = heights.Sum(h => h + Column.Gap);
        var paged = countH + Column.Gap + all > maxHeight;

        // Pages filled in order, each with at least one row; the page shown is the one holding the first row seen.
        _pageStarts.Clear();
        _pageStarts.Add(0);
        // When everything fits on one page, this room holds all the rows and the loop below never
        // starts a second page. Otherwise the page buttons and the hint take their share first.
        var room = maxHeight - countH - Column.Gap - (paged ? buttonH + text.HintBelow + Column.Gap : 0);
        var used = 0f;
        for (var i = 0; i < heights.Length; i++)
        {
            // The gap under a page's last row need not fit. With rows of 50, gaps of 10 and a room
            // of 170, the third row ends at exactly 170 and stays, and the fourth starts a new
            // page. Testing used > 0 keeps a row taller than the room from leaving an empty page
            // before it.
            if (used > 0 && used + heights[i] > room)
            {
                _pageStarts.Add(i);
                used = 0;
            }
            used += heights[i] + Column.Gap;
        }
        // With starts 0, 5 and 10 and a first row of 7, this gives page 1. The start at 0
        // guarantees a match.
        Page = _pageStarts.FindLastIndex(start => start <= _first);
        var from = _pageStarts[Page];
        var to = Page + 1 < PageCount ? _pageStarts[Page + 1] : _rows.Length;

        var c = new Column(text, left, top, width, place: true);
        _page.Require<TextLabel>().text = paged ? string.Create(CultureInfo.InvariantCulture, $"Page {Page + 1} of {PageCount}") : "";
        c.Beside(_page, width / 2, 0, width / 2, countH);
        c.Put(_count, countH, width / 2);
        for (var i = 0; i < _rows.Length; i++)
        {
            _rows[i].Row.SetActive(i >= from && i < to);
            if (i < from || i >= to)
                continue;
            c.Beside(_rows[i].Row, 0, 0, width, heights[i]);
            Row(_rows[i], text, width, place: true);
            c.Skip(heights[i] + Column.Gap);
        }
        _pages.Show(paged);
        if (paged)
            _pages.Place(c);
        return (width, c.Used);
    }

    /// <summary>One achievement's row: badge, title and description, and its state at the right (or under them where the row is narrow); returns its height.</summary>
    private static float Row(Entry row, TextRoom text, float width, bool place)
    {
        var badge = MathF.Max(40, text.Line(21));
        // Sized for the wider of a date and "Locked", whatever this row shows, so the state column
        // lines up across rows.
        var stateW = MathF.Max(text.Width("0000-00-00", 17, bold: true), text.Width("Locked", 17)) + 4;
        var textX = 8 + badge + 10;
        var textW = width - textX - stateW - 16;
        // Too narrow means less than twelve letters n at the title's size; the state then moves
        // under the description and the text takes over its column.
        var stateBelow = textW < text.Width(new string('n', 12), 21, bold: true);
        if (stateBelow)
            textW = width - textX - 8;
        var title = row.Title.Require<TextLabel>().text;
        var description = row.Description.Require<TextLabel>().text;
        var titleH = text.Block(title, 21, textW, bold: true);
        var descriptionH = text.Block(description, 16, textW);
        var stateH = text.Line(17);
        // With a badge of 40, a title of 25 and a description of 20, the text needs 53 against the
        // badge's 50, so the row is 53 high.
        var h = MathF.Max(badge + 10, 4 + titleH + descriptionH + (stateBelow ? stateH : 0) + 4);
        if (place)
        {
            Ui.Place(row.Badge, 8, (h - badge) / 2, badge, badge);
            Ui.Place(row.Title, textX, 4, textW, titleH);
            Ui.Place(row.Description, textX, 4 + titleH, textW, descriptionH);
            if (stateBelow)
                Ui.Place(row.State, textX, 4 + titleH + descriptionH, textW, stateH);
            else
                Ui.Place(row.State, width - stateW - 8, 0, stateW, h);
        }
        return h;
    }
}
