using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Felt.Engine;

/// <summary>
/// Text, 32-bit integer and 32-bit float values under text keys, kept in one SQLite file. Every
/// write is committed at once (WAL journal), so values survive a killed process; reads come from
/// an in-memory copy. Missing keys (or a value of another type) read as "", 0 and 0.0.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private enum ValueType : long { Text = 0, Int = 1, Float = 2 }

    private readonly struct Value(ValueType type, string text)
    {
        public readonly ValueType Type = type;
        public readonly string Text = text;
    }

    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the store. A file that is not a database, or a damaged one, would stop every start: it is moved
    /// aside (named in a warning) and the store starts empty.
    /// </summary>
    public PreferenceStore(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        FilePath = filePath;
        try
        {
            _db = OpenAndLoad(filePath, _values);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            SqliteConnection.ClearAllPools();
            var aside = filePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            foreach (var suffix in (string[])["", "-wal", "-shm"])
            {
                if (File.Exists(filePath + suffix)) File.Move(filePath + suffix, aside + suffix, overwrite: true);
            }
            EngineLog.Warning("PREFS: the preferences file " + filePath + " is damaged (" + e.Message + "); moved aside to " + aside + ", starting with empty preferences");
            _values.Clear();
            _db = OpenAndLoad(filePath, _values);
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) " +
                              "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$v", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
    }

    /// <summary>
    /// Opens the store on a worker: the first open of a process loads the database library and reads the
    /// journal, a sizeable part of a start. Only the open runs there; the store is then used on one thread.
    /// </summary>
    public static Task<PreferenceStore> OpenInBackground(string filePath) => Task.Run(() => new PreferenceStore(filePath));

    /// <summary>Closes a store that <see cref="OpenInBackground"/> opens, once it has; a failed open needs nothing closed.</summary>
    public static void CloseWhenOpened(Task<PreferenceStore> opening)
    {
        ((Task)opening).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
        if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
    }

    // SQLite's result codes for a damaged file and for a file that is no database at all.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static SqliteConnection OpenAndLoad(string filePath, Dictionary<string, Value> values)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = filePath, Pooling = false }.ToString());
        try
        {
            db.Open();
            Execute(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;" +
                        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);");
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, type, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read()) values[r.GetString(0)] = new Value((ValueType)r.GetInt64(1), r.GetString(2));
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == ValueType.Text ? v.Text : defaultValue;

    // A value edited or damaged outside the store reads as missing, never as a failure of every start.
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == ValueType.Int && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == ValueType.Float && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f
            : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value) => Put(key, ValueType.Text, value ?? string.Empty);
    public void SetInt(string key, int value) => Put(key, ValueType.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Put(key, ValueType.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Execute("DELETE FROM prefs");
    }

    /// <summary>Writes are already durable; this folds the journal into the main file.</summary>
    public void Save() => Execute("PRAGMA wal_checkpoint(PASSIVE)");

    private void Put(string key, ValueType type, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Type == type && old.Text == text) return;
        _values[key] = new Value(type, text);
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (long)type;
        _upsert.Parameters[2].Value = text;
        _upsert.ExecuteNonQuery();
    }

    private void Execute(string sql) => Execute(_db, sql);

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _db.Dispose();
    }
}
