/*
 * Pins the exact names a script can reach in a new environment: Lua lists the keys of its own
 * tables and the test compares them with fixed strings, so a global added or removed fails here
 * until the list is updated.
 */
using Xunit;

namespace Felt.Scripting.Tests;

public class SandboxTests
{
    [Fact]
    public void Scripts_see_the_language_a_cut_down_os_and_debug_and_CS_nothing_more()
    {
        using var env = TestEnvironments.Create();
        // pairs visits keys in no set order, so the names are sorted before joining.
        object?[] results = env.Run("""
            local function keys(t) local k = {} for name in pairs(t) do k[#k + 1] = name end table.sort(k) return table.concat(k, ' ') end
            local p = {} for name in pairs(package.loaded) do p[#p + 1] = name end table.sort(p)
            return keys(_G), keys(os), keys(debug), table.concat(p, ' '), package.loadlib, package.cpath, #package.searchers
            """);

        Assert.Equal(
            "CS _G _VERSION assert collectgarbage coroutine debug error getmetatable ipairs load math next os package pairs pcall print rawequal rawget rawlen rawset require select setmetatable string table tonumber tostring type typeof utf8 warn xpcall",
            results[0]);
        Assert.Equal("clock date difftime time", results[1]);
        Assert.Equal("traceback", results[2]);
        Assert.Equal("_G coroutine debug math os package string table utf8", results[3]);
        Assert.Equal([null, null, 1L], results[4..]); // only package.preload before the host's loaders
    }
}
