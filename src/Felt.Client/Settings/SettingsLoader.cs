/*
 * Builds one checked ClientSettings by layering sources, where a later one overrides an earlier
 * one. Load picks the base record (from the file or from defaults), ApplyEnvironment copies it and
 * writes matching variables in through reflection, and Validate judges the merged result. Apply
 * walks a variable's key path to a property and Convert parses the text for that property's type.
 * Unusable files, unparsable values and rejected settings surface as SettingsException, so a
 * caller has one type to catch.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Felt.Formats.Settings;

namespace Felt.Client;

/// <summary>Settings that cannot be used; the message names the file or variable and what is wrong.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the settings: defaults, then the settings file, then environment variables named
/// FELT_ + the key (FELT_ServerUrl; nested keys joined by "__": FELT_Framework__CdnServerPath).
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "FELT_";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, ClientSettings.FileName);

    /// <summary>
    /// Loads from <paramref name="explicitPath"/> (which must exist) or, when null, from
    /// <paramref name="defaultPath"/> if it exists; then applies the environment.
    /// </summary>
    public static ClientSettings Load(string? explicitPath, string defaultPath, IDictionary environment)
    {
        var path = explicitPath ?? defaultPath;
        ClientSettings settings;
        if (File.Exists(path)) settings = ReadFile(path);
        else if (explicitPath != null) throw new SettingsException("settings file not found: " + explicitPath);
        else settings = new ClientSettings();
        settings = ApplyEnvironment(settings, environment);
        // Runs after the merge, so a variable can repair a bad file value: TargetFrameRate -1 in
        // the file passes once FELT_TargetFrameRate=60 is applied.
        Validate(settings);
        return settings;
    }

    private static ClientSettings ReadFile(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            var settings = SettingsShape.Read<ClientSettings>(text, out var problem)
                ?? throw new SettingsException("settings file " + path + ": " + problem);
            // An explicit null in the file replaces the property's default object, and both the
            // copy in ApplyEnvironment and the checks in Validate dereference Framework.
            return settings.Framework is null
                ? throw new SettingsException("settings file " + path + ": Framework must be an object, not null")
                : settings;
        }
        catch (IOException e)
        {
            throw new SettingsException("settings file " + path + " could not be read: " + e.Message, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new SettingsException("settings file " + path + " could not be read: " + e.Message, e);
        }
    }

    private static ClientSettings ApplyEnvironment(ClientSettings settings, IDictionary environment)
    {
        // Copies first: the loaded records stay untouched if a variable is bad.
        var result = settings with { Framework = settings.Framework with { } };
        var names = new List<string>();
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) names.Add(k);
        }
        // Fixes the order when names differ only in case and so reach the same property:
        // FELT_AppName sorts before FELT_appname, so the latter is applied last and wins.
        names.Sort(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var value = environment[name] as string ?? "";
            // FELT_Framework__CdnServerPath loses its five-character prefix and splits into
            // "Framework" and "CdnServerPath"; a single underscore stays part of the key.
            Apply(result, name, name[EnvironmentPrefix.Length..].Split("__"), value);
        }
        return result;
    }

    private static void Apply(object target, string variable, string[] keyPath, string value)
    {
        var current = target;
        for (var i = 0; i < keyPath.Length; i++)
        {
            var prop = current.GetType().GetProperty(keyPath[i], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            // An unknown or read-only key is skipped without an error, so a misspelt variable has
            // no effect.
            if (prop is null || !prop.CanWrite) return; // not one of ours
            if (i < keyPath.Length - 1)
            {
                current = prop.GetValue(current);
                if (current is null) return;
                continue;
            }
            // Init-only is a compiler rule that reflection passes, so this changes the record in
            // place; that is why the caller hands over a copy.
            prop.SetValue(current, Convert(variable, prop.PropertyType, value));
        }
    }

    /// <summary>
    /// Parsing is culture-invariant, so "1.5" reads the same on every machine. An empty value
    /// clears a string setting but fails for a number or bool, as does an int out of range such as
    /// 3000000000.
    /// </summary>
    private static object Convert(string variable, Type type, string value)
    {
        var c = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return value;
        if (type == typeof(int) && int.TryParse(value, NumberStyles.Integer, c, out var i)) return i;
        if (type == typeof(long) && long.TryParse(value, NumberStyles.Integer, c, out var l)) return l;
        if (type == typeof(double) && double.TryParse(value, NumberStyles.Float, c, out var d)) return d;
        if (type == typeof(float) && float.TryParse(value, NumberStyles.Float, c, out var f)) return f;
        if (type == typeof(bool) && bool.TryParse(value, out var b)) return b;
        var kind = type == typeof(bool) ? "true or false" : type == typeof(int) || type == typeof(long) ? "a whole number" : "a number";
        throw new SettingsException("environment variable " + variable + " needs " + kind + ", not '" + value + "'");
    }

    private static void Validate(ClientSettings s)
    {
        // ResolveDataPath appends this name to the root folder, where ".." would climb out of it
        // and "." would be the root itself.
        if (string.IsNullOrWhiteSpace(s.AppName) || s.AppName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || s.AppName is "." or "..")
            throw new SettingsException("AppName must be a plain name (it names the data folder), not '" + s.AppName + "'");
        if (s.ServerUrl.Length > 0)
        {
            // Called only for its check; the result is dropped and the failure is rethrown as the
            // settings' own exception type.
            try { ClientArguments.ServiceUrl("ServerUrl", s.ServerUrl); }
            catch (CommandLineException e) { throw new SettingsException(e.Message); }
        }
        if (s.InterceptUrl.Length > 0)
        {
            try { ClientArguments.ServiceUrl("InterceptUrl", s.InterceptUrl); }
            catch (CommandLineException e) { throw new SettingsException(e.Message); }
        }
        // The address coding's key, prefix and suffix have fixed lengths; other values would decode differently.
        try { s.Framework.FtDes.Validate(); }
        catch (ArgumentException e) { throw new SettingsException("Framework.FtDes: " + e.Message); }
        if (s.TargetFrameRate < 0) throw new SettingsException("TargetFrameRate must be 0 (unlimited) or more, not " + s.TargetFrameRate);
        if (s.WindowWidth <= 0 || s.WindowHeight <= 0)
            throw new SettingsException("WindowWidth and WindowHeight must be positive, not " + s.WindowWidth + "x" + s.WindowHeight);
    }
}
