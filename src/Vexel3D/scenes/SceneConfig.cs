using System.Numerics;

namespace Vexel3D;

/// <summary>
/// One scene configuration: the JSON text of a configuration asset, read with the record utility. Members the
/// text lacks stay as made here: empty strings, empty arrays and zero vectors.
/// </summary>
public class SceneConfig
{
    /// <summary>Descriptive name; the streaming does not read it.</summary>
    public string roadName = string.Empty;

    /// <summary>Name of the model root created under the configuration's root object.</summary>
    public string modelRoot = string.Empty;

    /// <summary>The model groups.</summary>
    public SceneObjectRootData[] arraySceneObjectRootData = [];

    /// <summary>The groups of named points.</summary>
    public PointDataGroup[] arrayPointDataGroup = [];

    /// <summary>World position of the root object; zero leaves it at the origin.</summary>
    public Vector3 rootPosition;

    /// <summary>World Euler angles of the root object, in degrees; zero leaves it unrotated.</summary>
    public Vector3 rootRotation;

    /// <summary>Local scale of the root object; zero leaves unit scale.</summary>
    public Vector3 rootScale;
}
