/*
 * Builds one row per achievement for the signed-in player, once, and then only measures, places
 * and shows or hides those rows. Build makes the overlay and fills its panel; ArrangeBody splits
 * the rows into pages for the room it is given and activates those of a single page. Turning a
 * page places nothing itself: Turn stores the first row wanted in _first and asks for a new
 * arrangement, in which ArrangeBody works out Page from it. The unlock states are read while
 * building, so a later unlock does not alter a screen already built.
 */
using System.Globalization;
using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>
/// The service's achievements screen: all thirteen with title and description, the unlocked ones
/// with their date, the locked ones dimmed but readable, and "k of 13". Where the window has no
/// room for all of them, they come a page at a time (PgUp/PgDn or the arrows).
/// </summary>
public sealed class AchievementsScreen : Component, IServiceScreenBody
{
    private readonly LocalGamesService _service;
    private GameObject _panel = null!;
    private GameObject[] _rows = [];
    /// <summary>
    /// Index of the first row on each page, ascending. It starts with 0 and gets 0 back after each
    /// clear, so PageCount is at least 1 and the clamp in Turn has a valid range.
    /// </summary>
    private readonly List<int> _pageStarts = [0];
    /// <summary>
    /// The row whose page is shown. A row is kept rather than a page number because page breaks
    /// move with the window: with starts 0, 5, 10 row 5 is on page index 1, with starts 0, 8 on
    /// page index 0.
    /// </summary>
    private int _first;

    private AchievementsScreen(LocalGamesService service) => _service = service;

    /// <summary>The page shown, and how many there are in this window.</summary>
    public int Page { get; private set; }
    public int PageCount => _pageStarts.Count;

    public static GameObject Build(LocalGamesService service)
    {
        // The screen comes first because the overlay takes it as both handler and body; the rows
        // have to wait for the panel the overlay hands back.
        var screen = new AchievementsScreen(service);
        var overlay = ServiceScreen.Overlay("achievementsScreen", "Achievements", screen, nameof(close), screen, out var panel);
        screen.BuildRows(panel);
        return overlay;
    }

    public void close() => _service.CloseScreen();

    public void previousPage() => Turn(Page - 1);

    public void nextPage() => Turn(Page + 1);

    private void Turn(int page)
    {
        // At either end the clamp gives the current page again, so Previous on the first page does
        // nothing.
        page = Math.Clamp(page, 0, PageCount - 1);
        if (page == Page)
            return;
        _first = _pageStarts[page];
        ServiceScreen.Rearrange(_panel);
    }

