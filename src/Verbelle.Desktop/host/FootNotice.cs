using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// A short notice just above the window's foot, drawn by the window over the scene for a few seconds:
/// where F12 put its picture, or that a page could not be opened. Posted from any thread; the
/// window takes it up at its next frame.
/// </summary>
public sealed class FootNotice
{
    public const double Seconds = 4;
    private readonly Lock _gate = new();
    private string? _posted;
    private double _until;

    /// <summary>The notice on screen, or null.</summary>
    public string? Text { get; private set; }

    public void Post(string text)
    {
        lock (_gate)
            _posted = text;
    }

    /// <summary>Takes up a posted notice and ends one whose time is up; true when what shows changed.</summary>
    public bool Update(double now)
    {
        lock (_gate)
        {
            if (_posted is { } posted)
            {
                _posted = null;
                Text = posted;
                _until = now + Seconds;
                return true;
            }
        }
        if (Text is null || now <= _until)
            return false;
        Text = null;
        return true;
    }

    /// <summary>
    /// Draws the notice as a pill just above <paramref name="stripTop"/> (the banner's strip, which
    /// it leaves in view), in screen pixels, shrunk to fit a narrow window.
    /// </summary>
    public void Draw(Font font, float stripTop)
    {
        if (Text is not { } text)
            return;
        var width = Raylib.GetScreenWidth();
        var fontSize = 16f;
        var size = Raylib.MeasureTextEx(font, text, fontSize, 0);
        if (size.X > width - 48)
        {
            fontSize *= (width - 48) / size.X;
            size = Raylib.MeasureTextEx(font, text, fontSize, 0);
        }
        var pill = new Rectangle(MathF.Floor((width - size.X) / 2) - 16, MathF.Max(0, stripTop - size.Y - 14 - 10), size.X + 32, size.Y + 14);
        Raylib.DrawRectangleRounded(pill, 1f, 12, new Color(16, 20, 34, 230));
        Raylib.DrawTextEx(font, text, new Vector2(pill.X + 16, pill.Y + 7), fontSize, 0, Color.White);
    }
}
