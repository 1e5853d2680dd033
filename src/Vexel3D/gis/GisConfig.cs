namespace Vexel3D;

/// <summary>
/// The GIS configuration document (the system configuration's urlGIS): what to stream, how, the camera of the
/// overview and preset location records that are carried but not shown. Read by the record JSON utility: absent
/// keys keep their zero values.
/// </summary>
public class GisConfig
{
    /// <summary>Names of the streamed scene configurations; the first one's root holds the terrain.</summary>
    public string[] arraySceneConfig = [];

    /// <summary>Block size of the streaming.</summary>
    public int EachBlockRange;

    /// <summary>Visibility margin of the streaming.</summary>
    public int InsideOffset;

    /// <summary>The camera of the GIS scene.</summary>
    public CameraConfig cameraConfig = new();

    /// <summary>Preset location records; carried, not shown.</summary>
    public UI_LocationData locationConfig = new();
}
