using System.Globalization;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// The demo's "fit" key: in a bridge, tunnel or beam-yard scene the camera frames the project's model (its
/// terrain left out); on the GIS overview, where the project is a point on the map, the host flies to the
/// project last focused (the first one before any).
/// </summary>
public static class DemoFit
{
    /// <param name="coveredBelow">The share of the window's height the demo's own face covers at the bottom.</param>
    public static void FitCurrentProject(DemoHost host, float coveredBelow = 0f)
    {
        var cameras = EngineObject.FindObjectOfType<CameraManager>();
        if (cameras?.Controller is { } controller && cameras.CurrentCamera is { } camera && ModelBounds() is { } region)
        {
            CameraFit.Frame(controller, camera, region, coveredBelow);
            return;
        }

        if (host.FocusedProject is { } project)
        {
            host.Send(APICommand.FocusToTarget, project.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            host.FocusNext();
        }
    }

    /// <summary>The bounds of the model of the BIM scene on show, or null on the GIS overview.</summary>
    public static Bounds? ModelBounds()
    {
        var bridge = EngineObject.FindObjectOfType<BIMBridgeView>()?.ModelRoot;
        if (bridge is not null)
        {
            // The bridges alone: the terrain beside them under the same root is no part of the project.
            var bridges = bridge.Transform.Find(BIMBridgeView.BRIDGE_ROOT_PATH) ?? bridge.Transform.Find("Bridges");
            return BoundsOf(bridges?.SceneObject ?? bridge);
        }

        var tunnel = EngineObject.FindObjectOfType<BIMTunnelView>()?.LaidOutTunnel;
        if (tunnel is not null && BoundsOf(tunnel) is { } laidOut)
        {
            return laidOut;
        }

        var beam = EngineObject.FindObjectOfType<BIMBeamView>()?.Model;
        return beam is not null ? BoundsOf(beam) : null;
    }

    private static Bounds? BoundsOf(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return null;
        }

        Bounds? all = null;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>())
        {
            if (all is { } sofar)
            {
                sofar.Encapsulate(renderer.Bounds);
                all = sofar;
            }
            else
            {
                all = renderer.Bounds;
            }
        }

        return all;
    }
}
