/*
 * Turns the raw arguments into one immutable record of options, or throws a CommandLineException
 * whose message is meant for the user. Parse walks the arguments once and swaps the record for a
 * changed copy at each option; rules that join several options are checked after the loop, so the
 * order of options does not matter. The helpers at the end each check a single value and name its
 * option in the message. Program.Run prints the exception and lays some of the values over the
 * loaded settings, while ClientSession reads others straight from the record.
 */
using System.Globalization;

namespace Felt.Client;

/// <summary>A command line the client cannot run with; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The client's command line.</summary>
public sealed record ClientArguments
{
    /// <summary>Frames run by a screenshot run that does not say how many.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>
    /// The blank line before the closing quotes gives the text its final newline, since it is
    /// printed with Write. The 30 in the text is typed by hand and has to follow
    /// DefaultScreenshotFrames.
    /// </summary>
    public const string Usage =
        """
        Usage: Felt.Client [options]

          --headless          run without a window or sound
          --frames N          quit after N frames (a window stays open until closed otherwise)
          --fixed-delta S     every frame lasts S seconds of game time (repeatable runs)
          --data DIR          writable data folder (default: the per-user application data folder)
          --settings FILE     settings file (default: felt.settings.json beside the executable)
          --screenshot FILE   save the last frame as PNG (runs 30 frames unless --frames says otherwise)
          --server URL        address of the game services (default: the built-in development services)
          --gallery           show the UI gallery (every control) instead of the game
          --gallery-page NAME show another page of the gallery (GalleryMotion: animation and particles; GalleryToolkit: windows, images, masks)
          --autoplay          the hero's seat plays itself (quick seat, then every turn), one log line per hand
          --autoplay-hands N  autoplay, and quit after N finished hands
          --screenshots DIR   save the frames the game asks for ("screenshot: NAME" lines) as DIR/NAME.png
          --intercept-url URL intercept mode (a test environment): URL is the login base, the log viewer
                              shows (F2), errors stay local and go to the scripts
          --help              show this text

        """;

