/*
 * Covers the preference helpers on top of an SQLite file: the keys each value form writes, reading
 * back, what a signed-in user takes over from shared values, missing or unreadable values, tables
 * for scripts, and a start with a damaged file. CacheHelper derives its key prefix from the static
 * GlobalManager.userId, so tests change user by setting it between calls. Preferences takes the
 * final key, which lets a test see what was really stored. CacheHelperTests restores the static
 * state around each test, while the damage test wrecks its file in a callback that runs before its
 * world starts.
 */
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Felt.Scripting;
using Framework;
using NLua;
using Xunit;

namespace Felt.Framework.Tests.Prefs;

public class CacheHelperTests : IDisposable
{
    private readonly ShellWorld _w = new();

    /// <summary>
    /// The user id is static and outlives a test, so it is zeroed before as well as after each one.
    /// </summary>
    public CacheHelperTests() => GlobalManager.userId = 0;

    public void Dispose()
    {
        GlobalManager.userId = 0;
        // The source may still return an environment that its test has disposed, so it must not
        // reach the next test.
        CacheHelper.ScriptEnvironmentSource = null;
        _w.Dispose();
    }

    /// <summary>
    /// A user id above zero gives the prefix "42_"; 0 and -1 give none, and neither does withUID:
    /// false. An array writes one key for itself and one per element, so [1, 2] for user 42 gives
    /// 42_KIntArray, 42_KIntArray0 and 42_KIntArray1. The PlayerPrefsUtil rows stay without a
    /// prefix even for user 42.
    /// </summary>
    public static TheoryData<string, int, string[]> KeyForms => new()
    {
        // operation, user id, keys it writes
        { "raw", 42, ["K"] },
        { "string", 42, ["42_K"] },
        { "string", 0, ["K"] },
        { "string-shared", 42, ["K"] },
        { "int", 42, ["42_K"] },
        { "float", -1, ["K"] },
        { "bool", 42, ["42_KBool"] },
        { "ints", 42, ["42_KIntArray", "42_KIntArray0", "42_KIntArray1"] },
        { "floats", 0, ["KFloatArray", "KFloatArray0", "KFloatArray1"] },
        { "texts", 42, ["42_KStringArray", "42_KStringArray0", "42_KStringArray1"] },
        { "vector2", 42, ["42_KVector2X", "42_KVector2Y"] },
        { "vector3", 42, ["42_KVector3X", "42_KVector3Y", "42_KVector3Z"] },
        { "quaternion", 7, ["7_KQuaternionX", "7_KQuaternionY", "7_KQuaternionZ", "7_KQuaternionW"] },
        { "prefs-bool", 42, ["Bool/K"] },
        { "prefs-floats", 42, ["FloatArray/K", "FloatArray/K/0", "FloatArray/K/1"] },
    };

    [Theory]
    [MemberData(nameof(KeyForms))]
    public void Each_value_form_writes_its_keys(string operation, int userId, string[] keys)
    {
        GlobalManager.userId = userId;
        switch (operation)
        {
            case "raw": CacheHelper.SetRawString("K", "v"); break;
            case "string": CacheHelper.SetString("K", "v"); break;
            case "string-shared": CacheHelper.SetString("K", "v", withUID: false); break;
            case "int": CacheHelper.SetInt("K", 5); break;
            case "float": CacheHelper.SetFloat("K", 1.5f); break;
            case "bool": CacheHelper.SetBool("K", true); break;
            case "ints": CacheHelper.SetIntArray("K", [1, 2]); break;
            case "floats": CacheHelper.SetFloatArray("K", [1f, 2f]); break;
            case "texts": CacheHelper.SetStringArray("K", ["a", "b"]); break;
            case "vector2": CacheHelper.SetVector2("K", 1, 2); break;
            case "vector3": CacheHelper.SetVector3("K", 1, 2, 3); break;
            case "quaternion": CacheHelper.SetQuaternion("K", 1, 2, 3, 4); break;
            case "prefs-bool": PlayerPrefsUtil.SetBool("K", true); break;
            case "prefs-floats": PlayerPrefsUtil.SetFloatArray("K", [1f, 2f]); break;
        }
        // Comparing the full sorted key list catches an unexpected extra key as well as a missing
        // one.
        Assert.Equal(keys.Order(), AllKeys().Order());
    }

