/*
 * Checks the picture download that scripts call, from request to cache file to callback. Download
 * runs Lua that names a URL and a digest, and HttpWorld records each callback as
 * url|digest|status|size. Hit counts on the test server tell a cached answer from a fetched one.
 * Results from the network need frames to be pumped, while cached and refused calls answer before
 * the call returns.
 */
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Net.Http;

public class ImageDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own world and server.
    /// </summary>
    private readonly HttpWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The digest alone is the file name, with no extension added.
    /// </summary>
    private static string CacheFile(string urlMd5) => Path.Combine(ApplicationConfig.TextureCachePath, urlMd5);

    private void Download(string url, string urlMd5) => _w.Lua($"pictures:DownloadImage('{url}', '{urlMd5}')");

    [Fact]
    public void A_downloaded_picture_is_kept_under_its_digest_and_answers_later_calls_at_once_until_the_file_goes()
    {
        var url = _w.Server.Url("picture");
        var md5 = MD5Util.GetStringMD5(url);
        Download(url, md5);
        // A fetched picture is never delivered inside the call itself, only in a later frame.
        Assert.Empty(_w.Images);
        _w.FramesUntil(() => _w.Images.Length == 1);
        Assert.Equal($"{url}|{md5}|0|3x2", _w.Images[0]);
        Assert.Equal(TestWebServer.Picture, File.ReadAllBytes(CacheFile(md5)));

        Download(url, md5); // from the cache, before the call returns
        Assert.Equal(2, _w.Images.Length);
        Assert.Equal($"{url}|{md5}|0|3x2", _w.Images[1]);
        // Still one hit, so the second answer came from the file.
        Assert.Equal(1, _w.Server.HitsOf("picture"));

        File.Delete(CacheFile(md5));
        Download(url, md5);
        _w.FramesUntil(() => _w.Images.Length == 3);
        Assert.Equal(2, _w.Server.HitsOf("picture"));
        Assert.True(File.Exists(CacheFile(md5)));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Two_calls_for_one_picture_in_a_frame_share_one_download()
    {
        var url = _w.Server.Url("picture");
        // "a1" is not the MD5 of the URL: the digest is used as given and not checked against it.
        Download(url, "a1");
        Download(url, "a1");
        _w.FramesUntil(() => _w.Images.Length == 2);
        // The download is shared but the callback is not: each call gets its own record.
        Assert.All(_w.Images, i => Assert.Equal($"{url}|a1|0|3x2", i));
        Assert.Equal(1, _w.Server.HitsOf("picture"));
    }

    /// <summary>
    /// The rows cover error statuses, a success without a body (204) and a success whose body is no
    /// picture.
    /// </summary>
    public static TheoryData<string> Failures => ["status/404", "status/500", "status/204", "text"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_picture_that_cannot_be_had_is_status_1_without_texture_and_leaves_no_cache_file(string path)
    {
        // "text" is answered with 200, but it is no picture: it is not kept either.
        var url = _w.Server.Url(path);
        Download(url, "f1");
        _w.FramesUntil(() => _w.Images.Length == 1);
        Assert.Equal($"{url}|f1|1|none", _w.Images[0]);
        Assert.False(File.Exists(CacheFile("f1")));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_cached_file_that_is_no_picture_is_fetched_anew_and_a_digest_that_is_no_file_name_is_refused()
    {
        var url = _w.Server.Url("picture");
        Directory.CreateDirectory(ApplicationConfig.TextureCachePath);
        // Planted before the call, so the download finds a file under this digest that does not
        // decode.
        File.WriteAllText(CacheFile("c1"), "<html>not a picture</html>");
        Download(url, "c1");
        _w.FramesUntil(() => _w.Images.Length == 1);
        Assert.Equal($"{url}|c1|0|3x2", _w.Images[0]);
        Assert.Equal(TestWebServer.Picture, File.ReadAllBytes(CacheFile("c1")));

        Download(url, "../escape");
        // Read without pumping a frame: the refusal is reported within the call, as status 1
        // without a texture.
        Assert.Equal($"{url}|../escape|1|none", _w.Images[1]);
        Assert.Equal(["DownloadImage urlMd5 is not a file name: ../escape"], _w.Errors);
        // The one hit is the renewed fetch for "c1"; the refused call never reached the server.
        Assert.Equal(1, _w.Server.HitsOf("picture"));
        Assert.False(File.Exists(Path.Combine(ApplicationConfig.CachePath, "escape")));
    }
}
