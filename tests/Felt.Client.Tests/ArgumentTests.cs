/*
 * Checks ClientArguments.Parse from both sides: accepted command lines against the complete
 * options object they should yield, and rejected ones against the exact text of the
 * CommandLineException.
 */
using Xunit;

namespace Felt.Client.Tests;

public sealed class ArgumentTests
{
    /// <summary>
    /// Each expected object sets only what the command line changes, so the comparison, which needs
    /// value equality on ClientArguments, also checks that the other options keep their defaults.
    /// Values may follow a space or an equals sign. A screenshot without a frame count takes
    /// DefaultScreenshotFrames, while an explicit count such as 3 wins.
    /// </summary>
    public static TheoryData<string[], ClientArguments> Good => new()
    {
        { [], new ClientArguments() },
        { ["--headless", "--frames", "12"], new ClientArguments { Headless = true, Frames = 12 } },
        { ["--frames=7", "--fixed-delta=0.05"], new ClientArguments { Frames = 7, FixedDelta = 0.05 } },
        { ["--fixed-delta", "1e-3"], new ClientArguments { FixedDelta = 0.001 } },
        { ["--data", "/tmp/d", "--settings", "s.json"], new ClientArguments { DataPath = "/tmp/d", SettingsPath = "s.json" } },
        { ["--screenshot", "a.png"], new ClientArguments { ScreenshotPath = "a.png", Frames = ClientArguments.DefaultScreenshotFrames } },
        { ["--screenshot", "a.png", "--frames", "3"], new ClientArguments { ScreenshotPath = "a.png", Frames = 3 } },
        { ["--server", "https://games.example.test:8443/api"], new ClientArguments { ServerUrl = "https://games.example.test:8443/api" } },
        { ["--intercept-url", "http://127.0.0.1:9/logs"], new ClientArguments { InterceptUrl = "http://127.0.0.1:9/logs" } },
        { ["--help"], new ClientArguments { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_parse(string[] args, ClientArguments expected) =>
        Assert.Equal(expected, ClientArguments.Parse(args));

    /// <summary>
    /// An option name after --frames is not taken as its value, yet "-3" is, and fails as a number.
    /// 99999999999 exceeds int.MaxValue (2,147,483,647), NaN is a double but not positive, and
    /// "0,02" must fail even where the comma is the decimal separator. A blank value counts as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive integer, not '0'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a positive integer, not '-3'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a positive integer, not 'ten'")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a positive integer, not '99999999999'")]
    [InlineData(new[] { "--fixed-delta", "0" }, "--fixed-delta needs a positive number of seconds, not '0'")]
    [InlineData(new[] { "--fixed-delta", "NaN" }, "--fixed-delta needs a positive number of seconds, not 'NaN'")]
    [InlineData(new[] { "--fixed-delta", "0,02" }, "--fixed-delta needs a positive number of seconds, not '0,02'")]
    [InlineData(new[] { "--server", "ftp://x" }, "--server needs an http or https address, not 'ftp://x'")]
    [InlineData(new[] { "--server", "games" }, "--server needs an http or https address, not 'games'")]
    [InlineData(new[] { "--intercept-url", "logs" }, "--intercept-url needs an http or https address, not 'logs'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given more than once")]
    [InlineData(new[] { "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "extra" }, "unexpected argument extra")]
    [InlineData(new[] { "--data", " " }, "--data needs a value")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        // Requires exactly CommandLineException; the whole message is then compared, so any
        // rewording in the parser must be repeated in the rows above.
        var e = Assert.Throws<CommandLineException>(() => ClientArguments.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
