using System.Text;
using System.Text.Json;
using Felt.Formats.Archives;
using Felt.Formats.Signing;
using KeraLua;

namespace Felt.Formats.Scripts;

/// <summary>A script source that cannot be built; the message names the file.</summary>
public sealed class ScriptBuildException(string message) : Exception(message);

/// <summary>What one build produced: module name to the stored file's path relative to the packaged root.</summary>
public sealed record ScriptBuildResult(IReadOnlyDictionary<string, string> Modules, int Written, int Unchanged, int Removed, string? MappingPath);

/// <summary>
/// The first content-build stage (shared with the dev services, which publish edited scripts the same way): every Lua source under the source folder becomes its stored script
/// file in the packaged content tree (hashed name, encrypted), and the hashed-name map is written
/// under the application data folder. Sources are syntax-checked first, so a broken script fails the
/// build with its file and line instead of failing at run time.
/// With a signer every stored file carries its signature, so a client holding the public key can refuse
/// a file that the build did not make.
/// </summary>
public sealed class ScriptBuild(string sourceRoot, byte[] key, ContentSigner? signer = null)
{
    public ScriptBuildResult Write(string packagedRoot, string? appDataRoot)
    {
        if (!Directory.Exists(sourceRoot)) throw new ScriptBuildException("no script folder " + sourceRoot);
        if (key.Length != ScriptFile.KeySize) throw new ScriptBuildException($"the script key must be {ScriptFile.KeySize} bytes, not {key.Length}");

        var sources = Sources(sourceRoot);
        var modules = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var mapping = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var byModule = new Dictionary<string, string>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var lua = new Lua())
        {
            foreach (var (relative, full) in sources)
            {
                var module = ScriptPaths.ModuleName(relative);
                if (byModule.TryGetValue(module, out var other))
                    throw new ScriptBuildException($"{relative} and {other} are both module {module}");
                byModule[module] = relative;
                var source = ReadSource(full, relative);
                CheckSyntax(lua, source, relative);
                texts[module] = source;
                var stored = ScriptPaths.RelativePath(module) + ScriptPaths.Extension;
                modules[module] = stored;
                mapping[Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(stored))] = module;
            }
        }

        int written = 0, unchanged = 0;
        foreach (var (module, stored) in modules)
        {
            var source = texts[module];
            var target = Path.Combine(packagedRoot, stored);
            // Same source under the same key: keep the encrypted bytes (a fresh IV would change them on every
            // build); only the signature is brought in line with the signer.
            byte[] existing = File.Exists(target) ? File.ReadAllBytes(target) : [];
            byte[] body = Signatures.SplitScript(existing, out _).ToArray();
            if (existing.Length > 0 && ScriptFile.TryDecrypt(body, key, out var old) && Encoding.UTF8.GetString(old) == source)
            {
                byte[] kept = signer is null ? body : Signatures.SignScript(body, signer);
                if (kept.AsSpan().SequenceEqual(existing))
                {
                    unchanged++;
                    continue;
                }
                ContentFiles.WriteAtomically(target, kept);
                written++;
                continue;
            }
            byte[] encrypted = ScriptFile.Encrypt(source, key);
            ContentFiles.WriteAtomically(target, signer is null ? encrypted : Signatures.SignScript(encrypted, signer));
            written++;
        }

        var removed = RemoveStale(packagedRoot, modules.Values);
        string? mappingPath = null;
        if (appDataRoot != null && mapping.Count > 0)
        {
            mappingPath = Path.Combine(appDataRoot, ScriptPaths.MappingFile);
            ContentFiles.WriteAtomically(mappingPath, JsonSerializer.SerializeToUtf8Bytes(mapping, new JsonSerializerOptions { WriteIndented = true }));
        }
        return new ScriptBuildResult(modules, written, unchanged, removed, mappingPath);
    }

    /// <summary>Every "*.lua" below the root, skipping folders whose name starts with "." (editor and annotation folders).</summary>
    private static List<(string Relative, string Full)> Sources(string root)
    {
        var list = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            list.Add((relative, file));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    private static string ReadSource(string full, string relative)
    {
        var bytes = File.ReadAllBytes(full);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ScriptBuildException(relative + ": not UTF-8 text");
        var text = StripBom(Encoding.UTF8.GetString(bytes));
        if (text.StartsWith("\u001bLua", StringComparison.Ordinal)) throw new ScriptBuildException(relative + ": precompiled bytecode; only source text is packaged");
        return text;
    }

    private static void CheckSyntax(Lua lua, string source, string relative)
    {
        var top = lua.GetTop();
        if (lua.LoadBuffer(Encoding.UTF8.GetBytes(source), "@" + relative, "t") != LuaStatus.OK)
        {
            var message = lua.ToString(-1, false);
            lua.SetTop(top);
            throw new ScriptBuildException(message);
        }
        lua.SetTop(top);
    }

    private static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    private static int RemoveStale(string packagedRoot, IEnumerable<string> keep)
    {
        if (!Directory.Exists(packagedRoot)) return 0;
        var wanted = new HashSet<string>(keep.Select(k => Path.GetFullPath(Path.Combine(packagedRoot, k))), StringComparer.Ordinal);
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(packagedRoot, "*" + ScriptPaths.Extension, SearchOption.AllDirectories))
        {
            if (wanted.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            removed++;
        }
        return removed;
    }
}
