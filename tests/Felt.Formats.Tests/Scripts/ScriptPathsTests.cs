/*
 * Checks how dotted module names become relative file paths, and how source paths become dotted
 * module names.
 */
using Felt.Formats.Scripts;
using Xunit;

namespace Felt.Formats.Tests.Scripts;

public class ScriptPathsTests
{
    /// <summary>
    /// The first segment, in lower case, is the folder; a "Games" module adds its second segment
    /// twice. The last part is 32 hex digits, or with ignoreZips the module name with slashes for
    /// dots.
    /// </summary>
    [Theory]
    [InlineData("Core.Main", false, "core/56c7dc692e083449fd112eb7621444c9")]
    [InlineData("Games.Texas.Main", false, "games/texas/texas/45dbacdc4ea7fea89465e6a7ac927a32")]
    [InlineData("games.Texas.Main", false, "games/a92aa9ae04a686355e8a530ecb9dfaa2")] // the "Games" test is case-sensitive
    [InlineData("Main", false, "main/a02c83a7dbd96295beaefb72c2bee2de")]
    [InlineData("Core.Main", true, "core/Core/Main")]
    [InlineData("Games.Texas.Main", true, "games/texas/texas/Games/Texas/Main")]
    public void Module_names_map_to_paths_under_their_first_segment(string module, bool ignoreZips, string expected) =>
        Assert.Equal(expected, ScriptPaths.RelativePath(module, ignoreZips));

    /// <summary>
    /// Both kinds of slash become dots, and a .lua ending is dropped if there is one.
    /// </summary>
    [Theory]
    [InlineData("Core/Main.lua", "Core.Main")]
    [InlineData("Games\\Texas\\Main.lua", "Games.Texas.Main")]
    [InlineData("XFramework/Messager", "XFramework.Messager")]
    public void Source_paths_become_dotted_module_names(string source, string module) =>
        Assert.Equal(module, ScriptPaths.ModuleName(source));
}
