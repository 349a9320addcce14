using Verbelle.Platform;
using Verbelle.Progression;

namespace Verbelle.Kit;

/// <summary>Every picture the game shows: the scene picks from here, and the host must draw each one.</summary>
public static class Art
{
    public static readonly Picture Speaker = new("icon.speaker");
    public static readonly Picture SpeakerOff = new("icon.speakerOff");
    public static readonly Picture Check = new("icon.check");
    public static readonly Picture Cross = new("icon.cross");
    public static readonly Picture Trophy = new("icon.trophy");
    public static readonly Picture Podium = new("icon.podium");
    public static readonly Picture Warning = new("icon.warning");
    public static readonly Picture Camera = new("icon.camera");
    public static readonly Picture Link = new("icon.link");

    public static readonly Picture AwardPanel = new("panel.award");
    public static readonly Picture FinalPanel = new("panel.final");

    public static readonly Picture Vantrel = new("ad.vantrel");
    public static readonly Picture Harrowfen = new("ad.harrowfen");
    public static readonly Picture Rate = new("ad.rate");

    /// <summary>The skies of the score bands, in the order the score reaches them.</summary>
    public static readonly IReadOnlyList<Picture> Skies = Numbered("band", BandTable.Skies, opaque: true);

    /// <summary>The badges on the quiz screen and the achievements screen, and the award medals, one per award.</summary>
    public static readonly IReadOnlyList<Picture> Badges = Numbered("badge", BandTable.Awards, opaque: false);
    public static readonly IReadOnlyList<Picture> Medals = Numbered("award", BandTable.Awards, opaque: false);

    public static IEnumerable<Picture> All =>
    [
        Speaker, SpeakerOff, Check, Cross, Trophy, Podium, Warning, Camera, Link,
        AwardPanel, FinalPanel, Vantrel, Harrowfen, Rate,
        .. Skies, .. Badges, .. Medals,
    ];

    private static Picture[] Numbered(string prefix, int count, bool opaque)
        => [.. Enumerable.Range(0, count).Select(i => new Picture($"{prefix}{i}") { Opaque = opaque, InSequence = opaque })];
}
