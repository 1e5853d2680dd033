namespace Vexel3D;

/// <summary>The system configuration "config_system.json": where the asset bundles and the GIS documents are.</summary>
public class SystemConfig
{
    /// <summary>Version text of the document; nothing reads it.</summary>
    public string version = string.Empty;

    /// <summary>Base URL of the asset bundles, handed to the resource manager.</summary>
    public string urlAssets = string.Empty;

    /// <summary>Full URL of the GIS configuration.</summary>
    public string urlGIS = string.Empty;

    /// <summary>Full URL of the tag configuration.</summary>
    public string urlTAG = string.Empty;

    /// <summary>Kept for the document's shape; the BIM configurations are found per project.</summary>
    public string urlBIMBridge = string.Empty;

    public string urlBIMTunnel = string.Empty;

    public string urlBIMBeam = string.Empty;
}
