using System.Numerics;
using Vexel.App.Demo;
using Vexel.App.Tests.Demo;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel3D;

namespace Vexel.App.Tests.Bridge;

/// <summary>
/// A bridge project end to end against the embedded server with freshly built bundles, headless: from the GIS
/// overview into the bridge, its progress and inspection marks, a tapped unit's record, a chosen inspection at the
/// host, and back to the overview where the camera was.
/// </summary>
public sealed class BridgeEndToEndTests : IDisposable
{
    private readonly RecordingHost _host = new();
    private readonly DemoSessionWorld _demo;

    public BridgeEndToEndTests() => _demo = new DemoSessionWorld("bridge", (_, _) => _host, realLimitSeconds: 90);

    public void Dispose() => _demo.Dispose();

    private APIManager Bridge => _demo.Bridge;

    private static BIMBridgeView View => EngineObject.FindObjectOfType<BIMBridgeView>()!;

    private static Vector3 CameraPosition => Camera.Main!.Transform.Position;

    private void PumpUntil(Func<bool> condition, string what) => _demo.PumpUntil(condition, what);

    private int Count(string message) => _host.Messages.Count(m => m == message);

    [Fact]
    public void A_bridge_project_opens_from_the_overview_shows_its_progress_and_marks_and_goes_back_to_where_the_camera_was()
    {
        // Into the GIS overview as the host's dialogue does it.
        Bridge.ExecuteCommand("10#@" + _demo.Session.BaseUrl);
        PumpUntil(() => _host.Messages.Contains("1"), "InitializeSuccees");
        Bridge.ExecuteCommand("3#@" + DemoData.UserJson);
        PumpUntil(() => _host.Messages.Contains("6"), "LoadFinish");
        Bridge.ExecuteCommand("1000");
        PumpUntil(() => Count("7#@0") == 1, "the GIS overview");

        // A flight to the bridge project is the camera position the overview comes back to.
        Bridge.ExecuteCommand("1001#@1001");
        _demo.World.StepFrames(240);
        var start = CameraPosition;

        Bridge.ExecuteCommand("2000#@1001");
        PumpUntil(() => Count("7#@2") == 1, "EnterSecondScene 2");
        PumpUntil(() => View.UnitRecords.Count > 0 && View.Marks.Count == 11, "the progress and the eleven inspection marks");

        // Progress: every record names a unit of the model, so every one is recorded and nothing is logged as skipped.
        Assert.Empty(_demo.Log.Messages(LogLevel.Error));
        Assert.Empty(_demo.Log.Messages(LogLevel.Warning));
        Assert.Equal(770 + 770, View.UnitRecords.Count);
        var unfinished = View.UnitRecords.First(r => !r.Value.is_done && r.Value.bridge_detail_type == BridgeUnitType.QM).Key;
        Assert.All(unfinished.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials, m => Assert.EndsWith("Transparent", m!.Name, StringComparison.Ordinal));
        var finished = View.UnitRecords.First(r => r.Value.is_done && r.Value.bridge_detail_type == BridgeUnitType.DZ).Key;
        Assert.All(finished.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials, m => Assert.DoesNotContain("Transparent", m!.Name, StringComparison.Ordinal));
        Assert.NotNull(UIMgr.GetPanel(UI_Minimap.NAME));

        // A tap on a deck unit: its outline and its record beside it.
        var top = unfinished.SceneObject.GetComponent<MeshRenderer>()!.Bounds.Center + new Vector3(0, 50, 0);
        Assert.True(Physics.Raycast(new Ray(top, -Vector3.UnitY), out var hit));
        Assert.Same(unfinished, hit.Transform);
        View.AttackUnit(hit);
        var info = Assert.IsType<UI_BridgeInfo>(UIMgr.GetPanel(UI_BridgeInfo.NAME));
        Assert.True(info.SceneObject.ActiveSelf);
        Assert.Equal(["构件类型：桥面", "构件编号：" + unfinished.Name], info.Lines.Take(2).Select(l => l.Value));
        Assert.Equal("完成状态：未完成", info.Lines[^1].Value);
        Assert.True(unfinished.SceneObject.GetComponent<Outline>()!.Enabled);

        // A mark holding one inspection goes straight to the host as type and ID.
        var single = View.Marks.First(m => m.InspectionType == InspectionType.Safety && m.Inspections.Count == 1);
        single.Button_Safety!.OnClick.Invoke();
        Assert.Contains("9#@0#@" + single.Inspections[0].inspection_id, _host.Messages);

        // A mark holding three opens the list, whose rows go to the host when switched on.
        var several = View.Marks.First(m => m.Inspections.Count == 3);
        several.OnClick();
        PumpUntil(() => View.InspectionListPanel is not null, "the inspection list");
        var list = View.InspectionListPanel!;
        Assert.Equal("安全巡检", list.Label!.Value);
        Assert.Equal(3, list.Rows.Count);
        list.Rows[2].IsOn = true;
        Assert.Contains("9#@0#@S-1005", _host.Messages);

        // Back to the overview, which flies to where the camera last was.
        Bridge.ExecuteCommand("1003");
        PumpUntil(() => Count("6") == 2, "LoadFinish again");
        Bridge.ExecuteCommand("1000");
        PumpUntil(() => Count("7#@0") == 2, "the GIS overview again");
        _demo.World.StepFrames(240);

        // The camera is back over the project, at the flight's distance from it, not at the overview's start.
        var tag = new Vector2(913.6f, 94.8f);
        var at = new Vector2(CameraPosition.X, CameraPosition.Z);
        Assert.True(Vector3.Distance(CameraPosition, new Vector3(200, 2600, -3700)) > 100f, $"camera at {CameraPosition}");
        Assert.InRange(Vector2.Distance(at, tag), 1500f, 2700f);
        Assert.Equal(start.X, CameraPosition.X, 0.5f);
        Assert.False(View.IsInit);
        Assert.Null(UIMgr.GetPanel(UI_Minimap.NAME));
        Assert.Null(UIMgr.GetPanel(UI_InspectionList.NAME));
    }
}
