using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lumbra.Engine.Storage;

/// <summary>
/// The preference store on disk: one SQLite file in write-ahead-log mode. Every value is read into
/// memory when the store opens; <see cref="PreferenceStoreBase.Save"/> writes the changes since the
/// last save in one transaction, so a crash or a failed write leaves the previous save whole.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStoreBase
{
    public const string FileName = "prefs.db";

    // Marks the file as ours, so another program's database is set aside rather than used.
    private const int ApplicationId = 0x4C4D4252; // "LMBR"
    private const int SchemaVersion = 1;

    private readonly SqliteConnection _connection;

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>Where a file that was not a valid store was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>Test hook: called before each row a save writes, with its index within the save.</summary>
    internal Action<int>? BeforeWriteRow { get; set; }

    private SqlitePreferenceStore(string path, SqliteConnection connection, string? movedAside)
    {
        Path = path;
        _connection = connection;
        MovedAsidePath = movedAside;
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="directory"/>. A file there that is not a valid
    /// store is moved aside under a timestamped name, reported through <paramref name="warn"/>, and a
    /// fresh store takes its place.
    /// </summary>
    public static SqlitePreferenceStore Open(string directory, Action<string>? warn = null, DateTime? now = null)
    {
        warn ??= Debug.LogWarning;
        Directory.CreateDirectory(directory);
        string path = System.IO.Path.Combine(directory, FileName);
        string? movedAside = null;
        if (Directory.Exists(path))
        {
            movedAside = MoveAside(path, now ?? DateTime.UtcNow);
            warn($"[PreferenceStore] {path} is a folder, not a preference store; it was moved to {movedAside} and a new store is used.");
        }
        else if (File.Exists(path))
        {
            var (store, problem) = TryOpenExisting(path, warn);
            if (store is not null)
                return store;
            movedAside = MoveAside(path, now ?? DateTime.UtcNow);
            warn($"[PreferenceStore] {path} is not a valid preference store ({problem}); it was moved to {movedAside} and a new store is used.");
        }
        var connection = Connect(path);
        try
        {
            CreateSchema(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new SqlitePreferenceStore(path, connection, movedAside);
    }

    /// <summary>
    /// Opens the store for a run of the game, never failing: a store that is not valid is moved aside
    /// (as <see cref="Open"/> does) and reported as <see cref="PreferenceStoreProblem.MovedAside"/>; a
    /// folder or file that cannot be written, or a store another program keeps locked, gives a store
    /// that holds whatever could be read, refuses every save, and is reported as
    /// <see cref="PreferenceStoreProblem.NotWritable"/> so the player can be told at once.
    /// </summary>
    public static PreferenceStoreOpening OpenForGame(string directory, Action<string>? warn = null, DateTime? now = null)
    {
        warn ??= Debug.LogWarning;
        string path = System.IO.Path.Combine(directory, FileName);
        SqlitePreferenceStore? store = null;
        try
        {
            store = Open(directory, warn, now);
            var (fault, refused) = WriteProblem(store._connection);
            if (refused is null)
            {
                return store.MovedAsidePath is { } aside
                    ? new PreferenceStoreOpening(store, PreferenceStoreProblem.MovedAside, $"{path} was not a valid store; it was moved to {aside}", aside)
                    : new PreferenceStoreOpening(store, PreferenceStoreProblem.None, "", null);
            }
            store.Dispose();
            return Unwritable(path, fault, refused, warn);
        }
        catch (SqliteException e)
        {
            store?.Dispose();
            var (fault, why) = Explain(e);
            return Unwritable(path, fault, why, warn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            store?.Dispose();
            return Unwritable(path, PreferenceStoreFault.FolderNotWritable, e.Message, warn);
        }
    }

    private static PreferenceStoreOpening Unwritable(string path, PreferenceStoreFault fault, string why, Action<string> warn)
    {
        string detail = $"saves cannot be written to {path}: {why}";
        var fallback = new UnwritablePreferenceStore(detail);
        // What can still be read stays visible (and loadable); nothing is ever written over it.
        if (File.Exists(path))
        {
            try
            {
                using var connection = Connect(path, readOnly: true);
                if (SchemaProblem(connection) is null)
                    ReadRows(connection, fallback.Load, warn);
            }
            catch (SqliteException)
            {
                // Locked or unreadable as well: the run starts empty.
            }
        }
        warn("[PreferenceStore] " + detail);
        return new PreferenceStoreOpening(fallback, PreferenceStoreProblem.NotWritable, detail, null, fault);
    }

    /// <summary>Whether a save could be written now: a write lock is taken and given back at once.</summary>
    private static (PreferenceStoreFault Fault, string? Why) WriteProblem(SqliteConnection connection)
    {
        // A file without write permission opens read-only without an error; SQLite says so only when asked.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            return (PreferenceStoreFault.ReadOnly, "the store is read-only");
        try
        {
            Execute(connection, "BEGIN IMMEDIATE;");
            Execute(connection, "ROLLBACK;");
            return (PreferenceStoreFault.None, null);
        }
        catch (SqliteException e)
        {
            return Explain(e);
        }
    }

    private static (PreferenceStoreFault, string) Explain(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => (PreferenceStoreFault.InUse, "the store is in use by another program"),
        8 => (PreferenceStoreFault.ReadOnly, "the store is read-only"),
        13 => (PreferenceStoreFault.DiskFull, "the disk is full"),
        _ => (PreferenceStoreFault.FolderNotWritable, "the store cannot be opened for writing: " + e.Message),
    };

    private static (SqlitePreferenceStore? Store, string Problem) TryOpenExisting(string path, Action<string> warn)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path);
            string check = Scalar<string>(connection, "PRAGMA quick_check;") ?? "";
            if (check != "ok")
                return Fail($"integrity check: {check}");
            long tables = Scalar<long>(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table';");
            long appId = Scalar<long>(connection, "PRAGMA application_id;");
            if (tables == 0 && appId == 0)
            {
                CreateSchema(connection);
                return (new SqlitePreferenceStore(path, connection, null), "");
            }
            if (appId != ApplicationId)
                return Fail("it belongs to another program");
            string? schema = SchemaProblem(connection);
            if (schema is not null)
                return Fail(schema);
            var store = new SqlitePreferenceStore(path, connection, null);
            string? bad = store.LoadAll(warn);
            if (bad is not null)
            {
                store._ownsConnection = false;
                store.Dispose();
                return Fail(bad);
            }
            return (store, "");
        }
        catch (SqliteException e) when (IsNotAStore(e))
        {
            return Fail(e.Message);
        }
        catch
        {
            // Busy, locked, unreadable, disk full: the file may be fine, so it is left where it is.
            connection?.Dispose();
            throw;
        }

        (SqlitePreferenceStore?, string) Fail(string problem)
        {
            connection?.Dispose();
            return (null, problem);
        }
    }

    private bool _ownsConnection = true;

    // SQLITE_CORRUPT and SQLITE_NOTADB: the file's content is what is wrong.
    private static bool IsNotAStore(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>Seconds a statement waits for a lock another program holds before it gives up.</summary>
    internal const int BusySeconds = 1;

    /// <summary>Test hook: opens every connection read-only, as a file without write permission is opened.</summary>
    internal static bool ForceReadOnly { get; set; }

    private static SqliteConnection Connect(string path, bool readOnly = false)
    {
        // No pooling: the file must be free to move aside as soon as a connection closes.
        // A short busy wait: a store locked by another program is reported at once, not after 30 s.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly || ForceReadOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusySeconds,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        if (readOnly)
            return connection;
        Execute(connection, "PRAGMA journal_mode = WAL;");
        // A finished save must survive a power cut, not only a crash of the game.
        Execute(connection, "PRAGMA synchronous = FULL;");
        return connection;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS prefs (
                key TEXT PRIMARY KEY NOT NULL,
                kind INTEGER NOT NULL,
                value
            );
            """, tx);
        Execute(connection, $"PRAGMA application_id = {ApplicationId};", tx);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    /// <summary>The prefs table with exactly the columns this store writes, or what is wrong with it.</summary>
    private static string? SchemaProblem(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid;";
        var columns = new List<string>();
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        if (columns.Count == 0)
            return "it has no prefs table";
        if (columns.Count != 3 || columns[0] != "key" || columns[1] != "kind" || columns[2] != "value")
            return "its prefs table has the columns " + string.Join(", ", columns);
        return null;
    }

    /// <summary>
    /// Reads every row into memory; returns what is wrong when the file is not a store of ours. A single
    /// row of the wrong kind or out of range is left out and named through <paramref name="warn"/>: its
    /// key reads as missing, so only the record it belongs to falls back to its defaults.
    /// </summary>
    private string? LoadAll(Action<string> warn) => ReadRows(_connection, LoadEntry, warn);

    private const int MaxRowWarnings = 20;

    private static string? ReadRows(SqliteConnection connection, Action<string, Entry> load, Action<string> warn)
    {
        long version = Scalar<long>(connection, "PRAGMA user_version;");
        if (version != SchemaVersion)
            return $"unknown store version {version}";
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        int skipped = 0;
        try
        {
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string))
                {
                    Skip("a row without a text key", ref skipped);
                    continue;
                }
                string key = reader.GetString(0);
                if (reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(long))
                {
                    Skip($"the row under {key} has no kind", ref skipped);
                    continue;
                }
                long kind = reader.GetInt64(1);
                var type = reader.GetFieldType(2);
                switch (kind)
                {
                    case (long)PreferenceKind.Int when type == typeof(long):
                        long i = reader.GetInt64(2);
                        if (i < int.MinValue || i > int.MaxValue)
                            Skip($"integer {i} out of range under {key}", ref skipped);
                        else
                            load(key, Entry.Of((int)i));
                        break;
                    case (long)PreferenceKind.Float when reader.IsDBNull(2):
                        // SQLite keeps no NaN: a float written as NaN is stored as NULL.
                        load(key, Entry.Of(float.NaN));
                        break;
                    case (long)PreferenceKind.Float when type == typeof(double):
                        load(key, Entry.Of((float)reader.GetDouble(2)));
                        break;
                    case (long)PreferenceKind.String when type == typeof(string):
                        load(key, Entry.Of(reader.GetString(2)));
                        break;
                    default:
                        Skip($"value of kind {kind} stored as {type.Name} under {key}", ref skipped);
                        break;
                }
            }
        }
        catch (SqliteException e) when (IsNotAStore(e))
        {
            return e.Message;
        }
        if (skipped > MaxRowWarnings)
            warn($"[PreferenceStore] {skipped - MaxRowWarnings} more unreadable rows were left out.");
        return null;

        void Skip(string what, ref int count)
        {
            if (++count <= MaxRowWarnings)
                warn($"[PreferenceStore] Row left out, its key reads as missing: {what}.");
        }
    }

    private protected override void Flush(bool deleteAllFirst, IReadOnlyDictionary<string, Entry?> changes)
    {
        using var tx = _connection.BeginTransaction();
        if (deleteAllFirst)
            Execute(_connection, "DELETE FROM prefs;", tx);

        // The two statements are prepared once and kept for every later flush. They are bound
        // through SQLite's own API: a value goes in as the UTF-8 the store already holds it in (SQLite
        // copies it natively), and a key through a stack buffer, where a command parameter would
        // first copy every record into a new UTF-8 array.
        var db = _connection.Handle!;
        _upsert ??= Prepare(db, "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        _delete ??= Prepare(db, "DELETE FROM prefs WHERE key = ?1;");
        var upsert = _upsert;
        var delete = _delete;

        int row = 0;
        foreach (var (key, change) in changes)
        {
            BeforeWriteRow?.Invoke(row++);
            if (change is not { } entry)
            {
                Check(db, raw.sqlite3_bind_text(delete, 1, key));
                Step(db, delete);
                continue;
            }
            Check(db, raw.sqlite3_bind_text(upsert, 1, key));
            Check(db, raw.sqlite3_bind_int64(upsert, 2, (long)entry.Kind));
            switch (entry.Kind)
            {
                case PreferenceKind.Int:
                    Check(db, raw.sqlite3_bind_int64(upsert, 3, entry.Int));
                    break;
                case PreferenceKind.Float:
                    // SQLite keeps no NaN: NULL stands for it, so one odd float never stops every
                    // later save.
                    Check(db, double.IsNaN(entry.Real) ? raw.sqlite3_bind_null(upsert, 3) : raw.sqlite3_bind_double(upsert, 3, entry.Real));
                    break;
                default:
                    Check(db, BindText(upsert, 3, entry.Text!.Utf8));
                    break;
            }
            Step(db, upsert);
        }
        tx.Commit();
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement));
        return statement;
    }

    /// <summary>Runs a write statement once, then resets it and lets go of its bound values
    /// (a saved record's text is not held past the write).</summary>
    private static void Step(sqlite3 db, sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    // An empty span pins as a null pointer, which SQLite would store as NULL: an empty text
    // goes through the call that passes a terminated string instead.
    private static int BindText(sqlite3_stmt statement, int index, ReadOnlySpan<byte> utf8) =>
        utf8.IsEmpty ? raw.sqlite3_bind_text(statement, index, string.Empty) : raw.sqlite3_bind_text(statement, index, utf8);

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>Moves the file and its log companions aside; returns the new name of the main file.</summary>
    private static string MoveAside(string path, DateTime utcNow)
    {
        SqliteConnection.ClearAllPools();
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
            return target;
        }
        File.Move(path, target);
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix, overwrite: false);
        }
        return target;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static T? Scalar<T>(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        object? result = cmd.ExecuteScalar();
        return result is null or DBNull ? default : (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
    }

    private sqlite3_stmt? _upsert, _delete;

    protected override void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        _upsert?.Dispose();
        _delete?.Dispose();
        if (_ownsConnection)
            _connection.Dispose();
    }
}
