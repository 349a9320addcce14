/*
 * Tests a store of named integers kept in a SQLite file: values across reopens, writes across a
 * killed process, and the refusal of files that are damaged, foreign or read-only. xUnit makes a
 * new instance for each test, so each has its own temporary folder, with the save at SavePath
 * inside it, until Dispose deletes it. Tests that reopen a save dispose the earlier store first,
 * so what they read back has come from the disk.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public sealed class SqliteIntStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verbelle-store-").FullName;
    private string SavePath => Path.Combine(_dir, SqliteIntStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_persist_across_a_reopen_and_delete_all_clears_them()
    {
        using (var store = SqliteIntStore.Open(SavePath))
        {
            Assert.Equal(0, store.Read("spScore1"));
            store.Write("spScore1", 5);
            // One name is the start of the other, so matching by prefix would mix them up;
            // spScore100, not written, must still read 0.
            store.Write("spScore10", 5);
            store.Write("score", int.MinValue);
            store.Write("score", -3);
        }
        using (var store = SqliteIntStore.Open(SavePath))
        {
            Assert.Equal((5, 5, -3, 0), (store.Read("spScore1"), store.Read("spScore10"), store.Read("score"), store.Read("spScore100")));
            store.DeleteAll();
        }
        using (var store = SqliteIntStore.Open(SavePath))
            Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Every_write_that_returned_survives_the_process_being_killed()
    {
        var next = 0;
        var reported = new List<int>();
        for (var round = 0; round < 5; round++)
        {
            // The last argument runs 40, 57, 74, 91, 108, so the rounds differ. The list keeps
            // growing, so values from early rounds are checked again after later kills.
            reported.AddRange(KilledWriter.WriteThenKill(SavePath, next, 40 + (round * 17)));

            using var store = SqliteIntStore.Open(SavePath);
            Assert.All(reported, i => Assert.Equal(i, store.Read("k" + i)));
            // The gap keeps new keys clear of writes that may have landed without being reported:
            // after 56 the next round starts at 1056.
            next = reported[^1] + 1000;
        }
    }

    public static TheoryData<string, byte[]> DamagedFiles => KilledWriter.DamagedFiles;

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_is_reported_and_left_untouched(string what, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        var before = SHA256.HashData(File.ReadAllBytes(SavePath));

        var e = Assert.Throws<SaveDamagedException>(() => SqliteIntStore.Open(SavePath));

        Assert.Equal(SavePath, e.SavePath);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(SavePath)));
        // SQLite puts its write-ahead log beside the database under this suffix, so a refused file
        // must not have gained one.
        Assert.False(File.Exists(SavePath + "-wal"), what);
    }

    [Fact]
    public void A_database_without_the_progress_table_or_with_foreign_values_is_damaged()
    {
        MakeDatabase("CREATE TABLE other (x INTEGER)");
        Assert.Throws<SaveDamagedException>(() => SqliteIntStore.Open(SavePath));

        File.Delete(SavePath);
        // The insert has to succeed for the test to go on, so the schema lets text in and Open is
        // what must notice it.
        MakeDatabase(SqliteIntStore.Schema, "INSERT INTO progress VALUES ('score', 'lots')");
        Assert.Throws<SaveDamagedException>(() => SqliteIntStore.Open(SavePath));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_save_is_reported_before_play_rather_than_failing_at_the_first_write()
    {
        // Root usually writes whatever the mode bits say, and Open would then succeed; the probe
        // finds out by trying.
        Skip.If(Environment.UserName == "root" && OperatingSystem.IsLinux() && CanRootWrite(), "root ignores file permissions");
        using (var store = SqliteIntStore.Open(SavePath))
            store.Write("score", 5);
        File.SetUnixFileMode(SavePath, UnixFileMode.UserRead);
        Assert.Throws<SaveNotWritableException>(() => SqliteIntStore.Open(SavePath));
    }

    [Fact]
    public void Setting_a_damaged_save_aside_keeps_it_and_its_side_files_under_a_dated_name()
    {
        File.WriteAllText(SavePath, "broken");
        File.WriteAllText(SavePath + "-wal", "wal");
        var aside = SqliteIntStore.SetAside(SavePath, new DateTime(2026, 12, 23, 8, 30, 5));

        // The side file takes the same new name before its suffix, so the pair still belongs
        // together.
        Assert.Equal(SavePath + ".damaged-20261223-083005", aside);
        Assert.Equal("broken", File.ReadAllText(aside));
        Assert.Equal("wal", File.ReadAllText(aside + "-wal"));
        Assert.False(File.Exists(SavePath));
        using var fresh = SqliteIntStore.Open(SavePath);
        Assert.Equal(0, fresh.Count);
    }

    private void MakeDatabase(params string[] statements)
    {
        // Without pooling, disposing the connection closes the file, so the test can delete or
        // reopen it at once.
        using var c = new SqliteConnection($"Data Source={SavePath};Pooling=False");
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [UnsupportedOSPlatform("windows")]
    private bool CanRootWrite()
    {
        var probe = Path.Combine(_dir, "probe");
        File.WriteAllText(probe, "");
        File.SetUnixFileMode(probe, UnixFileMode.UserRead);
        try
        {
            File.AppendAllText(probe, "x");
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
