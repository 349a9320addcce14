/*
 * Holds the colours that the scene builders give to boxes, labels and buttons, each made once from
 * a hex number and then shared. Card and Chip start from the same hex as White, so only their
 * second argument sets them apart.
 */
using Verbelle.Platform;

namespace Verbelle.Scene;

internal static class Palette
{
    public static readonly Rgba Ink = Rgba.FromHex(0x1E2A44);
    public static readonly Rgba InkSoft = Rgba.FromHex(0x5A6680);
    public static readonly Rgba White = Rgba.FromHex(0xFFFFFF);
    public static readonly Rgba Card = Rgba.FromHex(0xFFFFFF, 0.94f);
    public static readonly Rgba Chip = Rgba.FromHex(0xFFFFFF, 0.88f);
    public static readonly Rgba Synonym = Rgba.FromHex(0x4F5BD5);
    public static readonly Rgba Antonym = Rgba.FromHex(0xD9771E);
    public static readonly Rgba Right = Rgba.FromHex(0x23985A);
    public static readonly Rgba Wrong = Rgba.FromHex(0xD23F3F);
    public static readonly Rgba Danger = Rgba.FromHex(0xC7362F);
    public static readonly Rgba Scrim = Rgba.FromHex(0x0B1020, 0.62f);
    public static readonly Rgba Gold = Rgba.FromHex(0xF2B33D);
}
