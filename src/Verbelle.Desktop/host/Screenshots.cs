using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// F12's pictures of the window: into a folder of the game's own, each under a new dated name,
/// never over a file that is there already, with a short notice above the window's foot saying where.
/// </summary>
public sealed class Screenshots(string folder)
{
    public const string FolderName = "screenshots";
    private const double NoticeSeconds = 4;
    private double _noticeUntil;

    public string Folder { get; } = folder;

    /// <summary>The notice on screen, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>Takes a picture of what has been drawn this frame; call before the frame is shown.</summary>
    public unsafe void Take(IDebugLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var png = Raylib.ExportImageToMemory(image, (sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(".png"u8)), &size);
            try
            {
                Show(log, $"Screenshot saved: {Save(new ReadOnlySpan<byte>(png, size), DateTime.Now)}");
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Show(log, $"Screenshot not saved: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the picture and returns its path.</summary>
    public string Save(ReadOnlySpan<byte> png, DateTime now)
    {
        Directory.CreateDirectory(Folder);
        var stem = "verbelle-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(Folder, n == 1 ? $"{stem}.png" : $"{stem}-{n}.png");
            try
            {
                // CreateNew: the check and the claim are one step, so nothing is ever overwritten.
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(png);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
            }
        }
    }

    /// <summary>True once, when the notice's time is up.</summary>
    public bool NoticeEnded(double now)
    {
        if (Notice is null || now <= _noticeUntil)
            return false;
        Notice = null;
        return true;
    }

    /// <summary>
    /// Draws the notice as a pill just above <paramref name="stripTop"/> (the banner's strip, which
    /// it leaves in view), in screen pixels, shrunk to fit a narrow window.
    /// </summary>
    public void DrawNotice(Font font, float stripTop)
    {
        if (Notice is null)
            return;
        var width = Raylib.GetScreenWidth();
        var fontSize = 16f;
        var size = Raylib.MeasureTextEx(font, Notice, fontSize, 0);
        if (size.X > width - 48)
        {
            fontSize *= (width - 48) / size.X;
            size = Raylib.MeasureTextEx(font, Notice, fontSize, 0);
        }
        var pill = new Rectangle(MathF.Floor((width - size.X) / 2) - 16, MathF.Max(0, stripTop - size.Y - 14 - 10), size.X + 32, size.Y + 14);
        Raylib.DrawRectangleRounded(pill, 1f, 12, new Color(16, 20, 34, 230));
        Raylib.DrawTextEx(font, Notice, new Vector2(pill.X + 16, pill.Y + 7), fontSize, 0, Color.White);
    }

    private void Show(IDebugLog log, string text)
    {
        log.Log(text);
        Notice = text;
        _noticeUntil = Raylib.GetTime() + NoticeSeconds;
    }
}
