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
    private string? _copy;
    private double _until;

    /// <summary>The notice on screen, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Posts a notice; <paramref name="copy"/>, where given, goes on the clipboard as it shows, with a second line saying so.</summary>
    public void Post(string text, string? copy = null)
    {
        lock (_gate)
        {
            _posted = copy is null ? text : $"{text}\nIts address is copied, to paste into a browser:\n{copy}";
            _copy = copy;
        }
    }

    /// <summary>The address to put on the clipboard with the notice just taken up, once; on the window's thread.</summary>
    public string? TakeCopy()
    {
        lock (_gate)
        {
            var copy = _copy;
            _copy = null;
            return copy;
        }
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
        const float fontSize = 16f;
        // Wrapped to the window rather than shrunk, so a narrow window still reads it; an address
        // too long for one line is broken where it must be.
        var lines = Wrap(text, width - 48, t => Raylib.MeasureTextEx(font, t, fontSize, 0).X);
        var widest = lines.Max(l => Raylib.MeasureTextEx(font, l, fontSize, 0).X);
        var lineH = Raylib.MeasureTextEx(font, "Ag", fontSize, 0).Y;
        var height = lineH * lines.Count;
        var pill = new Rectangle(MathF.Floor((width - widest) / 2) - 16, MathF.Max(0, stripTop - height - 14 - 10), widest + 32, height + 14);
        Raylib.DrawRectangleRounded(pill, lines.Count > 1 ? 0.4f : 1f, 12, new Color(16, 20, 34, 230));
        for (var i = 0; i < lines.Count; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(pill.X + 16, pill.Y + 7 + (i * lineH)), fontSize, 0, Color.White);
    }

    /// <summary>The text's lines, each broken at spaces to fit <paramref name="room"/>, and a word wider than that at whatever character it must.</summary>
    public static List<string> Wrap(string text, float room, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var joined = line.Length == 0 ? word : line + " " + word;
                if (measure(joined) <= room)
                {
                    line = joined;
                    continue;
                }
                if (line.Length > 0)
                    lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > room)
                {
                    var fits = 1;
                    while (fits < line.Length && measure(line[..(fits + 1)]) <= room)
                        fits++;
                    lines.Add(line[..fits]);
                    line = line[fits..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
