using System.Numerics;
using System.Text.Json;
using Vexel.Content.Generators.Bridge;
using Vexel.Content.Tests.Support;

namespace Vexel.Content.Tests;

/// <summary>Every BIM scene of the demo marks its project on the minimap where its tag stands in the region.</summary>
public sealed class MinimapPositionTests
{
    private static string Folder(string name) => Path.Combine(SourceTree.Repository(), "src", "Vexel.Content", name);

    [Theory]
    [InlineData("bridge_qinghe", "bim_bridge_qinghe.json")]
    [InlineData("bridge_liuxi", "bim_bridge_liuxi.json")]
    [InlineData("tunnel_yunling", "bim_tunnel_yunling.json")]
    [InlineData("tunnel_fengming", "bim_tunnel_fengming.json")]
    [InlineData("beam_yard_1", "bim_beam_yard_1.json")]
    public void The_marker_stands_at_the_tags_place_on_the_map(string project, string configFile)
    {
        using var tags = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder("Dataset"), "tags.json")));
        var tag = tags.RootElement.GetProperty("arrayData").EnumerateArray().Single(t => t.GetProperty("project_vexel").GetString() == project);
        var place = tag.GetProperty("position");
        var pixel = BridgeImages.MapPixel(place.GetProperty("x").GetSingle(), place.GetProperty("z").GetSingle());

        // A place beyond the map's southern edge is marked on that edge, straight north of it.
        var expected = Vector2.Clamp(pixel, Vector2.Zero, new Vector2(BridgeImages.MapWidth, BridgeImages.MapHeight));

        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder("Config"), configFile)));
        var marker = config.RootElement.GetProperty("minimapData").GetProperty("mapPosition");
        Assert.Equal(expected.X, marker.GetProperty("x").GetSingle(), 0.05f);
        Assert.Equal(expected.Y, marker.GetProperty("y").GetSingle(), 0.05f);
    }
}
