using System.Runtime.InteropServices;
using System.Text;

namespace Verbelle.Desktop.Os;

/// <summary>
/// What a name in the data folder is, asked without opening it: opening a pipe waits for a writer,
/// and reading a device such as /dev/zero never ends. Links are followed, as people keep files
/// in a folder of their own and link them in.
/// </summary>
public static partial class PlainFile
{
    /// <summary>True when the path (after its links) is a regular file; false for a folder, pipe, socket or device, or when nothing is there.</summary>
    public static bool IsRegular(string path) => Kind(path) == FileKind.Regular;

    public enum FileKind { Missing, Regular, Folder, Other }

    public static FileKind Kind(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var status = new byte[256];
            // statx's buffer is laid out the same on every Linux architecture: stx_mode is the u16 at 28.
            if (statx(AtCurrentFolder, path, 0, StatxType, status) != 0)
                return FileKind.Missing;
            return (BitConverter.ToUInt16(status, 28) & TypeMask) switch
            {
                RegularType => FileKind.Regular,
                FolderType => FileKind.Folder,
                _ => FileKind.Other,
            };
        }
        if (Directory.Exists(path))
            return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The text of a small regular file, read at most <paramref name="limit"/> bytes; null when
    /// nothing is there. A file of another kind or larger than the limit throws <see cref="IOException"/> saying so.
    /// </summary>
    public static string? ReadSmallText(string path, int limit)
    {
        switch (Kind(path))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Folder:
                throw new IOException("a folder has its name");
            case FileKind.Other:
                throw new IOException("it is not a plain file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[limit + 1];
        var read = 0;
        for (int n; read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0;)
            read += n;
        if (read > limit)
            throw new IOException($"it is larger than {limit} bytes");
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, read);
        }
        catch (DecoderFallbackException)
        {
            throw new IOException("it is not UTF-8 text");
        }
    }

    /// <summary>The file a path names once its links are followed (the path itself when it is no link).</summary>
    public static string Target(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            return path; // a loop of links: the path as it is, and opening it fails
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1 | 0x2; // STATX_TYPE | STATX_MODE
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

#pragma warning disable IDE1006 // the C library's own name
    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
#pragma warning restore IDE1006
}
