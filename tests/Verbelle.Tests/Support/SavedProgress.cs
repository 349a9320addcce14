using Microsoft.Data.Sqlite;

namespace Verbelle.Tests.Support;

/// <summary>What a game left in its data folder's save, read as the sqlite3 tool would.</summary>
public static class SavedProgress
{
    public static Dictionary<string, long> Read(string folder)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "progress.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using var r = cmd.ExecuteReader();
        var values = new Dictionary<string, long>();
        while (r.Read())
            values[r.GetString(0)] = r.GetInt64(1);
        return values;
    }
}
