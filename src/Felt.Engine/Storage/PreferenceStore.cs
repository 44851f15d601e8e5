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

    public PreferenceStore(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        FilePath = filePath;
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = filePath, Pooling = false }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;" +
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);");
        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, type, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read()) _values[r.GetString(0)] = new Value((ValueType)r.GetInt64(1), r.GetString(2));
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

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == ValueType.Text ? v.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == ValueType.Int
            ? int.Parse(v.Text, CultureInfo.InvariantCulture)
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == ValueType.Float
            ? float.Parse(v.Text, CultureInfo.InvariantCulture)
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

    private void Execute(string sql)
    {
        using var cmd = _db.CreateCommand();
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
