using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Ads.House;

/// <summary>The objects of an interstitial that its layout places.</summary>
internal sealed record InterstitialParts(GameObject Backdrop, GameObject Tag, GameObject Close, GameObject Picture, GameObject Title, GameObject Line, GameObject Action, GameObject Note);

/// <summary>
/// The interstitial across the whole window: "Advert" and × at the top, the note at the bottom,
/// and between them the picture over the text and the action in a tall window, or the text and
/// the action beside the picture in a wide one. The action is kept clear of the given areas (the
/// answer controls beneath), so a press meant for an answer that lands as the advert comes up
/// opens nothing: the picture gives up room for it where it must.
/// </summary>
internal sealed class InterstitialLayout(InterstitialParts parts, Func<IEnumerable<(Vector2 Position, Vector2 Size)>> keepClear) : IOverlayLayout
{
    private const float Margin = 24;
    private const float MaxColumn = 620;
    private const float LeastPicture = 60;

    public void Arrange(OverlayRoom room)
    {
        var text = TextRoom.For(room);
        var (w, h) = (room.Screen.X, room.Screen.Y);
        Ui.Place(parts.Backdrop.Parent!, 0, 0, w, h);
        Ui.Place(parts.Backdrop, 0, 0, w, h);

        var c = MathF.Max(60, text.Line(40));
        Ui.PlaceButton(parts.Close, w - Margin - c, Margin, c, c);
        var tagH = text.Line(24);
        Ui.Place(parts.Tag, Margin, Margin + MathF.Max(0, (c - tagH) / 2), w - (2 * Margin) - c - 16, tagH);
        var noteH = text.Block(Text(parts.Note), 22, w - (2 * Margin));
        Ui.Place(parts.Note, Margin, h - Margin - noteH, w - (2 * Margin), noteH);

        var top = Margin + MathF.Max(tagH, c + text.HintBelow) + 16;
        var bottom = h - Margin - noteH - 16;
        var clear = keepClear().ToList();
        var wide = w > h * 1.1f;
        var side = float.PositiveInfinity;
        // Each round gives the action the room it still lacks from the picture.
        for (var round = 0; round < 8; round++)
        {
            var action = wide ? Wide(text, w, top, bottom, ref side) : Tall(text, w, top, bottom, ref side);
            var lacking = clear.Where(k => Overlaps(action, k)).Select(k => action.Position.Y + action.Size.Y - (k.Position.Y - 12)).DefaultIfEmpty(0).Max();
            if (lacking <= 0 || side <= 0)
                break;
            side = side - lacking < LeastPicture ? 0 : side - lacking;
        }
        parts.Picture.SetActive(side > 0);
    }

    /// <summary>Picture, title, line and action in one centred column; returns the action's place.</summary>
    private (Vector2 Position, Vector2 Size) Tall(TextRoom text, float w, float top, float bottom, ref float side)
    {
        var cw = MathF.Min(text.Grown(MaxColumn), w - (2 * Margin));
        var x = (w - cw) / 2;
        var (titleH, lineH, aw, ah) = TextSizes(text, cw);
        var textH = titleH + 8 + lineH + 20 + ah;
        side = MathF.Min(side, MathF.Min(w * 0.5f, bottom - top - textH - 24));
        if (side < LeastPicture)
            side = 0;
        var y = top + MathF.Max(0, (bottom - top - (side + (side > 0 ? 24 : 0) + textH)) / 3);
        Ui.Place(parts.Picture, (w - side) / 2, y, side, side);
        y += side + (side > 0 ? 24 : 0);
        return Text(x, y, cw, titleH, lineH, aw, ah);
    }

    /// <summary>Title, line and action in a column at the left, the picture at the right; returns the action's place.</summary>
    private (Vector2 Position, Vector2 Size) Wide(TextRoom text, float w, float top, float bottom, ref float side)
    {
        var cw = MathF.Min(text.Grown(MaxColumn), (w - (3 * Margin)) / 2);
        var x = (w / 2) - Margin - cw;
        var (titleH, lineH, aw, ah) = TextSizes(text, cw);
        var textH = titleH + 8 + lineH + 20 + ah;
        side = MathF.Min(side, MathF.Min(cw, bottom - top));
        if (side < LeastPicture)
            side = 0;
        Ui.Place(parts.Picture, (w / 2) + Margin, top + ((bottom - top - side) / 2), side, side);
        return Text(x, top + MathF.Max(0, (bottom - top - textH) / 2), cw, titleH, lineH, aw, ah);
    }

    private (float TitleH, float LineH, float ActionW, float ActionH) TextSizes(TextRoom text, float cw)
        => (text.Block(Text(parts.Title), 46, cw, bold: true), text.Block(Text(parts.Line), 25, cw),
            MathF.Min(cw, MathF.Max(300, text.Width(Text(Ui.CaptionOf(parts.Action)), 30, bold: true) + 40)), MathF.Max(76, text.Line(30) + 16));

    private (Vector2 Position, Vector2 Size) Text(float x, float y, float cw, float titleH, float lineH, float aw, float ah)
    {
        Ui.Place(parts.Title, x, y, cw, titleH);
        y += titleH + 8;
        Ui.Place(parts.Line, x, y, cw, lineH);
        y += lineH + 20;
        var at = new Vector2(x + ((cw - aw) / 2), y);
        Ui.PlaceButton(parts.Action, at.X, at.Y, aw, ah);
        return (at, new Vector2(aw, ah));
    }

    private static string Text(GameObject o) => o.Require<TextLabel>().text;

    private static bool Overlaps((Vector2 Position, Vector2 Size) a, (Vector2 Position, Vector2 Size) b)
        => a.Position.X < b.Position.X + b.Size.X && b.Position.X < a.Position.X + a.Size.X
            && a.Position.Y < b.Position.Y + b.Size.Y && b.Position.Y < a.Position.Y + a.Size.Y;
}
