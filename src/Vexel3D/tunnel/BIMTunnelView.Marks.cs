using System.Numerics;

namespace Vexel3D;

// Inspection marks: each tunnel record's inspections placed at evenly spread piles, and the list a mark opens.
public partial class BIMTunnelView
{
    /// <summary>How many equal intervals a record's pile range is cut into; the marks stand at their ends (eleven points).</summary>
    public const int MARK_INTERVALS = 10;

    /// <summary>Places the marks of every tunnel inspection record at eleven piles evenly spread over its range.</summary>
    public void OnTunnelInspectionLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryInspectionRectificationUnitResponse response)
        {
            return;
        }

        foreach (var data in response.result ?? [])
        {
            if (data is null || data.project_unit_type != SceneType.BIMTunnel)
            {
                continue;
            }

            var positions = MarkPositions(data);
            if (positions is null)
            {
                continue;
            }

            var start = GlobalUtility.PileStr2Num(data.pile_start);
            var end = GlobalUtility.PileStr2Num(data.pile_end);
            m_InspectionMarks.Place(data, start, end, positions);
        }
    }

    /// <summary>
    /// The world positions of the record's eleven sample piles along the axis of the "Tunnel" template, measured
    /// from the record's start pile; null without a model.
    /// </summary>
    public Vector3[]? MarkPositions(InspectionData data)
    {
        if (m_TunnelModel is null || !m_TunnelModel)
        {
            return null;
        }

        var start = GlobalUtility.PileStr2Num(data.pile_start);
        var end = GlobalUtility.PileStr2Num(data.pile_end);
        var step = (end - start) / MARK_INTERVALS;
        var origin = m_TunnelModel.Transform.Position;
        var forward = m_TunnelModel.Transform.Forward;
        var positions = new Vector3[MARK_INTERVALS + 1];
        for (var d = 0; d <= MARK_INTERVALS; d++)
        {
            positions[d] = origin + forward * (step * d);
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
