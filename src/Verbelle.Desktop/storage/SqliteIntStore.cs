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
        try
        {
            var (connection, values) = DataFile.Open(path, Kind, c => ReadAll(c, path),
                // Checkpoints run when the game is idle (see Checkpoint), never inside an answer's frame.
                beforeWriteCheck: c => Exec(c, "PRAGMA wal_autocheckpoint=0"));
            return new SqliteIntStore(path, connection, values);
        }
        catch (DataFileDamagedException e)
        {
            throw new SaveDamagedException(path, e.Reason);
        }
        catch (DataFileNotWritableException e)
        {
            throw new SaveNotWritableException(path, e.Reason);
        }
    }

    internal static readonly DataFileKind Kind = new("the save", "a save file", "it holds no saved progress table", [Schema],
        "INSERT OR REPLACE INTO progress (key, value) VALUES ('~write-check', 0)");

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
            WriteFailure = SqliteFiles.WriteProblem(e, Path);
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
            WriteFailure = SqliteFiles.WriteProblem(e, Path);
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

    /// <summary>
    /// The saved values, read without writing anything (not even SQLite's side files), for
    /// playing on a save that cannot be written; null when there is no readable save.
    /// </summary>
    public static IReadOnlyDictionary<string, int>? ReadOnlyValues(string path)
    {
        if (!Os.PlainFile.IsRegular(path) || new FileInfo(path).Length == 0)
            return null;
        // Read-only as it stands; where SQLite would need to make its side files in a folder it
        // cannot write, as a file that nothing changes (its log, if any, was folded in at close).
        foreach (var source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            using var connection = new SqliteConnection(SqliteFiles.ConnectionString(source, SqliteOpenMode.ReadOnly));
            try
            {
                connection.Open();
                if (Scalar(connection, "PRAGMA quick_check") == "ok")
                    return ReadAll(connection, path);
            }
            catch (Exception e) when (e is SqliteException or DataFileDamagedException)
            {
            }
        }
        return null;
    }

    private static Dictionary<string, int> ReadAll(SqliteConnection connection, string path)
    {
        var odd = Scalar(connection,
            "SELECT count(*) FROM progress WHERE typeof(key) <> 'text' OR typeof(value) <> 'integer' OR value NOT BETWEEN -2147483648 AND 2147483647");
        if (odd != "0")
            throw new DataFileDamagedException("it holds values this game never writes");

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            values[reader.GetString(0)] = reader.GetInt32(1);
        return values;
    }

    private static void Exec(SqliteConnection c, string sql) => SqliteFiles.Exec(c, sql);

    private static string? Scalar(SqliteConnection c, string sql) => SqliteFiles.Scalar(c, sql);
}

/// <summary>The save is there but cannot be read; it has not been touched.</summary>
public sealed class SaveDamagedException(string path, string reason)
    : Exception($"The saved progress in {path} cannot be read: {Sentence.Bare(reason)}.")
{
    public string SavePath { get; } = path;
    /// <summary>Why, without a closing full stop (the message adds one).</summary>
    public string Reason { get; } = Sentence.Bare(reason);
}

/// <summary>The save (or its folder) cannot be written, so nothing would be kept.</summary>
public sealed class SaveNotWritableException(string path, string reason)
    : Exception($"Progress cannot be saved in {path}: {Sentence.Bare(reason)}.")
{
    public string SavePath { get; } = path;
    /// <summary>Why, without a closing full stop (the message adds one).</summary>
    public string Reason { get; } = Sentence.Bare(reason);
}

internal static class Sentence
{
    /// <summary>A reason as a clause: system messages end with a full stop, and ours add one.</summary>
    public static string Bare(string reason) => reason.TrimEnd().TrimEnd('.');
}
