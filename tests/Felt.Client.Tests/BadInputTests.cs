/*
 * Runs the client's entry point in-process on one unusable input per row and checks the exit code
 * and the error text. Each row may write a settings file, adds its own arguments to a one-frame
 * headless command line, and calls Program.Run with string writers in place of the terminal. xunit
 * builds a new instance for every row, so the folder and both writers start empty each time.
 */
using System.Collections;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>Every unusable command line, settings file or folder ends in one line and exit code 2 (bad input) or 1 (could not run).</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-bad-input-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string?, string[], int, string> Cases => new()
    {
        // label, settings file text (null: none), arguments after --headless, exit code, words of the message
        { "unknown key", """{ "AppNam": "Felt" }""", [], 2, "unknown key 'AppNam' (did you mean 'AppName'?)" },
        { "unknown nested key", """{ "Framework": { "CdnServerPth": "x" } }""", [], 2, "unknown key 'Framework.CdnServerPth' (did you mean 'Framework.CdnServerPath'?)" },
        { "unknown key, nothing near", """{ "Colour": 1 }""", [], 2, "unknown key 'Colour'" },
        { "wrong type", """{ "AppName": 5 }""", [], 2, "AppName must be text, not the number 5" },
        { "fraction for a whole number", """{ "WindowWidth": 12.5 }""", [], 2, "WindowWidth must be a whole number, not the number 12.5" },
        { "object expected", """{ "Framework": "x" }""", [], 2, "Framework must be an object, not the text \"x\"" },
        { "broken JSON", """{ "AppName": "Felt" """, [], 2, ": it is not valid JSON (line 1" },
        { "not an object", """[1, 2]""", [], 2, "it must hold one JSON object, not a list" },
        { "data folder is a file", null, ["--data", "{dir}/file"], 2, "is a file, not a folder; choose a folder with --data" },
        { "data folder cannot be made", null, ["--data", "{dir}/file/below"], 1, "cannot be written" },
        { "unknown option", null, ["--colour"], 2, "unknown option" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_gives_one_line_and_its_exit_code(string label, string? settings, string[] args, int code, string words)
    {
        // Written for every row, though only the two data folder rows use it: "{dir}/file" then
        // names a plain file, and "{dir}/file/below" cannot be created because its parent is not a
        // folder.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var settingsPath = Path.Combine(_dir, "felt.settings.json");
        if (settings != null) File.WriteAllText(settingsPath, settings);
        string[] all = ["--headless", "--frames", "1", .. args.Select(a => a.Replace("{dir}", _dir))];
        // A row without its own --data gets a folder inside the temporary one, so that Dispose
        // removes what the run leaves. The "--colour" row, for example, becomes --headless
        // --frames 1 --colour --data <dir>/data.
        if (!all.Contains("--data")) all = [.. all, "--data", Path.Combine(_dir, "data")];

        var exit = Program.Run(all, _out, _err, new Hashtable(), null, settingsPath);

        // Assert.True rather than Assert.Equal, so that a failure shows the row's label and the
        // captured error text.
        Assert.True(code == exit, label + ": exit " + exit + "; " + _err);
        var message = _err.ToString();
        Assert.Contains(words, message);
        // Exception type names and stack frames carry these marks, so a raw exception dump fails
        // here even when the expected words are in it.
        Assert.DoesNotContain("System.", message);
        Assert.DoesNotContain("   at ", message);
    }
}
