using Verbelle.Platform;
using Verbelle.Progression;

namespace Verbelle.Kit;

/// <summary>The colour roles of the screens; each look gives every role its colour.</summary>
public enum Tone
{
    Ink, InkSoft, OnColor, Card, Chip, Panel, Page, CloseChip,
    Synonym, Antonym, Right, Wrong, Danger, Scrim, Gold,

    /// <summary>A row of a list, and the signed-in player's own row.</summary>
    Stripe, Mine,

    /// <summary>A plain page over the skies: none in the standard look, where the sky shows.</summary>
    Backdrop,

    /// <summary>What stands on the page in each badge's place; the standard look gives each badge its own colour (see <see cref="Progression.Emblems"/>).</summary>
    Badge,
}

/// <summary>The roles under their short names, as the screens are written.</summary>
internal static class Palette
{
    public const Tone Ink = Tone.Ink;
    public const Tone InkSoft = Tone.InkSoft;
    public const Tone White = Tone.OnColor;
    public const Tone Card = Tone.Card;
    public const Tone Chip = Tone.Chip;
    public const Tone Panel = Tone.Panel;
    public const Tone Page = Tone.Page;
    public const Tone CloseChip = Tone.CloseChip;
    public const Tone Synonym = Tone.Synonym;
    public const Tone Antonym = Tone.Antonym;
    public const Tone Right = Tone.Right;
    public const Tone Wrong = Tone.Wrong;
    public const Tone Danger = Tone.Danger;
    public const Tone Scrim = Tone.Scrim;
    public const Tone Gold = Tone.Gold;
    public const Tone Stripe = Tone.Stripe;
    public const Tone Mine = Tone.Mine;
    public const Tone Backdrop = Tone.Backdrop;
}

/// <summary>A colour for a builder: a role of the look (recoloured when the look changes) or a fixed colour.</summary>
internal readonly record struct Fill(Rgba Color, string? Role)
{
    public static implicit operator Fill(Tone tone) => new(Look.Standard[tone], tone.ToString());
    public static implicit operator Fill(Rgba color) => new(color, null);
}

/// <summary>
/// A look of the game. Every text's colour is chosen to stand at 4.5:1 or more against what it
/// is drawn on, in either look and over any band's background.
/// </summary>
public sealed class Look : ITheme
{
    private readonly Rgba[] _colors;

    private Look(string name, params (Tone Tone, Rgba Color)[] colors)
    {
        Name = name;
        _colors = new Rgba[Enum.GetValues<Tone>().Length];
        foreach (var (tone, color) in colors)
            _colors[(int)tone] = color;
    }

    public string Name { get; }

    public Rgba this[Tone tone] => _colors[(int)tone];

    public Rgba? Color(string role)
    {
        if (Enum.TryParse<Tone>(role, out var tone))
            return this[tone];
        // Each badge's role: its own colour in the standard look, the look's badge colour in another.
        if (role.StartsWith(Emblems.RolePrefix, StringComparison.Ordinal) && int.TryParse(role.AsSpan(Emblems.RolePrefix.Length), System.Globalization.CultureInfo.InvariantCulture, out var badge))
            return ReferenceEquals(this, Standard) ? Emblems.Color(badge) : this[Tone.Badge];
        return null;
    }

    public static Look For(bool highContrast) => highContrast ? HighContrast : Standard;

    /// <summary>The roles drawn with an edge in this look.</summary>
    private IReadOnlySet<Tone> Edged { get; init; } = new HashSet<Tone>();

    /// <summary>A white edge around the dark fills that lie on a dark page (the answers, the outcomes, sign-in), in a look that has one.</summary>
    public Rgba? Edge(string role) => Enum.TryParse<Tone>(role, out var tone) && Edged.Contains(tone) ? this[Tone.OnColor] : null;

    /// <summary>The look a runtime draws in (the standard one unless a screen chose another).</summary>
    public static Look Of(Runtime runtime) => runtime.Theme as Look ?? Standard;

    public static IReadOnlyList<Look> All => [Standard, HighContrast];

    public static readonly Look Standard = new("standard",
        (Tone.Ink, Rgba.FromHex(0x1E2A44)),
        (Tone.InkSoft, Rgba.FromHex(0x4A5570)),
        (Tone.OnColor, Rgba.FromHex(0xFFFFFF)),
        // The card and the chips are solid: a night sky's stars never show through a control.
        (Tone.Card, Rgba.FromHex(0xFFFFFF)),
        (Tone.Chip, Rgba.FromHex(0xFFFFFF)),
        (Tone.Panel, Rgba.FromHex(0xFFFFFF)),
        (Tone.Page, Rgba.FromHex(0xEEF1F7)),
        (Tone.CloseChip, Rgba.FromHex(0xFFFFFF, 0.55f)),
        (Tone.Synonym, Rgba.FromHex(0x3F4BC0)),
        (Tone.Antonym, Rgba.FromHex(0x924609)),
        (Tone.Right, Rgba.FromHex(0x17753F)),
        (Tone.Wrong, Rgba.FromHex(0xB3261E)),
        (Tone.Danger, Rgba.FromHex(0xB02A25)),
        (Tone.Scrim, Rgba.FromHex(0x0B1020, 0.62f)),
        (Tone.Gold, Rgba.FromHex(0xF2B33D)),
        (Tone.Stripe, Rgba.FromHex(0xEEF1F7)),
        (Tone.Mine, Rgba.FromHex(0xDDE1FA)),
        (Tone.Backdrop, new Rgba(0, 0, 0, 0)),
        (Tone.Badge, Rgba.FromHex(0xFFFFFF)));

    // A black page in place of the skies, white surfaces with black text, gold badges, and deep
    // buttons and panels with white captions and a white edge: nothing depends on the band behind,
    // and everything on the page stands out of it.
    public static readonly Look HighContrast = new("high contrast",
        (Tone.Ink, Rgba.FromHex(0x000000)),
        (Tone.InkSoft, Rgba.FromHex(0x000000)),
        (Tone.OnColor, Rgba.FromHex(0xFFFFFF)),
        (Tone.Card, Rgba.FromHex(0xFFFFFF)),
        (Tone.Chip, Rgba.FromHex(0xFFFFFF)),
        (Tone.Panel, Rgba.FromHex(0xFFFFFF)),
        (Tone.Page, Rgba.FromHex(0xFFFFFF)),
        (Tone.CloseChip, Rgba.FromHex(0xFFFFFF)),
        (Tone.Synonym, Rgba.FromHex(0x0D1A80)),
        (Tone.Antonym, Rgba.FromHex(0x5C2400)),
        (Tone.Right, Rgba.FromHex(0x0A4D22)),
        (Tone.Wrong, Rgba.FromHex(0x7A0A0A)),
        (Tone.Danger, Rgba.FromHex(0x7A0A0A)),
        (Tone.Scrim, Rgba.FromHex(0x000000, 0.85f)),
        (Tone.Gold, Rgba.FromHex(0xFFD54F)),
        (Tone.Stripe, Rgba.FromHex(0xE6E6E6)),
        (Tone.Mine, Rgba.FromHex(0xFFE98A)),
        (Tone.Backdrop, Rgba.FromHex(0x000000)),
        (Tone.Badge, Rgba.FromHex(0xFFD54F)))
    {
        Edged = new HashSet<Tone> { Tone.Synonym, Tone.Antonym, Tone.Right, Tone.Wrong, Tone.Danger },
    };
}
