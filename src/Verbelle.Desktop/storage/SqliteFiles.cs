using Microsoft.Data.Sqlite;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The care every data file of the game gets: created whole under a temporary name and renamed,
/// opened read-write with each commit durable (WAL, synchronous=FULL), checked before use and
/// never changed when damaged, and set aside under a dated name to start anew.
/// </summary>
internal static class SqliteFiles
{
    /// <summary>Makes a new database holding <paramref name="schema"/>; a crash half-way leaves no file under <paramref name="path"/>.</summary>
    public static void CreateWhole(string path, IEnumerable<string> schema)
    {
        var temp = path + ".new";
        File.Delete(temp);
        using (var c = new SqliteConnection($"Data Source={temp};Pooling=False"))
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL");
            using var tx = c.BeginTransaction();
            foreach (var statement in schema)
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = statement;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        File.Move(temp, path);
    }

    /// <summary>An open read-write connection; the caller checks the content before <see cref="MakeDurable"/>.</summary>
    public static SqliteConnection OpenReadWrite(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Every commit from here on reaches the disk before it returns.</summary>
    public static void MakeDurable(SqliteConnection connection)
    {
        Exec(connection, "PRAGMA synchronous=FULL");
        if (Scalar(connection, "PRAGMA journal_mode") != "wal")
            Exec(connection, "PRAGMA journal_mode=WAL");
    }

    /// <summary>
    /// SQLite opens a read-only file without complaint and fails at the first write: find out now,
    /// with a write that is rolled back.
    /// </summary>
    public static void ProbeWrite(SqliteConnection connection, string probe)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = probe;
        cmd.ExecuteNonQuery();
        tx.Rollback();
    }

    /// <summary>Moves a file and its side files aside under a dated name, so a new one can start.</summary>
    public static string SetAside(string path, DateTime now)
    {
        var aside = $"{path}.damaged-{now:yyyyMMdd-HHmmss}";
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        }
        File.Move(path, aside);
        return aside;
    }

    /// <summary>True when the error says the file is not what it should be, rather than that it cannot be written.</summary>
    public static bool IsUnreadable(SqliteException e)
        => e.SqliteErrorCode is 11 /* corrupt */ or 26 /* not a database */
            || e.Message.Contains("no such table", StringComparison.Ordinal)
            || e.Message.Contains("no such column", StringComparison.Ordinal);

    public static string Describe(SqliteException e, string what) => e.SqliteErrorCode switch
    {
        26 => $"it is not {what}",
        11 => "the file is damaged",
        _ => $"it does not hold {what}",
    };

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static string? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
