/*
 * Holds the demo bridges' generated models, dataset files and configuration files against one
 * another. The shared input is DemoBridges: Instantiate builds models from it in memory, while the
 * files are read from the source tree. The unit test walks from dataset records to model nodes by
 * flag, type code and number, so a naming change on one side shows up as a missing path. Other
 * tests pin material names, inspection places and pile text. One test rewrites the dataset files
 * instead of checking them when the environment variable is set.
 */
using System.Text.Json;
using Vexel.Content.Builder;
using Vexel.Content.Generators.Bridge;
using Vexel.Content.Tests.Support;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests.Bridge;

/// <summary>
/// The demo bridges: models with the node names the bridge view relies on, and the dataset made from the same
/// layouts. The dataset files are kept in the dataset folder beside the content as the generator writes them; set
/// VEXEL_WRITE_SOURCES=1 to write them again after changing the generator.
/// </summary>
public sealed class BridgeContentTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_bridge_part_of_the_dataset_is_the_one_its_generator_writes()
    {
        var folder = DatasetFolder();
        var bridges = Path.Combine(folder, BridgeDataset.BRIDGES_FILE);
        var inspections = Path.Combine(folder, BridgeDataset.INSPECTIONS_FILE);
        // The inspections text is made from the file's present content, so the file must be a
        // fixed point: running the generator over it again has to give the same text. It is
        // computed before the write branch, which overwrites its input.
        var inspectionsText = BridgeDataset.InspectionsText(File.ReadAllText(inspections));
        if (Environment.GetEnvironmentVariable("VEXEL_WRITE_SOURCES") == "1")
        {
            File.WriteAllText(bridges, BridgeDataset.BridgesText());
            File.WriteAllText(inspections, inspectionsText);
            return;
        }

        Assert.Equal(BridgeDataset.BridgesText(), File.ReadAllText(bridges));
        Assert.Equal(inspectionsText, File.ReadAllText(inspections));
    }

    [Theory]
    [InlineData("Bridge_Qinghe")]
    [InlineData("Bridge_Liuxi")]
    public void Every_unit_of_the_dataset_has_its_node_so_a_demo_run_logs_no_skip(string templateName)
    {
        var project = DemoBridges.All.Single(p => p.TemplateName == templateName);
        var model = Instantiate(project);
        var root = model.Transform.Find("Model/Bridges")!;
        Assert.NotNull(model.Transform.Find("Model/Terrains"));
        using var bridges = JsonDocument.Parse(BridgeDataset.BridgesText());
        // Missing nodes are gathered and asserted after the loop, so one failure lists them all
        // instead of stopping at the first.
        var missing = new List<string>();
        foreach (var bridge in bridges.RootElement.EnumerateArray().Where(b => b.GetProperty("project_unit_id").GetInt32() == project.ProjectUnitId))
        {
            var flag = bridge.GetProperty("vexel_flag").GetString()!;
            var layout = project.Bridges.Single(b => b.Flag == flag);
            var node = root.Find(flag)!;
            Assert.NotNull(node.Find("ObservedPoint"));
            Assert.Equal(layout.PilePoints, node.Find("PilePoint")!.ChildCount);
            var units = bridge.GetProperty("extra").EnumerateArray().ToList();
            Assert.InRange(units.Count, 150, 1000);
            // Both states must occur on the bridge, or the demo would have no finished units to
            // set against unfinished ones.
            Assert.Contains(units, u => u.GetProperty("is_done").GetBoolean());
            Assert.Contains(units, u => !u.GetProperty("is_done").GetBoolean());
            foreach (var unit in units)
            {
                // The record holds a number for the type while the model names its node by code,
                // so the number is translated first; Single throws on a type that is absent from
                // Built or listed twice.
                var code = BridgeUnitKind.Built.Single(k => k.Value == unit.GetProperty("bridge_detail_type").GetInt32()).Code;
                var number = unit.GetProperty("bridge_detail_number").GetString()!;
                var found = node.Find(code + "/" + number);
                if (found is null)
                {
                    missing.Add(flag + "/" + code + "/" + number);
                    continue;
                }

                Assert.NotNull(found.SceneObject.GetComponent<MeshRenderer>());
                Assert.NotNull(found.SceneObject.GetComponent<MeshCollider>());
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Unit_materials_are_named_and_none_is_already_a_see_through_variant()
    {
        var model = Instantiate(DemoBridges.Qinghe);
        var names = model.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).Select(m => m!.Name).Distinct().ToList();
        Assert.Contains("Concrete", names);
        Assert.Contains("Pavement", names);
        Assert.DoesNotContain(names, n => n.EndsWith("Transparent", StringComparison.Ordinal));
    }

    [Fact]
    public void Inspections_stand_at_pile_points_with_one_or_several_and_one_midway()
    {
        using var inspections = JsonDocument.Parse(BridgeDataset.BridgeInspections().ToJsonString());
        var left = inspections.RootElement.EnumerateArray().First(u => u.GetProperty("vexel_flag").GetString() == "Bridge_L");
        Assert.Equal(("12+300", "13+480"), (left.GetProperty("pile_start").GetString(), left.GetProperty("pile_end").GetString()));
        var piles = left.GetProperty("safety_inspections").EnumerateArray().Select(i => i.GetProperty("inspection_pile").GetString()).ToList();
        // Counted from 12+300 the places are 59, 295 three times, 604.75 and 885 metres: 1, 5,
        // 10.25 and 15 times 59, so the fifth alone falls between multiples.
        Assert.Equal(["12+359", "12+595", "12+595", "12+595", "12+904.75", "13+185"], piles);
    }

    /// <summary>
    /// Thousands go before the plus and the rest after it, padded to three whole digits: 3020 gives
    /// 3 and 20, written 3+020. Below 1000 the kilometre part is 0, and a fraction is kept without
    /// trailing zeros.
    /// </summary>
    [Theory]
    [InlineData(12_300.0, "12+300")]
    [InlineData(3_020.0, "3+020")]
    [InlineData(12_904.75, "12+904.75")]
    [InlineData(999.5, "0+999.5")]
    public void Pile_strings_read_as_kilometres_and_metres(double value, string expected) =>
        Assert.Equal(expected, BridgeDataset.PileString(value));

    [Fact]
    public void Each_demo_bridge_configuration_names_a_template_the_sources_build()
    {
        var files = ContentSources.Default().Files;
        foreach (var project in DemoBridges.All)
        {
            using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(ConfigFolder(), project.ConfigFile)));
            // The asset name is an array in the configuration; its first entry is the one held
            // against the template name.
            var asset = config.RootElement.GetProperty("assetName")[0].GetString()!;
            Assert.Equal(project.TemplateName, asset);
            Assert.True(files.ContainsKey("Models/Bridge/" + asset + ".template.json"), asset);
            Assert.Equal(0, config.RootElement.GetProperty("cameraConfig").GetProperty("cameraControlType").GetInt32());
            Assert.True(config.RootElement.GetProperty("minimapData").GetProperty("mapPosition").GetProperty("x").GetDouble() > 0);
        }
    }

    /// <summary>
    /// Writes the built model to GLB bytes and reads them back, so node names and materials are
    /// checked after a round trip through the format. The colliders the unit test looks for are
    /// requested here.
    /// </summary>
    private static SceneObject Instantiate(BridgeProject project)
    {
        var model = ModelAsset.FromGlb(BridgeModel.FileName(project), Vexel.Content.Builder.GlbWriter.Write(BridgeModel.Build(project)), out var error);
        Assert.True(model is not null, error);
        return model!.Instantiate(null, meshColliders: true)!;
    }

    private static string DatasetFolder() => Path.Combine(SourceTree.Repository(), "src", "Vexel.Content", "Dataset");

    private static string ConfigFolder() => Path.Combine(SourceTree.Repository(), "src", "Vexel.Content", "Config");
}
