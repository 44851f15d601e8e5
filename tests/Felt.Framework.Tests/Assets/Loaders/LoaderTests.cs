/*
 * Checks the contract of Loader, a chain of delegates asked in turn until one gives a live object,
 * and the name checks of the small info records. The delegates in the chain test write their name
 * to a shared list when asked, so both the result and the order of the search can be compared.
 */
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Assets.Loaders;

public sealed class LoaderTests
{
    private sealed class Box(string tag) : EngineObject
    {
        public string Tag { get; } = tag;
    }

    [Fact]
    public void The_first_live_result_wins_in_registration_order()
    {
        using var shell = new ShellWorld();
        var loader = new Loader<Box>();
        var asked = new List<string>();
        var dead = new Box("dead");
        // The reference stays non-null after destruction, so the loader has to test for a live
        // object and not just for null.
        EngineObject.DestroyNow(dead);
        Func<string, string, Box?> none = (a, b) => { asked.Add("none"); return null; };
        Func<string, string, Box?> gone = (a, b) => { asked.Add("gone"); return dead; };
        Func<string, string, Box?> hit = (a, b) => { asked.Add("hit"); return new Box(a + "/" + b); };
        Func<string, string, Box?> late = (a, b) => { asked.Add("late"); return new Box("late"); };
        loader.AddLoader(none);
        loader.AddLoader(gone);
        // A second registration of the same delegate; the list below holds "none" once, so
        // duplicates are not asked twice.
        loader.AddLoader(none);
        // A null delegate is accepted and skipped. The cast selects the two-argument overload.
        loader.AddLoader((Func<string, string, Box?>?)null);
        loader.AddLoader(hit);
        loader.AddLoader(late);

        Assert.Equal("m/n", loader.Load("m", "n")!.Tag);
        // "late" is missing because the search stops at the first live result.
        Assert.Equal(["none", "gone", "hit"], asked);

        loader.RemoveLoader(hit);
        Assert.Equal("late", loader.Load("m", "n")!.Tag);
        // The registered delegates take two names, so loads with one or three names find nothing
        // to ask and give null.
        Assert.Null(loader.Load("only one"));
        Assert.Null(loader.Load("a", "b", "c"));

        loader.RemoveLoader(late);
        Assert.Null(loader.Load("m", "n"));

        // The loader is refilled before Clear and again before Dispose, so each is shown to empty
        // the chain by itself.
        loader.AddLoader(late);
        loader.Clear();
        Assert.Null(loader.Load("m", "n"));
        loader.AddLoader(late);
        loader.Dispose();
        Assert.Null(loader.Load("m", "n"));
    }

    [Fact]
    public void Info_records_check_their_names()
    {
        Assert.False(new ResourceInfo("").Check());
        Assert.True(new ResourceInfo("a").Check());
        // Both names are required; either one being empty fails the check.
        Assert.False(new NetworkResourceInfo("a", "").Check());
        Assert.False(new NetworkResourceInfo("", "m").Check());
        Assert.True(new NetworkResourceInfo("a", "m").Check());
        var atlas = new AtlasReferenceInfo();
        atlas.Set("mod", "icons");
        Assert.Equal(("mod", "icons"), (atlas.Module, atlas.AtlasName));
        Assert.Empty(new AssetBundleInfo("x").Modules);
        Assert.Equal(["a"], new AssetBundleInfo("x", ["a"]).Modules);
    }
}
