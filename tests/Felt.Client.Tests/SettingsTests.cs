/*
 * Checks SettingsLoader.Load, which layers a JSON file over the built-in defaults and FELT_
 * environment variables over both. Its arguments are the file the user named, the default file to
 * try when none is named, and the environment. The tests pass a Hashtable as the environment, so
 * variables of the machine they run on play no part. Bad input surfaces as a SettingsException,
 * and the tests compare its message.
 */
using System.Collections;
using Xunit;

namespace Felt.Client.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(_dir, "felt.settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A path in this test's own folder that no test creates. Load passes over it as the default
    /// file but refuses it as the named one.
    /// </summary>
    private string Missing => Path.Combine(_dir, "absent.json");

    [Fact]
    public void Defaults_apply_when_there_is_no_file()
    {
        var s = SettingsLoader.Load(null, Missing, new Hashtable());
        Assert.Equal(new ClientSettings(), s);
        Assert.Equal("Felt", s.AppName);
        Assert.Equal(60, s.TargetFrameRate);
        // AppName becomes the last folder of the data path, so a name such as "../elsewhere" would
        // move the data; a case below has it refused.
        Assert.EndsWith(Path.DirectorySeparatorChar + "Felt", s.ResolveDataPath());
    }

    [Fact]
    public void File_values_replace_defaults_and_environment_replaces_both()
    {
        // "serverUrl" starts with a small letter on purpose: keys match whatever their case.
        var path = Write("""
            {
              // comments and trailing commas are allowed
              "serverUrl": "http://file.example.test/",
              "TargetFrameRate": 30,
              "Framework": { "CdnServerPath": "http://cdn.file.example.test/" },
            }
            """);
        // After the FELT_ prefix, names also match in any case, and a double underscore steps into
        // a nested object: FELT_Framework__KelvoUrl sets Framework.KelvoUrl. Unknown names and
        // other prefixes are passed over without an error.
        var env = new Hashtable
        {
            ["FELT_ServerUrl"] = "https://env.example.test/",
            ["FELT_WINDOWWIDTH"] = "800",
            ["FELT_Framework__KelvoUrl"] = "http://kelvo.env.example.test/",
            ["FELT_NotASetting"] = "ignored",
            ["OTHER_ServerUrl"] = "http://not-ours/",
        };
        var s = SettingsLoader.Load(path, Missing, env);
        Assert.Equal("https://env.example.test/", s.ServerUrl);
        Assert.Equal(30, s.TargetFrameRate);
        Assert.Equal(800, s.WindowWidth);
        Assert.Equal(720, s.WindowHeight);
        Assert.Equal("http://cdn.file.example.test/", s.Framework.CdnServerPath);
        Assert.Equal("http://kelvo.env.example.test/", s.Framework.KelvoUrl);
        // Neither layer sets ScriptKey. A partial Framework object must merge into the defaults,
        // not replace them as a whole.
        Assert.Equal(new Framework.FrameworkSettings().ScriptKey, s.Framework.ScriptKey);
    }

    [Fact]
    public void The_default_file_is_read_when_no_file_is_named()
    {
        var path = Write("""{ "AppName": "Felt Dev" }""");
        Assert.Equal("Felt Dev", SettingsLoader.Load(null, path, new Hashtable()).AppName);
    }

    /// <summary>
    /// The cases cover broken syntax, a wrong JSON type and values out of range. Limits differ by
    /// setting: a width of 0 is refused, while a frame rate of 0 means unlimited and only a
    /// negative one fails.
    /// </summary>
    [Theory]
    [InlineData("{ \"TargetFrameRate\": \"fast\" }", "TargetFrameRate must be a whole number, not the text \"fast\"")]
    [InlineData("{ not json", "is not valid")]
    [InlineData("null", "it must hold one JSON object, not null")]
    [InlineData("{ \"Framework\": null }", "Framework must be an object")]
    [InlineData("{ \"AppName\": \"../elsewhere\" }", "AppName must be a plain name")]
    [InlineData("{ \"AppName\": \"\" }", "AppName must be a plain name")]
    [InlineData("{ \"ServerUrl\": \"games.example.test\" }", "ServerUrl needs an http or https address")]
    [InlineData("{ \"WindowWidth\": 0 }", "WindowWidth and WindowHeight must be positive")]
    [InlineData("{ \"TargetFrameRate\": -1 }", "TargetFrameRate must be 0 (unlimited) or more")]
    [InlineData("{ \"Framework\": { \"FtDes\": { \"Prefix\": \"P:\" } } }", "Framework.FtDes: the FtDes Prefix must be 6 ASCII characters, not 2")]
    [InlineData("{ \"Framework\": { \"FtDes\": { \"Suffix\": \"|ADDR5-FELT-DEVSVC-X\" } } }", "the FtDes Suffix must be 18 ASCII characters, not 20")]
    public void Bad_files_are_reported_with_the_reason(string json, string reason)
    {
        var path = Write(json);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(path, Missing, new Hashtable()));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_named_file_must_exist()
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Missing, Missing, new Hashtable()));
        Assert.Equal("settings file not found: " + Missing, e.Message);
    }

    /// <summary>
    /// "sixty" fails while it is converted, so the message can name the variable. "nowhere" is
    /// valid text and fails only in the later check of the settings, which names the setting
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("FELT_TargetFrameRate", "sixty", "environment variable FELT_TargetFrameRate needs a whole number, not 'sixty'")]
    [InlineData("FELT_ServerUrl", "nowhere", "ServerUrl needs an http or https address, not 'nowhere'")]
    public void Bad_environment_values_are_reported(string name, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, Missing, new Hashtable { [name] = value }));
        Assert.Equal(message, e.Message);
    }
}
