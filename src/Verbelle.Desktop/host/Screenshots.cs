using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// F12's pictures of the window: into a folder of the game's own, each under a new dated name,
/// never over a file that is there already, with a short notice above the window's foot saying where.
/// </summary>
public sealed class Screenshots(string folder, FootNotice notice)
{
    public const string FolderName = "screenshots";

    public string Folder { get; } = folder;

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
                Show(log, $"Screenshot saved: {Save(new ReadOnlySpan<byte>(png, size), DateTime.Now)}", NoticeSubject.Screenshot);
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Show(log, $"Screenshot not saved: {e.Message}", NoticeSubject.Problem);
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

    private void Show(IDebugLog log, string text, NoticeSubject subject)
    {
        log.Log(text);
        notice.Post(text, subject);
    }
}
