namespace Verbelle.Platform;

/// <summary>A colour as four single-precision channels, 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static Rgba FromHex(uint rgb, float alpha = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float a) => this with { A = a };
}
