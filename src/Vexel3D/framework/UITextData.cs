namespace Vexel3D;

/// <summary>A text style carried inside configuration documents; read from JSON by field name.</summary>
[Serializable]
public class UITextData
{
    public int fontSize;

    public string text = string.Empty;

    /// <summary>The UI text anchor as its integer value (upper left 0 ... lower right 8).</summary>
    public int alignment;
}
