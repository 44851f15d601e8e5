/*
 * Exercises how a script's require reaches the loaders a host adds, and which file contents are
 * accepted. A test creates an environment, sets a key if its files are encrypted, adds loaders,
 * and only then runs Lua that calls require. A loader receives the module name by reference and
 * returns the file's bytes, or null or an empty array when it does not have the module. Failures
 * surface as a ScriptException from Run or, under pcall, as false and a message.
 */
using System.Text;
using Felt.Formats.Scripts;
using Xunit;

namespace Felt.Scripting.Tests;

public class ModuleLoaderTests
{
    [Fact]
    public void Require_consults_the_loader_with_the_dotted_name_once_per_module()
    {
        var asked = new List<string>();
        using var env = TestEnvironments.Create();
        env.SetScriptKey(TestEnvironments.Key, 128);
        // Core.Main requires the other module while it is itself loading, so one call covers
        // nested loading. Its args table captures what require passes to the chunk.
        var files = new Dictionary<string, byte[]>
        {
            ["Core.Main"] = ScriptFile.Encrypt("local hall = require 'Games.Texas.Main'\nreturn { seats = hall.seats, args = { ... } }", TestEnvironments.Key),
            ["Games.Texas.Main"] = ScriptFile.Encrypt("return { seats = 9 }", TestEnvironments.Key),
        };
        env.AddModuleLoader((ref string name) =>
        {
            asked.Add(name);
            return files.GetValueOrDefault(name);
        });

        env.Run("require 'Core.Main'");
        // Both modules are already loaded by now, so this run must add nothing to asked.
        object?[] results = env.Run("local m = require 'Core.Main' return m.seats, m.args[1], m.args[2]");

        Assert.Equal(["Core.Main", "Games.Texas.Main"], asked);
        // Lua integers arrive as long, hence 9L. The chunk gets the module name and then the
        // loader's name for it; they are equal here because the loader left name unchanged.
        Assert.Equal([9L, "Core.Main", "Core.Main"], results);
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Fact]
    public void A_name_replaced_by_the_loader_names_the_chunk_in_error_messages()
    {
        using var env = TestEnvironments.Create(development: true);
        env.AddModuleLoader((ref string name) =>
        {
            // The requested name is copied first because the next line overwrites it, and the
            // choice of source below still needs it.
            string module = name;
            name = "core/" + module.ToLowerInvariant() + ".oxq.data";
            return Encoding.UTF8.GetBytes(module == "Broken" ? "local x = = 1" : "local M = {}\nfunction M.fail() error('boom') end\nreturn M");
        });

        var runtime = Assert.Throws<ScriptException>(() => env.Run("require('Core.Main').fail()"));
        Assert.Contains("core/core.main.oxq.data:2: boom", runtime.Message);
        Assert.Contains("stack traceback:", runtime.Message);

        var syntax = Assert.Throws<ScriptException>(() => env.Run("require 'Broken'"));
        Assert.Contains("error loading module 'Broken' from 'core/broken.oxq.data':", syntax.Message);
        Assert.Contains("core/broken.oxq.data:1:", syntax.Message);
    }

    [Fact]
    public void Loaders_are_tried_in_order_and_a_module_nobody_has_is_Luas_not_found_error()
    {
        using var env = TestEnvironments.Create(development: true);
        // The empty array here and the null below both mean "not mine", so B passes on to the
        // second loader. Both have A, and the first one wins.
        env.AddModuleLoader((ref string name) => name == "A" ? "return 'first'"u8.ToArray() : []);
        env.AddModuleLoader((ref string name) => name is "A" or "B" ? "return 'second'"u8.ToArray() : null);

        // The parentheses cut each require down to a single value, so the loader data it can also
        // return stays out of the results.
        Assert.Equal(["first", "second"], env.Run("return (require 'A'), (require 'B')"));
        object?[] missing = env.Run("return pcall(require, 'Nowhere')");
        Assert.Equal(false, missing[0]);
        string message = (string)missing[1]!;
        Assert.Contains("module 'Nowhere' not found", message);
        Assert.Contains("no module 'Nowhere' in host loader 1", message);
        Assert.Contains("no module 'Nowhere' in host loader 2", message);
        Assert.DoesNotContain("no file", message); // the file-system searchers are gone
    }

