/*
 * Checks how OpenForGame starts when the store or its folder is unusable. Stores with the wrong
 * shape, built by Make and Sql, have to be moved aside and replaced by a fresh one that reopens
 * without a problem. Where the store cannot be written, the opening has to name the fault and hand
 * out a store that works in memory but throws on Save, which AssertRefusesSaves checks. Single bad
 * rows are dropped with a warning while the rest of the store stays in use. Every opening carries
 * a store that the test has to dispose.
 */
using System.Diagnostics;
using Lumbra.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lumbra.Engine.Tests.Storage;

/// <summary>Start-up against stores that cannot be used as they are: never an exception, never a lost original.</summary>
public class StoreOpeningTests
{
    private readonly List<string> _warnings = new();

    private static string StorePath(TempFolder folder) => Path.Combine(folder.Path, SqlitePreferenceStore.FileName);

    private static void Sql(string path, string sql)
    {
        // Pooling is off so that the file is closed on return; a pooled connection could still
        // hold it when the store under test opens or moves it.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// SQLite keeps both values in the database header, so a file made with them carries the
    /// store's id and version while its tables are wrong.
    /// </summary>
    private const string OurId = "PRAGMA application_id = 1280131666; PRAGMA user_version = 1;";

    /// <summary>Each makes a store folder that cannot be used as it is.</summary>
    public static TheoryData<string> BadStores => new()
    {
        "prefs.db is a folder",
        "our id but no prefs table",
        "our id but other columns",
        "our id but an unknown version",
    };

    private static void Make(string kind, TempFolder folder)
    {
        string path = StorePath(folder);
        switch (kind)
        {
            case "prefs.db is a folder":
                // A folder stands where the database file belongs; the file inside it later proves
                // that the folder was moved with its contents.
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case "our id but no prefs table":
                Sql(path, OurId + "CREATE TABLE other (x);");
                break;
            case "our id but other columns":
                Sql(path, OurId + "CREATE TABLE prefs (k TEXT, v);");
                break;
            case "our id but an unknown version":
                // The table has the key, kind and value columns, so version 9 alone has to make
                // this store unusable.
                Sql(path, "PRAGMA application_id = 1280131666; PRAGMA user_version = 9; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BadStores))]
    public void A_store_that_cannot_be_used_is_moved_aside_whole_and_a_fresh_one_written(string kind)
    {
        using var folder = new TempFolder();
        Make(kind, folder);
        string path = StorePath(folder);

        var opening = SqlitePreferenceStore.OpenForGame(folder.Path, _warnings.Add);
        using (opening.Store)
        {
            Assert.Equal(PreferenceStoreProblem.MovedAside, opening.Problem);
            Assert.NotNull(opening.MovedAsidePath);
            // The folder case moves a directory and the other cases a file, so either one will do.
            Assert.True(File.Exists(opening.MovedAsidePath) || Directory.Exists(opening.MovedAsidePath));
            opening.Store.SetInt("x", 1);
            opening.Store.Save();
        }
        if (kind == "prefs.db is a folder")
            Assert.Equal("kept", File.ReadAllText(Path.Combine(opening.MovedAsidePath!, "inside.txt")));
        // Opening again without a problem shows that the replacement is a complete store and is
        // not itself moved aside.
        var reopened = SqlitePreferenceStore.OpenForGame(folder.Path, _warnings.Add);
        using (reopened.Store)
        {
            Assert.Equal(PreferenceStoreProblem.None, reopened.Problem);
            Assert.Equal(1, reopened.Store.GetInt("x"));
        }
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_starts_the_game_with_saves_refused()
    {
        using var folder = new TempFolder();
        string notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "mine");

        var opening = SqlitePreferenceStore.OpenForGame(notAFolder, _warnings.Add);

        AssertRefusesSaves(opening, PreferenceStoreFault.FolderNotWritable);
        // The file in the folder's place must be left as it was, neither moved aside nor
        // overwritten.
        Assert.Equal("mine", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_starts_the_game_with_saves_refused()
    {
        // /proc refuses new files even to root, as a read-only folder does to a player.
        if (!Directory.Exists("/proc/self"))
            return;
        var opening = SqlitePreferenceStore.OpenForGame("/proc/self", _warnings.Add);
        AssertRefusesSaves(opening, PreferenceStoreFault.FolderNotWritable);
    }

    [Fact]
    public void A_read_only_store_keeps_its_saves_readable_and_refuses_new_ones()
    {
        using var folder = new TempFolder();
        using (var store = SqlitePreferenceStore.Open(folder.Path, _warnings.Add))
        {
            store.SetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_1", 1);
            store.Save();
        }
        // The switch is static and would affect other stores opened while it is on, so it covers
        // this one opening and the finally block turns it off even if the opening throws.
        SqlitePreferenceStore.ForceReadOnly = true;
        PreferenceStoreOpening opening;
        try
        {
            opening = SqlitePreferenceStore.OpenForGame(folder.Path, _warnings.Add);
        }
        finally
        {
            SqlitePreferenceStore.ForceReadOnly = false;
        }
        // The saved value has to be read first, because AssertRefusesSaves disposes the store.
        Assert.Equal(1, opening.Store.GetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_1"));
        AssertRefusesSaves(opening, PreferenceStoreFault.ReadOnly);
    }

    [Fact]
    public void A_store_locked_by_another_program_is_reported_within_seconds()
    {
        using var folder = new TempFolder();
        using (var store = SqlitePreferenceStore.Open(folder.Path, _warnings.Add))
        {
            store.SetInt("kept", 7);
            store.Save();
        }
        using var holder = new SqliteConnection($"Data Source={StorePath(folder)};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // The exclusive transaction keeps other connections out of the database. It is never
            // committed, so closing the connection rolls the inserted row back.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO prefs VALUES ('other', 0, 1);";
            cmd.ExecuteNonQuery();
        }

        var clock = Stopwatch.StartNew();
        var opening = SqlitePreferenceStore.OpenForGame(folder.Path, _warnings.Add);
        clock.Stop();

        // The limit bounds how long start-up may wait for the lock before it goes on with saves
        // refused.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        AssertRefusesSaves(opening, PreferenceStoreFault.InUse);
        // The lock has to be gone before the next opening, which would otherwise be refused in the
        // same way and not find the saved 7.
        holder.Close();
        // Nothing was moved or lost: once the other program lets go the store opens as it was.
        using var later = SqlitePreferenceStore.OpenForGame(folder.Path, _warnings.Add).Store;
        Assert.Equal(7, later.GetInt("kept"));
    }

    /// <summary>
    /// Takes over the opening's store and disposes it, so a caller must be done with the store
    /// before the call. Save has to throw IOException here, and the detail in the opening has to
    /// appear in a warning too.
    /// </summary>
    private void AssertRefusesSaves(PreferenceStoreOpening opening, PreferenceStoreFault fault)
    {
        using var store = opening.Store;
        Assert.Equal(PreferenceStoreProblem.NotWritable, opening.Problem);
        Assert.Equal(fault, opening.Fault);
        Assert.NotEmpty(opening.Detail);
        Assert.Contains(_warnings, w => w.Contains(opening.Detail, StringComparison.Ordinal));
        // The run goes on in memory, and a save says it failed rather than pretending it was kept.
        store.SetInt("slot", 1);
        Assert.Equal(1, store.GetInt("slot"));
        Assert.Throws<IOException>(store.Save);
    }

    [Fact]
    public void A_bad_row_costs_only_its_own_key()
    {
        using var folder = new TempFolder();
        using (var store = SqlitePreferenceStore.Open(folder.Path, _warnings.Add))
        {
            store.SetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_1", 1);
            store.SetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_2", 1);
            store.SetString("QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__INTLIST", "AAAA");
            store.Save();
        }
        // Each row is bad in its own way: 9999999999 exceeds the int maximum of 2147483647, a text
        // sits under the int kind 0, kind 7 is unknown, and a blob sits under kind 2. The update
        // labels a good text row as kind 0, so its value no longer fits its kind.
        Sql(StorePath(folder), """
            INSERT INTO prefs VALUES ('too big', 0, 9999999999);
            INSERT INTO prefs VALUES ('text as int', 0, 'seven');
            INSERT INTO prefs VALUES ('odd kind', 7, 1);
            INSERT INTO prefs VALUES ('blob', 2, x'00ff');
            UPDATE prefs SET kind = 0 WHERE key = 'QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__INTLIST';
            """);

        var opening = SqlitePreferenceStore.OpenForGame(folder.Path, _warnings.Add);
        using var reopened = opening.Store;

        // Bad rows are not a problem of the store as a whole; they show up in the warnings, one
        // for each key checked below.
        Assert.Equal(PreferenceStoreProblem.None, opening.Problem);
        Assert.Equal(1, reopened.GetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_1"));
        Assert.Equal(1, reopened.GetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_2"));
        foreach (string key in new[] { "too big", "text as int", "odd kind", "blob", "QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__INTLIST" })
        {
            Assert.False(reopened.HasKey(key), key);
            Assert.Contains(_warnings, w => w.Contains(key, StringComparison.Ordinal));
        }
        // The store stays in place despite its bad rows, since moving it aside would lose the good
        // keys as well.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }
}
