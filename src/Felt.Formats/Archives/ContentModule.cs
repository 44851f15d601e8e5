namespace Felt.Formats.Archives;

/// <summary>
/// A content module ("common/Core", "games/Hall") and where its files sit in the content tree.
/// A "common/X" module is merged into the root itself and owns the folder "x"; a "games/G" module is
/// merged into "games/g" and owns all of it. Archive entries and index paths are relative to
/// <see cref="BaseFolder"/>.
/// </summary>
public sealed record ContentModule
{
    private ContentModule(string key, string baseFolder, string ownedFolder)
    {
        Key = key;
        BaseFolder = baseFolder;
        OwnedFolder = ownedFolder;
    }

    public string Key { get; }

    /// <summary>Where the module is merged, relative to the content root ("" or "games/hall").</summary>
    public string BaseFolder { get; }

    /// <summary>The part of <see cref="BaseFolder"/> the module owns ("core"; "" for a game: all of it).</summary>
    public string OwnedFolder { get; }

    /// <summary>
    /// Accepts "common/&lt;Name&gt;" and "games/&lt;Name&gt;"; a name is letters, digits, '_' and '-' and must
    /// not contain "diff", which clients read as the mark of a diff archive.
    /// </summary>
    public static ContentModule Parse(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string[] parts = key.Split('/');
        if (parts.Length != 2 || parts[1].Length == 0 || !parts[1].All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException($"module key '{key}' must be \"common/<Name>\" or \"games/<Name>\" (letters, digits, '_', '-')", nameof(key));
        if (key.Contains("diff", StringComparison.Ordinal))
            throw new ArgumentException($"module key '{key}' contains \"diff\", which would make its full archive's URL read as a diff", nameof(key));
        string name = parts[1].ToLowerInvariant();
        return parts[0] switch
        {
            "common" => new ContentModule(key, "", name),
            "games" => new ContentModule(key, "games/" + name, ""),
            _ => throw new ArgumentException($"module key '{key}' must start with \"common/\" or \"games/\"", nameof(key)),
        };
    }

    /// <summary>
    /// The modules a script source folder makes: every top-level folder F is "common/F" (its scripts land in
    /// "f/"), every folder under "Games" is "games/G". Folders starting with "." are skipped. A script beside
    /// those folders belongs to no module, so no update would ever reach it: that is refused.
    /// </summary>
    public static IReadOnlyList<ContentModule> FromScriptSources(string luaRoot)
    {
        if (!Directory.Exists(luaRoot)) throw new DirectoryNotFoundException("no script folder " + luaRoot);
        string games = Path.Combine(luaRoot, "Games");
        foreach (string stray in Directory.GetFiles(luaRoot, "*.lua").Concat(Directory.Exists(games) ? Directory.GetFiles(games, "*.lua") : []))
        {
            string entry = Path.GetRelativePath(luaRoot, stray).Replace('\\', '/');
            throw new InvalidDataException($"script '{entry}' is in no update module, so no update would reach it: put it in a module's folder (a top-level folder, or a folder under Games)");
        }
        var modules = new List<ContentModule>();
        foreach (string folder in Directory.GetDirectories(luaRoot).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal))
        {
            if (folder.StartsWith('.')) continue;
            if (folder == "Games")
            {
                foreach (string game in Directory.GetDirectories(Path.Combine(luaRoot, folder)).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal))
                {
                    if (!game.StartsWith('.')) modules.Add(Parse("games/" + game));
                }
            }
            else
            {
                modules.Add(Parse("common/" + folder));
            }
        }
        return modules;
    }

    /// <summary>
    /// The module's files in a content tree: entry path relative to <see cref="BaseFolder"/> ("/"-separated)
    /// and full path, sorted by entry path. Folders the client's copy skips ("__MACOSX", "*.svn") are left out.
    /// </summary>
    public SortedDictionary<string, string> Files(string treeRoot)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string baseFull = Path.Combine(treeRoot, BaseFolder);
        string owned = Path.Combine(baseFull, OwnedFolder);
        if (!Directory.Exists(owned)) return files;
        foreach (string file in Directory.EnumerateFiles(owned, "*", SearchOption.AllDirectories))
        {
            string entry = Path.GetRelativePath(baseFull, file).Replace('\\', '/');
            if (entry.Split('/').SkipLast(1).Any(SkippedFolder)) continue;
            files[entry] = file;
        }
        return files;
    }

    internal static bool SkippedFolder(string name) => name.Contains("__MACOSX", StringComparison.Ordinal) || name.EndsWith(".svn", StringComparison.Ordinal);

    public override string ToString() => Key;
}
