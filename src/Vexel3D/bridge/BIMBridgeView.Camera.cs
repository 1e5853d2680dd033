using System.Globalization;
using Vexel.Runtime.Logging;

namespace Vexel3D;

// Camera switch: the host chooses a bridge and the camera moves to its observed point.
public partial class BIMBridgeView
{
    private int m_SelectedSubProjectID;

    public int SelectedSubProjectID => m_SelectedSubProjectID;

    private void OnSearchUnitBridge(int eventID, QMsg msg)
    {
        var text = msg.Body as string;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Log.Error("Parse to int error! Bridge sub project id : " + text, this);
            return;
        }

        // Kept, so that a switch asked for before the progress has come is carried out when it comes.
        m_SelectedSubProjectID = id;
        BridgeCameraSwitch(id);
    }

    /// <summary>Moves the camera at once to the observed point of the bridge with that sub-project ID.</summary>
    public void BridgeCameraSwitch(int id)
    {
        if (!m_DictBridgeID.TryGetValue(id, out var bridge))
        {
            Log.Info("BridgeCameraSwitch failed! Can not find bridge id : " + id.ToString(CultureInfo.InvariantCulture), this);
            return;
        }

        if (m_BridgeRoot is null)
        {
            Log.Error("m_BridgeRoot is null! " + SceneObject.Name, this);
            return;
        }

        var point = m_BridgeRoot.Find(bridge.vexel_flag + "/" + OBSERVED_POINT);
        if (point is null)
        {
            Log.Info("Not found ObservedPoint : " + bridge.vexel_flag, this);
            return;
        }

        SendEvent(QEventIDCamera.MoveCameraToPositionDirectly, new CameraAnimationData
        {
            position = point.Position,
            rotation = point.EulerAngles,
            distance = 0,
            bSaveData = false,
        });
    }
}
