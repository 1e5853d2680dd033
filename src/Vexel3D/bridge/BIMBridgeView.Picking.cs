using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

// Picking: a tap outlines the unit hit and shows its record; a tap on nothing hides them.
public partial class BIMBridgeView
{
    private Outline? m_LastOutline;

    /// <summary>The outline of the unit tapped last, or null.</summary>
    public Outline? LastOutline => m_LastOutline;

    /// <summary>A tap hit a collider: outlines the node and shows its record.</summary>
    public void AttackUnit(RaycastHit hit)
    {
        var node = hit.Collider ? hit.Transform : null;
        if (node is null)
        {
            return;
        }

        // Only the bridges hold units; anything else hit (scenery of the scene) is a tap on nothing.
        if (m_BridgeRoot is null || !node.IsChildOf(m_BridgeRoot))
        {
            UnAttackUnit();
            return;
        }

        ShowOutline(node);
        SearchData(node);
    }

    /// <summary>A tap hit nothing: the outline goes and the information panel hides.</summary>
    public void UnAttackUnit()
    {
        DisableLastOutline();
        SendEvent(QEventID.HidePanel);
    }

    /// <summary>
    /// Terrain and water are scenery, not units: their colliders are switched off, so a tap passes through them to
    /// what lies behind (or to nothing) instead of outlining the whole ground.
    /// </summary>
    private static void MakeGroundUnpickable(Transform model)
    {
        var ground = model.Find(TERRAIN_PATH);
        if (ground is null)
        {
            return;
        }

        foreach (var collider in ground.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = false;
        }
    }

    private void ShowOutline(Transform node)
    {
        DisableLastOutline();
        var outline = node.SceneObject.GetComponent<Outline>() ?? node.SceneObject.AddComponent<Outline>();
        outline.ColorIndex = OUTLINE_COLOR_INDEX;
        outline.Enabled = true;
        m_LastOutline = outline;
    }

    private void DisableLastOutline()
    {
        if (m_LastOutline)
        {
            m_LastOutline!.Enabled = false;
        }
    }

    private void SearchData(Transform node)
    {
        if (node.Parent is null)
        {
            return;
        }

        if (bridgeFinishTimeDict.TryGetValue(node, out var record))
        {
            ShowUnit(node, record);
            return;
        }

        Log.Error("Unit is not found in QueryBridgeBuildData! " + node.Name, this);
        SendEvent(QEventID.HidePanel);
    }

    private void ShowUnit(Transform node, QueryBridgeBuildData record)
    {
        SendEvent(QEventID.ShowInfo, record);
        SendEvent(QEventID.BridgeSetPos, node);
    }
}
