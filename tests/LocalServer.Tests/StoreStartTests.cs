/*
 * Prepares a temporary folder per test, then starts a server or opens a PlayerStore on it. For
 * refusals, Prepare puts a named obstacle at StorePath, the start must throw, and the bytes there
 * are compared with those read before. The other test opens a new or unmarked store twice and
 * checks its hero count and mark. Dispose removes the folder after each case.
 */
using System;
using System.IO;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// What a server finds where its store should be: a new store only where nothing is; a file or folder it cannot trust
/// is refused in one line and left exactly as it was, so that no hero in it is lost to a fresh store.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class StoreStartTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karnholt-store-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(_folder, PlayerStore.FileName);

    /// <summary>Each thing found in the store's place, and what its refusal says.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "empty file", "players.db' is empty, not a player store" },
        { "folder", "players.db' is a folder, not a player store" },
        { "file in the data folder's place", "' is a file, not a folder" },
        { "damaged header", "players.db' is not a SQLite database (its header is damaged)" },
        { "damaged page size", "players.db' cannot be opened as a player store: SQLite Error 26: 'file is not a database'." },
        { "read-only file", "players.db' is read-only" },
        { "damaged page", "players.db' fails SQLite's integrity check: *** in database main *** Tree 2 page 2: " },
        { "another program's database", "players.db' is a SQLite database of some other program, not a player store" },
        { "store of a running server", "players.db' is in use by another process" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AStoreItCannotTrustIsRefusedInOneLineAndLeftAsItWas(string found, string refusal)
    {
        using PlayerStore? running = Prepare(found);
        // Null when StorePath is a folder, since File.Exists is false for one; the later
        // comparison then checks that still no file is there.
        byte[]? before = File.Exists(StorePath) ? File.ReadAllBytes(StorePath) : null;
        // In this case the file at StorePath is itself passed as the data folder, so the server
        // meets a file where it needs a directory.
        string dataFolder = found == "file in the data folder's place" ? StorePath : _folder;

        IOException refused = Assert.ThrowsAny<IOException>(() => KarnholtServer.Start(new ServerOptions { DataFolder = dataFolder }));

        Assert.Contains(refusal, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Equal(before, File.Exists(StorePath) ? File.ReadAllBytes(StorePath) : null);
        if (running != null)
        {
            // The refused start must not disturb the store that is already open: it still answers
            // for the hero Prepare created.
            Assert.Equal("device-0", running.Load(1)!.DeviceId);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewStoreIsMadeOnlyWhereNothingIsAndAStoreOfBeforeItsMarkStillOpens(bool beforeTheMark)
    {
        if (beforeTheMark)
        {
            WriteStore(heroes: 3);
            // Pooling is off so that leaving this block really closes the file before PlayerStore
            // opens it.
            using var connection = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            // Zero is what SQLite reports for a database whose application id was never set, so
            // this store looks unmarked.
            command.CommandText = "PRAGMA application_id = 0";
            command.ExecuteNonQuery();
        }

        using (PlayerStore store = PlayerStore.OpenFolder(_folder))
        {
            // The three heroes must survive the opening; a count of 0 would mean that a fresh
            // store had replaced them.
            Assert.Equal(beforeTheMark ? 3 : 0, store.HeroCount);
        }
        using PlayerStore again = PlayerStore.OpenFolder(_folder);
        Assert.Equal((long)PlayerStore.ApplicationId, again.Scalar("PRAGMA application_id"));
    }

    public void Dispose()
    {
        // Idle pooled connections could still hold files in the folder, so they are closed before
        // it is deleted.
        SqliteConnection.ClearAllPools();
        if (File.Exists(StorePath))
        {
            // Gives the owner back the write permission that the read-only case took away.
            File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Puts what the case finds in the store's place; a running server's store is returned, still open.</summary>
    private PlayerStore? Prepare(string found)
    {
        Directory.CreateDirectory(_folder);
        // Each name must match a key in Refused. One without a case here leaves an empty folder,
        // where a start makes a new store and the expected exception never comes.
        switch (found)
        {
            case "empty file":
                File.WriteAllBytes(StorePath, []);
                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                break;
            case "file in the data folder's place":
                File.WriteAllText(StorePath, "x");
                break;
            case "damaged header":
                WriteStore(heroes: 3);
                // These 16 bytes cover SQLite's whole header string, which differs only in ending
                // with 3 instead of 2.
                Overwrite(0, "SQLite format 2\0"u8.ToArray());
                break;
            case "damaged page size":
                WriteStore(heroes: 3);
                // The page size is a big-endian number at offset 16, here 3, which is not a valid
                // power of two. The header string stays intact, so SQLite itself has to refuse the
                // file.
                Overwrite(16, [0x00, 0x03]);
                break;
            case "read-only file":
                WriteStore(heroes: 3);
                File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case "damaged page":
                WriteStore(heroes: 300);
                // With 4096-byte pages this is the start of page 2, and the zeros wipe its b-tree
                // header while page 1 stays readable. Only the integrity check then reports the
                // damage.
                Overwrite(4096, new byte[12]);
                break;
            case "another program's database":
                using (var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
                {
                    other.Open();
                    using SqliteCommand command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (text TEXT)";
                    command.ExecuteNonQuery();
                }
                break;
            case "store of a running server":
                PlayerStore running = PlayerStore.OpenFolder(_folder);
                running.Create("device-0", static _ => { });
                // Returned open, so that the file stays in use during the start; the caller
                // disposes it.
                return running;
        }
        return null;
    }

    /// <summary>
    /// The store is closed before this returns, so the damage that follows goes into a file it no
    /// longer holds.
    /// </summary>
    private void WriteStore(int heroes)
    {
        using PlayerStore store = PlayerStore.OpenFolder(_folder);
        for (int i = 0; i < heroes; i++)
        {
            store.Create("device-" + i, static _ => { });
        }
    }

    /// <summary>
    /// OpenWrite does not truncate, so only the given bytes change and the rest of the store stays
    /// as written.
    /// </summary>
    private void Overwrite(long offset, byte[] bytes)
    {
        using FileStream file = File.OpenWrite(StorePath);
        file.Position = offset;
        file.Write(bytes);
    }
}
