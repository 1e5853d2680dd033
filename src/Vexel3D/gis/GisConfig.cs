namespace Vexel3D;

/// <summary>
/// The GIS configuration document (the system configuration's urlGIS). Members the start-up does not read, such as
/// the camera and the preset location records, join this record with the views that use them; the JSON utility
/// skips members a record does not have.
/// </summary>
public class GisConfig
{
    /// <summary>Names of the streamed scene configurations; the first one's root holds the terrain.</summary>
    public string[] arraySceneConfig = [];

    /// <summary>Block size of the streaming.</summary>
    public int EachBlockRange;

    /// <summary>Visibility margin of the streaming.</summary>
    public int InsideOffset;
}
