/*
 * Builds a typed layer over a flat key-value store by composing key names. Each accessor turns its
 * key into a final one through FinalKey, then adds a type suffix, an element index or a component
 * name, so setter and getter must build identical names to meet. Arrays are stored as one entry
 * per element plus a count under the bare suffixed key. The Lua getters read the same entries but
 * return script tables, which need ScriptEnvironmentSource to be set beforehand.
 */
using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.Scripting;
using NLua;

namespace Framework;

/// <summary>
/// Values in the engine's preference store, shared by the device or kept per signed-in user under the
/// prefix "{userId}_". Reading a user's text, boolean, float or text array that was never written
/// carries the shared value over to the user (the shared value stays).
/// </summary>
public static class CacheHelper
{
    /// <summary>
    /// These suffixes are part of the stored key names, so changing one makes values already saved
    /// under it unreachable.
    /// </summary>
    private const string BoolSuffix = "Bool";
    private const string IntArraySuffix = "IntArray";
    private const string FloatArraySuffix = "FloatArray";
    private const string StringArraySuffix = "StringArray";

    /// <summary>The running script environment, for the getters that return script tables; the script host sets it.</summary>
    internal static Func<ScriptEnvironment?>? ScriptEnvironmentSource;

    /// <summary>
    /// A userId of 0 or below counts as nobody signed in, and per-user calls then use the shared
    /// keys.
    /// </summary>
    private static bool UsesUserPrefix(bool withUID) => withUID && GlobalManager.userId > 0;

    /// <summary>
    /// For userId 42 the key "volume" becomes "42_volume"; with withUID false, or no user, it stays
    /// "volume". The id is read on every call, so a change of user takes effect at once.
    /// </summary>
    private static string FinalKey(string key, bool withUID) =>
        UsesUserPrefix(withUID) ? GlobalManager.userId.ToString(CultureInfo.InvariantCulture) + "_" + key : key;

    /// <summary>
    /// GetBool reads this text back with bool.TryParse, so it has to stay in a form that accepts.
    /// </summary>
    private static string Text(bool value) => value ? "True" : "False";

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The raw pair uses the key exactly as given, without user prefix or suffix.
    /// </summary>
    public static void SetRawString(string key, string val) => Preferences.SetString(key, val);

    public static string GetRawString(string key) => Preferences.GetString(key);

    public static void SetBool(string key, bool value, bool withUID = true) =>
        Preferences.SetString(FinalKey(key, withUID) + BoolSuffix, Text(value));

    public static bool GetBool(string key, bool defalut, bool withUID = true)
    {
        var finalKey = FinalKey(key, withUID) + BoolSuffix;
        // Text that does not parse, including empty text, counts as not written and falls through
        // to the shared value.
        if (bool.TryParse(Preferences.GetString(finalKey), out var value)) return value;
        if (!UsesUserPrefix(withUID)) return defalut;
        var shared = Preferences.GetString(key + BoolSuffix);
        Preferences.SetString(finalKey, shared);
        // The copied text is parsed again because the shared entry may hold no valid boolean
        // either; only then does the caller's default apply. That default is not stored.
        return bool.TryParse(Preferences.GetString(finalKey), out value) ? value : defalut;
    }

    public static void SetString(string key, string value, bool withUID = true)
    {
        var finalKey = FinalKey(key, withUID);
        DDebug.Log(" SetString withUID " + Text(withUID));
        DDebug.Log(" SetString key " + finalKey);
        Preferences.SetString(finalKey, value);
    }

    public static string GetString(string key, bool withUID = true)
    {
        var finalKey = FinalKey(key, withUID);
        // Empty text stands for "not written", so a user who stored an empty string gets the
        // shared text on the next read.
        if (UsesUserPrefix(withUID) && Preferences.GetString(finalKey).Length == 0)
            Preferences.SetString(finalKey, Preferences.GetString(key));
        return Preferences.GetString(finalKey);
    }

    public static void SetFloat(string key, float value, bool withUID = true) => Preferences.SetFloat(FinalKey(key, withUID), value);

