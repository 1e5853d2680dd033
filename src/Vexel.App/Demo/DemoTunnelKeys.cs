using System.Globalization;
using Vexel.Runtime.Input;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// The demo host's keys for the tunnel and beam-yard scenes: U opens the forward tunnel, Y the reverse one, J the
/// beam yard (each as the host's progress command), 1 switches the tunnel camera to its close-up view and 0 back.
/// </summary>
public static class DemoTunnelKeys
{
    public const string HELP = "U/Y tunnel   J beam yard   1/0 tunnel near view";

    public static void Read(DemoHost host)
    {
        if (Input.GetKeyDown(KeyCode.U))
        {
            host.Send(APICommand.TunnelProgress, Data(DemoTunnels.FORWARD_PROJECT, DemoTunnels.FORWARD_TUNNEL));
        }

        if (Input.GetKeyDown(KeyCode.Y))
        {
            host.Send(APICommand.TunnelProgress, Data(DemoTunnels.REVERSE_PROJECT, DemoTunnels.REVERSE_TUNNEL));
        }

        if (Input.GetKeyDown(KeyCode.J))
        {
            host.Send(APICommand.BeamProgress, DemoTunnels.BEAM_PROJECT.ToString(CultureInfo.InvariantCulture));
        }

        if (Input.GetKeyDown(KeyCode.Alpha1) || Input.GetKeyDown(KeyCode.Keypad1))
        {
            host.Send(APICommand.TunnelCameraSwitch, "1");
        }

        if (Input.GetKeyDown(KeyCode.Alpha0) || Input.GetKeyDown(KeyCode.Keypad0))
        {
            host.Send(APICommand.TunnelCameraSwitch, "0");
        }
    }

    private static string Data(int project, int tunnel) =>
        project.ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG + tunnel.ToString(CultureInfo.InvariantCulture);
}
