/*
 * Exercises SqlitePreferenceStore against real database files: typed values, saves that fail,
 * batches that are undone unless committed, and files set aside because they are not a store. Many
 * tests write through one store, dispose it and open a second on the same TempFolder, so the
 * second sees only what reached the file. BeforeWriteRow is used both to count the rows a save
 * writes and to make a save fail. The final test covers how PreferenceStoreLocation chooses the
 * data folder.
 */
using Lumbra.Engine.Storage;

namespace Lumbra.Engine.Tests.Storage;

public class SqlitePreferenceStoreTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty and
    /// holds the warnings of one case alone.
    /// </summary>
    private readonly List<string> _warnings = new();

    private SqlitePreferenceStore Open(TempFolder folder) => SqlitePreferenceStore.Open(folder.Path, _warnings.Add);

    [Fact]
    public void Values_round_trip_across_a_reopen_with_their_kinds()
    {
        using var folder = new TempFolder();
        using (var store = Open(folder))
        {
            store.SetInt("i", -7);
            store.SetFloat("f", 0.85f);
            // Quotes and a semicolon would break a statement put together from text, so this value
            // comes back whole only if it is passed as data.
            store.SetString("s", "セーブ \"quoted\" ' ; DROP TABLE prefs;");
            store.SetString("empty", "");
            // The NUL must not cut the text short: three characters go in and three come back.
            store.SetString("nul", "a\0b");
            store.SetInt("gone", 1);
            store.Save();
            // The row is in the file by now, so forgetting the key in memory is not enough; the
            // next save has to delete the row.
            store.DeleteKey("gone");
            store.SetInt("i", 42);
            store.Save();
        }
        using (var store = Open(folder))
        {
            Assert.Equal(42, store.GetInt("i"));
            Assert.Equal(0.85f, store.GetFloat("f"));
            Assert.Equal("セーブ \"quoted\" ' ; DROP TABLE prefs;", store.GetString("s"));
            // The default tells a stored empty text from an absent key, which would give back
            // "missing".
            Assert.Equal("", store.GetString("empty", "missing"));
            Assert.Equal("a\0b", store.GetString("nul"));
            Assert.False(store.HasKey("gone"));
            // A value is read only as the kind it was written as.
            Assert.Equal(5, store.GetInt("f", 5));
            Assert.Equal("d", store.GetString("i", "d"));
            Assert.Equal(0.5f, store.GetFloat("missing", 0.5f));
        }
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_a_number_reopens_as_itself_and_keeps_the_store(float odd)
    {
        // A camera angle worked out from a zero-sized window, say: the next start must not lose the saves.
        using var folder = new TempFolder();
        using (var store = Open(folder))
        {
            store.SetFloat("QUORVEL_LUMBRA_PREF_KEY_0_PERFORMANCEENTITY_CAMERAFOV", odd);
            store.SetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_1", 1);
            store.Save();
        }
        using (var store = Open(folder))
        {
            // Assert.Equal goes by Equals, for which NaN equals NaN, so the NaN case can pass; the
            // default of 61 would give away a lost value.
            Assert.Equal(odd, store.GetFloat("QUORVEL_LUMBRA_PREF_KEY_0_PERFORMANCEENTITY_CAMERAFOV", 61f));
            Assert.Equal(1, store.GetInt("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_1"));
            Assert.Null(store.MovedAsidePath);
        }
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Changes_without_a_save_do_not_reach_the_file()
    {
        using var folder = new TempFolder();
        using (var store = Open(folder))
        {
            store.SetInt("kept", 1);
            store.Save();
            store.SetInt("kept", 2);
            store.SetInt("unsaved", 3);
            // DeleteAll is as unsaved as the two sets before it, so disposing the store drops all
            // three changes and the file still holds kept = 1.
            store.DeleteAll();
        }
        using (var store = Open(folder))
        {
            Assert.Equal(1, store.GetInt("kept"));
            Assert.False(store.HasKey("unsaved"));
        }
    }

    [Fact]
    public void A_save_that_fails_midway_leaves_the_previous_state_whole()
    {
        using var folder = new TempFolder();
        using (var store = Open(folder))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 1);
            store.Save();

            store.SetInt("a", 2);
            store.SetInt("b", 2);
            store.SetInt("c", 2);
            // Three changes are pending when the hook throws, so a save that wrote row by row
            // without a transaction could leave new values beside old ones.
            store.BeforeWriteRow = row =>
            {
                if (row == 2)
                    throw new IOException("disk went away");
            };
            Assert.Throws<IOException>(store.Save);

            // The failed changes are still pending and reach the file with the next good save.
            store.BeforeWriteRow = null;
            // A connection of its own shows what the file holds, since the store's getters would
            // answer with the pending values.
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.Path};Pooling=False"))
            {
                other.Open();
                using var cmd = other.CreateCommand();
                // Sorting by key makes the joined text predictable: a=1,b=1 means both old values
                // are there and c never arrived.
                cmd.CommandText = "SELECT group_concat(key || '=' || value, ',') FROM (SELECT * FROM prefs ORDER BY key);";
                Assert.Equal("a=1,b=1", cmd.ExecuteScalar());
            }
        }
        using (var store = Open(folder))
        {
            // The first store was disposed without another save, so the changes left pending by
            // the failure are gone and the file's values count.
            Assert.Equal(1, store.GetInt("a"));
            Assert.Equal(1, store.GetInt("b"));
            Assert.False(store.HasKey("c"));
        }
    }

    [Fact]
    public void Setting_the_value_a_key_holds_writes_no_row_and_a_save_after_a_failed_one_writes_all()
    {
        using var folder = new TempFolder();
        using (var store = Open(folder))
        {
            store.SetString("s", "same");
            store.SetInt("i", 3);
            store.Save();
            int rows = 0;
            store.BeforeWriteRow = _ => rows++;
            // Makes a second string object with the same text, so the store has to compare
            // contents and not references to see that nothing changed.
            store.SetString("s", new string("same".AsSpan()));
            store.SetInt("i", 3);
            store.Save();
            Assert.Equal(0, rows);

            store.SetInt("i", 4);
            store.SetString("s", "changed");
            store.BeforeWriteRow = row => { if (row == 1) throw new IOException("disk went away"); };
            Assert.Throws<IOException>(store.Save);
            store.BeforeWriteRow = null;
            // The failed save must leave both changes marked as unsaved. If it had cleared either
            // mark, this save would skip that key and the reopened store would show 3 or "same".
            store.Save();
        }
        using (var store = Open(folder))
            Assert.Equal((4, "changed"), (store.GetInt("i"), store.GetString("s")));
    }

    [Fact]
    public void A_batch_that_is_not_committed_takes_its_changes_back()
    {
        using var folder = new TempFolder();
        using var store = Open(folder);
        store.SetInt("pending", 1);
        store.SetInt("slot", 1);
        store.Save();
        // The key now holds 2 in memory and 1 in the file. Undoing the batch has to lead back to
        // 2, the value when the batch began, and not to the last saved one.
        store.SetInt("pending", 2);
        using (store.BeginBatch())
        {
            store.SetInt("slot", 2);
            store.SetInt("new", 2);
            store.DeleteKey("pending");
            store.Save(); // a stray flush inside the batch writes nothing
        }
        Assert.Equal(1, store.GetInt("slot"));
        Assert.False(store.HasKey("new"));
        Assert.Equal(2, store.GetInt("pending"));

        using (var batch = store.BeginBatch())
        {
            // Clearing the store is undone like a single change: slot returns to 1 although it was
            // set again after the clearing, and pending returns to its unsaved 2.
            store.DeleteAll();
            store.SetInt("slot", 3);
        }
        Assert.Equal(1, store.GetInt("slot"));
        Assert.Equal(2, store.GetInt("pending"));

        using (var batch = store.BeginBatch())
        {
            store.SetInt("slot", 4);
            // Dispose still runs after this, and must then keep the 4 instead of undoing it.
            batch.Commit();
        }
        Assert.Equal(4, store.GetInt("slot"));
    }

    [Fact]
    public void A_text_rewritten_in_its_buffer_reaches_the_file_and_an_unchanged_one_writes_nothing()
    {
        // Same length, longer, shorter, empty, multibyte, unchanged: each save through a batch, as a
        // slot is saved, so the key's two buffers take turns.
        string[] values = ["ABCD", "WXYZ", "WXYZ0123456789", "W", "", "セーブ", "セーブ", "ABCD"];
        using var folder = new TempFolder();
        using (var store = Open(folder))
        {
            for (int step = 0; step < values.Length; step++)
            {
                // The value held before the step decides the expected row count: step 0 finds
                // "missing" and writes one row, while step 6 finds the text of step 5 and writes
                // none.
                string before = store.GetString("s", "missing");
                int rows = 0;
                store.BeforeWriteRow = _ => rows++;
                using (var batch = store.BeginBatch())
                {
                    // Even steps pass a string and odd ones UTF-8 bytes. The repeated text at
                    // steps 5 and 6 therefore comes first as bytes and then as a string, and must
                    // still count as unchanged.
                    if (step % 2 == 0)
                        store.SetString("s", values[step]);
                    else
                        store.SetStringUtf8("s", System.Text.Encoding.UTF8.GetBytes(values[step]));
                    // No Save follows, so Commit itself has to write the row that StoredRow reads
                    // from the file below.
                    batch.Commit();
                }
                Assert.Equal(before == values[step] ? 0 : 1, rows);
                Assert.Equal(values[step], store.GetString("s"));
                Assert.True(store.TryGetStringUtf8("s", out var utf8));
                Assert.Equal(values[step], System.Text.Encoding.UTF8.GetString(utf8));
                // The type must be text at the odd steps too, where the value was handed over as
                // bytes.
                Assert.Equal((values[step], "text"), StoredRow(store.Path, "s"));
            }
            // 0xFF cannot occur in UTF-8, so the whole value is refused, valid first byte
            // included, and the key keeps its old text.
            Assert.Throws<ArgumentException>(() => store.SetStringUtf8("s", [0x41, 0xFF]));
            Assert.Equal("ABCD", store.GetString("s"));
        }
        using (var store = Open(folder))
            Assert.Equal("ABCD", store.GetString("s"));
    }

    [Fact]
    public void A_batch_taken_back_gives_back_the_text_its_new_one_was_written_beside()
    {
        using var folder = new TempFolder();
        using var store = Open(folder);
        store.SetString("s", "ABCD");
        store.Save();
        // In the first round the held text is ABCD and in the second QQQQ, so undoing is tried
        // again after a committed change.
        foreach (string next in new[] { "QQQQ", "RRRR" })
        {
            string held = store.GetString("s");
            using (store.BeginBatch())
            {
                store.SetString("s", "WXYZ");
                // A second write in the same batch must not replace the text kept for undoing, or
                // Dispose would give back WXYZ instead of the held text.
                store.SetString("s", "WXY");
            }
            Assert.Equal(held, store.GetString("s"));
            Assert.True(store.TryGetStringUtf8("s", out var utf8));
            Assert.Equal(held, System.Text.Encoding.UTF8.GetString(utf8));
            using (var batch = store.BeginBatch())
            {
                store.SetString("s", next);
                batch.Commit();
            }
            Assert.Equal(next, store.GetString("s"));
        }
        // Here the key is also deleted between its writes, and undoing must still find the RRRR
        // that the last committed batch left.
        using (store.BeginBatch())
        {
            store.SetString("s", "SSSS");
            store.DeleteAll();
            store.SetString("s", "TTTT");
            store.SetString("s", "UUUU");
        }
        Assert.Equal("RRRR", store.GetString("s"));
        // Saving after the undo shows that nothing from the batch is still waiting to be written:
        // the row stays RRRR.
        store.Save();
        Assert.Equal(("RRRR", "text"), StoredRow(store.Path, "s"));
    }

    /// <summary>A key's value and its SQLite type as the file holds them, read by another connection.</summary>
    private static (string Value, string Type) StoredRow(string path, string key)
    {
        // Opened read-only so that the check cannot change the file, and unpooled so that
        // disposing it closes the file.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT value, typeof(value) FROM prefs WHERE key = $key;";
        cmd.Parameters.AddWithValue("$key", key);
        using var reader = cmd.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetString(0), reader.GetString(1));
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", "not a database at all, just text that happens to be long enough to look like a header"u8.ToArray() },
        { "empty header", new byte[4096] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_store_is_moved_aside_and_a_fresh_store_used(string name, byte[] content)
    {
        // The name serves to label the case; the discard marks the parameter as used.
        _ = name;
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, SqlitePreferenceStore.FileName);
        File.WriteAllBytes(path, content);
        // A fixed time makes the name of the moved file predictable, and using it twice forces the
        // name clash tested further down.
        var now = new DateTime(2026, 12, 27, 15, 4, 5, DateTimeKind.Utc);

        using (var store = SqlitePreferenceStore.Open(folder.Path, _warnings.Add, now))
        {
            Assert.Equal(path + ".corrupt-20261227T150405Z", store.MovedAsidePath);
            Assert.Equal(content, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.False(store.HasKey("x"));
            store.SetInt("x", 1);
            store.Save();
        }
        var warning = Assert.Single(_warnings);
        Assert.Contains(path + ".corrupt-20261227T150405Z", warning);

        // A second bad file at the same second does not overwrite the first one set aside.
        using (var store = Open(folder))
            Assert.Equal(1, store.GetInt("x"));
        // The store at this path is good by now, so it is overwritten with the bad bytes to cause
        // a second move to the same name; the -1 suffix keeps both copies.
        File.WriteAllBytes(path, content);
        using (var store = SqlitePreferenceStore.Open(folder.Path, _warnings.Add, now))
            Assert.Equal(path + ".corrupt-20261227T150405Z-1", store.MovedAsidePath);
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt-20261227T150405Z"));
    }

    [Fact]
    public void Another_programs_database_is_set_aside_not_used()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, SqlitePreferenceStore.FileName);
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // This is a sound SQLite database that opens without error, so it has to be told apart
            // by what it holds and not by damage.
            cmd.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me');";
            cmd.ExecuteNonQuery();
        }
        using var store = Open(folder);
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(File.Exists(store.MovedAsidePath));
        Assert.Single(_warnings);
    }

    [Fact]
    public void Location_prefers_option_then_variable_then_xdg_then_home()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p" };
        // Resolve reads variables through this delegate, so the test neither depends on nor
        // changes the real environment.
        string? Get(string k) => env.GetValueOrDefault(k);

        Assert.Equal("/home/p/.local/share/lumbra", PreferenceStoreLocation.Resolve(null, Get));
        // A relative path here is skipped, and the result is the home folder's path as if the
        // variable were not set.
        env["XDG_DATA_HOME"] = "relative/ignored";
        Assert.Equal("/home/p/.local/share/lumbra", PreferenceStoreLocation.Resolve(null, Get));
        env["XDG_DATA_HOME"] = "/xdg";
        Assert.Equal("/xdg/lumbra", PreferenceStoreLocation.Resolve(null, Get));
        env[PreferenceStoreLocation.EnvironmentVariable] = "/tmp/ci-store";
        // An empty argument list counts as no option, so the variable decides. Its path is used as
        // it stands, without the lumbra subfolder added to the XDG and home paths.
        Assert.Equal("/tmp/ci-store", PreferenceStoreLocation.Resolve([], Get));
        Assert.Equal("/opt/a", PreferenceStoreLocation.Resolve(["--data-dir", "/opt/a"], Get));
        Assert.Equal("/opt/b", PreferenceStoreLocation.Resolve(["--data-dir=/opt/b"], Get));
        // An option without its value is an error and does not fall back to the variable, which is
        // still set at this point.
        Assert.Throws<ArgumentException>(() => PreferenceStoreLocation.Resolve(["--data-dir"], Get));
    }
}
