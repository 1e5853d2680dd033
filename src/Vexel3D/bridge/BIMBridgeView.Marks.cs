using System.Numerics;
using Vexel.Runtime.Logging;

namespace Vexel3D;

// Inspection marks: each bridge's inspections placed at its pile points, and the list a mark opens.
public partial class BIMBridgeView
{
    private void OnBridgeInspectionLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryInspectionRectificationUnitResponse response)
        {
            Log.Error("SafetyInspection Data Error. ", this);
            return;
        }

        foreach (var data in response.result ?? [])
        {
            if (data is null || data.project_unit_type != SceneType.BIMBridge)
            {
                continue;
            }

            var start = GlobalUtility.PileStr2Num(data.pile_start);
            var end = GlobalUtility.PileStr2Num(data.pile_end);
            if (PilePointPositions(data) is { } positions)
            {
                m_InspectionMarks.Place(data, start, end, positions);
            }
        }
    }

    // The world positions of the bridge's pile points, from its start pile to its end pile; null when the bridge or
    // its pile points are missing.
    private Vector3[]? PilePointPositions(InspectionData data)
    {
        var bridge = m_BridgeRoot is null ? null : BridgeUnitIndex.FindChild(m_BridgeRoot, data.vexel_flag);
        if (bridge is null)
        {
            Log.Error("Bridge is not found! " + data.vexel_flag, this);
            return null;
        }

        var pilePoint = BridgeUnitIndex.FindChild(bridge, PILE_POINT);
        if (pilePoint is null)
        {
            Log.Error("PilePoint is not found! " + data.vexel_flag, this);
            return null;
        }

        var positions = new Vector3[pilePoint.ChildCount];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = pilePoint.GetChild(i).Position;
        }

        return positions;
    }

    private void OnOpenInspectionListPanel(int eventID, QMsg msg)
    {
        if (m_bInit)
        {
            m_InspectionMarks.OpenList(msg.Body);
        }
    }
}
