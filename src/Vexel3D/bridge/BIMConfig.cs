namespace Vexel3D;

/// <summary>
/// What every BIM scene's configuration document carries, read by field name: the model to load, the camera set-up
/// applied when the scene opens and the project it shows. The minimap set-up joins this record with the minimap.
/// </summary>
public class BIMConfig
{
    /// <summary>Asset names of the scene's model; element 0 is the model template.</summary>
    public string[] assetName = [];

    /// <summary>The camera set-up applied when the scene opens.</summary>
    public CameraConfig? cameraConfig;

    /// <summary>Overwritten after decoding with the tag's project ID.</summary>
    public int project_unit_id;

    /// <summary>Overwritten after decoding with the tag's unit ID.</summary>
    public int unit_id;
}
