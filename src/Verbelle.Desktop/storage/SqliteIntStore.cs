using Microsoft.Data.Sqlite;
using Verbelle.Platform;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The saved progress: one SQLite table of text keys and integer values. Reads come from a copy
/// in memory; every write is committed durably (WAL, synchronous=FULL) before it returns, so a
/// killed process keeps everything written up to then.
/// </summary>
public sealed class SqliteIntStore : IIntStore, IDisposable
{
    public const string FileName = "progress.db";
    internal const string Schema = "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParam;
    private readonly SqliteParameter _valueParam;
    private readonly Dictionary<string, int> _values;

    private SqliteIntStore(string path, SqliteConnection connection, Dictionary<string, int> values)
    {
        Path = path;
        _connection = connection;
        _values = values;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO progress (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _valueParam = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
    }

    public string Path { get; }

    /// <summary>Set once a write could not be committed; from then on values live in memory only.</summary>
    public string? WriteFailure { get; private set; }

    public int Count => _values.Count;

    /// <summary>
    /// Opens the save at <paramref name="path"/>, creating it if there is none. A file that is there
    /// but cannot be read as a save is left exactly as it is and reported as <see cref="SaveDamagedException"/>;
    /// a save that cannot be written is reported as <see cref="SaveNotWritableException"/>.
    /// </summary>
    public static SqliteIntStore Open(string path)
    {
        if (!File.Exists(path))
            CreateEmpty(path);

        if (new FileInfo(path).Length == 0)
            throw new SaveDamagedException(path, "the file is empty");

        var connection = SqliteFiles.OpenReadWrite(path);
        try
        {
            var values = ReadAll(connection, path);
            // Checkpoints run when the game is idle (see Checkpoint), never inside an answer's frame.
            Exec(connection, "PRAGMA wal_autocheckpoint=0");
            ProbeWrite(connection, path);
            SqliteFiles.MakeDurable(connection);
            return new SqliteIntStore(path, connection, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int Read(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void Write(string key, int value)
    {
        // "score" is rewritten after every answer, mostly unchanged; skip the disk when nothing changes.
        if (_values.TryGetValue(key, out var old) && old == value && WriteFailure is null)
            return;
        _values[key] = value;
        if (WriteFailure is not null)
            return;
        try
        {
            _keyParam.Value = key;
            _valueParam.Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            WriteFailure = e.Message;
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (WriteFailure is not null)
            return;
        try
        {
            Exec(_connection, "DELETE FROM progress");
        }
        catch (SqliteException e)
        {
            WriteFailure = e.Message;
        }
    }

    /// <summary>
    /// Folds the write-ahead log into the main file. The game calls it when nothing is happening
    /// on screen; each write is durable in the log already, so this is housekeeping only.
    /// </summary>
    public void Checkpoint()
    {
        try
        {
            Exec(_connection, "PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException)
        {
            // A checkpoint is housekeeping; the data is already durable in the log.
        }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _connection.Dispose();
    }

    /// <summary>Moves a damaged save and its side files aside under a dated name, so a new one can start.</summary>
    public static string SetAside(string path, DateTime now) => SqliteFiles.SetAside(path, now);

    // Built under a temporary name and renamed, so a crash here never leaves a half-made save.
    private static void CreateEmpty(string path) => SqliteFiles.CreateWhole(path, [Schema]);

    private static Dictionary<string, int> ReadAll(SqliteConnection connection, string path)
    {
        try
        {
            var check = Scalar(connection, "PRAGMA quick_check");
            if (check != "ok")
                throw new SaveDamagedException(path, $"the integrity check failed ({check})");
            var odd = Scalar(connection,
                "SELECT count(*) FROM progress WHERE typeof(key) <> 'text' OR typeof(value) <> 'integer' OR value NOT BETWEEN -2147483648 AND 2147483647");
            if (odd != "0")
                throw new SaveDamagedException(path, "it holds values this game never writes");

            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM progress";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                values[reader.GetString(0)] = reader.GetInt32(1);
            return values;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            throw new SaveDamagedException(path, Describe(e));
        }
        catch (SqliteException e)
        {
            throw new SaveNotWritableException(path, e.Message);
        }
    }

    private static void ProbeWrite(SqliteConnection connection, string path)
    {
        try
        {
            SqliteFiles.ProbeWrite(connection, "INSERT OR REPLACE INTO progress (key, value) VALUES ('~write-check', 0)");
        }
        catch (SqliteException e)
        {
            throw new SaveNotWritableException(path, e.Message);
        }
    }

    private static bool IsUnreadable(SqliteException e) => SqliteFiles.IsUnreadable(e);

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "it is not a save file",
        11 => "the file is damaged",
        _ => "it holds no saved progress table",
    };

    private static void Exec(SqliteConnection c, string sql) => SqliteFiles.Exec(c, sql);

    private static string? Scalar(SqliteConnection c, string sql) => SqliteFiles.Scalar(c, sql);
}

/// <summary>The save is there but cannot be read; it has not been touched.</summary>
public sealed class SaveDamagedException(string path, string reason)
    : Exception($"The saved progress in {path} cannot be read: {reason}.")
{
    public string SavePath { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>The save (or its folder) cannot be written, so nothing would be kept.</summary>
public sealed class SaveNotWritableException(string path, string reason)
    : Exception($"Progress cannot be saved in {path}: {reason}.")
{
    public string SavePath { get; } = path;
    public string Reason { get; } = reason;
}