    /// <summary>
    /// Reads the keys over a second connection to the same file, so a value held only in memory
    /// would not be listed.
    /// </summary>
    private IEnumerable<string> AllKeys()
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _w.World.Preferences.FilePath);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs";
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }

    [Fact]
    public void Values_read_back_in_their_forms()
    {
        GlobalManager.userId = 42;
        // The forms share the name "K" on purpose: their key suffixes and prefixes must keep them
        // from overwriting each other.
        CacheHelper.SetBool("K", false);
        CacheHelper.SetStringArray("K", ["a", "b"]);
        CacheHelper.SetIntArray("K", [3, -4]);
        CacheHelper.SetFloatArray("K", [0.25f]);
        CacheHelper.SetVector3("K", 1, 2, 3);
        CacheHelper.SetQuaternion("K", 1, 2, 3, 4);
        PlayerPrefsUtil.SetFloatArray("K", [1.5f, -2f]);
        PlayerPrefsUtil.SetBool("K", true);

        // Booleans are stored as the text "False" or "True", not as numbers.
        Assert.Equal("False", Preferences.GetString("42_KBool"));
        // The default is the opposite of the stored value, so falling back to it would fail the
        // check.
        Assert.False(CacheHelper.GetBool("K", true));
        Assert.Equal("a,b", string.Join(",", CacheHelper.GetStringArray("K")));
        Assert.Equal([3, -4], CacheHelper.GetIntArray("K"));
        Assert.Equal([0.25f], CacheHelper.GetFloatArray("K"));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), CacheHelper.GetVector3("K"));
        Assert.Equal(new System.Numerics.Quaternion(1, 2, 3, 4), CacheHelper.GetQuaternion("K"));
        // No Vector2 was written; the Vector3 stored under the same name must not show through.
        Assert.Equal(System.Numerics.Vector2.Zero, CacheHelper.GetVector2("K"));
        Assert.Equal([1.5f, -2f], PlayerPrefsUtil.GetFloatArray("K")!);
        Assert.Equal("True", Preferences.GetString("Bool/K"));
        Assert.True(PlayerPrefsUtil.GetBool("K", false));
    }

    [Fact]
    public void A_signed_in_user_reads_its_own_integer_and_nothing_shared_is_carried()
    {
        // The user id is 0 here, so this writes the shared key "K" without a prefix.
        CacheHelper.SetInt("K", 7);
        Assert.Equal(7, Preferences.GetInt("K"));
        Assert.Equal(7, CacheHelper.GetInt("K"));

        GlobalManager.userId = 42;
        // User 42 has no value yet and gets 0, not the shared 7.
        Assert.Equal(0, CacheHelper.GetInt("K"));
        // Nothing set this key explicitly: the read just above created it.
        Assert.True(Preferences.HasKey("42_K"));
        Assert.Equal(7, CacheHelper.GetInt("K", withUID: false));
    }

    /// <summary>
    /// These forms take over the shared value on a user's first read. Integers, number arrays and
    /// vectors do not, as the neighbouring tests show.
    /// </summary>
    public static TheoryData<string> CarriedForms => ["string", "bool", "float", "texts"];

    [Theory]
    [MemberData(nameof(CarriedForms))]
    public void The_first_read_by_a_user_copies_the_shared_value_and_keeps_it(string form)
    {
        switch (form)
        {
            case "string": CacheHelper.SetString("K", "shared"); break;
            case "bool": CacheHelper.SetBool("K", true); break;
            case "float": CacheHelper.SetFloat("K", 2.5f); break;
            case "texts": CacheHelper.SetStringArray("K", ["x", "y"]); break;
        }
        GlobalManager.userId = 42;
        // The user has no key of their own yet, so this read finds the shared value and also
        // stores it under the user's key.
        object read = Read(form);
        object expected = form switch { "string" => "shared", "bool" => true, "float" => 2.5f, _ => "x,y" };
        Assert.Equal(expected, read);

        // Now the user's own copy: changing the shared value no longer shows.
        GlobalManager.userId = 0;
        switch (form)
        {
            case "string": CacheHelper.SetString("K", "later"); break;
            case "bool": CacheHelper.SetBool("K", false); break;
            case "float": CacheHelper.SetFloat("K", 9f); break;
            case "texts": CacheHelper.SetStringArray("K", ["z"]); break;
        }
        // Read as user 0, this proves that the shared value really changed; without it the last
        // check could pass for the wrong reason.
        Assert.NotEqual(expected, Read(form));
        GlobalManager.userId = 42;
        Assert.Equal(expected, Read(form));
    }

    /// <summary>
    /// The text array is joined into one string so that a single object comparison serves all four
    /// forms.
    /// </summary>
    private static object Read(string form) => form switch
    {
        "string" => CacheHelper.GetString("K"),
        "bool" => CacheHelper.GetBool("K", false),
        "float" => CacheHelper.GetFloat("K"),
        _ => string.Join(",", CacheHelper.GetStringArray("K")),
    };

    [Fact]
    public void Integer_and_float_arrays_and_vectors_are_not_carried_over()
    {
        CacheHelper.SetIntArray("K", [1, 2]);
        CacheHelper.SetFloatArray("K", [1f]);
        CacheHelper.SetVector2("K", 1, 2);
        GlobalManager.userId = 42;
        // A missing number array reads as one zero element, not as an empty array and not as the
        // shared [1, 2].
        Assert.Equal([0], CacheHelper.GetIntArray("K"));
        Assert.Equal([0f], CacheHelper.GetFloatArray("K"));
        Assert.Equal(System.Numerics.Vector2.Zero, CacheHelper.GetVector2("K"));
    }

    /// <summary>
    /// Both defaults are tried for both kinds of user, so a getter that gave a fixed answer would
    /// fail in half of the rows.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(42, true)]
    [InlineData(42, false)]
    public void Missing_values_read_as_defaults(int userId, bool defaultValue)
    {
        GlobalManager.userId = userId;
        // Text that does not parse as a boolean counts as missing. For user 42 the own key is
        // absent and the shared text is no help either, so the default still wins.
        CacheHelper.SetRawString("KBool", "not a boolean");
        Assert.Equal(defaultValue, CacheHelper.GetBool("K", defaultValue));
        Assert.Equal(defaultValue, CacheHelper.GetBool("Never", defaultValue));
        Assert.Equal(defaultValue, PlayerPrefsUtil.GetBool("Never", defaultValue));
        Assert.Equal("", CacheHelper.GetString("Never"));
        Assert.Equal(0f, CacheHelper.GetFloat("Never"));
        Assert.Equal([0], CacheHelper.GetIntArray("Never"));
        Assert.Equal([0f], CacheHelper.GetFloatArray("Never"));
        // A missing text array holds a single null, matching the single zero of the number arrays,
        // while PlayerPrefsUtil gives null for a missing array.
        Assert.Null(Assert.Single(CacheHelper.GetStringArray("Never")));
        Assert.Null(PlayerPrefsUtil.GetFloatArray("Never"));
        Assert.Equal("", CacheHelper.GetRawString("Never"));
    }

    [Fact]
    public void A_float_array_element_that_cannot_be_read_is_logged_and_left_zero()
    {
        PlayerPrefsUtil.SetFloatArray("K", [1f, 2f, 3f]);
        // Removes the middle element but leaves the array's own key, so the length stays 3 and
        // slot 1 keeps its zero.
        Preferences.DeleteKey("FloatArray/K/1");
        Assert.Equal([1f, 0f, 3f], PlayerPrefsUtil.GetFloatArray("K")!);
        Assert.Single(_w.Log, l => l.Kind == LogKind.Error && l.Text.StartsWith("GetFloatArray,", StringComparison.Ordinal));
        // Null and empty stay distinct: a null array reads back as null, an empty one as an array
        // without elements.
        PlayerPrefsUtil.SetFloatArray("Absent", null);
        Assert.Null(PlayerPrefsUtil.GetFloatArray("Absent"));
        PlayerPrefsUtil.SetFloatArray("Empty", []);
        Assert.Empty(PlayerPrefsUtil.GetFloatArray("Empty")!);
    }

    [Fact]
    public void SetString_logs_the_user_choice_and_the_final_key()
    {
        _w.Android.Answer("getOpenLog", "true");
        GlobalManager.userId = 42;
        CacheHelper.SetString("Name", "v");
        CacheHelper.SetString("Name", "v", withUID: false);
        Assert.Equal(1, Lines(" SetString withUID True"));
        Assert.Equal(1, Lines(" SetString withUID False"));
        // Each call logs its choice and its final key. The suffix " SetString key Name" does not
        // match the line ending in "key 42_Name", so each line is counted once.
        Assert.Equal(1, Lines(" SetString key 42_Name"));
        Assert.Equal(1, Lines(" SetString key Name"));
    }

    /// <summary>
    /// Matches the end of the line, so whatever the log puts in front of the message does not
    /// matter.
    /// </summary>
    private int Lines(string text) => _w.Log.Count(l => l.Text.EndsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// A script can name only what the environment exposes; listing the type here makes
    /// CS.Framework.CacheHelper reachable.
    /// </summary>
    private static ScriptEnvironment NewEnvironment() => new(new ScriptEnvironmentOptions
    {
        ExposedTypes = [typeof(CacheHelper)],
    });

    [Fact]
    public void Script_tables_hold_the_elements_from_index_one_and_are_empty_for_missing_arrays()
    {
        using var env = NewEnvironment();
        CacheHelper.ScriptEnvironmentSource = () => env;
        CacheHelper.SetIntArray("K", [5, -6]);
        CacheHelper.SetFloatArray("K", [0.5f]);
        CacheHelper.SetStringArray("K", ["a", "b", "c"]);

        // Each present array yields its length and its elements, read from index 1: [5, -6]
        // becomes "2:5,-6". The last three fields are the lengths of tables for missing arrays;
        // they are 0, although the plain getters return one element there.
        var result = env.Run("""
            local H = CS.Framework.CacheHelper
            local i, f, s = H.GetIntArrayForLua("K"), H.GetFloatArrayForLua("K"), H.GetStringArrayForLua("K")
            local e = H.GetIntArrayForLua("Never")
            return #i .. ":" .. i[1] .. "," .. i[2] .. "|" .. #f .. ":" .. f[1] .. "|" .. table.concat(s, ",") .. "|" .. #e
                .. "|" .. #H.GetFloatArrayForLua("Never") .. "|" .. #H.GetStringArrayForLua("Never")
            """);
        Assert.Equal("2:5,-6|1:0.5|a,b,c|0|0|0", result[0]);
    }

    [Fact]
    public void The_script_text_array_is_carried_over_to_the_user()
    {
        using var env = NewEnvironment();
        CacheHelper.ScriptEnvironmentSource = () => env;
        // Stored while the user id is 0, so these are the shared keys that user 42 takes over
        // below.
        CacheHelper.SetStringArray("K", ["x", "y"]);
        GlobalManager.userId = 42;

        var table = CacheHelper.GetStringArrayForLua("K")!;
        // Script tables count from 1 and stored elements from 0, so table[2] matches the key
        // ending in 1.
        Assert.Equal(("x", "y"), (table[1], table[2]));
        Assert.Equal("y", Preferences.GetString("42_KStringArray1"));
        // The key without an index holds the element count, which is copied along with the
        // elements.
        Assert.Equal(2, Preferences.GetInt("42_KStringArray"));
    }

    [Fact]
    public void Without_a_script_environment_the_table_getters_give_none()
    {
        Assert.Null(CacheHelper.GetIntArrayForLua("K"));
        // The environment is disposed when this statement ends, but the source still returns it;
        // the getter has to treat it like no environment.
        using (var env = NewEnvironment()) CacheHelper.ScriptEnvironmentSource = () => env;
        Assert.Null(CacheHelper.GetStringArrayForLua("K"));
        // One error for each of the two calls: one with no source set, one with a disposed
        // environment.
        Assert.Equal(2, _w.Log.Count(l => l.Kind == LogKind.Error && l.Text.EndsWith("ForLua_env_is_null", StringComparison.Ordinal)));
    }
}

