using System.Globalization;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Where F12 pictures go: a folder of the game's own, each under a new dated name, never over a
/// file that is there already.
/// </summary>
public sealed class Screenshots(string folder)
{
    public const string FolderName = "screenshots";

    public string Folder { get; } = folder;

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
}
