using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D.Tests.Tunnel;

/// <summary>Small tunnel models and summaries built in code, with the node names the tunnel view relies on.</summary>
public static class TunnelFixtures
{
    /// <summary>The local scale x of every template piece: the texture repeats once per this many metres.</summary>
    public const float PIECE_WIDTH = 4f;

    /// <summary>
    /// A model with one piece per part code under "Tunnel" (each with a mesh and a renderer), the rock faces and pieces
    /// under "Rock", and "TunnelInfo". <paramref name="codes"/> picks the parts; all by default.
    /// </summary>
    public static SceneObject Model(Vector3? tunnelPosition = null, IEnumerable<string>? codes = null)
    {
        var root = new SceneObject("TunnelModel");
        var tunnel = Node("Tunnel", root.Transform);
        tunnel.Transform.LocalPosition = tunnelPosition ?? Vector3.Zero;
        foreach (var code in codes ?? BIMTunnelView.PartCodes)
        {
            Piece(code + "_1", tunnel.Transform, PIECE_WIDTH);
        }

        var rock = Node("Rock", root.Transform);
        rock.Transform.LocalPosition = tunnelPosition ?? Vector3.Zero;
        Piece("Face_S", rock.Transform, 1f);
        Piece("Face_X", rock.Transform, 1f);
        Piece("STJ_1", rock.Transform, 10f);
        Piece("XTJ_1", rock.Transform, 10f);
        Node("TunnelInfo", root.Transform);
        return root;
    }

    private static SceneObject Node(string name, Transform parent)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent, false);
        return node;
    }

    private static void Piece(string name, Transform parent, float width)
    {
        var piece = Node(name, parent);
        piece.Transform.LocalScale = new Vector3(width, 1, 1);
        piece.AddComponent<MeshFilter>();
        piece.AddComponent<MeshRenderer>();
    }

    /// <summary>A bare tunnel node with empty part nodes named as <paramref name="names"/>.</summary>
    public static Transform PartNodes(params string[] names)
    {
        var tunnel = new SceneObject("Tunnel");
        foreach (var name in names)
        {
            Node(name, tunnel.Transform);
        }

        return tunnel.Transform;
    }

    public static TunnelProgressData Segment(int type, string start, string end, string? length = null) => new()
    {
        location_type = type,
        location_start = start,
        location_end = end,
        length = length ?? string.Empty,
    };

    public static TunnelBuildSummaryResult Entry(string start, string end, params TunnelProgressData[] segments) => new()
    {
        pile_start = start,
        pile_end = end,
        pile_unit_prefix = "K",
        extra = segments,
    };

    public static QueryTunnelBuildSummaryResponse Summary(params TunnelBuildSummaryResult[] entries) => new() { result = entries };
}
