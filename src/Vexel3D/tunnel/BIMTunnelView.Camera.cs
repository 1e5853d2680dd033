using System.Globalization;
using Vexel.Runtime.Logging;

namespace Vexel3D;

// Camera switch: the host asks for the close-up view of the tunnel, or the camera back.
public partial class BIMTunnelView
{
    /// <summary>1 flies to the close-up view once progress has arrived; 0 puts the camera back.</summary>
    public void TunnelCameraSwitch(int eventID, QMsg msg)
    {
        if (!m_bInit)
        {
            return;
        }

        if (!int.TryParse(msg.Body as string, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error("TunnelCameraSwitch error! Can not parse to int.", this);
            return;
        }

        if (value == 1)
        {
            if (m_tConfig is null || m_Config is null)
            {
                return;
            }

            SendEvent(QEventIDCamera.MoveCameraToPositionDirectly, new CameraAnimationData
            {
                position = m_Config.nearPosition,
                rotation = m_Config.nearRotation,
                distance = m_Config.nearDistance,
                bSaveData = false,
            });
        }
        else if (value == 0)
        {
            SendEvent(QEventIDCamera.ResetCamera);
        }
    }
}
