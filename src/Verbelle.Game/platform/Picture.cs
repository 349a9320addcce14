namespace Verbelle.Platform;

/// <summary>
/// A picture an <see cref="Image"/> shows, drawn by the host under its name. What the host needs to
/// know to draw it well is said here, so the host asks the picture and knows no picture by name.
/// </summary>
public sealed record Picture(string Name)
{
    /// <summary>Paints every pixel of its rectangle: what lies under it need not be drawn, and it gains nothing from being drawn larger and halved.</summary>
    public bool Opaque { get; init; }

    /// <summary>
    /// One of siblings shown one after another (the skies as the score grows): the hidden one after
    /// the shown one is drawn ahead; the pictures of a hidden screen are drawn ahead otherwise.
    /// </summary>
    public bool InSequence { get; init; }

    public override string ToString() => Name;
}
