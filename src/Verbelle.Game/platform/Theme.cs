namespace Verbelle.Platform;

/// <summary>
/// A look: the colour of each named role. Images and labels that name a role take their colour
/// from the runtime's theme, at load and whenever the theme changes, so a screen can switch
/// looks (a high-contrast one, say) without being built again.
/// </summary>
public interface ITheme
{
    /// <summary>The role's colour, or null to leave a component's colour as it is.</summary>
    Rgba? Color(string role);

    /// <summary>The colour of an edge drawn around an image of this role, or null for none (its fill alone shows its shape).</summary>
    Rgba? Edge(string role) => null;
}

public sealed partial class Runtime
{
    /// <summary>The look the scene is drawn in; null leaves every colour as the scene built it.</summary>
    public ITheme? Theme
    {
        get;
        set
        {
            field = value;
            Recolor(DrawOrder());
        }
    }

    /// <summary>The colour the theme gives a role now, or null (no theme, no role, or a role it does not colour).</summary>
    internal Rgba? ThemeColor(string? role) => role is not null && Theme is { } theme ? theme.Color(role) : null;

    private void Recolor(IEnumerable<GameObject> objects)
    {
        if (Theme is not { } theme)
            return;
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c is Image { Role: { } imageRole } image && theme.Color(imageRole) is { } fill)
                {
                    image.color = image.Themed(fill);
                    image.Edge = theme.Edge(imageRole);
                }
                else if (c is TextLabel { Role: { } textRole } label && theme.Color(textRole) is { } ink)
                    label.Color = ink;
            }
        }
    }
}
