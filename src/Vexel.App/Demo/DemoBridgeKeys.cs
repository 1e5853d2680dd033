using System.Globalization;
using Vexel.Content.Generators.Bridge;
using Vexel.Runtime.Input;
using Vexel.Runtime.Objects;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// The demo host's bridge keys: E opens the bridge project last focused (BridgeProgress, as the project's 3D panel
/// asks for it), B moves the camera to the next bridge of the bridge project last opened (BridgeCameraSwitch), C
/// turns the complete-model display on and off (ShowCompleteModel). The host knows its
/// bridges as its own data does: the demo dataset's bridges by project. The project is the one of the last
/// BridgeProgress the host handed to the module.
/// </summary>
public sealed class DemoBridgeKeys : Behaviour
{
    public const string KEY_HELP = "E enter bridge   B next bridge   C complete model";

    private int _seenVersion = -1;
    private int _bridgeIndex = -1;

    /// <summary>The host through which the commands go.</summary>
    public DemoHost? Host { get; set; }

    /// <summary>The bridge project last opened, or null.</summary>
    public int? Project { get; private set; }

    /// <summary>Whether the host last asked for the complete-model display.</summary>
    public bool CompleteShown { get; private set; }

    /// <summary>The sub-project IDs of a project's bridges, in the dataset's order.</summary>
    public static IReadOnlyList<int> BridgesOf(int project) =>
        DemoBridges.All.Where(p => p.ProjectUnitId == project).SelectMany(p => p.Bridges).Select(b => b.BridgeId).ToList();

    protected override void Update()
    {
        if (Host is { } host)
        {
            Observe(host);
        }
    }

    /// <summary>
    /// Reads E, B and C. The demo console calls it with its other keys, and only while its command line is
    /// closed, so that letters typed into the line never reach the scene.
    /// </summary>
    public void ReadKeys()
    {
        if (Host is not { } host)
        {
            return;
        }

        Observe(host);
        if (Input.GetKeyDown(KeyCode.E))
        {
            EnterFocused();
        }

        if (Input.GetKeyDown(KeyCode.B))
        {
            NextBridge();
        }

        if (Input.GetKeyDown(KeyCode.C))
        {
            ToggleCompleteModel();
        }
    }

    /// <summary>Follows the host's dialogue to the project of its last BridgeProgress.</summary>
    public void Observe(DemoHost host)
    {
        if (host.Version == _seenVersion)
        {
            return;
        }

        _seenVersion = host.Version;
        var prefix = ((int)APICommand.BridgeProgress).ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG;
        for (var i = host.Dialogue.Count - 1; i >= 0; i--)
        {
            var line = host.Dialogue[i];
            if (line.Direction == DemoDirection.HostToModule && line.Text.StartsWith(prefix, StringComparison.Ordinal)
                && GisManager.TryParseTransfer(line.Text[prefix.Length..], out var project, out _))
            {
                if (project != Project)
                {
                    Project = project;
                    _bridgeIndex = -1;
                    CompleteShown = false;
                }

                return;
            }
        }
    }

    /// <summary>Sends BridgeProgress for the project last focused when it is a bridge project; null otherwise.</summary>
    public int? EnterFocused()
    {
        if (Host?.FocusedProject is not { } project || BridgesOf(project).Count == 0)
        {
            return null;
        }

        Host.Send(APICommand.BridgeProgress, project.ToString(CultureInfo.InvariantCulture));
        return project;
    }

    /// <summary>Sends BridgeCameraSwitch for the project's next bridge (round again after the last); null without a bridge project.</summary>
    public int? NextBridge()
    {
        if (Host is null || Project is not { } project || BridgesOf(project) is not { Count: > 0 } bridges)
        {
            return null;
        }

        _bridgeIndex = (_bridgeIndex + 1) % bridges.Count;
        var bridge = bridges[_bridgeIndex];
        Host.Send(APICommand.BridgeCameraSwitch, bridge.ToString(CultureInfo.InvariantCulture));
        return bridge;
    }

    /// <summary>Sends ShowCompleteModel with the opposite of the last state sent.</summary>
    public void ToggleCompleteModel()
    {
        if (Host is null)
        {
            return;
        }

        CompleteShown = !CompleteShown;
        Host.Send(APICommand.ShowCompleteModel, CompleteShown ? "1" : "0");
    }
}
