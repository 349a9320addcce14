namespace Verbelle.Desktop.Os;

/// <summary>Where saves and the log live: --data-dir, then VERBELLE_DATA_DIR, then the per-user data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "VERBELLE_DATA_DIR";

    public static string Resolve(string? fromArgument, Func<string, string?> environment)
    {
        var chosen = fromArgument ?? NonEmpty(environment(EnvironmentVariable));
        if (chosen is not null)
            return Path.GetFullPath(chosen);
        // DoNotVerify: a folder that does not exist yet would otherwise come back as "" and we
        // would save into the current directory.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            throw new IOException("no per-user data folder is known here; start the game with --data-dir PATH");
        return Path.Combine(root, "Verbelle");
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
