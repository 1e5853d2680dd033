using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Host;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Ui.Support;

/// <summary>
/// The started module with the resource manager ready on the reference server serving the application's content
/// (the five scenes, the loading and login panels, the packaged UI root) plus the probe panel's template.
/// </summary>
public sealed class UiContentWorld : IDisposable
{
    public const string ProbeTemplate = """
        { "format": "vexel.template", "version": 1, "root": { "name": "UI_ProbePanel", "layer": "UI",
          "transform": { "type": "RectTransform" },
          "children": [ { "name": "Text_Title", "layer": "UI", "components": [ { "type": "Text", "values": { "Value": "probe" } } ] } ] } }
        """;

    private readonly string _cache = ResourceWorld.NewCacheFolder();

    /// <param name="step">Seconds a frame takes on the stepping clock.</param>
    /// <param name="extra">Adds sources of a test's own to the application's content.</param>
    public UiContentWorld(double step = 1.0 / 60.0, Action<ContentSources>? extra = null)
    {
        var sources = ContentSources.Default().Add("Templates/UI_ProbePanel.template.json", ProbeTemplate);
        extra?.Invoke(sources);
        Server = new BundleServer(TestContent.BuildToTemporaryFolder(sources));
        PackagedResources.AddFolder(Path.Combine(Server.ContentFolder, ContentBuilder.PackagedFolder));
        Startup = new StartupTestWorld(step: step);
        BundleSystem.Of(Startup.Module.World).Cache = new BundleCache(_cache);

        var initialized = false;
        Resources = XResourceManager.Initialize(Server.AssetsUrl, () => initialized = true, null, false);
        Startup.PumpUntil(() => initialized, "the resource manager to initialise");
        Startup.Log.Clear();
    }

    public BundleServer Server { get; }

    public StartupTestWorld Startup { get; }

    public XResourceManager Resources { get; }

    public UIManager UI => UIManager.Instance!;

    public IReadOnlyList<string> Errors => Startup.Errors;

    public void PumpUntil(Func<bool> condition, string what) => Startup.PumpUntil(condition, what);

    /// <summary>Steps frames until the resource manager has nothing waiting or loading.</summary>
    public void PumpUntilLoaded() => PumpUntil(() => !Resources.IsLoading, "the loads to end");

    /// <summary>Opens a panel and steps until it is made; answers it.</summary>
    public T Open<T>(string name, IUIData? data = null, UILevel level = UILevel.Common)
        where T : class, IPanel
    {
        IPanel? opened = null;
        UI.OpenUI(name, data, level, p => opened = p, () => Assert.Fail("the panel " + name + " failed to load"));
        PumpUntil(() => opened is not null, "the panel " + name);
        return Assert.IsType<T>(opened);
    }

    public void StepFrames(int frames) => Startup.Module.World.StepFrames(frames);

    public void Dispose()
    {
        Startup.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(_cache, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
