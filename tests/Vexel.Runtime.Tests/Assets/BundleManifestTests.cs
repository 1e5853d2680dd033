/*
 * Checks that a manifest built from names, hashes and direct dependencies works out the full
 * dependency chain and survives being written as JSON and read back. Create and Parse answer null
 * with a reason on bad input, so the tests look at the error as well as the result.
 */
using Vexel.Runtime.Assets;

namespace Vexel.Runtime.Tests.Assets;

public sealed class BundleManifestTests
{
    [Fact]
    public void All_dependencies_are_worked_out_through_the_chain_and_survive_a_round_trip()
    {
        var manifest = BundleManifest.Create(
        [
            ("gis.vexel", "aa11aa11aa11aa11", ["ui_panel.template", "bridge.template"]),
            ("bridge.template", "bb22bb22bb22bb22", ["materials.template"]),
            ("materials.template", "cc33cc33cc33cc33", []),
            ("ui_panel.template", "dd44dd44dd44dd44", []),
        ], out var error);
        Assert.Null(error);
        Assert.Equal(["bridge.template", "ui_panel.template"], manifest!.GetDirectDependencies("gis.vexel"));
        // The input lists ui_panel before bridge, yet answers come back sorted by name.
        // materials.template is reached only through bridge.template.
        Assert.Equal(["bridge.template", "materials.template", "ui_panel.template"], manifest.GetAllDependencies("gis.vexel"));
        Assert.Equal(["materials.template"], manifest.GetAllDependencies("bridge.template"));
        // An unknown bundle gives an empty list and, below, an empty hash; neither is an error.
        Assert.Empty(manifest.GetAllDependencies("nothing"));
        Assert.Equal(string.Empty, manifest.GetBundleHash("nothing"));

        var read = BundleManifest.Parse(manifest.ToJson(), out error);
        Assert.Null(error);
        Assert.Equal(manifest.GetAllBundles(), read!.GetAllBundles());
        Assert.Equal("bb22bb22bb22bb22", read.GetBundleHash("bridge.template"));
        Assert.Equal(manifest.GetAllDependencies("gis.vexel"), read.GetAllDependencies("gis.vexel"));
        Assert.Equal(manifest.ToJson(), read.ToJson());
    }

    [Fact]
    public void A_dependency_cycle_is_refused()
    {
        // Here a needs b and b needs a, so no load order could satisfy both.
        Assert.Null(BundleManifest.Create([("a", "1111111111111111", ["b"]), ("b", "2222222222222222", ["a"])], out var error));
        Assert.Contains("cycle", error);
    }

    [Fact]
    public void A_dependency_that_is_not_listed_is_refused()
    {
        Assert.Null(BundleManifest.Create([("a", "1111111111111111", ["ghost"])], out var error));
        Assert.Contains("ghost", error);
    }

    /// <summary>
    /// In order: no format, no bundle list, an entry without a hash, and dependencies given as a
    /// string instead of a list.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "format": "vexel.manifest", "version": 1 }""")]
    [InlineData("""{ "format": "vexel.manifest", "version": 1, "bundles": [ { "name": "a" } ] }""")]
    [InlineData("""{ "format": "vexel.manifest", "version": 1, "bundles": [ { "name": "a", "hash": "1", "dependencies": "b" } ] }""")]
    public void Unreadable_manifests_answer_null_with_a_reason(string text)
    {
        Assert.Null(BundleManifest.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
