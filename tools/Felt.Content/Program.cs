/*
 * Runs one stage of the content build, chosen by the first argument. Main looks that word up in a
 * table and hands the remaining arguments to the command, whose return value becomes the process
 * exit code. With no word or an unknown one it prints the help lines in table order and exits with
 * 2.
 */
namespace Felt.Content;

/// <summary>The content build: <c>Felt.Content &lt;command&gt; [options]</c>, one command per stage.</summary>
internal static class Program
{
    private static readonly (string Name, string Help, Func<string[], int> Run)[] Commands =
    [
        ("bundles", "bundles --source <content dir> --out <packaged dir> [--resources <pack file>] [--platform Android]", Bundles.BundlesCommand.Run),
        ("build", Scripts.ScriptsCommand.Usage, Scripts.ScriptsCommand.Run),
        ("luadoc", Scripts.LuaDocCommand.Usage, Scripts.LuaDocCommand.Run),
        ("archive", Archives.ArchiveCommand.Usage, Archives.ArchiveCommand.Run),
        ("art", Art.ArtCommand.Usage, Art.ArtCommand.Run),
        ("sound", Sound.SoundCommand.Usage, Sound.SoundCommand.Run),
        ("keygen", Signing.KeygenCommand.Usage, Signing.KeygenCommand.Run),
    ];

    private static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            foreach (var c in Commands)
            {
                // The match is case-sensitive, and the command's own name is cut off.
                if (c.Name == args[0]) return c.Run(args[1..]);
            }
        }
        Console.Error.WriteLine("usage: Felt.Content <command> [options]");
        foreach (var c in Commands) Console.Error.WriteLine("  " + c.Help);
        return 2;
    }
}
