/*
 * Checks how bundles are opened, shared, read and unloaded, and what is logged or reported when a
 * file, an asset or a download is bad. Most tests write a bundle through BundleFixture, open it
 * with the static bundle loader and compare assets by identity, since loaded assets are cached.
 * Asynchronous requests finish only while the fixture runs frames. Downloads talk to small servers
 * on the loopback address. Loaded bundles are state shared through the static loader, so the tests
 * pay attention to bundle names and unload where a later step needs a fresh start.
 */
using System.Net;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Bundles;

public class BundleLoadTests
{
    [Fact]
    public void Sync_load_after_the_data_offset_reads_assets_by_name_and_type_and_caches_them()
    {
        using var f = new BundleFixture();
        var path = f.Write(BundleFixture.Sample(), offset: 36);
        // The full name is needed because plain Bundles would mean this test's own namespace. The
        // offset must match the one the file was written with.
        var b = Felt.Engine.Bundles.LoadFile(path, 0, 36)!;
        Assert.NotNull(b);
        Assert.Equal("sample", b.Name);
        var texture = b.Load<Texture>("pic")!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(TextureWrap.Repeat, texture.WrapMode);
        Assert.Equal(new Color32(10, 20, 30), texture.GetPixel(3, 2));
        // Names are matched without regard to case. The sprite must hold the very texture loaded
        // above, not a second copy.
        var sprite = b.Load<Sprite>("PIC")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Same(texture, b.Load<Texture>("pic"));
        Assert.Equal("hello", b.Load<TextAsset>("notes")!.Text);
        Assert.Equal(4096, b.Load<TextAsset>("big")!.Bytes.Length);
        // The name exists, but only as a text. A wrong type gives null like an unknown name, and
        // neither logs an error, as the check at the end shows.
        Assert.Null(b.Load<Texture>("notes"));
        Assert.Null(b.Load<Texture>("missing"));
        Assert.Equal(2, b.LoadAll<TextAsset>().Length);
        // Five entries under four names: "pic" counts twice, as texture and as sprite.
        Assert.Equal(5, b.LoadAll().Length);
        var template = b.Load<Template>("thing")!;
        var copy = template.Spawn();
        Assert.Same(sprite, copy.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_picture_whose_pixels_are_damaged_behind_a_good_header_loads_at_its_size_and_reads_transparent_with_an_error()
    {
        using var f = new BundleFixture();
        // The signature and the header chunk are intact, the compressed pixels after them are not.
        var damaged = BundleFixture.Png(8, 4, Color32.White);
        // The PNG signature takes 8 bytes and the header chunk 25. The next chunk's length and
        // type take 8 more, so its data starts at 41. The last 12 bytes are the end chunk and are
        // kept.
        damaged.AsSpan(41, damaged.Length - 41 - 12).Fill(0xFF);
        var w = new BundleWriter("damaged");
        w.Add("pic", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(damaged)));
        w.Add("junk", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(new byte[64])));
        var b = Felt.Engine.Bundles.LoadFile(f.Write(w), 0, 0)!;
        var texture = b.Load<Texture>("pic")!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // Loading reads just the size from the header. The pixels are decoded at the first
        // GetPixel, so the error appears only after that call.
        Assert.Empty(f.Errors);
        Assert.Equal(default, texture.GetPixel(1, 1));
        Assert.Contains(f.Errors, e => e.Contains("Texture 'pic': damaged image data", StringComparison.Ordinal));
        // A header that is no picture still fails the load itself.
        Assert.Null(b.Load<Texture>("junk"));
        Assert.Contains(f.Errors, e => e.Contains("asset 'junk' could not be loaded: texture 'junk': not a PNG or JPEG image", StringComparison.Ordinal));
    }

