namespace Vexel3D.Resources;

/// <summary>The local folder bundles are read from when the source is not a server.</summary>
public enum DataPathType
{
    /// <summary>No folder: an empty source, every load fails.</summary>
    None = 0,

    /// <summary>The folder packaged with the application.</summary>
    StreamingAssetsPath = 1,

    /// <summary>The application's persistent data folder.</summary>
    PersistentDataPath = 2,
}
