/*
 * Checks which archive the update planner sends a client for each module of a small two-module
 * catalogue. Each row of Cases gives the client's state and a diff size; the theory turns them
 * into a version map, asks the catalogue for a plan, and compares its zip paths, lengths, total,
 * version list and digest. The catalogue passes through JSON first, so the plan is made from what
 * parsing restores.
 */
using Felt.Formats.Archives;
using Xunit;

namespace Felt.Content.Tests.Archives;

public sealed class UpdatePlanTests
{
    /// <summary>
    /// V1 and V2 are the published versions of Core, X1 is the one version of XFramework, and
    /// Unknown stands in no History.
    /// </summary>
    private static readonly string V1 = new('1', 32), V2 = new('2', 32), X1 = new('a', 32), Unknown = new('f', 32);

    private static UpdateCatalogue Catalogue(long diffSize)
    {
        var catalogue = new UpdateCatalogue();
        catalogue.Modules["common/Core"] = new CatalogueModule
        {
            Current = V2,
            Full = new ArchiveRef("uploaded/common-Core/" + V2 + ".zip", 1000),
            Diffs = new(StringComparer.Ordinal) { [V1] = new ArchiveRef($"diff/common-Core/{V1}/{V2}/{new string('d', 32)}.zip", diffSize) },
            History = [V1, V2],
        };
        catalogue.Modules["common/XFramework"] = new CatalogueModule
        {
            Current = X1,
            Full = new ArchiveRef("uploaded/common-XFramework/" + X1 + ".zip", 500),
            History = [X1],
        };
        return UpdateCatalogue.Parse(catalogue.ToJson());
    }

    public static TheoryData<string, bool, long, string, string> Cases => new()
    {
        // client's Core version, diffs allowed, diff size -> what Core gets, what XFramework gets ("" = nothing)
        { "V1", true, 100, "diff", "" },
        { "V1", true, 1000, "full", "" },       // a diff no smaller than the full archive is not worth it
        { "V1", false, 100, "full", "" },
        { "Unknown", true, 100, "full", "" },   // no diff from a version the store never published
        { "none", true, 100, "full", "full" },  // modules the client lacks come whole
        { "V2", true, 100, "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_client_gets_the_smallest_archive_that_brings_each_stale_module_to_its_current_version(string have, bool allowDiff, long diffSize, string core, string xframework)
    {
        // A module the catalogue doesn't list is in the client's map throughout; it must add
        // nothing to the zips or to Md5Raw.
        var client = new Dictionary<string, string>(StringComparer.Ordinal) { ["games/Other"] = Unknown };
        if (have != "none")
        {
            client["common/Core"] = have switch { "V1" => V1, "V2" => V2, _ => Unknown };
            client["common/XFramework"] = X1;
        }
        UpdateCatalogue catalogue = Catalogue(diffSize);
        UpdatePlan plan = catalogue.Plan(client, allowDiff);

        var zips = plan.ZipUpdate.ToDictionary();
        Assert.Equal(Kind(zips.GetValueOrDefault("common/Core")), core);
        Assert.Equal(Kind(zips.GetValueOrDefault("common/XFramework")), xframework);
        // Both lists must name the same modules in the same order. With "none" that is Core at
        // 1000 and XFramework at 500, so the total is 1500.
        Assert.Equal(zips.Keys, plan.ZipUpdateLen.Select(p => p.Key));
        Assert.Equal(plan.ZipUpdateLen.Sum(p => p.Value), plan.ZipUpdateLenTotal);
        if (zips.TryGetValue("common/Core", out string? path))
            Assert.Equal(path.StartsWith("diff", StringComparison.Ordinal) ? diffSize : 1000, plan.ZipUpdateLen.ToDictionary()["common/Core"]);

        Assert.Equal([KeyValuePair.Create("common/Core", V2), KeyValuePair.Create("common/XFramework", X1)], plan.Md5Raw);
        // The digest covers the full version list, modules already up to date included, and is
        // empty when there is nothing to send.
        Assert.Equal(zips.Count == 0 ? "" : ContentFiles.VersionDigest(plan.Md5Raw), plan.ScUpdate);
    }

    private static string Kind(string? path) => path is null ? "" : path.StartsWith("diff/", StringComparison.Ordinal) ? "diff" : "full";
}
