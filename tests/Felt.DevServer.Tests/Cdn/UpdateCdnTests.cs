/*
 * Drives the dev server's update CDNs over real HTTP, as a client downloading archives would.
 * Serve writes random bytes straight into the version store, Archive builds the address of the
 * same file on a chosen CDN, and SwitchAsync changes that CDN's fault through its HTTP endpoint.
 * The tests then compare what arrives with what was written. DevServicesHost gives each test its
 * own services and store, so request counts start at zero and no fault carries over.
 */
using System.Net;
using Felt.DevServer.Cdn;
using Felt.Formats.Archives;
using Xunit;

namespace Felt.DevServer.Tests.Cdn;

public class UpdateCdnTests : DevServicesHost
{
    private static readonly string Md5Name = new('a', 32);

    /// <summary>Random bytes under a served path; these tests compare bytes, so the name need not be their MD5.</summary>
    private byte[] Serve(string archivePath, int length = 200_000)
    {
        var bytes = new byte[length];
        // The fixed seed yields the same bytes on each run, so a failed comparison can be
        // repeated.
        new Random(7).NextBytes(bytes);
        string file = Path.Combine(StoreRoot, ArchiveNames.ServedFolder, archivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    private Uri Archive(int cdn, string archivePath) => new(ArchiveNames.Url(Services.CdnBaseUrl(cdn).ToString(), archivePath));

    private async Task<string> SwitchAsync(int cdn, string mode)
    {
        using HttpResponseMessage answer = await Http.PostAsync(Url($"{UpdateCdn.FaultPath}?cdn={cdn}&mode={mode}"), null);
        // Status and body are joined, as in "200 refuse", so one assertion checks both.
        return $"{(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}";
    }

    [Fact]
    public async Task Every_cdn_base_serves_the_store_as_static_files_and_nothing_outside_it()
    {
        string path = $"uploaded/common-Core/{Md5Name}.zip";
        byte[] bytes = Serve(path);
        // The catalogue lies in the store root, outside the served folder. It has to exist, or the
        // 404s for it below would prove nothing.
        File.WriteAllText(Path.Combine(StoreRoot, UpdateCatalogue.FileName), "{}");

        for (int cdn = 0; cdn < 2; cdn++)
        {
            using HttpResponseMessage answer = await Http.GetAsync(Archive(cdn, path));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("application/zip", answer.Content.Headers.ContentType?.MediaType);
            Assert.Equal(bytes, await answer.Content.ReadAsByteArrayAsync());
            // Counts are kept per CDN: each has had one GET by now. The HEAD request below must
            // stay after this check.
            Assert.Equal(1, Services.Cdn.RequestCount(cdn));
        }
        using (var head = new HttpRequestMessage(HttpMethod.Head, Archive(1, path)))
        using (HttpResponseMessage answer = await Http.SendAsync(head))
            Assert.Equal(bytes.Length, answer.Content.Headers.ContentLength);

        // In turn: an absent file, a CDN index past the last one, a climb out of the served
        // folder, and the catalogue asked for directly. The slash is written %2F because Uri would
        // collapse a plain "../" before sending it.
        foreach (string missing in new[] { "cdn0/updateserver5/uploaded/none.zip", "cdn2/updateserver5/" + path, "cdn0/updateserver5/..%2Fcatalogue.json", "cdn0/catalogue.json" })
        {
            using HttpResponseMessage answer = await Http.GetAsync(Url(missing));
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }
    }

    [Fact]
    public async Task Each_fault_breaks_its_own_cdn_the_way_it_says_and_leaves_the_others_serving()
    {
        string path = $"uploaded/common-Core/{Md5Name}.zip";
        byte[] bytes = Serve(path);

        Assert.Equal("200 refuse", await SwitchAsync(0, "refuse"));
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetByteArrayAsync(Archive(0, path)));
        Assert.Equal(bytes, await Http.GetByteArrayAsync(Archive(1, path)));

        // Upper case is accepted, and the answer gives the mode in lower case.
        Assert.Equal("200 truncate", await SwitchAsync(0, "TRUNCATE"));
        // ResponseHeadersRead is needed here: by default GetAsync buffers the whole body, so it
        // would throw before the promised length could be checked.
        using (HttpResponseMessage answer = await Http.GetAsync(Archive(0, path), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(bytes.Length, answer.Content.Headers.ContentLength);
            using var received = new MemoryStream();
            Stream body = await answer.Content.ReadAsStreamAsync();
            Exception cut = await Assert.ThrowsAnyAsync<Exception>(() => body.CopyToAsync(received));
            Assert.True(cut is IOException or HttpRequestException, cut.GetType().Name);
            Assert.True(received.Length < bytes.Length);
            // What did arrive must be an unaltered prefix, which tells truncation from corruption.
            Assert.Equal(bytes[..(int)received.Length], received.ToArray());
        }

        Assert.Equal("200 corrupt", await SwitchAsync(0, "corrupt"));
        byte[] corrupt = await Http.GetByteArrayAsync(Archive(0, path));
        Assert.Equal(bytes.Length, corrupt.Length);
        // Exactly one index of the 200,000 may differ; no difference or two would both fail.
        Assert.Single(Enumerable.Range(0, bytes.Length), i => bytes[i] != corrupt[i]);

        Assert.Equal("200 none", await SwitchAsync(0, "none"));
        Assert.Equal(bytes, await Http.GetByteArrayAsync(Archive(0, path)));
        Assert.Equal("none", await Http.GetStringAsync(Url(UpdateCdn.FaultPath + "?cdn=1")));
        Assert.StartsWith("400 mode must be one of: none, refuse, stall, truncate, corrupt", await SwitchAsync(1, "slow"));
        Assert.StartsWith("400 cdn must be", await SwitchAsync(2, "refuse"));
    }

    [Fact]
    public async Task A_stalled_cdn_never_answers_and_does_not_hold_up_stopping_the_services()
    {
        string path = $"uploaded/common-Core/{Md5Name}.zip";
        Serve(path);
        Services.Cdn.SetFault(1, CdnFault.Stall);

        using var giveUp = new CancellationTokenSource();
        Task<HttpResponseMessage> pending = Http.GetAsync(Archive(1, path), giveUp.Token);
        // Waits until the CDN has counted the request. Otherwise the quiet window could pass
        // before the request had even arrived.
        await WaitUntil(() => Services.Cdn.RequestCount(1) == 1);
        // A window can only show that no answer came yet (not even headers); it cannot fail on a slow machine.
        Task window = Task.Delay(200);
        Assert.Same(window, await Task.WhenAny(pending, window));

        // The stall ends with the services: the client sees the connection go, not an answer.
        await Services.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // If the request were still hanging after 10 s, WaitAsync would throw TimeoutException,
        // which the type check below rejects.
        Exception end = await Assert.ThrowsAnyAsync<Exception>(() => pending.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(end is HttpRequestException or TaskCanceledException, end.GetType().Name);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // The condition is tested before the first delay, so one that already holds costs no wait.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); !condition(); await Task.Delay(10))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in 10 s");
        }
    }
}
