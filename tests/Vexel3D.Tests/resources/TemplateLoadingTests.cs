/*
 * Follows a template from its request to the destruction of the object made from it, and checks
 * the hold that object keeps on its bundle. A load makes the object and raises the bundle's
 * reference count; XAutoUnload on the object gives the hold back on destruction, and a bundle
 * without holds is unloaded after a delay in game time. Other tests use XAutoUnload and the
 * request classes directly, without a manager, to check repeated initialisation, name cutting and
 * disposal. Reference counts are read from BundleLoader under the lower-cased bundle name with its
 * suffix.
 */
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Resources;

public sealed class TemplateLoadingTests : ServedResourceTests
{
    [Fact]
    public void A_template_becomes_an_object_named_as_the_template_that_holds_its_bundle_until_destroyed()
    {
        var manager = Resources.Initialize(Server);
        SceneObject? made = null;
        var request = manager.LoadTemplateAsync(TestContent.Panel, o => made = o, () => Assert.Fail("the load failed"));
        Assert.Equal(TestContent.PanelBundle, request.AssetName);
        Resources.PumpUntil(() => made is not null, "the template");

        Assert.Equal(TestContent.Panel, made!.Name);
        var auto = made.GetComponent<XAutoUnload>();
        Assert.NotNull(auto);
        Assert.Equal(TestContent.PanelBundle, auto!.AssetName);
        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.PanelBundle));

        // The hold is given back within this call, without a frame; the bundle is then scheduled
        // for disposal and goes once the delay has passed.
        EngineObject.DestroyImmediate(made);
        Assert.Equal(0, BundleLoader.GetReferenceCount(TestContent.PanelBundle));
        Assert.True(BundleLoader.IsScheduledForDispose(TestContent.PanelBundle));
        // Game time, not real time: at 1/60 second a frame this is about 192 frames, stepped
        // without sleeping.
        Resources.StepSeconds(3.2);
        Assert.False(BundleLoader.IsBundleLoaded(TestContent.PanelBundle));
        Assert.Empty(Resources.Errors);
    }

    [Fact]
    public void Two_objects_from_one_template_hold_its_bundle_twice_and_one_destroyed_keeps_it_loaded()
    {
        var manager = Resources.Initialize(Server);
        var made = new List<SceneObject>();
        manager.LoadTemplateAsync(TestContent.Panel, made.Add, null);
        manager.LoadTemplateAsync(TestContent.Panel, made.Add, null);
        Resources.PumpUntil(() => made.Count == 2, "both objects");
        Assert.Equal(2, BundleLoader.GetReferenceCount(TestContent.PanelBundle));

        EngineObject.Destroy(made[0]);
        // Destroy, unlike DestroyImmediate above, is given a frame to take effect before the count
        // is read.
        Resources.StepFrames(1);
        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.PanelBundle));
        // Longer than the 3.2 seconds after which the first test finds an unheld bundle gone, so
        // it is the second object's hold that keeps this one loaded.
        Resources.StepSeconds(4);
        Assert.True(BundleLoader.IsBundleLoaded(TestContent.PanelBundle));
        // Two loads and two holds, but one download: the loads share the bundle.
        Assert.Equal(1, Server.Hits(TestContent.PanelBundle));
    }

    [Fact]
    public void A_copy_of_an_object_made_from_a_template_gives_back_no_hold_it_never_took()
    {
        var manager = Resources.Initialize(Server);
        SceneObject? made = null;
        manager.LoadTemplateAsync(TestContent.Panel, o => made = o, null);
        Resources.PumpUntil(() => made is not null, "the object");

        // The original stays alive, so its single hold must remain; a release by the copy would
        // bring the count from 1 to 0.
        var copy = EngineObject.Instantiate(made!);
        EngineObject.DestroyImmediate(copy);

        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.PanelBundle));
        Assert.Empty(Resources.Errors);
    }

    [Fact]
    public void A_second_initialisation_of_the_unloader_is_logged_and_keeps_the_first_name()
    {
        var auto = new SceneObject("Made").AddComponent<XAutoUnload>();
        auto.Initialize("first.template");
        auto.Initialize("second.template");

        Assert.Equal("first.template", auto.AssetName);
        Assert.Contains("XAutoDispose on second.template has been initialized.", Resources.Errors);
    }

    [Fact]
    public void An_object_destroyed_after_itsResources_lost_the_loader_gives_back_nothing_and_does_not_throw()
    {
        var auto = new SceneObject("Made").AddComponent<XAutoUnload>();
        // No load took a hold under this name and no manager was initialised, so the destruction
        // has nothing to give back and must log no error.
        auto.Initialize(TestContent.PanelBundle);
        EngineObject.DestroyImmediate(auto.SceneObject);
        Assert.Empty(Resources.Errors);
    }

    /// <summary>
    /// The cut is made at the last mark: in "Panel(Clone)(Clone)" that is index 12, which leaves
    /// "Panel(Clone)". Text after the mark goes too, such as " 1"; a mark at index 0 leaves an
    /// empty name, and a name without a mark is unchanged.
    /// </summary>
    [Theory]
    [InlineData("Panel(Clone)", "Panel")]
    [InlineData("Panel(Clone)(Clone)", "Panel(Clone)")]
    [InlineData("Panel(Clone) 1", "Panel")]
    [InlineData("Panel", "Panel")]
    [InlineData("(Clone)", "")]
    public void Everything_from_the_last_clone_mark_on_is_cut_from_a_made_object_name(string name, string expected) =>
        Assert.Equal(expected, XLoadingTemplateRequest.CutClone(name));

    [Fact]
    public void Disposing_a_request_clears_its_name_and_callbacks_so_a_late_completion_cannot_call_them()
    {
        // Built directly and given to no manager, so nothing starts them and they are still
        // waiting when disposed.
        var template = new XLoadingTemplateRequest("a.template", _ => { }, () => { });
        var text = new XLoadingTextRequest("a.json", _ => { }, () => { });
        var lua = new XLoadingLuaRequest("a.lua.txt", _ => { }, () => { });
        var scene = new XLoadingSceneRequest("a.vexel", "A", () => { }, () => { }, true);
        XLoadingRequest[] all = [template, text, lua, scene];
        Assert.All(all, r => Assert.Equal(XLoadingRequestState.Waiting, r.State));

        foreach (var request in all)
        {
            request.Dispose();
        }

        Assert.All(all, r => Assert.Equal(XLoadingRequestState.Dirty, r.State));
        Assert.All(all, r => Assert.Equal(string.Empty, r.AssetName));
        Assert.Null(template.OnLoaded);
        Assert.Null(template.OnLoadFailed);
        Assert.Null(text.OnLoaded);
        Assert.Null(text.OnLoadFailed);
        Assert.Null(lua.OnLoaded);
        Assert.Null(lua.OnLoadFailed);
        Assert.Null(scene.OnLoaded);
        Assert.Null(scene.OnLoadFailed);
        Assert.Equal(string.Empty, scene.sceneName);
    }

    [Fact]
    public void Request_states_and_kinds_keep_their_numbers()
    {
        // GetValues answers in numeric order, so a number added, removed or changed fails the
        // comparison; two members that swap numbers would not be noticed.
        Assert.Equal([0, 2, 4], Enum.GetValues<XLoadingRequestState>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<XResourceType>().Select(v => (int)v));
        Assert.Equal([0, 1, 2], Enum.GetValues<DataPathType>().Select(v => (int)v));
    }
}
