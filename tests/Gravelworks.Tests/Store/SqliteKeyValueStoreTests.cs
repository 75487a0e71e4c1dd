using Gravelworks.Platform.Store;
using Gravelworks.Tests.Support;

namespace Gravelworks.Tests.Store;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Open_creates_the_data_folder_and_names_the_file()
    {
        string nested = Path.Combine(_folder.Path, "a", "b");
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(nested);

        Assert.Equal(Path.Combine(nested, "store.db"), store.Location);
        Assert.True(File.Exists(store.Location));
        Assert.Empty(store.Entries());
    }

    [Fact]
    public void Reopening_keeps_every_set_and_delete()
    {
        using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(_folder.Path))
        {
            store.SetString("Gravelworks1234569", "{\"Coins\":50}");
            store.SetString("Gravelworks1234569", "{\"Coins\":735}");
            store.SetInt("music", 0);
            store.SetInt("HRT", 4);
            store.SetString("HRT", "four");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using SqliteKeyValueStore reopened = SqliteKeyValueStore.Open(_folder.Path);
        KeyValuePair<string, string>[] expected =
        [
            new("Gravelworks1234569", "{\"Coins\":735}"),
            new("HRT", "four"),
            new("music", "0"),
        ];
        Assert.Equal(expected, reopened.Entries());
        Assert.Equal(0, reopened.GetInt("HRT", 0));
        Assert.Equal(0, reopened.GetInt("music", 9));
    }

    /// <summary>
    /// A killed game leaves its files exactly as they are at that moment, so a copy taken while
    /// the store is still open is what the next start finds: every returned set must be in it.
    /// (A real kill of a child process is left out: starting one is too slow for the suite.)
    /// </summary>
    [Fact]
    public void Every_returned_set_is_in_the_files_while_the_store_is_still_open()
    {
        string copy = Path.Combine(_folder.Path, "after-kill");
        string live = Path.Combine(_folder.Path, "live");
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(live);
        for (int coins = 0; coins < 20; coins++)
        {
            store.SetString("Gravelworks1234569", "{\"Coins\":" + coins + "}");
        }

        store.SetInt("music", 1);
        store.SetInt("HRT", 3);
        store.DeleteKey("HRT");

        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(live, "store.db*"))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        using SqliteKeyValueStore restarted = SqliteKeyValueStore.Open(copy);
        KeyValuePair<string, string>[] expected = [new("Gravelworks1234569", "{\"Coins\":19}"), new("music", "1")];
        Assert.Equal(expected, restarted.Entries());
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "not a database",
        "damaged header",
        "damaged table page",
        "pages nothing uses",
        "other program's database",
        "loose schema",
        "no primary key",
        "empty key",
        "both values empty",
        "one byte",
        "a text file",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_by_name_and_left_as_it_was(string damage)
    {
        string path = _folder.File("store.db");
        WriteDamagedFile(path, damage);
        byte[] before = File.ReadAllBytes(path);

        for (int attempt = 0; attempt < 2; attempt++)
        {
            // The second attempt must fail the same way: a failed open gives the folder back.
            StoreException error = Assert.Throws<StoreException>(() => SqliteKeyValueStore.Open(_folder.Path));
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            Assert.Contains("left untouched", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("another running copy", error.Message, StringComparison.Ordinal);
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(before)), Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))));
        string[] files = Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["store.db", "store.lock"], files);
    }

    [Fact]
    public void A_damaged_file_keeps_the_cause()
    {
        WriteDamagedFile(_folder.File("store.db"), "damaged table page");

        StoreException error = Assert.Throws<StoreException>(() => SqliteKeyValueStore.Open(_folder.Path));

        Assert.NotNull(error.InnerException);
    }

    [Fact]
    public void A_second_open_of_the_same_folder_is_refused_until_the_first_closes()
    {
        SqliteKeyValueStore first = SqliteKeyValueStore.Open(_folder.Path);
        first.SetInt("LevelsUnlocked", 9);

        StoreException error = Assert.Throws<StoreException>(() => SqliteKeyValueStore.Open(_folder.Path));
        Assert.Contains(_folder.Path, error.Message, StringComparison.Ordinal);
        Assert.Contains("another running copy", error.Message, StringComparison.Ordinal);
        // The folder's lock file refuses it at once (the file's own lock is only the backstop).
        Assert.IsType<IOException>(error.InnerException);
        Assert.Equal(9, first.GetInt("LevelsUnlocked"));

        first.Dispose();
        using SqliteKeyValueStore second = SqliteKeyValueStore.Open(_folder.Path);
        Assert.Equal(9, second.GetInt("LevelsUnlocked"));
    }

    /// <summary>Another process sees the folder's lock (checked with the flock tool; skipped without it).</summary>
    [ToolFact("flock", "the lock is checked from another process with it")]
    public void The_folder_lock_is_seen_by_another_process()
    {
        string flockTool = Tools.Require("flock");
        string lockFile = _folder.File("store.lock");
        using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(_folder.Path))
        {
            // Even a shared lock is refused: the game holds it exclusively.
            Assert.Equal(1, RunToExit(flockTool, "--nonblock", "--shared", lockFile, "true"));
        }

        Assert.Equal(0, RunToExit(flockTool, "--nonblock", "--shared", lockFile, "true"));
    }

    private static int RunToExit(string program, params string[] arguments) =>
        ChildProcess.Run(program, arguments, TimeSpan.FromSeconds(30)).Code;

    private static void WriteDamagedFile(string path, string damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(path, "{\"Coins\":735} this is a save text, not a store\n");
                break;
            case "damaged header":
                WriteStore(path);
                Overwrite(path, offset: 0, count: 16);
                break;
            case "damaged table page":
                WriteStore(path);
                byte[] header = File.ReadAllBytes(path)[..100];
                int pageSize = (header[16] << 8) | header[17];
                // Page 1 holds the schema, page 2 the entries.
                Overwrite(path, offset: pageSize, count: pageSize);
                break;
            case "pages nothing uses":
                // Readable, but the quick check finds pages that belong to nothing.
                WriteStore(path);
                byte[] bytes = File.ReadAllBytes(path);
                int size = (bytes[16] << 8) | bytes[17];
                int pages = (bytes.Length / size) + 2;
                bytes[28] = (byte)(pages >> 24);
                bytes[29] = (byte)(pages >> 16);
                bytes[30] = (byte)(pages >> 8);
                bytes[31] = (byte)pages;
                File.WriteAllBytes(path, [.. bytes, .. new byte[2 * size]]);
                break;
            case "other program's database":
                WriteStore(path);
                using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    connection.Open();
                    using Microsoft.Data.Sqlite.SqliteCommand command = connection.CreateCommand();
                    command.CommandText = "DROP TABLE entries; CREATE TABLE scores (name TEXT); PRAGMA journal_mode = DELETE;";
                    command.ExecuteNonQuery();
                }

                break;
            // The game's name and version on a table the game did not make, or rows it never writes;
            // each in a rollback-journal file, which must not be switched to WAL before it is refused.
            case "loose schema":
                WriteForeign(path, "DROP TABLE entries; CREATE TABLE entries (key, int_value, text_value); INSERT INTO entries VALUES (NULL, NULL, NULL);");
                break;
            case "no primary key":
                WriteForeign(path, "DROP TABLE entries; CREATE TABLE entries (key TEXT NOT NULL, int_value INTEGER, text_value TEXT) STRICT; INSERT INTO entries VALUES ('a', 1, NULL), ('a', 2, NULL);");
                break;
            case "empty key":
                WriteForeign(path, "INSERT INTO entries VALUES ('', 1, NULL);");
                break;
            case "both values empty":
                WriteForeign(path, "PRAGMA ignore_check_constraints = ON; INSERT INTO entries VALUES ('coins', NULL, NULL);");
                break;
            case "one byte":
                File.WriteAllBytes(path, [0x53]);
                break;
            case "a text file":
                File.WriteAllText(path, "SQLite format 2\n");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private static void WriteForeign(string path, string sql)
    {
        WriteStore(path);
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using Microsoft.Data.Sqlite.SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = DELETE; " + sql;
        command.ExecuteNonQuery();
    }

    private static void WriteStore(string path)
    {
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.GetDirectoryName(path)!);
        for (int i = 0; i < 40; i++)
        {
            store.SetString("key" + i, new string('g', 30));
        }
    }

    private static void Overwrite(string path, int offset, int count)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        file.Position = offset;
        file.Write(Enumerable.Repeat((byte)0x5A, count).ToArray());
    }
}
