/*
 * Runs DevServerProgram.RunAsync inside the test process and checks the exit code and the text it
 * writes to the output and error writers. The tests go through Run, which passes an already
 * completed stop task; those that need a settings file write one with Settings into a temporary
 * folder. xUnit creates a new instance for each test case, so a case has its own folder, which
 * Dispose deletes.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>The dev services run alone: bad input is one line and exit 2, a place they cannot run in is one line and exit 1.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-devserver-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Already stopped: a run that starts stops at once.
        var code = DevServerProgram.RunAsync(args, output, errors, Task.CompletedTask).GetAwaiter().GetResult();
        return (code, output.ToString(), errors.ToString());
    }

    private string Settings(string json)
    {
        var path = Path.Combine(_dir, "settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Help_shows_the_usage()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("usage: Felt.DevServer [--settings FILE]", output);
    }

    /// <summary>
    /// The label is also a switch: the test compares it with "unknown argument" to choose the
    /// command line. Renaming that row here alone would send it down the --settings path and break
    /// it.
    /// </summary>
    public static TheoryData<string, string?, string> BadSettings => new()
    {
        { "unknown argument", null, "unknown argument '--port'" },
        { "missing file", "", "settings file not found" },
        { "broken JSON", """{ "httpPort": 1 """, "it is not valid JSON (line 1" },
        { "wrong type", """{ "httpPort": "x" }""", "httpPort must be a whole number, not the text \"x\"" },
        { "unknown key", """{ "httpPrt": 1 }""", "unknown key 'httpPrt' (did you mean 'httpPort'?)" },
        { "unknown nested key", """{ "updateCdn": { "cont": 2 } }""", "unknown key 'updateCdn.cont' (did you mean 'updateCdn.count'?)" },
        { "out of range", """{ "gamePort": 70000 }""", "GamePort 70000 is not a port" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_input_is_one_line_and_exit_code_2(string label, string? json, string words)
    {
        // absent.json is not written by this class and the folder is new for the case, so that
        // path is sure to be missing.
        string[] args = label == "unknown argument" ? ["--port", "1"]
            : ["--settings", json == "" ? Path.Combine(_dir, "absent.json") : Settings(json!)];
        var (code, _, errors) = Run(args);
        Assert.True(code == 2, label + ": exit " + code + "; " + errors);
        Assert.Contains(words, errors);
        Assert.StartsWith("Felt.DevServer: ", errors);
        // A "System." in the text would mean that an exception type name or stack trace reached
        // the user.
        Assert.DoesNotContain("System.", errors);
    }

    [Theory]
    [InlineData("httpPort")]
    [InlineData("gamePort")]
    public void A_port_in_use_is_named_with_exit_code_1(string which)
    {
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, so the number is read back from LocalEndPoint.
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        holder.Listen(1);
        var port = ((IPEndPoint)holder.LocalEndPoint!).Port;
        // The other service gets port 0, so only the held port can clash and the message has to
        // name that one.
        var other = which == "httpPort" ? "gamePort" : "httpPort";

        // A Windows path's backslashes would be read as escapes in JSON, hence the forward
        // slashes.
        var (code, _, errors) = Run("--settings", Settings($$"""{ "{{which}}": {{port}}, "{{other}}": 0, "updateCdn": { "scriptSource": "", "storeRoot": "{{_dir.Replace("\\", "/")}}/cdn" }, "eventLogPath": "{{_dir.Replace("\\", "/")}}/events.jsonl" }"""));

        Assert.True(code == 1, "exit " + code + "; " + errors);
        Assert.Contains($"port {port} on 127.0.0.1 is already in use", errors);
    }
}
