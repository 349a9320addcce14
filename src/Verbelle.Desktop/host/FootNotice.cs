using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// A short notice along the window's foot, drawn by the window over the scene for a few seconds:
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

    /// <summary>Draws the notice along the window's foot, in screen pixels, shrunk to fit a narrow window.</summary>
    public void Draw(Font font)
    {
        if (Text is not { } text)
            return;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var fontSize = 16f;
        var size = Raylib.MeasureTextEx(font, text, fontSize, 0);
        if (size.X > width - 16)
        {
            fontSize *= (width - 16) / size.X;
            size = Raylib.MeasureTextEx(font, text, fontSize, 0);
        }
        var band = new Rectangle(0, height - size.Y - 12, width, size.Y + 12);
        Raylib.DrawRectangleRec(band, new Color(16, 20, 34, 220));
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Floor((width - size.X) / 2), band.Y + 6), fontSize, 0, Color.White);
    }
}