    /// <summary>
    /// Each row pairs a case name with text the error must contain. The test picks its setup by the
    /// name, so a renamed case silently falls into the default branch unless the test changes with
    /// it.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "wrong key", "cannot decrypt the script file (wrong key or corrupt file)" },
        { "truncated", "the script file is truncated" },
        { "encrypted bytecode", "precompiled Lua bytecode is refused" },
        { "plain bytecode in development", "precompiled Lua bytecode is refused" },
        { "plain text", "plain-text script files are accepted only in development mode" },
        { "no key", "the script file is encrypted and no script key was set" },
        { "loader throws", "disk on fire" },
        { "syntax error", "Bad.Module:1: unexpected symbol near '='" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_loaded_is_a_script_error_at_require_naming_the_module(string file, string reason)
    {
        byte[] key = TestEnvironments.Key;
        // Only the bytecode case ends this way; "plain text" therefore runs outside development
        // mode, which is what gets it refused.
        using var env = TestEnvironments.Create(development: file.EndsWith("in development", StringComparison.Ordinal));
        if (file != "no key")
            env.SetScriptKey(key, 128);
        // The default branch stores a well-formed file for "no key" and "loader throws", so their
        // failure can only come from the missing key or the exception.
        byte[] stored = file switch
        {
            "wrong key" => ScriptFile.Encrypt("return 1", "another-key-1234"u8),
            "truncated" => ScriptFile.Encrypt("return 1", key)[..^3],
            "encrypted bytecode" => ScriptFile.Encrypt("\u001bLuaT\0\u0019\u0093", key),
            "plain bytecode in development" => "\u001bLuaT\0\u0019\u0093\r\n"u8.ToArray(),
            "plain text" => "return 1"u8.ToArray(),
            "syntax error" => ScriptFile.Encrypt("local x = = 1", key),
            _ => ScriptFile.Encrypt("return 1", key),
        };
        env.AddModuleLoader((ref string name) => file == "loader throws" ? throw new IOException("disk on fire") : stored);

        object?[] results = env.Run("return pcall(require, 'Bad.Module')");

        Assert.Equal(false, results[0]);
        string message = (string)results[1]!;
        Assert.StartsWith("error loading module 'Bad.Module'", message);
        Assert.Contains(reason, message);
        // A failed load must leave nothing behind on the Lua stack.
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Fact]
    public void Plain_text_is_accepted_in_development_mode_with_or_without_a_byte_order_mark()
    {
        using var env = TestEnvironments.Create(development: true);
        // The three bytes are the UTF-8 byte order mark, put before otherwise ordinary source.
        env.AddModuleLoader((ref string name) => name == "Bom" ? [0xEF, 0xBB, 0xBF, .. "return 'bom'"u8] : "return 'plain'"u8.ToArray());

        Assert.Equal(["plain", "bom"], env.Run("return (require 'Plain'), (require 'Bom')"));
    }

    [Fact]
    public void Every_load_path_takes_source_text_only()
    {
        using var env = TestEnvironments.Create();

        // Mode 'b' asks for binary outright and must still yield nil and an error. The third load
        // shows that a custom environment table works: x is 5 there.
        object?[] results = env.Run("""
            local binary = string.dump(function() return 1 end)
            local f, err = load(binary, 'dumped', 'b')
            local g = load('return x', 'text', 't', { x = 5 })
            return f == nil, err, g(), load('return 7')()
            """);

        Assert.Equal(true, results[0]);
        Assert.Contains("attempt to load a binary chunk", (string)results[1]!);
        Assert.Equal([5L, 7L], results[2..]);
        // The host's own Run must refuse a binary chunk too, not just Lua's load.
        Assert.Throws<ScriptException>(() => env.Run("\u001bLua"));
    }

    [Fact]
    public void Script_keys_are_128_bit()
    {
        using var env = TestEnvironments.Create();
        // The array does match the 256 bits claimed, so the size itself is what is refused; below,
        // 15 bytes fall one short of 128 bits. Assert.Throws wants the exact exception type, so
        // the two are not interchangeable.
        Assert.Throws<ArgumentOutOfRangeException>(() => env.SetScriptKey(new byte[32], 256));
        Assert.Throws<ArgumentException>(() => env.SetScriptKey(new byte[15], 128));
    }
}
