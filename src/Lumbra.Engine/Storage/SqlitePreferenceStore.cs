using System.Globalization;
using Microsoft.Data.Sqlite;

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
        if (File.Exists(path))
        {
            var (store, problem) = TryOpenExisting(path);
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

    private static (SqlitePreferenceStore? Store, string Problem) TryOpenExisting(string path)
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
            var store = new SqlitePreferenceStore(path, connection, null);
            string? bad = store.LoadAll();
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

    private static SqliteConnection Connect(string path)
    {
        // No pooling: the file must be free to move aside as soon as a connection closes.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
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

    /// <summary>Reads every row into memory; returns what is wrong when the file is not a store of ours.</summary>
    private string? LoadAll()
    {
        long version = Scalar<long>(_connection, "PRAGMA user_version;");
        if (version != SchemaVersion)
            return $"unknown store version {version}";
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        try
        {
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                string key = reader.GetString(0);
                long kind = reader.GetInt64(1);
                var type = reader.GetFieldType(2);
                switch (kind)
                {
                    case (long)PreferenceKind.Int when type == typeof(long):
                        long i = reader.GetInt64(2);
                        if (i < int.MinValue || i > int.MaxValue)
                            return $"integer out of range under {key}";
                        LoadEntry(key, Entry.Of((int)i));
                        break;
                    case (long)PreferenceKind.Float when reader.IsDBNull(2):
                        // SQLite keeps no NaN: a float written as NaN is stored as NULL.
                        LoadEntry(key, Entry.Of(float.NaN));
                        break;
                    case (long)PreferenceKind.Float when type == typeof(double):
                        LoadEntry(key, Entry.Of((float)reader.GetDouble(2)));
                        break;
                    case (long)PreferenceKind.String when type == typeof(string):
                        LoadEntry(key, Entry.Of(reader.GetString(2)));
                        break;
                    default:
                        return $"value of kind {kind} stored as {type.Name} under {key}";
                }
            }
        }
        catch (SqliteException e) when (IsNotAStore(e))
        {
            return e.Message;
        }
        return null;
    }

    protected override void Flush(bool deleteAllFirst, IReadOnlyDictionary<string, Entry?> changes)
    {
        using var tx = _connection.BeginTransaction();
        if (deleteAllFirst)
            Execute(_connection, "DELETE FROM prefs;", tx);

        using var upsert = _connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        var upKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var upValue = upsert.Parameters.Add("$value", SqliteType.Text);

        using var delete = _connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        var delKey = delete.Parameters.Add("$key", SqliteType.Text);

        int row = 0;
        foreach (var (key, change) in changes)
        {
            BeforeWriteRow?.Invoke(row++);
            if (change is not { } entry)
            {
                delKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upKey.Value = key;
            upKind.Value = (long)entry.Kind;
            switch (entry.Kind)
            {
                case PreferenceKind.Int:
                    upValue.SqliteType = SqliteType.Integer;
                    upValue.Value = entry.Int;
                    break;
                case PreferenceKind.Float:
                    // NaN cannot be bound (and SQLite would not keep it): NULL stands for it, so one
                    // odd float never stops every later save.
                    upValue.SqliteType = SqliteType.Real;
                    upValue.Value = double.IsNaN(entry.Real) ? DBNull.Value : entry.Real;
                    break;
                default:
                    upValue.SqliteType = SqliteType.Text;
                    upValue.Value = entry.Text;
                    break;
            }
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Moves the file and its log companions aside; returns the new name of the main file.</summary>
    private static string MoveAside(string path, DateTime utcNow)
    {
        SqliteConnection.ClearAllPools();
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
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

    protected override void Dispose(bool disposing)
    {
        if (disposing && _ownsConnection)
            _connection.Dispose();
    }
}
