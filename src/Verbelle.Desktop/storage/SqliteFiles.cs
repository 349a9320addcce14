using Microsoft.Data.Sqlite;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The steps of the care every data file of the game gets (see <see cref="DataFile"/>, which
/// takes them in order): created whole under a temporary name and renamed, opened read-write with
/// each commit durable (WAL, synchronous=FULL), and set aside under a dated name to start anew.
/// </summary>
internal static class SqliteFiles
{
    /// <summary>Makes a new database holding <paramref name="schema"/>; a crash half-way leaves no file under <paramref name="path"/>.</summary>
    public static void CreateWhole(string path, IEnumerable<string> schema)
    {
        var temp = path + ".new";
        try
        {
            File.Delete(temp);
            using (var c = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
            {
                c.Open();
                Exec(c, "PRAGMA journal_mode=WAL");
                ExecAll(c, schema);
            }
            File.Move(temp, path);
        }
        catch
        {
            // A move that fails (a folder in the way, say) leaves nothing behind either.
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// A run on a read-only file leaves SQLite's side files (-wal, -shm) with its read-only mode.
    /// Once the file is writable again they follow it, as SQLite would have made them.
    /// </summary>
    /// <returns>A side file that still cannot be written, or null.</returns>
    public static string? AlignSideFiles(string path)
    {
        if (OperatingSystem.IsWindows() || !CanWrite(path))
            return null;
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            var side = path + suffix;
            if (!File.Exists(side) || CanWrite(side))
                continue;
            try
            {
                File.SetUnixFileMode(side, File.GetUnixFileMode(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            if (!CanWrite(side))
                return side;
        }
        return null;
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The connection string for the file at <paramref name="source"/>, unpooled, for every opening
    /// alike: the file's name always quoted, a quote in it doubled, which the library reads back as
    /// it was whatever else the name holds. A new file's had gone in unquoted, so a data folder
    /// with a semicolon in its name could not be made.
    /// </summary>
    public static string ConnectionString(string source, SqliteOpenMode mode)
        => $"Data Source=\"{source.Replace("\"", "\"\"", StringComparison.Ordinal)}\";Mode={mode};Pooling=False";

    /// <summary>An open read-write connection; the caller checks the content before <see cref="MakeDurable"/>.</summary>
    public static SqliteConnection OpenReadWrite(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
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

    /// <summary>
    /// Why a write failed, in a person's words where SQLite's are obscure: a full disk shows in the
    /// write-ahead log as "disk I/O error" as often as "database or disk is full".
    /// </summary>
    public static string WriteProblem(SqliteException e, string path) => WriteProblem(e, FreeBytes(path));

    public static string WriteProblem(SqliteException e, long? freeBytes)
        => e.SqliteErrorCode == 13 /* full */ || (e.SqliteErrorCode == 10 /* I/O */ && freeBytes < 64 << 10)
            ? "the disk is full"
            : e.Message;

    private static long? FreeBytes(string path)
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True when the error says the file is not what it should be, rather than that it cannot be written.</summary>
    public static bool IsUnreadable(SqliteException e)
        => e.SqliteErrorCode is 11 /* corrupt */ or 26 /* not a database */
            || e.Message.Contains("no such table", StringComparison.Ordinal)
            || e.Message.Contains("no such column", StringComparison.Ordinal);

    /// <summary>Runs the statements in one transaction: all of them are kept, or none.</summary>
    public static void ExecAll(SqliteConnection c, IEnumerable<string> statements)
    {
        using var tx = c.BeginTransaction();
        foreach (var statement in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = statement;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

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
