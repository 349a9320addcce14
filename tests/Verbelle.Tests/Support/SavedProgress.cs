using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Quiz;

namespace Verbelle.Tests.Support;

/// <summary>A data folder's save, written before a game starts and read as the sqlite3 tool would after it.</summary>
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

    /// <summary>Makes the save in <paramref name="folder"/> as the game does and writes <paramref name="values"/> into it.</summary>
    public static void Seed(string folder, IEnumerable<(string Key, int Value)> values)
    {
        var path = Path.Combine(folder, SqliteIntStore.FileName);
        SqliteIntStore.Open(path).Dispose();
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO progress (key, value) VALUES ($k, $v)";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var v = cmd.Parameters.Add("$v", SqliteType.Integer);
        foreach (var (key, value) in values)
        {
            k.Value = key;
            v.Value = value;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Every pair solved but the first <paramref name="left"/> (all synonyms), the score to match, sound on.</summary>
    public static IEnumerable<(string, int)> SolvedAllBut(int left)
        => FirstSolved(0).Concat(Enumerable.Range(left, 1000 - left).Select(i => (SaveKeys.Pair(i), 5))).Append((SaveKeys.Score, 5 * (1000 - left)));

    /// <summary>The first <paramref name="count"/> pairs solved, sound on, as a returning player's save holds them; no score kept yet.</summary>
    public static IEnumerable<(string, int)> FirstSolved(int count)
        => Enumerable.Range(0, count).Select(i => (SaveKeys.Pair(i), 5)).Append((SaveKeys.FirstPlay, 1)).Append((SaveKeys.Volume, 1));
}
