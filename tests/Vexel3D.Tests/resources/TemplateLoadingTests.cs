using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Resources;

public sealed class TemplateLoadingTests : IDisposable
{
    private readonly BundleServer _server = new(TestContent.BuildToTemporaryFolder(TestContent.Sources()));
    private readonly ResourceWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_template_becomes_an_object_named_as_the_template_that_holds_its_bundle_until_destroyed()
    {
        var manager = _world.Initialize(_server);
        SceneObject? made = null;
        var request = manager.LoadTemplateAsync(TestContent.Panel, o => made = o, () => Assert.Fail("the load failed"));
        Assert.Equal(TestContent.PanelBundle, request.AssetName);
        _world.PumpUntil(() => made is not null, "the template");

        Assert.Equal(TestContent.Panel, made!.Name);
        var auto = made.GetComponent<XAutoUnload>();
        Assert.NotNull(auto);
        Assert.Equal(TestContent.PanelBundle, auto!.AssetName);
        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.PanelBundle));

        EngineObject.DestroyImmediate(made);
        Assert.Equal(0, BundleLoader.GetReferenceCount(TestContent.PanelBundle));
        Assert.True(BundleLoader.IsScheduledForDispose(TestContent.PanelBundle));
        _world.StepSeconds(3.2);
        Assert.False(BundleLoader.IsBundleLoaded(TestContent.PanelBundle));
        Assert.Empty(_world.Errors);
    }
}
