using System.Numerics;

namespace Verbelle.Kit;

/// <summary>The numbers every screen of the game shares: the screen the adverts are sized for, its shape, and the banner's strip.</summary>
public static class Geometry
{
    /// <summary>The screen the adverts are sized for, and the quiz's tall arrangement is drawn on at its natural shape.</summary>
    public static readonly Vector2 ReferenceSize = new(540, 960);

    /// <summary>Width over height of a window that shows the tall arrangement at its natural shape.</summary>
    public const float TallAspect = 540f / 960f;

    /// <summary>A smart banner's height on a screen of this height: a strip well under a fifth of it.</summary>
    public static float SmartBannerHeight(float height) => MathF.Round(Math.Clamp(height / 12f, 32f, 96f));

    /// <summary>The banner's strip across the bottom of the window, which every screen but a full-window advert keeps clear.</summary>
    public static readonly float BannerStrip = SmartBannerHeight(ReferenceSize.Y);
}

/// <summary>The order in which the screens lie over one another, from the quiz (0) up.</summary>
public static class Layers
{
    public const int Quiz = 0;

    /// <summary>Over the quiz, so its buttons never hide it.</summary>
    public const int Banner = 5;

    /// <summary>The games service's screens, over the banner's strip so their scrim dims it too.</summary>
    public const int ServiceScreens = 10;

    /// <summary>The quiz's own dialogs and the unlock notices: above the banner and the service's screens, below an interstitial and its curtain.</summary>
    public const int Dialogs = 20;

    /// <summary>The ad controller, with the curtain an interstitial opens behind it.</summary>
    public const int AdCurtain = 50;

    /// <summary>A full-window advert, over everything.</summary>
    public const int Interstitial = 100;
}
