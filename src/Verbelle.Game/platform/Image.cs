namespace Verbelle.Platform;

/// <summary>
/// A filled shape or a picture covering its object's rectangle, tinted by <see cref="color"/>.
/// The host draws the picture; one it has no drawing for is an error.
/// </summary>
public sealed class Image : Component
{
    private Rgba _color;

    public Image(Rgba color, Picture? picture = null, float cornerRadius = 0f)
    {
        this.color = color;
        Picture = picture;
        CornerRadius = cornerRadius;
    }

    public Rgba color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }

    /// <summary>The theme role this image takes its colour from (see <see cref="ITheme"/>), or null; a new role takes its colour at once.</summary>
    public string? Role
    {
        get;
        set
        {
            field = value;
            if (gameObject?.Runtime?.ThemeColor(value) is { } themed)
            {
                color = Themed(themed);
                Edge = value is null ? null : gameObject.Runtime.Theme?.Edge(value);
            }
        }
    }

    /// <summary>An edge drawn just inside the image's outline, from its role's look (a dark button on a dark page); null for none.</summary>
    public Rgba? Edge
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }

    /// <summary>
    /// The theme gives this image's red, green and blue only: its alpha is its own, as the rules set
    /// it (a badge lit or dimmed by the score), and stays through a change of look.
    /// </summary>
    public bool KeepsAlpha { get; init; }

    /// <summary>The colour a theme's colour makes of this image.</summary>
    internal Rgba Themed(Rgba themed) => KeepsAlpha ? themed.WithAlpha(color.A) : themed;

    public Picture? Picture
    {
        get;
        set
        {
            if (ReferenceEquals(field, value))
                return;
            field = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }

    /// <summary>
    /// Whether the window may draw this picture ahead while it is hidden, to show it without delay
    /// when it is shown: a sky the score is far from costs its memory for nothing until then. It
    /// changes nothing on screen, so setting it repaints nothing.
    /// </summary>
    public bool DrawnAhead { get; set; } = true;

    /// <summary>Rounding as a share of the shorter side: 0 square, 0.5 a pill.</summary>
    public float CornerRadius
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }
}
