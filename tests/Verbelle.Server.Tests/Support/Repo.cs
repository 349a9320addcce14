namespace Verbelle.Server.Tests.Support;

internal static class Repo
{
    /// <summary>The repository's root: the folder holding Verbelle.slnx above the test's binaries.</summary>
    public static string Root { get; } = Find();

    /// <summary>The server as built beside the tests (Debug or Release, as they were).</summary>
    public static string ServerDll
    {
        get
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(Root, "src", "Verbelle.Server", "bin", configuration, "net10.0", "verbelle-server.dll");
        }
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Verbelle.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("cannot find Verbelle.slnx above " + AppContext.BaseDirectory);
    }
}
