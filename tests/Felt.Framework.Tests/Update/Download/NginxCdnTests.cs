/*
 * Tries the nginx block of the documentation note by running it: the block is cut out of the
 * Markdown, its store path and listen address are replaced with temporary ones, and nginx is
 * started on the result. An UpdateWorld then downloads one archive through it with the normal
 * batch code, and plain HTTP requests check what must not be served. nginx has to be listening
 * before the batch starts, which WaitForListening ensures. The test is skipped off Linux and where
 * nginx is not installed; Dispose stops the process and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Felt.Formats.Archives;
using Felt.Framework.Tests.Update.State;
using Framework;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Update.Download;

/// <summary>
/// The nginx configuration of docs/NGINX-NOTE.md, taken from the note itself, serving a version store to the
/// client's update download: as an unprivileged user when the tests run as root, so the note's promise that
/// nothing outside the prefix is written is what is tried.
/// </summary>
public sealed partial class NginxCdnTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-nginx-").FullName;
    /// <summary>
    /// Stays null when the test is skipped or fails before the start, so Dispose has to allow for
    /// that.
    /// </summary>
    private Process? _nginx;

    public void Dispose()
    {
        // The process goes first, since nginx holds files open in the folder that is deleted next.
        // The whole tree is killed because nginx serves from worker processes below its master.
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill(entireProcessTree: true);
            _nginx.WaitForExit(10_000);
        }
        _nginx?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Looks only at these three places and not at PATH; null means that the test is skipped.
    /// </summary>
    private static string? Nginx() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Singleline lets the dot match line breaks, and the lazy group ends at the first closing
    /// fence, so only the first nginx block of the note is taken.
    /// </summary>
    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    private static string NoteConfig()
    {
        var note = File.ReadAllText(Path.Combine(Felt.DevServer.UpdateCdnSettings.RepositoryRoot, "docs", "NGINX-NOTE.md"));
        var block = NginxBlock().Match(note);
        Assert.True(block.Success, "the note has no nginx block");
        return block.Groups[1].Value;
    }

    [SkippableFact]
    public void The_noted_configuration_serves_an_update_to_the_client_without_root_paths()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the noted configuration is tried on Linux");
        var nginx = Nginx();
        Skip.If(nginx is null, "nginx is not installed");
        var store = Path.Combine(_dir, "store");
        var prefix = Path.Combine(_dir, "prefix");
        // nginx does not create the folder of a log file, so the folders under the prefix must
        // exist before it starts.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var archive = UpdateWorld.Bytes(7, 300_000);
        var md5 = UpdateWorld.Md5(archive);
        // The same relative path names the file in the store and goes to the client, so the
        // download also shows that the configuration maps the URL to the store's layout.
        var path = ArchiveNames.FullPath("common/Core", md5);
        var file = Path.Combine(store, ArchiveNames.ServedFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, archive);
        // A real file beside the served folder: the 404 expected for it later then means that it
        // is withheld, not merely absent.
        File.WriteAllText(Path.Combine(store, "catalogue.json"), "{}");

        var port = Felt.Tests.Shared.LoopbackPorts.Free();
        // Both replacements depend on the exact text in the note. If the note changes its store
        // path or address, Replace finds nothing and nginx starts with the note's own values, so
        // the two must be changed together.
        var config = NoteConfig().Replace("/srv/felt-store", store, StringComparison.Ordinal).Replace("127.0.0.1:8080", "127.0.0.1:" + port, StringComparison.Ordinal);
        var conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, config);

        var asRoot = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
        // As root, nginx is started through setpriv where that exists; otherwise it runs directly
        // as the current user.
        var psi = new ProcessStartInfo(asRoot && File.Exists("/usr/bin/setpriv") ? "/usr/bin/setpriv" : nginx!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (psi.FileName == "/usr/bin/setpriv" && OperatingSystem.IsLinux())
        {
            // An ordinary user: the prefix is its own, nothing else is writable for it.
            foreach (var p in Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Prepend(_dir))
                File.SetUnixFileMode(p, File.GetUnixFileMode(p) | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
            // setpriv switches user and group, drops the extra groups and then runs the command
            // that follows. The nginx path must therefore come last here, so that the arguments
            // added below reach nginx.
            foreach (var a in (string[])["--reuid=65534", "--regid=65534", "--clear-groups", nginx!]) psi.ArgumentList.Add(a);
        }
        // Relative paths in the configuration resolve against the -p prefix, and -e sends even the
        // earliest errors there. With "daemon off;" nginx stays in the foreground, so _nginx
        // remains the process to watch and to kill.
        foreach (var a in (string[])["-p", prefix, "-c", conf, "-e", "logs/error.log", "-g", "daemon off;"]) psi.ArgumentList.Add(a);
        _nginx = Process.Start(psi)!;

        using var w = new UpdateWorld();
        var cdn = "http://127.0.0.1:" + port + "/";
        ApplicationConfig.UpdateCDN([cdn]);
        DTGENManager.Init();
        WaitForListening(port);
        var manager = DTGENDownloadManager.Create();
        try
        {
            manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = path }, new Dictionary<string, long> { ["common/Core"] = archive.Length });
            // Waits for either outcome, so that a failed download shows up at once in the next
            // assertion instead of as a timeout.
            w.RunUntil(() => w.Events().Any(e => e.StartsWith(DTGENDownloadManager.AllSuccessEvent, StringComparison.Ordinal) || e.StartsWith(DTGENDownloadManager.AllFailEvent, StringComparison.Ordinal)),
                what: "the download through nginx");
            Assert.StartsWith(DTGENDownloadManager.AllSuccessEvent, w.Events()[^1], StringComparison.Ordinal);
            Assert.Equal(archive, File.ReadAllBytes(Path.Combine(DTGENFileUtil.GetDGENPath(), md5 + ".zip")));

            // The catalogue and paths outside the served folder stay private.
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.NotFound, http.GetAsync(cdn + "catalogue.json").GetAwaiter().GetResult().StatusCode);
            // Asking for the served folder itself must give 404 and no listing of its contents.
            Assert.Equal(HttpStatusCode.NotFound, http.GetAsync(cdn + "updateserver5/").GetAwaiter().GetResult().StatusCode);
            Assert.True(File.Exists(Path.Combine(prefix, "nginx.pid")), "the pid file is not under the prefix");
            Assert.True(File.Exists(Path.Combine(prefix, "logs", "access.log")), "the access log is not under the prefix");
        }
        finally
        {
            DTGENDownloadManager.ResetForTests();
        }
    }

    /// <summary>
    /// Tries to connect every 50 ms for up to ten seconds. If nginx has exited, for example over a
    /// configuration error, the test fails at once with its error output instead of waiting out the
    /// time.
    /// </summary>
    private void WaitForListening(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (_nginx!.HasExited) Assert.Fail("nginx stopped: " + _nginx.StandardError.ReadToEnd());
            try
            {
                // A new client for each try, because a socket whose connect failed is not reliably
                // usable for another.
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Assert.Fail("nginx did not listen on " + port);
    }
}
