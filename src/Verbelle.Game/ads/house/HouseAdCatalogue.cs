using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Ads.House;

/// <summary>One house advert: a picture the host draws, its lines of text, and the page its action opens.</summary>
public sealed record HouseAd(Picture Picture, string Title, string Line, string Action, string Page, Rgba Backdrop);

/// <summary>The adverts built into the game: the maker's own pages, nothing from outside.</summary>
public static class HouseAdCatalogue
{
    public static IReadOnlyList<HouseAd> For(string storeHost) =>
    [
        new(Art.Vantrel, "Vantrel", "Steer a lantern boat through a river of riddles.", "See Vantrel",
            StoreLinks.OtherGamePage(storeHost), Rgba.FromHex(0x173447)),
        new(Art.Harrowfen, "More from Harrowfen", "Small word games, made with care.", "Browse",
            StoreLinks.MakerPage(storeHost), Rgba.FromHex(0x3B2A55)),
        new(Art.Rate, "Enjoying Verbelle?", "A rating helps other word lovers find it.", "Rate it",
            StoreLinks.GamePage(storeHost), Rgba.FromHex(0x5A3416)),
    ];
}
