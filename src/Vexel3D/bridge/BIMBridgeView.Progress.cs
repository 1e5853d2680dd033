using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

// Progress colouring: the progress answer, the colouring pass and the complete-model display.
public partial class BIMBridgeView
{
    private static readonly string QM_CODE = BridgeUnitTypes.Code(BridgeUnitType.QM);

    private readonly Dictionary<int, QueryBridgeBuildResult> m_DictBridgeID = new();
    private bool m_bShowCompleteModel;
    private QueryBridgeBuildResponse? m_QueryBridgeBuildResponse;

    /// <summary>The bridges of the last progress answer, by sub-project ID.</summary>
    public IReadOnlyDictionary<int, QueryBridgeBuildResult> Bridges => m_DictBridgeID;

    public bool ShowCompleteModel => m_bShowCompleteModel;

    public QueryBridgeBuildResponse? ProgressResponse => m_QueryBridgeBuildResponse;

    private void OnBridgeProgressLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryBridgeBuildResponse { result: not null } response)
        {
            Log.Error("QueryBridgeBuildResponse or result is null. ", this);
            return;
        }

        m_QueryBridgeBuildResponse = response;
        m_DictBridgeID.Clear();
        foreach (var bridge in response.result)
        {
            if (bridge is not null)
            {
                m_DictBridgeID.TryAdd(bridge.bridge_id, bridge);
            }
        }

        if (m_SelectedSubProjectID != 0)
        {
            BridgeCameraSwitch(m_SelectedSubProjectID);
        }

        RefreshModel();
    }

    // The colouring pass also records each unit's entry, so it runs under the complete display too: otherwise a
    // unit tapped while every unit is shown opaque would have no record to show.
    private void RefreshModel()
    {
        // The pass leaves finished units as they are, so the timeline's look goes first and is laid over again after.
        m_Timeline.Restore();
        Legend.ShowAll();
        SetUnitState(m_BridgeRoot, m_QueryBridgeBuildResponse);
        if (m_bShowCompleteModel)
        {
            SwitchAllModelMaterials(true);
        }

        m_Timeline.Suspended = m_bShowCompleteModel;
        m_Timeline.Bind(bridgeFinishTimeDict, m_MaterialCache.Materials);
        Legend.Refresh();
    }

    /// <summary>
    /// The colouring pass: keeps each bridge's entries whose type node exists (the answer stays filtered), records
    /// each unit found, makes the unfinished ones see-through and, unless every kept unit is finished, the deck
    /// ("QM") units too. Finished units are not touched.
    /// </summary>
    public void SetUnitState(Transform? bridgeRoot, QueryBridgeBuildResponse? response)
    {
        if (bridgeRoot is null)
        {
            Log.Error("SetUnitState bridgeRoot is null!", this);
            return;
        }

        if (response?.result is null)
        {
            return;
        }

        var kept = new List<QueryBridgeBuildData>();
        foreach (var bridge in response.result)
        {
            if (bridge is null)
            {
                continue;
            }

            var bridgeNode = BridgeUnitIndex.FindChild(bridgeRoot, bridge.vexel_flag);
            if (bridgeNode is null)
            {
                Log.Error("Bridge is not found : " + bridge.vexel_flag, this);
                continue;
            }

            KeepEntriesWithTypeNode(bridge, bridgeNode, kept);
            var allFinished = kept.Count > 0;
            foreach (var entry in bridge.extra)
            {
                var code = BridgeUnitTypes.Code(entry.bridge_detail_type);
                var unit = m_UnitIndex.FindUnit(BridgeUnitIndex.FindChild(bridgeNode, code)!, entry.bridge_detail_number);
                if (unit is null)
                {
                    Log.Error("Bridge unit not found : " + bridge.vexel_flag + "-->" + code + "-->" + entry.bridge_detail_number, this);
                    continue;
                }

                bridgeFinishTimeDict.TryAdd(unit, entry);
                if (!entry.is_done)
                {
                    allFinished = false;
                    SetFinishState(unit, false);
                }
            }

            if (!allFinished && BridgeUnitIndex.FindChild(bridgeNode, QM_CODE) is { } deck)
            {
                for (var i = 0; i < deck.ChildCount; i++)
                {
                    SetFinishState(deck.GetChild(i), false);
                }
            }
        }
    }

    // Drops the entries whose type node the bridge lacks, each logged once: the answer keeps only the rest, so a later
    // refresh does not log them again.
    private void KeepEntriesWithTypeNode(QueryBridgeBuildResult bridge, Transform bridgeNode, List<QueryBridgeBuildData> kept)
    {
        kept.Clear();
        foreach (var entry in bridge.extra ?? [])
        {
            if (entry is null)
            {
                continue;
            }

            var code = BridgeUnitTypes.Code(entry.bridge_detail_type);
            if (BridgeUnitIndex.FindChild(bridgeNode, code) is null)
            {
                Log.Error("Bridge type not found : " + bridge.vexel_flag + "-->" + code, this);
                continue;
            }

            kept.Add(entry);
        }

        if (bridge.extra is null || kept.Count != bridge.extra.Length)
        {
            bridge.extra = kept.ToArray();
        }
    }

    /// <summary>Sets every unit of every bridge finished or not (the complete display).</summary>
    public void SwitchAllModelMaterials(bool finished)
    {
        if (m_BridgeRoot is null)
        {
            return;
        }

        for (var b = 0; b < m_BridgeRoot.ChildCount; b++)
        {
            var bridge = m_BridgeRoot.GetChild(b);
            for (var t = 0; t < bridge.ChildCount; t++)
            {
                var type = bridge.GetChild(t);
                if (type.Name is OBSERVED_POINT or PILE_POINT)
                {
                    continue;
                }

                for (var u = 0; u < type.ChildCount; u++)
                {
                    SetFinishState(type.GetChild(u), finished);
                }
            }
        }
    }

    private void OnShowCompleteModel(int eventID, QMsg msg)
    {
        var text = msg.Body as string;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error("Parse to int error!" + text, this);
            return;
        }

        m_bShowCompleteModel = value != 0;
        if (m_BridgeRoot is null || m_QueryBridgeBuildResponse is null)
        {
            return;
        }

        RefreshModel();
    }
}