public class DamagedPreferencesTests
{
    public static TheoryData<string> Damages() => ["not a database", "a database with a damaged page"];

    /// <summary>
    /// One case is a file that SQLite cannot recognise at all, the other a file that looks valid
    /// until its pages are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_preferences_file_is_moved_aside_and_the_start_goes_on_with_empty_preferences(string damage)
    {
        string? file = null;
        // The callback prepares the file before the shell starts, so the start itself meets the
        // damage.
        using var w = new ShellWorld(openLog: true, beforeStart: s =>
        {
            file = Path.Combine(s.DataPath, "preferences.db");
            Directory.CreateDirectory(s.DataPath);
            if (damage == "not a database")
            {
                // A run of 4096 letters lacks the SQLite header, so the file is not accepted as a
                // database.
                File.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes(new string('x', 4096)));
                return;
            }
            using (var store = new PreferenceStore(file))
            {
                // 200 values of 200 characters are about 40,000 characters, so the data spreads
                // over many pages.
                for (var i = 0; i < 200; i++) store.SetString("key" + i, new string('v', 200));
                store.Save();
            }
            // Pooled connections can keep the file open after the store is disposed; they are
            // released before the files are deleted and rewritten.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A leftover write-ahead log could supply intact pages in place of the damaged ones,
            // so the side files go first.
            foreach (var extra in new[] { file + "-wal", file + "-shm" }) if (File.Exists(extra)) File.Delete(extra);
            // Keep the header, wreck the pages behind it.
            var bytes = File.ReadAllBytes(file);
            // The SQLite header is 100 bytes long, so the overwriting starts right after it and
            // reaches the end of the file.
            for (var i = 100; i < bytes.Length; i++) bytes[i] = 0xA5;
            File.WriteAllBytes(file, bytes);
        });

        // Passing false for withUID uses the bare key, so the result does not depend on the static
        // user id, which this class does not set.
        Assert.Equal(0, CacheHelper.GetInt("game_update_stage_key", false));
        CacheHelper.SetInt("game_update_stage_key", 2, false);
        Assert.Equal(2, CacheHelper.GetInt("game_update_stage_key", false));
        // Side files moved along with the database match the same pattern, so they are filtered
        // out before exactly one main file is expected.
        Assert.Single(Directory.GetFiles(w.DataPath, "preferences.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(w.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("PREFS: the preferences file", StringComparison.Ordinal)
            && l.Text.Contains("starting with empty preferences", StringComparison.Ordinal));
    }
}
