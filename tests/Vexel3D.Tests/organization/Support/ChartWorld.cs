using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.UI;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Organization.Support;

/// <summary>
/// The started module on the reference server's content with a pointer the test moves: the organization chart is
/// opened the way the host opens it, with InitOrganization, through the scene switch and the UI manager. The
/// pointer is the world's mouse on a 1280 x 720 screen, where the chart's world coordinates are screen pixels.
/// </summary>
public sealed class ChartWorld : IDisposable
{
    public ChartWorld()
    {
        Content = new UiContentWorld(0.25);
        InputSystem.Install(Content.Startup.Module.World, Input);
    }

    public UiContentWorld Content { get; }

    public InjectedInputSource Input { get; } = new();

    public Recorder Events => Content.Startup.Events;

    public List<string> Host => Content.Startup.Host.Messages;

    public IReadOnlyList<string> Errors => Content.Errors;

    public OrganizationManager Manager => (OrganizationManager)Content.Startup.Module.Framework.GetManager((int)QMgrID.Organization)!;

    public OrganizationView View => Content.Startup.Module.Framework.Views.Values.OfType<OrganizationView>().Single();

    public UI_Organization Chart => View.Panel!;

    /// <summary>Sends InitOrganization as the host does and steps until the chart is drawn with its connectors.</summary>
    public UI_Organization Open(string json)
    {
        Content.Startup.Bridge.ExecuteCommand("9000#@" + json);
        Content.PumpUntil(() => View.Panel is not null, "the organization chart");
        Content.PumpUntil(() => UIMgr.GetPanel(UI_Loading.NAME) is not { SceneObject.ActiveSelf: true }, "the loading panel to hide");
        Settle();
        return Chart;
    }

    /// <summary>Lets layout and the end-of-frame connectors run.</summary>
    public void Settle() => Content.StepFrames(2);

    /// <summary>The node object of the current drawing with the ID.</summary>
    public UI_NodeBase Node(int id) =>
        Chart.Content.Select(o => (UI_NodeBase?)o.GetComponent<UI_NodeGroup>() ?? o.GetComponent<UI_Node>()).Single(p => p!.Data!.organ_id == id)!;

    /// <summary>Moves the mouse onto the rectangle's centre and clicks there.</summary>
    public void Click(RectTransform rect)
    {
        Input.MoveTo(Centre(rect));
        Content.StepFrames(1);
        Input.Press();
        Content.StepFrames(1);
        Input.Release();
        Content.StepFrames(1);
    }

    /// <summary>Presses at a point, moves by the offset in steps of at most 20 pixels a frame, and lets go.</summary>
    public void Drag(Vector2 from, Vector2 offset)
    {
        Input.MoveTo(from);
        Content.StepFrames(1);
        Input.Press();
        Content.StepFrames(1);
        var steps = Math.Max(1, (int)MathF.Ceiling(offset.Length() / 20f));
        for (var i = 0; i < steps; i++)
        {
            Input.MoveBy(offset / steps);
            Content.StepFrames(1);
        }

        Input.Release();
        Content.StepFrames(1);
    }

    public static Vector2 Centre(RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void Dispose() => Content.Dispose();
}
