using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// Brings the module up while the session starts in the background, polled once a frame early in the frame (added
/// before the host channel pump, so a SettingServer let go in a frame is delivered in it): the module starts once
/// the first frame was shown and the built content and the keys are in place; the demo host's SettingServer, which
/// waits in its queue meanwhile, goes once the server listens; the host learns the dataset's projects once read.
/// A step that failed (logged where it failed) ends the run. When the module has entered the GIS overview for the
/// first time, the start-up's length and the JIT's share of it are logged.
/// </summary>
public sealed class DemoStartup : IFrameSystem
{
    private const string GIS_ENTERED = "7#@0";

    private readonly DemoSessionStart _starting;
    private readonly DemoHost _host;
    private readonly DemoFirstFrame? _firstFrame;
    private int _seenReceived;

    /// <param name="firstFrame">When given, the module starts only after that first frame was shown: its start takes a frame's worth of work that the first picture need not wait for.</param>
    public DemoStartup(DemoSessionStart starting, DemoHost host, DemoFirstFrame? firstFrame = null)
    {
        _starting = starting;
        _host = host;
        _firstFrame = firstFrame;
    }

    /// <summary>Whether the module has been started.</summary>
    public bool ModuleStarted { get; private set; }

    /// <summary>Whether the demo host has been given the listening server.</summary>
    public bool ServerNamed { get; private set; }

    /// <summary>Whether the start failed; the run has been asked to end.</summary>
    public bool Failed { get; private set; }

    /// <summary>Whether the host has been given the projects it offers to focus on (read with the dataset).</summary>
    public bool ProjectsKnown { get; private set; }

    /// <summary>Whether the module has entered the GIS overview once.</summary>
    public bool GisEntered { get; private set; }

    public void Run(World world)
    {
        if (Failed)
        {
            return;
        }

        if (_starting.Failed)
        {
            Failed = true;
            Log.Error("The demo could not start (see the error above); closing.");
            world.RequestQuit();
            return;
        }

        if (!ModuleStarted && _firstFrame?.Marked != false && _starting.Module is { } module)
        {
            ModuleStarted = true;
            HostPlayer.currentActivity = _host;
            new SceneObject("Main").AddComponent<Main>();
            DemoModuleSettings.Apply(module);
        }

        if (!ServerNamed && _starting.Session is { } session)
        {
            ServerNamed = true;
            Log.Info(session.IsEmbedded
                ? "Demo: supervision server at " + session.BaseUrl + " (configuration " + session.ConfigFolder + ", bundles " + session.BundlesFolder
                    + "); the module's server public key setting is the contents of " + session.PublicKeyFile + "."
                : "Demo: the supervision server at " + session.BaseUrl + " (not started here); the module's server public key setting is the contents of "
                    + session.PublicKeyFile + ".");
            _host.ServerReady(session.BaseUrl);
        }

        if (!ProjectsKnown && _starting.ProjectIds is { } projects)
        {
            ProjectsKnown = true;
            _host.FocusProjects = projects;
        }

        if (!GisEntered && _host.Received != _seenReceived)
        {
            _seenReceived = _host.Received;
            if (_host.Dialogue.Any(l => l.Direction == DemoDirection.ModuleToHost && l.Text == GIS_ENTERED))
            {
                GisEntered = true;
                Log.Info("Demo: the GIS overview was entered " + StartupClock.Describe());
            }
        }
    }
}