    private void BuildRows(GameObject panel)
    {
        _panel = panel;
        // Needs a signed-in player; with none, building fails here.
        var player = _service.SignedIn!.Id;
        var all = _service.Catalogue.Achievements;
        var unlocked = all.Count(a => _service.UnlockOf(player, a.Id) is not null);
        panel.Add(Ui.Label("achievements.count", $"{unlocked} of {all.Count}", 22, Palette.InkSoft, TextAlign.Left, bold: true));
        panel.Add(Ui.Label("achievements.page", "", 19, Palette.InkSoft, TextAlign.Right));
        _rows = new GameObject[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            var entry = all[i];
            var unlock = _service.UnlockOf(player, entry.Id);
            var ink = unlock is null ? Palette.InkSoft : Palette.Ink;
            // Row reads these children by position: badge 0, title 1, description 2, state 3. The
            // font sizes 21, 16 and 17 are repeated there for measuring, so change both together.
            var row = panel.Add(Ui.Box($"achievements.row{i}", unlock is null ? Palette.Panel : Palette.Stripe, radius: 0.2f));
            row.Add(Ui.Box($"achievements.row{i}.badge", Emblems.Color(i).WithAlpha(unlock is null ? 0.3f : 1f), Art.Badges[i]));
            row.Add(Ui.Label($"achievements.row{i}.title", entry.Title, 21, ink, TextAlign.Left, bold: true));
            row.Add(Ui.Label($"achievements.row{i}.description", entry.Description, 16, ink, TextAlign.Left));
            var state = unlock is null ? "Locked" : ServiceScreen.Date(unlock.At, _service.LocalTimeZone);
            row.Add(Ui.Label($"achievements.row{i}.state", state, 17, ink, TextAlign.Right, bold: unlock is not null));
            _rows[i] = row;
        }
        var previous = panel.Add(Ui.Button("achievements.previous", 0, 0, 212, 56, Palette.Chip, "↑ Previous", 22, Palette.Ink, "PgUp", Key.PageUp, Key.Up));
        var next = panel.Add(Ui.Button("achievements.next", 0, 0, 212, 56, Palette.Chip, "↓ Next", 22, Palette.Ink, "PgDn", Key.PageDown, Key.Down));
        Ui.ControlOf(previous).Calls(this, nameof(previousPage));
        Ui.ControlOf(next).Calls(this, nameof(nextPage));
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        // Measured by the same method that later places the rows, so the heights used for paging
        // match the layout.
        var heights = _rows.Select(r => Row(r, text, width, place: false)).ToArray();
        var countH = MathF.Max(text.Line(22), text.Line(19));
        var buttonH = MathF.Max(56, text.Line(22) + 10);
        var all = heights.Sum(h => h + Column.Gap);
        var paged = countH + Column.Gap + all > maxHeight;

        // Pages filled in order, each with at least one row; the page shown is the one holding the first row seen.
        _pageStarts.Clear();
        _pageStarts.Add(0);
        // The buttons take their room only when paged. Otherwise all rows fit in what is left and
        // the loop below makes a single page.
        var room = maxHeight - countH - Column.Gap - (paged ? buttonH + text.HintBelow + Column.Gap : 0);
        var used = 0f;
        for (var i = 0; i < heights.Length; i++)
        {
            // The used > 0 test lets a row taller than the room have a page to itself instead of
            // starting an empty one. The gap after a page's last row is not counted: with room
            // 200, rows of 60 and a gap of 10, the third row ends at 140 + 60 = 200 and stays,
            // while the fourth starts a new page.
            if (used > 0 && used + heights[i] > room)
            {
                _pageStarts.Add(i);
                used = 0;
            }
            used += heights[i] + Column.Gap;
        }
        // Always finds a page, since the first start is 0 and _first is never negative.
        Page = _pageStarts.FindLastIndex(start => start <= _first);
        var from = _pageStarts[Page];
        var to = Page + 1 < PageCount ? _pageStarts[Page + 1] : _rows.Length;

        var c = new Column(text, left, top, width, place: true);
        var pageLabel = Part("achievements.page")!;
        pageLabel.Require<TextLabel>().text = paged ? string.Create(CultureInfo.InvariantCulture, $"Page {Page + 1} of {PageCount}") : "";
        c.Beside(pageLabel, width / 2, 0, width / 2, countH);
        c.Put(Part("achievements.count")!, countH, width / 2);
        for (var i = 0; i < _rows.Length; i++)
        {
            // Rows of other pages are switched off and skipped, so they take no height in the
            // column.
            _rows[i].SetActive(i >= from && i < to);
            if (i < from || i >= to)
                continue;
            c.Beside(_rows[i], 0, 0, width, heights[i]);
            Row(_rows[i], text, width, place: true);
            c.Skip(heights[i] + Column.Gap);
        }
        var previous = Part("achievements.previous")!;
        var next = Part("achievements.next")!;
        previous.SetActive(paged);
        next.SetActive(paged);
        if (paged)
        {
            var half = (width - 20) / 2;
            c.Beside(previous, 0, 0, half, buttonH);
            c.Beside(next, width - half, 0, half, buttonH);
            c.Skip(buttonH + text.HintBelow);
        }
        return (width, c.Used);
    }

    /// <summary>One achievement's row: badge, title and description, and its state at the right (or under them where the row is narrow); returns its height.</summary>
    private static float Row(GameObject row, TextRoom text, float width, bool place)
    {
        var badge = MathF.Max(40, text.Line(21));
        // Sized for the wider of a date and "Locked", so the text column is equally wide in locked
        // and unlocked rows.
        var stateW = MathF.Max(text.Width("0000-00-00", 17, bold: true), text.Width("Locked", 17)) + 4;
        var textX = 8 + badge + 10;
        var textW = width - textX - stateW - 16;
        // The state moves under the description when the title column could not hold twelve
        // letters n. With width 600, badge 40 and stateW 100, textX is 58 and textW is 426; moved
        // below, textW becomes 534.
        var stateBelow = textW < text.Width(new string('n', 12), 21, bold: true);
        if (stateBelow)
            textW = width - textX - 8;
        var title = row.Children[1].Require<TextLabel>().text;
        var description = row.Children[2].Require<TextLabel>().text;
        var titleH = text.Block(title, 21, textW, bold: true);
        var descriptionH = text.Block(description, 16, textW);
        var stateH = text.Line(17);
        var h = MathF.Max(badge + 10, 4 + titleH + descriptionH + (stateBelow ? stateH : 0) + 4);
        if (place)
        {
            Ui.Place(row.Children[0], 8, (h - badge) / 2, badge, badge);
            Ui.Place(row.Children[1], textX, 4, textW, titleH);
            Ui.Place(row.Children[2], textX, 4 + titleH, textW, descriptionH);
            if (stateBelow)
                Ui.Place(row.Children[3], textX, 4 + titleH + descriptionH, textW, stateH);
            else
                Ui.Place(row.Children[3], width - stateW - 8, 0, stateW, h);
        }
        return h;
    }

    /// <summary>
    /// Looks only at the panel's direct children, by the names given in BuildRows; the callers rely
    /// on a match, so rename in both places.
    /// </summary>
    private GameObject? Part(string name) => _panel.Children.FirstOrDefault(o => o.Name == name);
}
