/*
 * Builds Lua sources into packaged script files, using a script key and, if a key file is given, a
 * signer. Run parses the options, settles the key through ScriptKey, and leaves the building to
 * ScriptBuild. Expected failures become one error line and exit code 1, while bad usage gives 2.
 * The caller supplies the environment and both writers, so the longer Run does not touch the
 * console itself.
 */
using Felt.Formats.Signing;
using System.Collections;
using System.Text;
using System.Text.Json;
using Felt.Formats.Scripts;

namespace Felt.Content.Scripts;

/// <summary>The "build" command: Lua sources to the packaged content tree's stored script files and the hashed-name map.</summary>
internal static class ScriptsCommand
{
    public const string Usage = "build --source <lua dir> --out <packaged dir> [--app-data <dir>] [--settings <felt.settings.json>] [--signing-key <key file>]";

    /// <summary>The client's variable for the same setting (FELT_ + the key path).</summary>
    public const string KeyVariable = "FELT_Framework__ScriptKey";

    public static int Run(string[] args) => Run(args, Environment.GetEnvironmentVariables(), Console.Out, Console.Error);

    public static int Run(string[] args, IDictionary environment, TextWriter output, TextWriter errors)
    {
        // Null means not given. A missing appData is derived from packaged, with the trailing
        // separator trimmed first so that the parent folder is found: "dist/Packaged/" gives
        // "dist/Assets", not "dist/Packaged/Assets".
        string? source = null, packaged = null, appData = null, settings = null, signingKey = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Each known option takes the next argument as its value, whatever it looks like, and
            // the extra i++ in its case steps over it. At the end of the list the value is null,
            // so a trailing "--out" ends in the usage message.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--source": source = value; i++; break;
                case "--out": packaged = value; i++; break;
                case "--app-data": appData = value; i++; break;
                case "--settings": settings = value; i++; break;
                case "--signing-key": signingKey = value; i++; break;
                default:
                    errors.WriteLine("build: unknown option '" + args[i] + "'");
                    return 2;
            }
        }
        if (source is null || packaged is null)
        {
            errors.WriteLine("usage: Felt.Content " + Usage);
            return 2;
        }
        // The application data folder sits beside the packaged one, as in the client's output.
        appData ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(packaged).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "Assets");
        try
        {
            // Key and signer are both loaded before Write is called, so a malformed settings file
            // or a signing error at this point stops the build before that call.
            var key = Encoding.UTF8.GetBytes(ScriptKey(settings, environment));
            var signer = signingKey is null ? null : ContentSigner.Load(signingKey);
            var result = new ScriptBuild(source, key, signer).Write(packaged, appData);
            output.WriteLine($"build: {result.Modules.Count} scripts ({result.Written} written, {result.Unchanged} unchanged, {result.Removed} removed) -> {packaged}");
            return 0;
        }
        catch (Exception e) when (e is ScriptBuildException or SigningException)
        {
            errors.WriteLine("build: error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.WriteLine("build: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>The script key as the client will read it: environment, then the settings file, then the documented default.</summary>
    internal static string ScriptKey(string? settingsPath, IDictionary environment)
    {
        foreach (DictionaryEntry e in environment)
        {
            // Scanning the entries instead of looking the name up lets any casing match, even
            // where the dictionary itself is case-sensitive.
            if (e.Key is string k && string.Equals(k, KeyVariable, StringComparison.OrdinalIgnoreCase) && e.Value is string v) return v;
        }
        // A settings path that does not exist is no error; the default key is used.
        if (settingsPath != null && File.Exists(settingsPath))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Only a string inside an object counts. A "ScriptKey" of 12, or a "Framework" that is
            // an array, falls through to the default. The kind check also guarantees that
            // GetString is not null.
            if (Member(doc.RootElement, "Framework") is { ValueKind: JsonValueKind.Object } framework &&
                Member(framework, "ScriptKey") is { ValueKind: JsonValueKind.String } key)
                return key.GetString()!;
        }
        return ScriptFile.DefaultKey;
    }

    // The client reads its settings case-insensitively.
    private static JsonElement? Member(JsonElement o, string name)
    {
        // EnumerateObject throws on anything but an object, so a root such as [] is answered with
        // null here.
        if (o.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in o.EnumerateObject())
        {
            // If two names differ only in case, the one that comes first in the file wins.
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        }
        return null;
    }
}