    [Fact]
    public void Async_loads_complete_across_frames_with_progress_and_completion_event()
    {
        using var f = new BundleFixture();
        var path = f.Write(BundleFixture.Sample(), offset: 29);
        var request = Felt.Engine.Bundles.LoadFileAsync(path, 0, 29);
        var completed = 0;
        request.Completed += _ => completed++;
        // The request is not finished on return, so a handler added right after the call still
        // gets the event.
        Assert.False(request.IsDone);
        f.Frames(() => request.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(1f, request.Progress);
        var b = request.Bundle!;
        var one = b.LoadAsync<Texture>("pic");
        var all = b.LoadAllAsync<TextAsset>();
        // An unknown name does not fail the request: it completes like the others, with a null
        // asset.
        var none = b.LoadAsync<Texture>("nope");
        Assert.False(one.IsDone);
        f.Frames(() => one.IsDone && all.IsDone && none.IsDone);
        Assert.IsType<Texture>(one.Asset);
        // The direct load finds the object the request has made, so both ways share one cache.
        Assert.Same(one.Asset, b.Load<Texture>("pic"));
        Assert.Equal(2, all.AllAssets.Length);
        Assert.Null(none.Asset);
    }

    [Fact]
    public void Background_loads_and_scenes_read_what_they_refer_to_on_the_worker_and_keep_nothing_left_over()
    {
        using var f = new BundleFixture();
        var w = BundleFixture.Sample();
        // The scene refers to the sprite, the sprite to its texture; "spare" is read ahead with it and not used.
        w.Add("Table", AssetKind.Scene, BundleFixture.Tree(DataValue.NewMap().With("Sprite", DataValue.AssetRef("", "pic"))));
        // A third asset called "pic", which the scene does not refer to by type. It must not
        // remain in memory once the load is finished.
        w.Add("pic", AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob("spare"u8.ToArray())));
        // A damaged texture behind a template: what cannot be read ahead is read when made, and its error is the same.
        w.Add("bad", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(new byte[64])));
        w.Add("bad", AssetKind.Sprite, DataValue.NewMap().With("texture", DataValue.AssetRef("", "bad"))
            .With("rect", DataValue.List(DataValue.Integer(0), DataValue.Integer(0), DataValue.Integer(8), DataValue.Integer(4))));
        w.Add("uses-bad", AssetKind.Template, BundleFixture.Tree(DataValue.NewMap().With("Sprite", DataValue.AssetRef("", "bad"))));
        w.Add("pic2", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(BundleFixture.Png(2, 2, Color32.White))));
        w.Add("pic2", AssetKind.Sprite, DataValue.NewMap().With("texture", DataValue.AssetRef("", "pic2"))
            .With("rect", DataValue.List(DataValue.Integer(0), DataValue.Integer(0), DataValue.Integer(2), DataValue.Integer(2))));
        var b = Felt.Engine.Bundles.LoadFile(f.Write(w))!;
        var views = new BundleWriter("views");
        // This reference names the other bundle, so reading ahead has to cross from "views" into
        // "sample".
        views.Add("uses", AssetKind.Template, BundleFixture.Tree(DataValue.NewMap().With("Sprite", DataValue.AssetRef("sample", "pic2"))));
        var v = Felt.Engine.Bundles.LoadFile(f.Write(views))!;

        var scene = f.World.World.Scenes.LoadAsync("Table");
        f.Frames(() => scene.IsDone);
        Assert.Equal(string.Empty, scene.Error);
        var roots = new List<SceneObject>();
        scene.Scene!.GetRootObjects(roots);
        var sprite = roots[0].GetComponent<SpriteRenderer>()!.Sprite!;
        // The scene's load has already cached the sprite, so this call adds no read of its own to
        // the counts checked below.
        Assert.Same(b.Load<Sprite>("pic"), sprite);
        Assert.Equal(new Color32(10, 20, 30), sprite.Texture!.GetPixel(1, 1));
        // No entry was read on the main thread, and nothing read ahead is still held.
        Assert.Equal((0, 0), (b.MainThreadReads, b.AheadCount));

        var template = b.LoadAsync<Template>("thing");
        f.Frames(() => template.IsDone);
        Assert.Same(sprite, ((Template)template.Asset!).Spawn().GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal((0, 0), (b.MainThreadReads, b.AheadCount));

        // A template of another bundle reads what it refers to in this one ahead too.
        var crossing = v.LoadAsync<Template>("uses");
        f.Frames(() => crossing.IsDone);
        Assert.Same(b.Load<Sprite>("pic2"), ((Template)crossing.Asset!).Spawn().GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal((0, 0, 0), (b.MainThreadReads, b.AheadCount, v.MainThreadReads));

        var broken = b.LoadAsync<Template>("uses-bad");
        f.Frames(() => broken.IsDone);
        Assert.Null(broken.Asset);
        Assert.Contains(f.Errors, e => e.Contains("asset 'bad' could not be loaded: texture 'bad': not a PNG or JPEG image", StringComparison.Ordinal));
        // The one read on the main thread belongs to the damaged texture, which could not be
        // prepared by the worker.
        Assert.Equal((1, 0), (b.MainThreadReads, b.AheadCount));
    }

    /// <summary>
    /// Each bad file gives null and one of the known texts as the newest error. The same path can
    /// be rewritten between the steps because a refused file leaves no bundle loaded.
    /// </summary>
    [Fact]
    public void Bad_files_log_the_three_texts_and_never_throw()
    {
        using var f = new BundleFixture();
        Assert.Null(Felt.Engine.Bundles.LoadFile(Path.Combine(f.Dir, "absent")));
        Assert.StartsWith(BundleFormat.MissingFileText, f.Errors[^1]);

        var good = BundleFixture.Sample().ToBytes();
        var path = Path.Combine(f.Dir, "bad");
        // Thirty bytes are too few for the loader to accept the header.
        File.WriteAllBytes(path, good[..30]);
        Assert.Null(Felt.Engine.Bundles.LoadFile(path));
        Assert.StartsWith(BundleFormat.DamagedHeaderText, f.Errors[^1]);

        var versioned = (byte[])good.Clone();
        // Byte 8 belongs to the format version. The changed value must be reported as a wrong
        // version and not as damage.
        versioned[8] = 9;
        File.WriteAllBytes(path, versioned);
        Assert.Null(Felt.Engine.Bundles.LoadFile(path));
        Assert.Contains(BundleFormat.WrongVersionText, f.Errors[^1]);

        // Wrong data offset: the header is not where the loader was told.
        File.WriteAllBytes(path, [.. new byte[20], .. good]);
        // The data starts at 20, so 19 is off by one. A given offset is taken at its word and no
        // search is made.
        Assert.Null(Felt.Engine.Bundles.LoadFile(path, 0, 19));
        Assert.StartsWith(BundleFormat.DamagedHeaderText, f.Errors[^1]);
        // No offset given: a prefixed file is still found.
        Assert.NotNull(Felt.Engine.Bundles.LoadFile(path));
    }

    [Fact]
    public void Every_truncation_and_many_corruptions_fail_cleanly()
    {
        using var f = new BundleFixture();
        var good = BundleFixture.Sample().ToBytes();
        var path = Path.Combine(f.Dir, "x");
        // The fixed seed makes the rounds damage the same positions in each run, so a failure can
        // be repeated.
        var rng = new Random(7);
        // Tries about 300 lengths spread over the file, starting with the empty one. For a file of
        // 6000 bytes the step is 20.
        for (var len = 0; len < good.Length; len += Math.Max(1, good.Length / 300))
        {
            File.WriteAllBytes(path, good[..len]);
            Assert.Null(Felt.Engine.Bundles.LoadFile(path));
        }
        var opened = 0;
        for (var round = 0; round < 300; round++)
        {
            var bad = (byte[])good.Clone();
            var at = rng.Next(bad.Length);
            // The mask lies between 1 and 255 and so is not zero, which means the byte really
            // changes.
            bad[at] ^= (byte)(1 + rng.Next(255));
            File.WriteAllBytes(path, bad);
            var b = Felt.Engine.Bundles.LoadFile(path);
            // Refused while opening, which is a valid outcome for damage that the loader notices
            // at once.
            if (b is null) continue;
            opened++;
            // An opened file with a damaged entry: each asset loads or fails with a logged error.
            foreach (var name in b.GetAssetNames()) b.Load(name, typeof(EngineObject));
            // Needed before the next round: the same path would otherwise give back this bundle
            // instead of reading the newly damaged file.
            b.Unload(true);
        }
        // Makes sure the loop above was not idle: some damage has to get past opening and be
        // caught while an asset is loaded.
        Assert.True(opened > 0);
        Assert.Contains(f.Errors, e => e.Contains("could not be loaded"));
    }

    [Fact]
    public void Table_of_contents_pointing_outside_the_file_or_unknown_types_are_refused()
    {
        using var f = new BundleFixture();
        var w = new BundleWriter("odd");
        // The kind has no loader. The bundle still opens; the entry alone gives null and is left
        // out of LoadAll.
        w.Add("strange", (AssetKind)99, DataValue.NewMap());
        var path = f.Write(w);
        var b = Felt.Engine.Bundles.LoadFile(path)!;
        Assert.Null(b.Load<EngineObject>("strange"));
        Assert.Empty(b.LoadAll());

        var bytes = BundleFixture.Sample().ToBytes();
        // Point the table of contents past the end (and keep its CRC the same): header damaged.
        BitConverter.TryWriteBytes(bytes.AsSpan(16, 8), (ulong)bytes.Length + 100);
        // Goes to a second path because the first file's bundle is still loaded, and loading that
        // path again would return it.
        File.WriteAllBytes(path + "2", bytes);
        Assert.Null(Felt.Engine.Bundles.LoadFile(path + "2"));
        Assert.StartsWith(BundleFormat.DamagedHeaderText, f.Errors[^1]);
    }

    [Fact]
    public void Same_file_or_same_bundle_name_twice_shares_one_bundle_and_the_last_unload_makes_handles_and_assets_dead()
    {
        using var f = new BundleFixture();
        var path = f.Write(BundleFixture.Sample());
        var b = Felt.Engine.Bundles.LoadFile(path)!;
        Assert.Same(b, Felt.Engine.Bundles.LoadFile(path));
        var copyPath = f.Write(BundleFixture.Sample(), file: "other");
        // Another path, but the bundle inside has the same name, and that alone is enough to
        // share.
        Assert.Same(b, Felt.Engine.Bundles.LoadFile(copyPath));
        var async = Felt.Engine.Bundles.LoadFileAsync(path);
        f.Frames(() => async.IsDone);
        Assert.Same(b, async.Bundle);
        // Three direct loads and one asynchronous load each count as a holder, although they all
        // returned the same object.
        Assert.Equal(4, b.Holders);
        Assert.Empty(f.Errors);

        // One holder letting go leaves the bundle and its assets to the others.
        var kept = b.Load<Texture>("pic")!;
        // Three of the four holders let go. While one is left, the request to unload the assets
        // has no effect.
        for (var i = 0; i < 3; i++) b.Unload(unloadAssets: true);
        Assert.True(b);
        Assert.True(kept);
        // The last holder decides. With false the bundle handle dies and the texture already
        // loaded lives on; a dead handle then loads nothing.
        b.Unload(unloadAssets: false);
        Assert.False(b);
        Assert.True(kept);
        Assert.Null(b.Load<Texture>("pic"));

        var again = Felt.Engine.Bundles.LoadFile(path)!;
        var lost = again.Load<Texture>("pic")!;
        // The texture kept from the first time does not return to the cache of the reopened
        // bundle, so a new one is made.
        Assert.NotSame(kept, lost);
        // Ends bundles whatever their number of holders, and with true their assets too, so both
        // the handle and the texture test as false.
        Felt.Engine.Bundles.UnloadAll(unloadAssets: true);
        Assert.False(again);
        Assert.False(lost);
        Assert.Empty(Felt.Engine.Bundles.Loaded);
    }

    [Fact]
    public void Template_referring_to_another_bundle_needs_it_loaded_and_missing_assets_fail_clearly()
    {
        using var f = new BundleFixture();
        // Written to the folder but not loaded yet, so the first attempt below must fail.
        f.Write(BundleFixture.Sample("art"));
        var w = new BundleWriter("views");
        w.Add("uses", AssetKind.Template, BundleFixture.Tree(DataValue.NewMap().With("Sprite", DataValue.AssetRef("art", "pic"))));
        w.Add("broken", AssetKind.Template, BundleFixture.Tree(DataValue.NewMap().With("Sprite", DataValue.AssetRef("", "nothing"))));
        w.Add("alien", AssetKind.Template, DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("components",
            DataValue.List(DataValue.NewMap().With("type", "No.Such.Component"))))));
        var views = Felt.Engine.Bundles.LoadFile(f.Write(w))!;
        Assert.Null(views.Load<Template>("uses"));
        Assert.Contains("which is not loaded", f.Errors[^1]);
        var art = Felt.Engine.Bundles.LoadFile(Path.Combine(f.Dir, "art"))!;
        // The same call now succeeds, so the earlier failure was not remembered. Load order
        // matters: the bundle referred to must be open first.
        var t = views.Load<Template>("uses")!;
        Assert.Same(art.Load<Sprite>("pic"), t.Spawn().GetComponent<SpriteRenderer>()!.Sprite);
        // Here the bundle is loaded but the asset is not in it, which gets a different message
        // from a bundle that is not loaded.
        Assert.Null(views.Load<Template>("broken"));
        Assert.Contains("refers to missing Sprite 'nothing'", f.Errors[^1]);
        Assert.Null(views.Load<Template>("alien"));
        Assert.Contains("unknown component type 'No.Such.Component'", f.Errors[^1]);
    }

    /// <summary>
    /// Rows of field, unfitting value and a part of the expected message. ObjectRef(0) points at
    /// the template's only object, which has no component of the wanted kind. The last row uses a
    /// name that exists in the bundle, but not as a Material.
    /// </summary>
    public static TheoryData<string, DataValue, string> BadFields => new()
    {
        { "FlipX", DataValue.Str("yes"), "expected true or false" },
        { "Color", DataValue.List(DataValue.Integer(1)), "expected a list of 3 to 4 numbers" },
        { "Sprite", DataValue.Integer(5), "expected a reference to a Sprite" },
        { "Sprite", DataValue.ObjectRef(0), "has no Sprite component" },
        { "Material", DataValue.AssetRef("", "pic"), "refers to missing Material 'pic'" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void Field_values_that_do_not_fit_fail_the_template_with_the_field_named(string field, DataValue value, string expected)
    {
        using var f = new BundleFixture();
        var w = BundleFixture.Sample("bad");
        w.Add("wrong", AssetKind.Template, BundleFixture.Tree(DataValue.NewMap().With(field, value)));
        var b = Felt.Engine.Bundles.LoadFile(f.Write(w))!;
        Assert.Null(b.Load<Template>("wrong"));
        Assert.Contains(field, f.Errors[^1]);
        // Passes the logged line as the failure text, so a wrong message can be read in the test
        // result.
        Assert.True(f.Errors[^1].Contains(expected), f.Errors[^1]);
    }

    [Fact]
    public void Download_by_address_checks_the_content_hash_and_reports_http_and_network_errors()
    {
        using var f = new BundleFixture();
        var data = BundleFixture.Sample("remote").ToBytes();
        // Taken over the bundle alone. The server puts 36 bytes in front of it, so the download
        // must skip them before it compares the hash.
        var hash = ContentHash.Of(data);
        using var listener = new HttpListener();
        var port = Felt.Tests.Shared.LoopbackPorts.Free();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is how this loop ends.
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                if (ctx.Request.Url!.AbsolutePath == "/remote")
                {
                    ctx.Response.OutputStream.Write([.. new byte[36], .. data]);
                }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
        });
        var ok = Felt.Engine.Bundles.Download($"http://127.0.0.1:{port}/remote", hash);
        f.Frames(() => ok.IsDone);
        Assert.Equal(string.Empty, ok.Error);
        Assert.Equal("remote", ok.Bundle!.Name);
        Assert.NotNull(ok.Bundle.Load<Texture>("pic"));
        // Lets go of the bundle so that the next download of the same name does not meet one that
        // is already loaded.
        ok.Bundle.Unload(true);

        var wrongHash = Felt.Engine.Bundles.Download($"http://127.0.0.1:{port}/remote", ContentHash.Of([1, 2, 3]));
        var missing = Felt.Engine.Bundles.Download($"http://127.0.0.1:{port}/gone");
        // Asks for a free port that this test opens no listener on, so the connection itself is
        // expected to fail.
        var unreachable = Felt.Engine.Bundles.Download($"http://127.0.0.1:{Felt.Tests.Shared.LoopbackPorts.Free()}/x");
        f.Frames(() => wrongHash.IsDone && missing.IsDone && unreachable.IsDone, 3000);
        Assert.Null(wrongHash.Bundle);
        Assert.Contains("content hash", wrongHash.Error);
        // The answer arrived complete, so a wrong hash shows in Error alone and sets neither flag.
        Assert.False(wrongHash.IsNetworkError || wrongHash.IsHttpError);
        Assert.True(missing.IsHttpError);
        // An HTTP error keeps its status code, so a caller can tell a missing file from other
        // refusals.
        Assert.Equal(404, missing.ResponseCode);
        Assert.True(unreachable.IsNetworkError);
        listener.Stop();
    }

    /// <summary>A raw loopback server: each connection gets <paramref name="answer"/>'s bytes, then is held open until the test ends.</summary>
    internal static (int Port, Action Stop) RawServer(byte[] answer)
    {
        // Port 0 lets the system choose a free one; the real number is read from the endpoint
        // after the start.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the connections open after the answer. Closing them would end the download early
        // instead of letting it stall.
        var held = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                System.Net.Sockets.TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(); } catch { return; }
                // Added before any reading or writing, so Stop also disposes a connection whose
                // exchange failed.
                held.Add(c);
                try
                {
                    var s = c.GetStream();
                    var buffer = new byte[4096];
                    _ = await s.ReadAsync(buffer); // the request
                    // Sends the same bytes whatever was asked, and then waits for the next
                    // connection.
                    await s.WriteAsync(answer);
                }
                catch (IOException) { }
            }
        });
        return (((IPEndPoint)listener.LocalEndpoint).Port, () =>
        {
            listener.Stop();
            foreach (var c in held) c.Dispose();
        });
    }

    [Fact]
    public void A_stalled_download_times_out_without_holding_up_file_loads()
    {
        using var f = new BundleFixture();
        // The timeout is static and would carry over into other tests, so the old value is put
        // back in the finally block.
        var idle = Felt.Engine.Bundles.DownloadIdleTimeout;
        Felt.Engine.Bundles.DownloadIdleTimeout = TimeSpan.FromMilliseconds(500);
        // Promises 100000 bytes and sends four, so the client keeps waiting for the rest.
        var (port, stop) = RawServer(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\nFELT"));
        try
        {
            // More stalled downloads than the loader has workers: none of them may take one.
            var stalled = Enumerable.Range(0, 3).Select(_ => Felt.Engine.Bundles.Download($"http://127.0.0.1:{port}/stalls")).ToList();
            var local = Felt.Engine.Bundles.LoadFileAsync(f.Write(BundleFixture.Sample("local")));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            f.Frames(() => local.IsDone, 2000);
            Assert.NotNull(local.Bundle);
            // The limit is below the 500 ms idle timeout, so a local read that had to wait for a
            // download to give up would miss it.
            Assert.True(clock.ElapsedMilliseconds < 400, "the local read waited " + clock.ElapsedMilliseconds + " ms behind the downloads");
            f.Frames(() => stalled.All(s => s.IsDone), 5000);
            Assert.All(stalled, s =>
            {
                // A stall counts as a network error although the response began with status 200.
                Assert.True(s.IsNetworkError);
                Assert.Contains("stalled", s.Error);
            });
        }
        finally
        {
            stop();
            Felt.Engine.Bundles.DownloadIdleTimeout = idle;
        }
    }

    [Fact]
    public void Manifest_gives_transitive_dependencies_in_stable_order_through_a_cycle()
    {
        // The graph holds two cycles, a with c and b with d, so a walk that did not remember
        // visited bundles would not end.
        var m = new BundleManifest([
            ("a", ContentHash.Of([1]), ["b", "c"]),
            ("b", ContentHash.Of([2]), ["d"]),
            ("c", ContentHash.Of([3]), ["a", "d"]),
            ("d", ContentHash.Of([4]), ["b"]),
            ("hall.hd", ContentHash.Of([5]), []),
            ("hall.sd", ContentHash.Of([6]), ["a"]),
        ]);
        // Direct dependencies come first, in their listed order, then theirs. From a: b and c,
        // then d through b. The a that c lists is the start itself and is left out.
        Assert.Equal(["b", "c", "d"], m.GetAllDependencies("a"));
        // From c: a and d, then b through a. Going depth first would give a, b, d instead.
        Assert.Equal(["a", "d", "b"], m.GetAllDependencies("c"));
        Assert.Equal(["a", "b", "c", "d"], m.GetAllDependencies("hall.sd"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        // The part after the dot marks a variant; names without a dot are not returned.
        Assert.Equal(["hall.hd", "hall.sd"], m.GetAllBundlesWithVariant());
        Assert.Equal(ContentHash.Of([3]), m.GetHash("c"));
        Assert.Equal(ContentHash.Of([3]), ContentHash.Parse(m.GetHash("c").ToString()));

        using var f = new BundleFixture();
        var w = new BundleWriter("Android");
        w.Add(BundleManifest.AssetName, AssetKind.Manifest, m.ToData());
        // Sends the manifest through a real bundle file and back. The order of dependencies must
        // survive, since the results above depend on it.
        var loaded = Felt.Engine.Bundles.LoadFile(f.Write(w, 36), 0, 36)!.Load<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(m.GetAllBundles(), loaded.GetAllBundles());
        Assert.Equal(["a", "d", "b"], loaded.GetAllDependencies("c"));
    }
}
