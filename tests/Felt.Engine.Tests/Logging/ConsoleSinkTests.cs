/*
 * Checks how ConsoleSink turns log lines into console output: markup handling, folding of repeats
 * and cutting of long lines. The sink writes to two StringWriters in place of the real streams,
 * with plain logs going to the first and warnings to the second. A repeat count is held back until
 * a different line or Flush arrives, so tests must force it out before reading.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Logging;

public sealed class ConsoleSinkTests
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private string[] Lines(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Known tags vanish or become terminal colour codes, while unknown ones such as x&lt;y&gt;
    /// stay. Each control character turns into one space, so an escape sequence in the text loses
    /// its effect.
    /// </summary>
    [Theory]
    [InlineData("<color=#00EEEE>[01:49:07.4899477]</color>  Screen:width:1280", false, "[01:49:07.4899477]  Screen:width:1280")]
    [InlineData("<color=#00EEEE>[01:49:07.4899477]</color>  Screen:width:1280", true, "\u001b[96m[01:49:07.4899477]\u001b[0m  Screen:width:1280")]
    [InlineData("<b>bold</b> and <size=20>big</size>", false, "bold and big")]
    [InlineData("a < b and x<y> stay", false, "a < b and x<y> stay")]
    [InlineData("bell\u0007 and escape\u001b[2J", false, "bell  and escape [2J")]
    public void Markup_becomes_plain_text_or_terminal_colours(string line, bool colours, string expected)
    {
        var sink = new ConsoleSink(_out, _err, colours, colours);
        sink.Write(LogKind.Log, line);
        Assert.Equal([expected], Lines(_out));
    }

    [Fact]
    public void Repeats_fold_into_a_count_even_with_new_time_stamps()
    {
        var sink = new ConsoleSink(_out, _err, false, false);
        // The stamps run from second 0 to 40. The first line is printed and the other 40 are only
        // counted, which shows that the stamp is left out of the comparison.
        for (var i = 0; i < 41; i++) sink.Write(LogKind.Log, $"<color=#00EEEE>[01:49:{i % 60:00}.0000000]</color>  Network: retrying");
        sink.Write(LogKind.Log, "Network: online");
        sink.Write(LogKind.Warning, "slow frame");
        sink.Write(LogKind.Warning, "slow frame");
        sink.Flush();

        Assert.Equal(["[01:49:00.0000000]  Network: retrying", "... repeated 40 times", "Network: online"], Lines(_out));
        Assert.Equal(["[Warning] slow frame", "... repeated 1 time"], Lines(_err));
    }

    [Fact]
    public void Long_payloads_keep_their_head_and_say_how_much_was_cut()
    {
        var sink = new ConsoleSink(_out, _err, false, false);
        sink.Write(LogKind.Log, "answer: " + new string('x', 10_000_000));
        var line = Assert.Single(Lines(_out));
        Assert.True(line.Length <= ConsoleSink.MaxLineLength, line.Length.ToString());
        Assert.StartsWith("answer: xxx", line);
        // The text has 8 + 10,000,000 characters, of which the first 320 are kept.
        Assert.EndsWith(" ... (" + (10_000_008 - 320) + " more characters)", line);
    }
}
