using Verbelle.Platform;

namespace Verbelle.Tests.Support;

/// <summary>Contrast as the web's accessibility guidelines define it, from sRGB colours.</summary>
public static class Contrast
{
    public static double Ratio(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Rgba c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>A translucent colour laid over an opaque one.</summary>
    public static Rgba Over(Rgba below, Rgba top)
        => new(below.R + ((top.R - below.R) * top.A), below.G + ((top.G - below.G) * top.A), below.B + ((top.B - below.B) * top.A), 1f);

    public static Rgba Mix(Rgba a, Rgba b, float t)
        => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>The colour laid over the darkest and the lightest page there can be.</summary>
    public static IEnumerable<Rgba> OverAnyPage(Rgba c) => [Over(new Rgba(0, 0, 0, 1), c), Over(new Rgba(1, 1, 1, 1), c)];
}
