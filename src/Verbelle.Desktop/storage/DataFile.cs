using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Os;

namespace Verbelle.Desktop.Storage;

/// <summary>What a data file is for: the words its problems are told in, its tables, and a write that proves it can be written.</summary>
/// <param name="Name">What the file is called in a sentence ("the save"), for "a folder has …'s name".</param>
/// <param name="What">The file's content as a noun phrase ("a save file"), for "it is not …".</param>
/// <param name="NoTable">Why a file without the tables cannot be used ("it holds no saved progress table").</param>
/// <param name="Schema">The statements that make a new, empty file.</param>
/// <param name="WriteCheck">A write that is rolled back, made at opening to find out whether writes will work.</param>
internal sealed record DataFileKind(string Name, string What, string NoTable, IReadOnlyList<string> Schema, string WriteCheck);

/// <summary>
/// The one way a data file of the game is opened: refused when it is not a plain file, created
/// whole when absent, its side files repaired, its content read and checked, its writability
/// proved, and each commit from then on durable. Whatever goes wrong is either
/// <see cref="DataFileDamagedException"/> (the file is not what it should be; it has not been
/// touched) or <see cref="DataFileNotWritableException"/> (it cannot be kept); a fresh start
/// (<see cref="StartFresh"/>) keeps a damaged file aside under a dated name.
/// </summary>
internal static class DataFile
{
    /// <summary>Opens the file at <paramref name="path"/> and reads it with <paramref name="read"/>, which throws <see cref="DataFileDamagedException"/> for content it cannot use.</summary>
    public static (SqliteConnection Connection, T Content) Open<T>(string path, DataFileKind kind, Func<SqliteConnection, T> read, Action<SqliteConnection>? beforeWriteCheck = null)
    {
        CheckPlainFile(path, kind);
        if (!File.Exists(path))
            Create(path, kind);
        if (SqliteFiles.AlignSideFiles(path) is { } inTheWay)
            throw new DataFileNotWritableException($"the file {inTheWay} beside {kind.Name} cannot be written");
        if (new FileInfo(path).Length == 0)
            throw new DataFileDamagedException("the file is empty");

        var connection = Checked(kind, () => SqliteFiles.OpenReadWrite(path));
        try
        {
            var content = Checked(kind, () =>
            {
                var check = SqliteFiles.Scalar(connection, "PRAGMA quick_check");
                if (check != "ok")
                    throw new DataFileDamagedException($"the integrity check failed ({check})");
                return read(connection);
            });
            Checked(kind, () =>
            {
                beforeWriteCheck?.Invoke(connection);
                SqliteFiles.ProbeWrite(connection, kind.WriteCheck);
                SqliteFiles.MakeDurable(connection);
                return 0;
            });
            return (connection, content);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Keeps the damaged file (and its side files) aside under a dated name, so that the next <see cref="Open"/> makes a new one; returns the name it was kept as.</summary>
    public static string StartFresh(string path, DateTime now)
    {
        try
        {
            return SqliteFiles.SetAside(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileNotWritableException(e.Message);
        }
    }

    // A folder, a pipe or a device under the file's name is never opened: SQLite would block on a
    // pipe, and a device is nothing this game wrote. A link is followed to what it points at.
    private static void CheckPlainFile(string path, DataFileKind kind)
    {
        switch (PlainFile.Kind(path))
        {
            case PlainFile.FileKind.Folder:
                throw new DataFileNotWritableException($"a folder has {kind.Name}'s name");
            case PlainFile.FileKind.Other:
                throw new DataFileDamagedException("it is not a plain file");
        }
    }

    private static void Create(string path, DataFileKind kind)
    {
        try
        {
            SqliteFiles.CreateWhole(path, kind.Schema);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new DataFileNotWritableException(e.Message);
        }
    }

    private static T Checked<T>(DataFileKind kind, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (SqliteException e)
        {
            throw Classify(e, kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileNotWritableException(e.Message);
        }
    }

    private static Exception Classify(SqliteException e, DataFileKind kind)
    {
        if (!SqliteFiles.IsUnreadable(e))
            return new DataFileNotWritableException(e.Message);
        return new DataFileDamagedException(e.SqliteErrorCode switch
        {
            26 => $"it is not {kind.What}",
            11 => "the file is damaged",
            _ => kind.NoTable,
        });
    }
}

/// <summary>A data file is there but cannot be read as what it should be; it has not been touched.</summary>
internal sealed class DataFileDamagedException(string reason) : Exception(reason)
{
    public string Reason { get; } = Sentence.Bare(reason);
}

/// <summary>A data file (or its folder) cannot be written, so nothing would be kept.</summary>
internal sealed class DataFileNotWritableException(string reason) : Exception(reason)
{
    public string Reason { get; } = Sentence.Bare(reason);
}
