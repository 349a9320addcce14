using Verbelle.Platform;

namespace Verbelle.Progression;

/// <summary>The colour of each badge and award, from cool to warm along the row.</summary>
public static class Emblems
{
    private static readonly uint[] Colors =
    [
        0x6C8EBF, 0x4FA3D1, 0x3DB5B0, 0x45B27A, 0x7DBA48, 0xB4C23C, 0xE3BE34,
        0xF0A33A, 0xEE8540, 0xE7674A, 0xD9506E, 0xB8519B, 0x8E5BC4,
    ];

    public static Rgba Color(int index) => Rgba.FromHex(Colors[index]);

    /// <summary>The look's role for badge <paramref name="index"/>'s colour (see the looks, which give it).</summary>
    public static string Role(int index) => RolePrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string RolePrefix = "Badge";

    /// <summary>What badge <paramref name="index"/> is, for a player who cannot tell it by its picture.</summary>
    public static string Describe(int index)
    {
        var band = BandTable.Rows[index + 1];
        return $"Badge {index + 1} of {BandTable.Awards}: {band.Award}, lit above {band.Lower} points";
    }
}
