/*
 * Runs the client for 300 frames with the engine log sent to a string, once without a server
 * argument and once with an address where nobody answers, and judges the lines an operator would
 * see. The sink is process-wide, so it is set before the run and put back in Dispose.
 */
using System.Collections;
using Felt.Engine;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>What an operator reads in the terminal: plain, short lines, and no stack traces for a network that is down.</summary>
public sealed class ConsoleTextTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-console-").FullName;

    public void Dispose()
    {
        EngineLog.SetSink(EngineLog.Terminal.Write);
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("normal run", null)]
    // Nothing listens on the discard port of loopback.
    [InlineData("services down", "http://127.0.0.1:9/")]
    public void The_console_is_plain_short_lines_without_traces(string label, string? server)
    {
        var console = new StringWriter();
        var sink = new ConsoleSink(console, console, outputColours: false, errorColours: false);
        EngineLog.SetSink(sink.Write);
        string[] args = ["--headless", "--frames", "300", "--fixed-delta", "0.0166666666666667", "--data", Path.Combine(_dir, label)];
        if (server != null) args = [.. args, "--server", server];

        // The writers passed here are discarded: only what reaches the log sink is judged.
        var code = Program.Run(args, new StringWriter(), new StringWriter(), new Hashtable(), null, Path.Combine(_dir, "no-settings.json"));
        // Flushed before reading, so no text still held by the sink is missed.
        sink.Flush();

        Assert.Equal(0, code);
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The lower bound keeps the per-line checks from passing on an empty log; the upper one
        // rules out a line every frame.
        Assert.InRange(lines.Length, 10, 200);
        Assert.All(lines, line =>
        {
            Assert.True(line.Length <= ConsoleSink.MaxLineLength, label + ": " + line.Length + " characters: " + line[..Math.Min(80, line.Length)]);
            Assert.DoesNotContain("<color", line);
            Assert.DoesNotMatch(@"\bat (System|Felt|Framework|XFramework|NLua|KeraLua)\.", line);
        });
    }
}
