using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

// Layout: the construction summary becomes stretched copies of the part pieces along the tunnel's axis, with rock
// where the headings are not yet excavated, and the 3D ruler opens.
public partial class BIMTunnelView
{
    /// <summary>How much a rock face is narrowed so that it does not flicker against the rock's sides.</summary>
    private const float ROCK_FACE_SHRINK = 0.998f;

    private QueryTunnelBuildSummaryResponse? m_tConfig;
    private SceneObject? m_Tunnel;
    private SceneObject? m_Rock;

    /// <summary>The last construction summary received.</summary>
    public QueryTunnelBuildSummaryResponse? Progress => m_tConfig;

    /// <summary>The laid-out tunnel of the last summary, or null.</summary>
    public SceneObject? LaidOutTunnel => m_Tunnel;

    /// <summary>The laid-out rock of the last summary, or null.</summary>
    public SceneObject? LaidOutRock => m_Rock;

    /// <summary>Lays the tunnel out from a construction summary and opens the 3D ruler.</summary>
    public void OnTunnelProgressLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryTunnelBuildSummaryResponse response)
        {
            return;
        }

        m_tConfig = response;
        LayOut(m_Timeline.Bind(response));
    }

    /// <summary>Lays a summary out (the one received, or the timeline's for a chosen day) and opens the 3D ruler.</summary>
    public void LayOut(QueryTunnelBuildSummaryResponse response)
    {
        if (response.result is not { Length: > 0 } || response.result[0] is null)
        {
            Log.Info("Data Error.", this);
            return;
        }

        if (root is null || m_TunnelModel is null || m_TunnelRockModel is null)
        {
            Log.Error("Tunnel template is not found! " + NODE_TUNNEL, this);
            return;
        }

        var first = response.result[0];
        var start = GlobalUtility.PileStr2Num(first.pile_start);
        var end = GlobalUtility.PileStr2Num(first.pile_end);

        // A new summary replaces the layout of the previous one instead of stacking a second tunnel on it.
        DestroyLayout();
        m_Tunnel = EngineObject.Instantiate(m_TunnelModel, root.Transform);
        m_Tunnel.Name = NODE_TUNNEL;
        m_Rock = EngineObject.Instantiate(m_TunnelRockModel, root.Transform);
        m_Rock.Name = NODE_ROCK;
        StripPieces(m_Tunnel.Transform);
        StripPieces(m_Rock.Transform);
        var upper = LastChildStartingWith(m_Rock.Transform, ROCK_UPPER);
        var lower = LastChildStartingWith(m_Rock.Transform, ROCK_LOWER);
        if (upper is not null)
        {
            upper.LocalScale = Vector3.One;
        }

        if (lower is not null)
        {
            lower.LocalScale = Vector3.One;
        }

        m_Tunnel.SetActive(true);
        m_Rock.SetActive(true);

        var map = GenerateTunnelData(response.result, m_Tunnel.Transform, start, end);
        if (map is null)
        {
            return;
        }

        InstantializeTunnelModel(map, start, upper, lower);
        Legend.Refresh(first, m_Tunnel.Transform, m_Rock.Transform);
        if (m_TunnelInfo is not null)
        {
            m_TunnelInfo.SetActive(true);
            UIMgr.OpenPanel(UI_BIMTunnel3D.NAME, new UI_BIMTunnel3DData { Data = response, PivotPoint = m_TunnelInfo.Transform }, UILevel.Common);
        }
    }

    /// <inheritdoc cref="TunnelUnitMap.Generate"/>
    public static OrderedDictionary<string, List<UnitData>>? GenerateTunnelData(TunnelBuildSummaryResult[]? results, Transform tunnel, float start, float end) =>
        TunnelUnitMap.Generate(results, tunnel, start, end);

    /// <inheritdoc cref="TunnelUnitMap.GetPartNode"/>
    public static Transform? GetPartNode(Transform tunnel, string? typeName) => TunnelUnitMap.GetPartNode(tunnel, typeName);

    /// <inheritdoc cref="TunnelUnitMap.FillUnbuilt"/>
    public static void FillUnbuilt(string code, List<UnitData> list, Transform? parent, float start, float end) =>
        TunnelUnitMap.FillUnbuilt(code, list, parent, start, end);

    private void DestroyLayout()
    {
        if (m_Tunnel is not null && m_Tunnel)
        {
            EngineObject.DestroyImmediate(m_Tunnel);
        }

        if (m_Rock is not null && m_Rock)
        {
            EngineObject.DestroyImmediate(m_Rock);
        }

        m_Tunnel = null;
        m_Rock = null;
    }

    /// <summary>Turns every direct child into an empty part node: no mesh, no renderer.</summary>
    private static void StripPieces(Transform clone)
    {
        for (var i = 0; i < clone.ChildCount; i++)
        {
            var child = clone.GetChild(i).SceneObject;
            EngineObject.DestroyImmediate(child.GetComponent<MeshRenderer>());
            EngineObject.DestroyImmediate(child.GetComponent<MeshFilter>());
        }
    }

    private static Transform? LastChildStartingWith(Transform? parent, string prefix)
    {
        Transform? found = null;
        for (var i = 0; i < (parent?.ChildCount ?? 0); i++)
        {
            var child = parent!.GetChild(i);
            if (child.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                found = child;
            }
        }

        return found;
    }

    /// <summary>
    /// Creates the pieces of the unit map: a copy of its part's piece for every built entry, and rock with a face
    /// at its start for every unbuilt range of the two headings.
    /// </summary>
    public void InstantializeTunnelModel(OrderedDictionary<string, List<UnitData>> map, float start, Transform? upperRock, Transform? lowerRock)
    {
        foreach (var pair in map)
        {
            foreach (var unit in pair.Value)
            {
                if (!m_DictParts.TryGetValue(unit.typeName, out var template))
                {
                    Log.Error("Tunnel template is not found! " + unit.typeName, this);
                    continue;
                }

                if (unit.parent is null)
                {
                    Log.Warning("Parent is null! " + unit.typeName, this);
                    continue;
                }

                if (unit.state == 1)
                {
                    var piece = EngineObject.Instantiate(template, unit.parent);
                    ConstructModel(piece, unit.parent, unit, start);
                }
                else if (unit.typeName == TunnelPartCodes.UPPER_HEADING)
                {
                    FillRock(m_TunnelRockSTJModel, 0, upperRock, unit, start);
                }
                else if (unit.typeName == TunnelPartCodes.LOWER_HEADING)
                {
                    FillRock(m_TunnelRockXTJModel, 1, lowerRock, unit, start);
                }
            }
        }
    }

    private void FillRock(SceneObject? rockPiece, int faceIndex, Transform? rockParent, UnitData unit, float start)
    {
        if (rockPiece is null || rockParent is null || m_TunnelRockModel is null)
        {
            Log.Warning("Parent is null! " + unit.typeName, this);
            return;
        }

        var rock = EngineObject.Instantiate(rockPiece, rockParent);
        ConstructModel(rock, rockParent, unit, start);
        if (faceIndex >= m_TunnelRockModel.Transform.ChildCount)
        {
            return;
        }

        var face = EngineObject.Instantiate(m_TunnelRockModel.Transform.GetChild(faceIndex).SceneObject, rockParent);
        face.Transform.Position = rockParent.Position + rockParent.Forward * (float)((double)unit.startPile - start);
        var scale = face.Transform.LocalScale;
        face.Transform.LocalScale = new Vector3(scale.X * ROCK_FACE_SHRINK, scale.Y * ROCK_FACE_SHRINK, scale.Z);

        // A range of no length holds no rock, so it shows no face either.
        face.SetActive(unit.length != 0);
    }

    /// <summary>
    /// Places a piece over its segment: origin at the segment's middle along the parent's forward axis, rotated as
    /// the parent, stretched along z to the (signed) length, its texture repeated once per template width.
    /// </summary>
    public static void ConstructModel(SceneObject piece, Transform parent, UnitData unit, float start)
    {
        piece.SetActive(true);
        var along = (float)((double)unit.startPile - start);
        var axis = unit.parent is not null ? unit.parent.Forward : parent.Forward;
        piece.Transform.Position = parent.Position + parent.Forward * along + axis * (unit.length * 0.5f);
        piece.Transform.Rotation = parent.Rotation;
        var width = piece.Transform.LocalScale.X;
        piece.Transform.LocalScale = new Vector3(1, 1, unit.length);
        if (unit.length == 0)
        {
            piece.SetActive(false);
        }

        var renderer = piece.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            var block = new MaterialPropertyBlock();
            block.SetVector(Material.MainTextureStProperty, new Vector4(1, unit.length / (width == 0 ? 1 : width), 0, 0));
            renderer.SetPropertyBlock(block);
        }
    }
}