    public static float GetFloat(string key, bool withUID = true)
    {
        var finalKey = FinalKey(key, withUID);
        // Here 0 marks a missing value, so a user's stored 0 is replaced by the shared number when
        // read.
        if (UsesUserPrefix(withUID) && Preferences.GetFloat(finalKey) == 0f)
            Preferences.SetFloat(finalKey, Preferences.GetFloat(key));
        return Preferences.GetFloat(finalKey);
    }

    public static void SetInt(string key, int value, bool withUID = true) => Preferences.SetInt(FinalKey(key, withUID), value);

    /// <summary>The integer; unlike the other getters nothing shared is carried over (a user's 0 is written as 0).</summary>
    public static int GetInt(string key, bool withUID = true)
    {
        var finalKey = FinalKey(key, withUID);
        if (UsesUserPrefix(withUID) && Preferences.GetInt(finalKey) == 0) Preferences.SetInt(finalKey, 0);
        return Preferences.GetInt(finalKey);
    }

    // Arrays: every element first, then the count, so a count never names elements that were not written.

    public static void SetIntArray(string key, int[]? value, bool withUID = true)
    {
        // Null leaves the stored array as it was, while an empty array writes a count of 0.
        if (value is null) return;
        var k = FinalKey(key, withUID) + IntArraySuffix;
        for (var i = 0; i < value.Length; i++) Preferences.SetInt(k + Index(i), value[i]);
        // Storing 1 element over an earlier 3 leaves the entries with index 1 and 2 in the store,
        // but the count of 1 keeps readers from reaching them.
        Preferences.SetInt(k, value.Length);
    }

    public static void SetFloatArray(string key, float[]? value, bool withUID = true)
    {
        if (value is null) return;
        var k = FinalKey(key, withUID) + FloatArraySuffix;
        for (var i = 0; i < value.Length; i++) Preferences.SetFloat(k + Index(i), value[i]);
        Preferences.SetInt(k, value.Length);
    }

    public static void SetStringArray(string key, string?[]? value, bool withUID = true)
    {
        if (value is null) return;
        var k = FinalKey(key, withUID) + StringArraySuffix;
        // A null element is stored as empty text, so the difference between the two is lost on
        // reading.
        for (var i = 0; i < value.Length; i++) Preferences.SetString(k + Index(i), value[i] ?? string.Empty);
        Preferences.SetInt(k, value.Length);
    }

