namespace Verbelle.Tests.Support;

/// <summary>A folder of its own for one test, deleted with everything in it when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    private TempFolder(string path) => Path = path;

    public string Path { get; }

    public static TempFolder Create(string prefix) => new(Directory.CreateTempSubdirectory(prefix).FullName);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
