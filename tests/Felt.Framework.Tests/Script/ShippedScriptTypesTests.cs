using System.Text.RegularExpressions;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>The game's own scripts name only types the sandbox lets them reach: a missing one is nil at run time.</summary>
public sealed class ShippedScriptTypesTests
{
    private static readonly string Scripts = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "lua"));

    [Fact]
    public void Every_CS_name_in_the_shipped_scripts_is_an_exposed_type_or_its_namespace()
    {
        var types = ScriptTypes.PublicTypes().Select(t => t.FullName!.Replace('+', '.')).ToHashSet(StringComparer.Ordinal);
        var namespaces = types.SelectMany(Prefixes).ToHashSet(StringComparer.Ordinal);
        var unreachable = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Scripts, "*.lua", SearchOption.AllDirectories))
        {
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bCS\.([A-Za-z_][\w.]*[\w])"))
            {
                var name = m.Groups[1].Value;
                // A type followed by its members (CS.Framework.GlobalManager.userId), or a namespace alone.
                var reachable = namespaces.Contains(name) || Prefixes(name).Append(name).Any(types.Contains);
                if (!reachable) unreachable.Add(Path.GetRelativePath(Scripts, file) + ": CS." + name);
            }
        }
        Assert.Empty(unreachable);
    }

    private static IEnumerable<string> Prefixes(string dotted)
    {
        for (var i = dotted.IndexOf('.'); i > 0; i = dotted.IndexOf('.', i + 1)) yield return dotted[..i];
    }
}
