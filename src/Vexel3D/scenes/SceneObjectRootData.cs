using System.Numerics;

namespace Vexel3D;

/// <summary>A model group of a scene configuration, placed under the model root.</summary>
public class SceneObjectRootData
{
    public string objName = string.Empty;

    /// <summary>Local position under the model root.</summary>
    public Vector3 position;

    /// <summary>Local Euler angles, in degrees.</summary>
    public Vector3 rotation;

    /// <summary>Local scale; an all-zero scale (a member left out) counts as unit scale.</summary>
    public Vector3 scale;

    /// <summary>The streamed models of the group.</summary>
    public SceneObjectData[] arraySceneObjectData = [];
}
