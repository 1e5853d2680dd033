using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Loop;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

/// <summary>
/// The organization chart end to end, headless: the embedded server with freshly built bundles, the module started
/// by the demo host, which answers the start-up and then hands over its tree; a node is selected and edited on the
/// chart, the host changes its tree and sends it back, and the chart redraws with the change.
/// </summary>
public sealed class OrganizationEndToEndTests : IDisposable
{
    private readonly DemoHost _host;
    private readonly DemoSessionWorld _demo;

    public OrganizationEndToEndTests()
    {
        _demo = new DemoSessionWorld("organization", (world, session) =>
        {
            var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
            world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
            return host;
        }, 1.0 / 30.0);
        _host = (DemoHost)_demo.Host;
    }

    public void Dispose() => _demo.Dispose();

    private static SceneManager Scenes => (SceneManager)XFramework.Instance.GetManager((int)QMgrID.Scene)!;

    private static UI_Organization? Chart => UIMgr.GetPanel(UI_Organization.NAME) as UI_Organization;

    private bool ModuleSent(string message) => _host.Dialogue.Any(l => l.Direction == DemoDirection.ModuleToHost && l.Text == message);

    private bool HostSent(string prefix) => _host.Dialogue.Any(l => l.Direction == DemoDirection.HostToModule && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    private UI_NodeBase NodeOf(int id) =>
        Chart!.Content.Select(o => o.GetComponent<UI_NodeBase>()).Single(p => p is not null && p.Data!.organ_id == id)!;

    private void PumpUntil(Func<bool> condition, string what) => _demo.PumpUntil(condition, what);

    [Fact]
    public void The_demo_tree_opens_and_an_edit_on_the_chart_reaches_the_host_whose_new_tree_is_redrawn()
    {
        // The demo host plays the start-up on its own: server, user, the GIS scene.
        var gisLoading = false;
        PumpUntil(() => (gisLoading |= Scenes.IsLoading) && !Scenes.IsLoading, "the GIS scene");

        _host.Send(APICommand.InitOrganization, _host.Organization.Json);
        PumpUntil(() => Chart is { IsOpen: true } && UIMgr.GetPanel(UI_Loading.NAME) is not { SceneObject.ActiveSelf: true }, "the organization chart");
        _demo.World.StepFrames(2);

        var chart = Chart!;
        Assert.Equal(11, chart.Content.Count);
        Assert.Contains(chart.Content, o => o.Name == "驻地监理组" && o.GetComponent<UI_NodeGroup>() is not null);
        Assert.DoesNotContain(chart.Content, o => o.Name == "桥梁工区");
        Assert.All(chart.Lines.Keys, child => Assert.True(child.SceneObject.GetComponent<UI_NodeBase>()!.LineRenderer_Line!.SceneObject.ActiveSelf));

        var face = ((UI_Node)NodeOf(1012)).Button_Node!;
        face.OnClick.Invoke();
        Assert.True(chart.IsMenuShown);
        chart.Button_Edit!.OnClick.Invoke();

        PumpUntil(() => ModuleSent("9002#@1012") && HostSent("9001#@"), "the host's answer");
        _demo.World.StepFrames(2);
        Assert.Equal("安全质量部（已修改）", NodeOf(1012).Text_Name!.Value);
        Assert.Same(chart, Chart);
        Assert.Equal(11, chart.Content.Count);
    }
}
