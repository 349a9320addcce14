/*
 * Checks SqliteIntStore, which keeps whole numbers by name in an SQLite file, against real files
 * in a temporary folder. The tests cover values surviving a reopen, awkward folder names, saves
 * that cannot be written, damaged saves set aside and a full disk. File modes do not hold root
 * back, so the permission tests start a separate writer program through Unprivileged and compare
 * the text it prints. Modes and mounts changed along the way have to be undone before Dispose
 * deletes the folder.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public sealed class SqliteIntStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder or a save.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("verbelle-store-").FullName;
    private string SavePath => Path.Combine(_dir, SqliteIntStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_persist_across_a_reopen_and_delete_all_clears_them()
    {
        using (var store = SqliteIntStore.Open(SavePath))
        {
            // A name that was never written reads as 0, just as a stored 0 would.
            Assert.Equal(0, store.Read("spScore1"));
            store.Write("spScore1", 5);
            store.Write("spScore10", 5);
            store.Write("score", int.MinValue);
            store.Write("score", -3);
        }
        using (var store = SqliteIntStore.Open(SavePath))
        {
            // The three spScore names begin alike, so this also shows that names are matched
            // whole; for "score" the later write of -3 has replaced int.MinValue.
            Assert.Equal((5, 5, -3, 0), (store.Read("spScore1"), store.Read("spScore10"), store.Read("score"), store.Read("spScore100")));
            store.DeleteAll();
        }
        // Opened afresh, so the count comes from the file and not from anything the earlier store
        // held in memory.
        using (var store = SqliteIntStore.Open(SavePath))
            Assert.Equal(0, store.Count);
    }

    [Theory]
    // Folder names a player may have, each meaning something in a connection string unquoted.
    [InlineData("semi;colon")]
    [InlineData("say \"hi\"")]
    [InlineData("it's")]
    [InlineData(" padded ")]
    [InlineData("key=value")]
    [InlineData("Mode=ReadOnly;x")]
    [InlineData("ünïcødé")]
    public void A_save_in_a_folder_of_any_name_is_made_and_read_back_where_it_is(string folder)
    {
        var path = Path.Combine(_dir, folder, SqliteIntStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var store = SqliteIntStore.Open(path))
            store.Write("score", 40);

        // A path cut short at a semicolon or stripped of its spaces would have put the file
        // elsewhere.
        Assert.True(File.Exists(path));
        // Parsing the connection string must give back the very path that went in, even for a
        // folder named "Mode=ReadOnly;x", which unquoted would read as a setting.
        Assert.Equal(path, new SqliteConnectionStringBuilder(SqliteFiles.ConnectionString(path, SqliteOpenMode.ReadOnly)).DataSource);
        Assert.Equal(40, SqliteIntStore.ReadOnlyValues(path)!["score"]);
        using (var store = SqliteIntStore.Open(path))
            Assert.Equal(40, store.Read("score"));
    }

    /// <summary>
    /// Run with "open" it prints "saved" or "not writable: " and the reason; with "peek" it prints
    /// the stored names and values.
    /// </summary>
    private static string Writer => Path.Combine(AppContext.BaseDirectory, "Verbelle.StoreWriter.dll");

    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Writable = ReadOnly | UnixFileMode.UserWrite;

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_save_is_refused_before_play_and_saves_again_once_made_writable()
    {
        Unprivileged.OpenUp(_dir);
        // This first run creates the save, so the file belongs to the same user who is refused
        // below.
        Assert.Equal("saved", Unprivileged.Run("dotnet", Writer, "open", SavePath));
        File.SetUnixFileMode(SavePath, ReadOnly);
        Assert.StartsWith("not writable: ", Unprivileged.Run("dotnet", Writer, "open", SavePath), StringComparison.Ordinal);
        // The refused run left SQLite's side files behind with the save's read-only mode.
        Assert.All(new[] { "-wal", "-shm" }, s => Assert.Equal(ReadOnly, File.GetUnixFileMode(SavePath + s)));

        // Only the save's own mode is restored. The side files are still read-only, so the next
        // open has to get past them by itself.
        File.SetUnixFileMode(SavePath, Writable);
        Assert.Equal("saved", Unprivileged.Run("dotnet", Writer, "open", SavePath));
        using var store = SqliteIntStore.Open(SavePath);
        Assert.Equal(10, store.Read("score"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_side_file_the_player_cannot_change_is_named_rather_than_the_save()
    {
        Skip.IfNot(Unprivileged.IsRoot, "only root can leave a file in the way that the player cannot change");
        Unprivileged.OpenUp(_dir);
        Assert.Equal("saved", Unprivileged.Run("dotnet", Writer, "open", SavePath));
        // Put there after a run that succeeded, so the save itself stays writable and the side
        // file is the one obstacle.
        File.WriteAllBytes(SavePath + "-shm", []); // root's, and read-only to the player
        File.SetUnixFileMode(SavePath + "-shm", ReadOnly);
        Assert.Equal(
            $"not writable: Progress cannot be saved in {SavePath}: the file {SavePath}-shm beside the save cannot be written.",
            Unprivileged.Run("dotnet", Writer, "open", SavePath));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Saved_progress_in_a_read_only_folder_is_read_without_writing_anything()
    {
        using (var store = SqliteIntStore.Open(SavePath))
            store.Write("score", 2000);
        Unprivileged.OpenUp(_dir);
        // Read and execute without write: the folder can be entered and listed, but no file can be
        // created in it, SQLite's side files included.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Assert.Equal("score 2000", Unprivileged.Run("dotnet", Writer, "peek", SavePath));
        Assert.Equal([SavePath], Directory.GetFiles(_dir));
        // Deleting a file needs write permission on its folder, so without this Dispose could not
        // clear up.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void A_folder_with_the_save_s_name_is_reported_and_nothing_is_left_beside_it()
    {
        Directory.CreateDirectory(SavePath);
        var e = Assert.Throws<SaveNotWritableException>(() => SqliteIntStore.Open(SavePath));
        // GetFileSystemEntries lists folders as well as files, so the folder itself is the single
        // entry expected.
        Assert.Equal([SavePath], Directory.GetFileSystemEntries(_dir));
        Assert.Equal($"Progress cannot be saved in {SavePath}: a folder has the save's name.", e.Message);
    }

    /// <summary>
    /// Two of the reasons bring their own full stop and "disk full" has none, so the message must
    /// add one only where it is missing.
    /// </summary>
    [Theory]
    [InlineData("Access to the path '/x' is denied.")]
    [InlineData("SQLite Error 8: 'attempt to write a readonly database'.")]
    [InlineData("disk full")]
    public void A_reason_from_the_system_ends_the_message_with_one_full_stop(string reason)
    {
        Assert.EndsWith("' is denied.", new SaveNotWritableException("/x", "Access to the path '/x' is denied.").Message, StringComparison.Ordinal);
        Assert.False(new SaveNotWritableException("/x", reason).Message.EndsWith("..", StringComparison.Ordinal));
        Assert.False(new SaveDamagedException("/x", reason).Message.EndsWith("..", StringComparison.Ordinal));
        Assert.EndsWith(".", new SaveDamagedException("/x", reason).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Setting_a_damaged_save_aside_keeps_it_and_its_side_files_under_a_dated_name()
    {
        File.WriteAllText(SavePath, "broken");
        File.WriteAllText(SavePath + "-wal", "wal");
        // The time is passed in, so the expected name can be written out in full: year, month and
        // day, a dash, then hours, minutes and seconds.
        var aside = SqliteIntStore.SetAside(SavePath, new DateTime(2026, 12, 23, 8, 30, 5));

        Assert.Equal(SavePath + ".damaged-20261223-083005", aside);
        Assert.Equal("broken", File.ReadAllText(aside));
        // SQLite looks for a write-ahead log under the database's name plus "-wal", so the side
        // file must take the new name too, or it would be parted from its save and lie beside the
        // next one.
        Assert.Equal("wal", File.ReadAllText(aside + "-wal"));
        Assert.False(File.Exists(SavePath));
        using var fresh = SqliteIntStore.Open(SavePath);
        Assert.Equal(0, fresh.Count);
    }

    // A full disk is said as such, whichever of its two faces SQLite shows; other failures keep SQLite's words.
    [Theory]
    [InlineData(13, null, "the disk is full")]
    [InlineData(10, 0L, "the disk is full")]
    [InlineData(10, 1L << 30, "disk I/O error")]
    [InlineData(8, 0L, "attempt to write a readonly database")]
    public void A_failed_write_is_said_in_words_a_person_can_act_on(int code, long? free, string said)
    {
        // Code 13 means full whatever the free space. Code 10 means full only when no bytes are
        // free: 0 gives "the disk is full", while 1L << 30, a gibibyte, keeps "disk I/O error".
        // Code 8 keeps its words even with 0 free.
        var message = code switch { 13 => "database or disk is full", 10 => "disk I/O error", _ => "attempt to write a readonly database" };
        Assert.Equal(said, SqliteFiles.WriteProblem(new SqliteException(message, code), free));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_save_on_a_disk_that_fills_up_says_the_disk_is_full()
    {
        var disk = Path.Combine(_dir, "small");
        Directory.CreateDirectory(disk);
        var mounted = Tools.OnPath("mount") && Tools.Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", disk) == 0;
        Skip.If(!mounted, "needs to mount a small tmpfs (root)");
        try
        {
            // Opened before the filler runs, while there is still room to create the database.
            using var store = SqliteIntStore.Open(Path.Combine(disk, SqliteIntStore.FileName));
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.Create))
            {
                try
                {
                    // Blocks of 64 KiB use up the 1 MiB disk after at most 16, and the write that
                    // no longer fits throws and ends the loop.
                    while (true)
                        filler.Write(new byte[64 << 10]);
                }
                catch (IOException)
                {
                    // Full.
                }
            }
            // A failed write shows in WriteFailure instead of being thrown. Early writes may still
            // fit in space the database already holds, so the loop goes on until one fails, with
            // 5000 as its limit.
            for (var i = 0; i < 5000 && store.WriteFailure is null; i++)
                store.Write($"key{i}", i);
            Assert.Equal("the disk is full", store.WriteFailure);
        }
        finally
        {
            // The store is declared inside the try, so it is closed by now; an open file would
            // keep the disk busy and the unmount would fail.
            Tools.Run("umount", disk);
        }
    }
}
