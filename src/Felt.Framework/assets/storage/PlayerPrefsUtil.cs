using System.Globalization;
using Felt.Engine;

namespace Framework;

/// <summary>Booleans and float arrays in the engine's preference store under the prefixes "Bool/" and "FloatArray/".</summary>
public static class PlayerPrefsUtil
{
    public static void SetBool(string key, bool value) => Preferences.SetString("Bool/" + key, value ? "True" : "False");

    /// <summary>The stored boolean, or <paramref name="defaultValue"/> when the text does not parse (a missing key included).</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        bool.TryParse(Preferences.GetString("Bool/" + key), out var value) ? value : defaultValue;

    /// <summary>Writes the elements, then the count; nothing for an absent array.</summary>
    public static void SetFloatArray(string key, float[]? value)
    {
        if (value is null) return;
        var k = "FloatArray/" + key;
        for (var i = 0; i < value.Length; i++) Preferences.SetFloat(k + "/" + i.ToString(CultureInfo.InvariantCulture), value[i]);
        Preferences.SetInt(k, value.Length);
    }

    /// <summary>The stored floats; none when no count is stored. An element that cannot be read is logged and left 0.</summary>
    public static float[]? GetFloatArray(string key)
    {
        var k = "FloatArray/" + key;
        if (!Preferences.HasKey(k)) return null;
        var values = new float[Math.Max(Preferences.GetInt(k), 0)];
        for (var i = 0; i < values.Length; i++)
        {
            var elementKey = k + "/" + i.ToString(CultureInfo.InvariantCulture);
            try
            {
                if (Preferences.HasKey(elementKey)) values[i] = Preferences.GetFloat(elementKey);
                else DDebug.LogErrorByException("GetFloatArray", new KeyNotFoundException(elementKey + " is missing"));
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
            {
                DDebug.LogErrorByException("GetFloatArray", e);
            }
        }
        return values;
    }
}
