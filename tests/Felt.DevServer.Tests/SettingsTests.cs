/*
 * Checks how DevServerSettings loads, validates and prints itself, and how DevServices starts and
 * stops with it. The loading tests go through a real file, either the shipped one or a temporary
 * one made by Write. The service tests bind real loopback ports and write event logs to the
 * temporary folder, so they stop the services before they delete those logs.
 */
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.DevServer.Tests;

public class SettingsTests
{
    private static string Write(string json)
    {
        // The folder is shared with other runs, so the name is random; the caller has to delete
        // the file.
        string path = Path.Combine(Path.GetTempPath(), "felt-devserver-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_file_loads_with_fixed_ports_and_the_default_values()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, DevServerSettings.FileName);
        DevServerSettings settings = DevServerSettings.Load(shipped);

        Assert.Equal(27180, settings.HttpPort);
        Assert.Equal(27181, settings.GamePort);
        // The expected values come from fresh instances, so this holds only while the shipped file
        // leaves these parts out or repeats the defaults.
        Assert.Equal(new FtDesSettings(), settings.FtDes);
        Assert.Equal(new DevServerSettings().Address.Cdns, settings.Address.Cdns);
        Assert.Equal("{http}/", settings.Address.Sdk);
        Assert.Null(settings.GameSeed);
        // The shipped file publishes this checkout's scripts.
        string scripts = settings.UpdateCdn.ScriptSourcePath(AppContext.BaseDirectory);
        // Looking for a file on disk proves that the path leads to the scripts; the string alone
        // would not. The path is the failure message.
        Assert.True(File.Exists(Path.Combine(scripts, "Core", "Main.lua")), scripts);
    }

    /// <summary>
    /// A rooted setting such as /srv/lua is kept as it is, while a relative one is joined to the
    /// base folder: lua with /base gives /base/lua.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("/srv/lua", "/srv/lua")]
    [InlineData("lua", "/base/lua")]
    public void The_script_source_is_a_full_path_below_the_base_folder(string setting, string expected)
    {
        Assert.Equal(expected, new UpdateCdnSettings { ScriptSource = setting }.ScriptSourcePath("/base"));
    }

    [Theory]
    [InlineData("{\"host\":\"0.0.0.0\"}", "loopback")]
    [InlineData("{\"host\":\"example.com\"}", "loopback")]
    [InlineData("{\"gamePort\":70000}", "GamePort")]
    [InlineData("{\"gameSeed\":65536}", "GameSeed")]
    [InlineData("{\"ftDes\":{\"key\":\"short\"}}", "Key")]
    [InlineData("{\"gamePrt\":1}", "gamePrt")]
    [InlineData("{\"httpPort\":", "not valid JSON")]
    [InlineData("{\"updateCdn\":{\"count\":0}}", "Count")]
    [InlineData("{\"updateCdn\":{\"scriptKey\":\"short\"}}", "ScriptKey")]
    public void Settings_that_cannot_work_fail_with_the_reason(string json, string words)
    {
        string path = Write(json);
        try
        {
            Exception error = Assert.ThrowsAny<Exception>(() => DevServerSettings.Load(path));
            // ThrowsAny accepts any exception type, so this line narrows it: a failure by
            // accident, such as a null reference, must not pass as a validation error.
            Assert.True(error is ArgumentException or InvalidDataException, error.GetType().Name);
            Assert.Contains(words, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_key_is_not_in_the_settings_text()
    {
        // A record's generated text prints its public properties, nested records included, so both
        // keys are looked for in the text of the outer settings.
        Assert.DoesNotContain(new FtDesSettings().Key, new DevServerSettings().ToString());
        Assert.DoesNotContain(new UpdateCdnSettings().ScriptKey, new DevServerSettings().ToString());
    }

    [Fact]
    public async Task Started_services_report_their_loopback_ports()
    {
        string log = Path.Combine(Path.GetTempPath(), "felt-devserver-" + Guid.NewGuid().ToString("N") + ".jsonl");
        await using var services = new DevServices();
        await services.StartAsync(new DevServerSettings { EventLogPath = log });
        try
        {
            Assert.Equal("127.0.0.1", services.HttpBaseUrl.Host);
            Assert.NotEqual(0, services.HttpPort);
            Assert.NotEqual(0, services.GamePort);
            Assert.Equal(log, services.EventLogPath);
            // The second start is tried while the first is still running, so it has to come before
            // StopAsync.
            await Assert.ThrowsAsync<InvalidOperationException>(() => services.StartAsync(new DevServerSettings()));
        }
        finally
        {
            await services.StopAsync();
            File.Delete(log);
        }
    }

    [Fact]
    public async Task A_configured_port_in_use_fails_the_start_and_releases_the_rest()
    {
        string folder = Path.Combine(Path.GetTempPath(), "felt-devserver-" + Guid.NewGuid().ToString("N"));
        await using var first = new DevServices();
        await first.StartAsync(new DevServerSettings { EventLogPath = Path.Combine(folder, "a.jsonl") });
        try
        {
            await using var second = new DevServices();
            // The first services are still running, so their game port is taken and the second
            // start must fail on it.
            var busy = new DevServerSettings { GamePort = first.GamePort, EventLogPath = Path.Combine(folder, "b.jsonl") };
            var error = await Assert.ThrowsAsync<PortInUseException>(() => second.StartAsync(busy));
            Assert.Equal(first.GamePort, error.Port);

            // Nothing of the failed start is left holding its resources: it can start again elsewhere.
            await second.StartAsync(busy with { GamePort = 0 });
            Assert.NotEqual(first.GamePort, second.GamePort);
        }
        finally
        {
            // The second services are already disposed here, because their scope ends with the try
            // block. Stopping the first then leaves neither log in use when the folder is deleted.
            await first.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
