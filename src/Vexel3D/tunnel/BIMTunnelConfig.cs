using System.Numerics;

namespace Vexel3D;

/// <summary>
/// The configuration of a tunnel project's scene: the common BIM fields and the close-up view the host can switch
/// to with <see cref="APICommand.TunnelCameraSwitch"/> 1.
/// </summary>
public class BIMTunnelConfig : BIMConfig
{
    /// <summary>Panel data the format carries; nothing reads it.</summary>
    public UI_BIMTunnelData uiData = new();

    /// <summary>Camera distance of the close-up view.</summary>
    public int nearDistance;

    /// <summary>Camera target of the close-up view.</summary>
    public Vector3 nearPosition;

    /// <summary>Camera rotation of the close-up view, Euler degrees.</summary>
    public Vector3 nearRotation;
}
