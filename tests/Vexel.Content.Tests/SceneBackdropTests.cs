/*
 * Loads each scene document into a fresh world, finds its camera and checks the sky, ground and
 * edge line components beside it. The ground height in the test data selects the branch: null
 * means a scene without ground or edge lines.
 */
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests;

/// <summary>
/// Each scene's camera shows a sky, and the BIM scenes a ground reaching the horizon just under their own and the
/// edge lines of their units.
/// </summary>
public sealed class SceneBackdropTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("BIMBridge", -1.1f)]
    [InlineData("BIMTunnel", -3.4f)]
    [InlineData("BIMBeam", -0.3f)]
    [InlineData("GIS", null)]
    public void The_main_camera_carries_a_backdrop_with_ground_where_the_scene_is_a_finite_slab(string scene, float? groundHeight)
    {
        var text = System.Text.Encoding.UTF8.GetString(ContentSources.Default().Files["Scenes/" + scene + ".scene.json"]);
        // The loader reports failure through the returned text, where null or empty means success.
        var error = SceneDocumentLoader.Load(_world, text, additive: false);
        Assert.True(string.IsNullOrEmpty(error), error);

        // Single makes this a check too: it throws unless exactly one active root yields a camera.
        var camera = SceneDocumentLoader.ActiveRoots(_world).Select(r => r.GetComponent<Camera>()).Single(c => c is not null)!;
        var sky = camera.SceneObject.GetComponent<SkyBackdrop>();
        Assert.NotNull(sky);
        Assert.NotEqual(sky.ZenithColor, sky.HorizonColor);
        if (groundHeight is null)
        {
            Assert.Equal(0f, sky.GroundRadius);
            Assert.Null(camera.SceneObject.GetComponent<EdgeLineEffect>());
            return;
        }

        Assert.NotNull(camera.SceneObject.GetComponent<EdgeLineEffect>());

        Assert.Equal(groundHeight.Value, sky.GroundHeight, 3);
        // The range is inclusive and also forces a ground radius of at least 1, since no fade
        // start could pass otherwise.
        Assert.InRange(sky.FadeStart, 1f, sky.GroundRadius);
    }
}
