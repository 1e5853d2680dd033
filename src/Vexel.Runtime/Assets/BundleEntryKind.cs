namespace Vexel.Runtime.Assets;

/// <summary>What an entry of a bundle holds. Stored as one byte in the container; values never change meaning.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>Raw bytes (fonts and other files), readable as a text asset.</summary>
    Binary = 0,

    /// <summary>A template document (JSON).</summary>
    Template = 1,

    /// <summary>A scene document (JSON).</summary>
    Scene = 2,

    /// <summary>A text: JSON documents, scripts.</summary>
    Text = 3,

    /// <summary>A glTF binary model.</summary>
    Model = 4,

    /// <summary>An encoded image (PNG or JPEG): a texture.</summary>
    Image = 5,

    /// <summary>The bundle manifest (JSON).</summary>
    Manifest = 6,

    /// <summary>A material document (JSON): shader, colour, main texture with tiling and offset.</summary>
    Material = 7,
}