    /// <summary>The stored integers; a one-element array holding 0 when none are stored.</summary>
    public static int[] GetIntArray(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID) + IntArraySuffix;
        var count = Preferences.GetInt(k);
        if (count <= 0) return new int[1];
        var values = new int[count];
        for (var i = 0; i < count; i++) values[i] = Preferences.GetInt(k + Index(i));
        return values;
    }

    /// <summary>The stored floats; a one-element array holding 0.0 when none are stored.</summary>
    public static float[] GetFloatArray(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID) + FloatArraySuffix;
        var count = Preferences.GetInt(k);
        if (count <= 0) return new float[1];
        var values = new float[count];
        for (var i = 0; i < count; i++) values[i] = Preferences.GetFloat(k + Index(i));
        return values;
    }

    /// <summary>The stored texts, carried over from the shared array on a user's first read; a one-element array of none when empty.</summary>
    public static string?[] GetStringArray(string key, bool withUID = true)
    {
        var values = ReadStringArray(key, withUID);
        // The placeholder element is null, so callers must expect a null entry.
        return values.Length == 0 ? new string?[1] : values;
    }

    public static LuaTable? GetIntArrayForLua(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID) + IntArraySuffix;
        // A negative count is treated as 0. Unlike GetIntArray, an empty result is a table without
        // entries, not one holding a single 0.
        var count = Math.Max(Preferences.GetInt(k), 0);
        var table = NewTable(nameof(GetIntArrayForLua));
        if (table is null) return null;
        // Lua sequences start at 1, so stored element 0 goes to table index 1.
        for (var i = 0; i < count; i++) table[i + 1] = (long)Preferences.GetInt(k + Index(i));
        return table;
    }

    public static LuaTable? GetFloatArrayForLua(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID) + FloatArraySuffix;
        var count = Math.Max(Preferences.GetInt(k), 0);
        var table = NewTable(nameof(GetFloatArrayForLua));
        if (table is null) return null;
        for (var i = 0; i < count; i++) table[i + 1] = (double)Preferences.GetFloat(k + Index(i));
        return table;
    }

    public static LuaTable? GetStringArrayForLua(string key, bool withUID = true)
    {
        // Reading comes before the table is made, so the carry-over from the shared array happens
        // even when no script environment is available and null is returned.
        var values = ReadStringArray(key, withUID);
        var table = NewTable(nameof(GetStringArrayForLua));
        if (table is null) return null;
        for (var i = 0; i < values.Length; i++) table[i + 1] = values[i];
        return table;
    }

    /// <summary>
    /// Each component is its own float entry, "42_posVector2X" and "42_posVector2Y" for user 42 and
    /// key "pos". The getter must use the same endings, and it does not fall back to the shared
    /// entries.
    /// </summary>
    public static void SetVector2(string key, float x, float y, bool withUID = true)
    {
        var k = FinalKey(key, withUID);
        Preferences.SetFloat(k + "Vector2X", x);
        Preferences.SetFloat(k + "Vector2Y", y);
    }

    public static Vector2 GetVector2(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID);
        return new Vector2(Preferences.GetFloat(k + "Vector2X"), Preferences.GetFloat(k + "Vector2Y"));
    }

    public static void SetVector3(string key, float x, float y, float z, bool withUID = true)
    {
        var k = FinalKey(key, withUID);
        Preferences.SetFloat(k + "Vector3X", x);
        Preferences.SetFloat(k + "Vector3Y", y);
        Preferences.SetFloat(k + "Vector3Z", z);
    }

    public static Vector3 GetVector3(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID);
        return new Vector3(Preferences.GetFloat(k + "Vector3X"), Preferences.GetFloat(k + "Vector3Y"), Preferences.GetFloat(k + "Vector3Z"));
    }

    public static void SetQuaternion(string key, float x, float y, float z, float w, bool withUID = true)
    {
        var k = FinalKey(key, withUID);
        Preferences.SetFloat(k + "QuaternionX", x);
        Preferences.SetFloat(k + "QuaternionY", y);
        Preferences.SetFloat(k + "QuaternionZ", z);
        Preferences.SetFloat(k + "QuaternionW", w);
    }

    /// <summary>
    /// The four floats are returned as stored, with no normalising.
    /// </summary>
    public static Quaternion GetQuaternion(string key, bool withUID = true)
    {
        var k = FinalKey(key, withUID);
        return new Quaternion(Preferences.GetFloat(k + "QuaternionX"), Preferences.GetFloat(k + "QuaternionY"),
            Preferences.GetFloat(k + "QuaternionZ"), Preferences.GetFloat(k + "QuaternionW"));
    }

    /// <summary>The user's (or shared) texts; a user without any takes the shared ones over.</summary>
    private static string?[] ReadStringArray(string key, bool withUID)
    {
        var k = FinalKey(key, withUID) + StringArraySuffix;
        var count = Preferences.GetInt(k);
        // The shared count is checked first, so nothing is written when there is nothing to take
        // over. A user array saved as empty also has count 0 and therefore receives the shared
        // texts.
        if (count <= 0 && UsesUserPrefix(withUID) && Preferences.GetInt(key + StringArraySuffix) > 0)
        {
            // With withUID false the prefix test fails, so this nested call cannot recurse again.
            // If the shared "names" holds 2 texts, user 42 gets "42_namesStringArray0" and
            // "42_namesStringArray1", then the count 2.
            var shared = ReadStringArray(key, withUID: false);
            SetStringArray(key, shared, true);
            return shared;
        }
        if (count <= 0) return [];
        var values = new string?[count];
        for (var i = 0; i < count; i++) values[i] = Preferences.GetString(k + Index(i));
        return values;
    }

    /// <summary>
    /// Creates an empty table inside the running environment by executing a small chunk and taking
    /// its first result. Returns null, after logging the calling getter's name, when the source is
    /// unset, yields nothing or yields a disposed environment; the Lua getters pass that null on to
    /// their callers.
    /// </summary>
    private static LuaTable? NewTable(string operation)
    {
        var env = ScriptEnvironmentSource?.Invoke();
        if (env is null || env.IsDisposed)
        {
            DDebug.LogError(operation + "_env_is_null");
            return null;
        }
        return env.Run("return {}", operation)[0] as LuaTable;
    }
}
