using System.Numerics;

namespace Vexel3D;

/// <summary>One streamed model of a scene configuration: a placeholder that loads the template of that name.</summary>
public class SceneObjectData
{
    /// <summary>Template name without suffix; also the name of the placeholder object.</summary>
    public string assetName = string.Empty;

    /// <summary>Local position under the group object.</summary>
    public Vector3 position;

    /// <summary>Local Euler angles, in degrees.</summary>
    public Vector3 rotation;

    /// <summary>Local scale; an all-zero scale (a member left out) counts as unit scale.</summary>
    public Vector3 scale;
}
