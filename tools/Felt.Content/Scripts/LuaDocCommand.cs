/*
 * Writes Lua annotation files for the public script types into a folder. Run parses the options
 * and turns the outcome into an exit code: 0 for success, 1 for a refused folder, 2 for bad usage.
 * Write does the work, clearing the old annotations before it writes the new ones.
 */
using Felt.Scripting.Annotations;
using XFramework;

namespace Felt.Content.Scripts;

/// <summary>The "luadoc" command: LuaLS annotation files for every type the scripts reach through CS.</summary>
internal static class LuaDocCommand
{
    public const string Usage = "luadoc --out <dir>";

    public static int Run(string[] args)
    {
        string? output = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing "--out" with no value leaves null, which leads to the usage message
                // below.
                case "--out": output = i + 1 < args.Length ? args[++i] : null; break;
                default:
                    Console.Error.WriteLine("luadoc: unknown option '" + args[i] + "'");
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("usage: Felt.Content " + Usage);
            return 2;
        }
        try
        {
            var count = Write(output);
            Console.WriteLine($"luadoc: {count} types -> {output}");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("luadoc: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Replaces the annotation files in <paramref name="folder"/>; refuses a folder holding other Lua files.</summary>
    public static int Write(string folder)
    {
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.lua"))
            {
                // The reader is closed before the delete, since Windows refuses to delete a file
                // that is still open this way.
                using (var reader = new StreamReader(file))
                {
                    // An empty file yields null here and is refused too.
                    if (reader.ReadLine() != "---@meta")
                        throw new InvalidOperationException(file + " is not an annotation file; choose an empty folder for the annotations");
                }
                File.Delete(file);
            }
        }
        var types = ScriptTypes.PublicTypes()
            .GroupBy(LuaAnnotationWriter.LuaName, StringComparer.Ordinal)
            .Select(g => g.OrderBy(t => t.IsGenericTypeDefinition).First()) // Name and Name<T> share a Lua name: keep the plain one
            .ToList();
        LuaAnnotationWriter.WriteFiles(types, folder);
        // Counted after merging, so Name and Name<T> add one.
        return types.Count;
    }
}
