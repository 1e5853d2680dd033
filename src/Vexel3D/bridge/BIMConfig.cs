namespace Vexel3D;

/// <summary>
/// What every BIM scene's configuration document carries (bridge, tunnel and beam yard), read by field name with the
/// record JSON utility: the model to load, the camera and minimap set-ups, and the project it shows. Absent keys keep
/// their zero values.
/// </summary>
public class BIMConfig
{
    /// <summary>Asset names of the scene's model; element 0 is the model template.</summary>
    public string[] assetName = [];

    /// <summary>Camera set-up applied when the scene opens.</summary>
    public CameraConfig cameraConfig = new();

    /// <summary>Minimap set-up sent when the view starts.</summary>
    public UI_MinimapData minimapData = new();

    /// <summary>Overwritten after decoding with the tag's project ID.</summary>
    public int project_unit_id;

    /// <summary>Overwritten after decoding with the tag's unit ID.</summary>
    public int unit_id;
}
