/*
 * Checks the loading helpers of a behaviour through a ProbeManager component: which requests it
 * owns, when it lets them go, and what happens when it is destroyed or no manager exists. A test
 * first has Resources.Initialize set up the manager, because the helpers find it without being
 * handed it; the last test leaves that step out on purpose. The loads then run while frames are
 * pumped, and counters or captured values record which callbacks ran.
 */
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Resources;

/// <summary>The loading helpers every behaviour has: owned requests, cancelling, and nothing heard after destruction.</summary>
public sealed class QBehaviourLoadingTests : ServedResourceTests
{
    private static ProbeManager NewBehaviour() => new SceneObject("Probe").AddComponent<ProbeManager>();

    [Fact]
    public void A_behaviour_destroyed_with_pending_loads_hears_none_of_their_callbacks_and_holds_nothing()
    {
        var manager = Resources.Initialize(Server);
        // Two slots for four loads leave two running and two waiting, so the destruction below
        // meets requests in both states.
        manager.MaxLoadingCount = 2;
        // Holding the panel's answer keeps the first load unfinished until after the behaviour is
        // destroyed.
        Server.SetFault(TestContent.PanelBundle, BundleFault.Slow);
        var behaviour = NewBehaviour();
        var calls = 0;
        behaviour.LoadTemplateAsync(TestContent.Panel, _ => calls++, () => calls++);
        behaviour.LoadJsonAsync(TestContent.Config, _ => calls++, () => calls++);
        behaviour.LoadLuaAsync(TestContent.Script, _ => calls++, () => calls++);
        behaviour.LoadSceneAsync(TestContent.Scene, () => calls++, () => calls++, true);
        Assert.Equal(4, behaviour.LoadingRequestCount);
        Assert.Equal(2, manager.WaitingCount);

        EngineObject.DestroyImmediate(behaviour.SceneObject);
        Server.Release(TestContent.PanelBundle);
        Resources.PumpUntil(() => !manager.IsLoading, "the cancelled loads to end");
        // A few more frames give a late callback the chance to run before the counter is read.
        Resources.StepFrames(5);

        Assert.Equal(0, calls);
        Assert.Equal(0, BundleLoader.GetReferenceCount(TestContent.PanelBundle));
        Assert.Equal(0, BundleLoader.GetReferenceCount(TestContent.ConfigBundle));
        // The script was third in line with two slots, so it was cancelled while waiting and its
        // bundle was not requested.
        Assert.Equal(0, Server.Hits(TestContent.ScriptBundle));
        Assert.Equal("Main", Resources.World.ActiveScene.Name);
    }

    [Fact]
    public void A_completed_load_leaves_the_owned_list_before_its_callback_runs()
    {
        Resources.Initialize(Server);
        var behaviour = NewBehaviour();
        // Starts at -1 because 0 is a valid count; a value of 0 or more shows that the callback
        // ran.
        var countInCallback = -1;
        var failedCount = -1;
        behaviour.LoadJsonAsync(TestContent.Config, _ => countInCallback = behaviour.LoadingRequestCount, null);
        behaviour.LoadJsonAsync("Missing", null, () => failedCount = behaviour.LoadingRequestCount);
        Resources.PumpUntil(() => countInCallback >= 0 && failedCount >= 0, "both loads");

        Assert.Equal(0, behaviour.LoadingRequestCount);
        // The order in which the two loads end is not fixed, so the counts are sorted: the first
        // to end still sees the other one (1), the last sees none (0).
        Assert.Equal([0, 1], new[] { countInCallback, failedCount }.Order());
    }

    [Fact]
    public void A_behaviour_cancels_only_the_requests_it_owns()
    {
        var manager = Resources.Initialize(Server);
        var behaviour = NewBehaviour();
        // Asked of the manager directly, so the behaviour does not own it and its cancel must
        // leave it loading.
        var other = manager.LoadJsonAsync(TestContent.Config, null, null);
        var own = behaviour.LoadJsonAsync(TestContent.Config, null, null);

        behaviour.CancelLoadingRequest(other);
        behaviour.CancelLoadingRequest(null);
        Assert.Equal(XLoadingRequestState.Loading, other.State);

        behaviour.CancelLoadingRequest(own);
        Assert.Equal(XLoadingRequestState.Dirty, own!.State);
        Assert.Equal(0, behaviour.LoadingRequestCount);
        Resources.PumpUntil(() => !manager.IsLoading, "the loads to end");
    }

    [Fact]
    public void A_load_the_manager_refuses_at_once_is_not_kept()
    {
        Resources.Initialize(Server);
        // Switched off after the initialisation, which needs the network itself to fetch the
        // manifest.
        Resources.SetNetwork(false);
        var behaviour = NewBehaviour();
        var request = behaviour.LoadTemplateAsync(TestContent.Panel, null, null);

        Assert.Equal(XLoadingRequestState.Dirty, request!.State);
        Assert.Equal(0, behaviour.LoadingRequestCount);
    }

    [Fact]
    public void Without_a_resource_manager_the_helpers_log_and_answer_nothing()
    {
        var behaviour = NewBehaviour();
        Assert.Null(behaviour.LoadTemplateAsync(TestContent.Panel, null));
        Assert.Null(behaviour.LoadJsonAsync(TestContent.Config, null));
        Assert.Null(behaviour.LoadSceneAsync(TestContent.Scene, null));
        Assert.Null(behaviour.LoadLuaAsync(TestContent.Script, null));

        // One error for each of the four helper calls above.
        Assert.Equal(4, Resources.Errors.Count(e => e == "Load failed! The resource manager has not been initialized."));
        EngineObject.DestroyImmediate(behaviour.SceneObject);
    }
}
