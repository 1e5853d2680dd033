using System.Runtime.CompilerServices;
using Vexel.App.Demo;
using Vexel.App.Tests.Demo;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel3D;
using Vexel3D.Resources;

namespace Vexel.App.Tests.Bridge;

/// <summary>
/// What a bridge leaves behind once the user is back in the GIS overview, end to end against the embedded server,
/// headless: nothing of the model stays reachable, its bundles are unloaded and the working storage sized for it is
/// given back.
/// </summary>
public sealed class BridgeMemoryEndToEndTests : IDisposable
{
    private readonly RecordingHost _host = new();
    private readonly DemoSessionWorld _demo;

    public BridgeMemoryEndToEndTests() => _demo = new DemoSessionWorld("bridge-memory", (_, _) => _host, realLimitSeconds: 90);

    public void Dispose() => _demo.Dispose();

    private APIManager Bridge => _demo.Bridge;

    private int Count(string message) => _host.Messages.Count(m => m == message);

    private void PumpUntil(Func<bool> condition, string what) => _demo.PumpUntil(condition, what);

    [Fact]
    public void Back_in_the_overview_after_a_bridge_its_model_is_collected_and_the_storage_sized_for_it_is_trimmed()
    {
        Bridge.ExecuteCommand("10#@" + _demo.Session.BaseUrl);
        PumpUntil(() => _host.Messages.Contains("1"), "InitializeSuccees");
        Bridge.ExecuteCommand("3#@" + DemoData.UserJson);
        PumpUntil(() => _host.Messages.Contains("6"), "LoadFinish");
        Bridge.ExecuteCommand("1000");
        PumpUntil(() => Count("7#@0") == 1, "the GIS overview");
        var gisRenderers = EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true).Count;

        Bridge.ExecuteCommand("2000#@1001");
        PumpUntil(() => Count("7#@2") == 1, "EnterSecondScene 2");
        PumpUntil(() => EngineObject.FindObjectOfType<BIMBridgeView>()?.UnitRecords.Count > 0, "the bridge's progress");
        var (model, unit, bundles) = WatchTheModel();

        // The overview's scene bundle goes a few seconds into the bridge, with a trim of its own: let it go first, so
        // that the trim counted below is the bridge's.
        PumpUntil(() => SceneBundlesInMemory().All(XResourceManager.Instance!.OpenSceneBundles.Contains), "the overview's scene bundle unloaded");
        var trims = WorkingStorage.TrimCount(_demo.World);

        Bridge.ExecuteCommand("1003");
        PumpUntil(() => Count("6") == 2, "LoadFinish again");
        Bridge.ExecuteCommand("1000");
        PumpUntil(() => Count("7#@0") == 2, "the GIS overview again");
        PumpUntil(() => bundles.All(b => !BundleLoader.IsBundleLoaded(b)), "the bridge's bundles unloaded");

        Assert.True(WorkingStorage.TrimCount(_demo.World) > trims, "the working storage was not trimmed once the bridge's bundles went");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(model.IsAlive, "the bridge model's root is still reachable");
        Assert.False(unit.IsAlive, "a unit renderer of the bridge is still reachable");
        Assert.Equal(gisRenderers, EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true).Count);
    }

    private static IEnumerable<string> SceneBundlesInMemory() =>
        BundleLoader.ReferenceCounts().Select(b => b.Key).Where(name => name.EndsWith(AssetNames.SceneSuffix, StringComparison.Ordinal));

    // Kept out of the test's own frame so that no local keeps the model alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Model, WeakReference Unit, string[] Bundles) WatchTheModel()
    {
        var root = EngineObject.FindObjectOfType<BIMBridgeView>()!.ModelRoot!;
        var unit = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First();
        var bundles = BundleLoader.ReferenceCounts()
            .Select(b => b.Key)
            .Where(name => name.Contains("bridge", StringComparison.OrdinalIgnoreCase))
            .ToArray();
        Assert.NotEmpty(bundles);
        return (new WeakReference(root), new WeakReference(unit), bundles);
    }
}