    public bool Headless { get; init; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes or a quit is asked for.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null gives the world no clock of its own choosing; a value becomes the step of a
    /// FixedStepClock.
    /// </summary>
    public double? FixedDelta { get; init; }
    /// <summary>
    /// Null leaves the folder from the settings in force.
    /// </summary>
    public string? DataPath { get; init; }
    public string? SettingsPath { get; init; }
    /// <summary>
    /// A value also makes the window keep its last frame and, through Parse, gives the run an end.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder for the pictures the game's scripts ask for.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>
    /// Null keeps the settings' address; the built-in services start only when the resulting
    /// address is empty.
    /// </summary>
    public string? ServerUrl { get; init; }
    public string? InterceptUrl { get; init; }
    /// <summary>
    /// Acted on only after the whole line has parsed, so a wrong option beside --help is still
    /// reported as an error.
    /// </summary>
    public bool ShowHelp { get; init; }
    /// <summary>Shows the UI gallery instead of the game.</summary>
    public bool Gallery { get; init; }
    /// <summary>The gallery template shown; one of <c>GalleryScreen.Pages</c>.</summary>
    public string GalleryPage { get; init; } = "Gallery";
    /// <summary>The hero plays itself by pressing the game's buttons.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Hands after which an autoplay run quits; 0: no limit.</summary>
    public int AutoplayHands { get; init; }

    /// <summary>
    /// Takes values as "--name value" or "--name=value" and throws at the first problem found.
    /// </summary>
    public static ClientArguments Parse(IReadOnlyList<string> args)
    {
        var result = new ClientArguments();
        // Holds names with any "=value" cut off, so "--frames 5 --frames=9" is refused as a
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Only the first "=" splits: "--data=a=b" gives "--data" and "a=b". The name needs at
            // least one character after the dashes, so "--=x" stays whole and ends as an unknown
            // option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (!seen.Add(arg)) throw new CommandLineException(arg + " is given more than once");

            // Called only by options that need a value, because it may move the loop's index past
            // the next argument. An inline value wins even when empty, which leaves "--data=" for
            // NonEmpty to refuse.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                // A following "--" word counts as the next option, so "--data --headless" reports
                // a missing value; a value that starts with two dashes has to use the "=" form.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException(arg + " needs a value");
                return args[++i];
            }

            // Refuses "--headless=false", which would otherwise switch the option on.
            void NoValue()
            {
                if (inlineValue != null) throw new CommandLineException(arg + " takes no value");
            }

            switch (arg)
            {
                case "--headless":
                    NoValue();
                    result = result with { Headless = true };
                    break;
                case "--frames":
                    result = result with { Frames = PositiveInt(arg, Value()) };
                    break;
                case "--fixed-delta":
                    result = result with { FixedDelta = PositiveSeconds(arg, Value()) };
                    break;
                case "--data":
                    result = result with { DataPath = NonEmpty(arg, Value()) };
                    break;
                case "--settings":
                    result = result with { SettingsPath = NonEmpty(arg, Value()) };
                    break;
                case "--screenshot":
                    result = result with { ScreenshotPath = NonEmpty(arg, Value()) };
                    break;
                case "--server":
                    result = result with { ServerUrl = ServiceUrl(arg, Value()) };
                    break;
                case "--intercept-url":
                    result = result with { InterceptUrl = ServiceUrl(arg, Value()) };
                    break;
                case "--gallery":
                    NoValue();
                    result = result with { Gallery = true };
                    break;
                case "--gallery-page":
                    // Naming a page implies the gallery, so --gallery is not needed as well.
                    result = result with { Gallery = true, GalleryPage = Value() };
                    break;
                case "--autoplay":
                    NoValue();
                    result = result with { Autoplay = true };
                    break;
                case "--screenshots":
                    result = result with { ScreenshotFolder = NonEmpty(arg, Value()) };
                    break;
                case "--autoplay-hands":
                    // A hand limit means nothing without autoplay, so it switches that on too.
                    result = result with { Autoplay = true, AutoplayHands = PositiveInt(arg, Value()) };
                    break;
                case "--help" or "-h":
                    NoValue();
                    result = result with { ShowHelp = true };
                    break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? "unknown option " + arg : "unexpected argument " + arg);
            }
        }
        // Checked after the loop because either option may come first.
        if (result.ScreenshotFolder != null && result.Headless)
            throw new CommandLineException("--screenshots needs a window; it cannot be used with --headless");
        if (result.ScreenshotPath != null && result.Headless)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        // Zero can only mean that --frames was not given, since PositiveInt refuses it. Without a
        // limit the run would go on until the window closed or a quit was asked for.
        if (result.ScreenshotPath != null && result.Frames == 0)
            result = result with { Frames = DefaultScreenshotFrames };
        return result;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" fail. A number beyond the
    /// int range, such as 2147483648, fails to parse and gets the same message.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new CommandLineException(option + " needs a positive integer, not '" + text + "'");

    /// <summary>
    /// Accepts "0.02" and "2e-2" whatever the machine's culture; a sign or a decimal comma is
    /// refused. "1e999" parses to infinity, which the finiteness check turns away.
    /// </summary>
    private static double PositiveSeconds(string option, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var s) &&
        s > 0 && double.IsFinite(s)
            ? s
            : throw new CommandLineException(option + " needs a positive number of seconds, not '" + text + "'");

    /// <summary>
    /// Blank text is refused, but other text is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException(option + " needs a value") : text;

    /// <summary>
    /// Returns the text as typed, not the parsed form. The scheme check matters for input like
    /// "host:80", which parses as an absolute address with the scheme "host".
    /// </summary>
    internal static string ServiceUrl(string option, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new CommandLineException(option + " needs an http or https address, not '" + text + "'");
}
