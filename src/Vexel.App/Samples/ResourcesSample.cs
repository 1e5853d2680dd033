using System.Globalization;
using System.Numerics;
using Vexel.App.Demo;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel3D.Resources;

namespace Vexel.App.Samples;

/// <summary>
/// The resources sample: the demo content is built and served by the embedded server, the resource manager is
/// initialised with its asset URL, and two test bridges are loaded from their bundle through it, side by side, with
/// a JSON document of the same content. A panel in the corner shows what the loader holds: the bundles in memory,
/// the holds on the bridge bundle and its dependency state, and the text that arrived.
/// </summary>
public static class ResourcesSample
{
    private const string Bridge = "TestBridge";
    private const string BridgeBundle = "testbridge.template";

    public static void Build(World world, RenderPipeline pipeline)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 2000f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.28f);
        cameraObject.Transform.Position = new Vector3(0f, 14f, -42f);
        cameraObject.Transform.LookAt(new Vector3(0f, 4f, 0f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.8f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        var status = new SceneObject("Resources Status").AddComponent<StatusPanel>();
        status.Pipeline = pipeline;
        var session = DemoSession.Start(Path.Combine(PlatformServices.PersistentDataPath, "samples", "resources"));
        if (session?.AssetsUrl is null)
        {
            status.Lines.Add("the embedded server did not start");
            return;
        }

        status.Session = session;
        BundleSystem.Of(world).Cache = new BundleCache(Path.Combine(session.DataFolder, BundleCache.DefaultFolderName));
        if (Network.MachineReachability == NetworkReachability.NotReachable)
        {
            // The server runs on this machine, so a machine without an outside network still reaches it.
            Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        }

        status.Lines.Add("asset URL: " + session.AssetsUrl);
        XResourceManager? manager = null;
        manager = XResourceManager.Initialize(session.AssetsUrl, () => LoadContent(manager!, status), () => status.Lines.Add("no network"), false);
    }

    private static void LoadContent(XResourceManager manager, StatusPanel status)
    {
        status.Lines.Add("manifest: " + BundleLoader.Manifest!.Count + " bundles");
        var placed = 0;
        for (var i = 0; i < 2; i++)
        {
            manager.LoadTemplateAsync(
                Bridge,
                bridge =>
                {
                    bridge.Transform.Position = new Vector3(placed++ == 0 ? -18f : 18f, 0f, 0f);
                    status.Lines.Add("made \"" + bridge.Name + "\" from " + bridge.GetComponent<XAutoUnload>()?.AssetName);
                },
                () => status.Lines.Add("the bridge did not load"));
        }

        manager.LoadJsonAsync("test_config", text => status.Lines.Add("test_config.json: " + Shorten(text)), () => status.Lines.Add("test_config.json did not load"));
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 60 ? line : line[..57] + "...";
    }

    /// <summary>Draws the loader's state in the corner each frame and stops the server when the sample ends.</summary>
    private sealed class StatusPanel : Behaviour
    {
        public RenderPipeline? Pipeline;
        public DemoSession? Session;
        public readonly List<string> Lines = new();

        protected override void LateUpdate()
        {
            if (Pipeline is null)
            {
                return;
            }

            var overlay = Pipeline.Overlay;
            var rows = new List<string>(Lines)
            {
                string.Create(CultureInfo.InvariantCulture, $"bundles in memory: {BundleLoader.LoadedBundleCount}"),
                string.Create(CultureInfo.InvariantCulture, $"holds on {BridgeBundle}: {Math.Max(0, BundleLoader.GetReferenceCount(BridgeBundle))}"),
            };
            // Screen space has its origin bottom-left: the panel hangs from the top edge, first line on top.
            var height = 20f + (26f * rows.Count);
            var top = Screen.Height - 20f;
            overlay.AddRect(new Rect(20f, top - height, 760f, height), new Color(0f, 0f, 0f, 0.6f));
            for (var i = 0; i < rows.Count; i++)
            {
                overlay.AddText("default", rows[i], new Vector2(32f, top - 10f - (26f * i)), 20f, Color.White);
            }
        }

        protected override void OnDestroy()
        {
            Session?.Dispose();
            Session = null;
            Log.Info("The resources sample stopped its server.");
        }
    }
}
