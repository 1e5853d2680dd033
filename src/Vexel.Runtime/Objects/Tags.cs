namespace Vexel.Runtime.Objects;

/// <summary>The tags the runtime itself knows about. Any other text is a valid tag too.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    /// <summary>Tag of the camera that <c>Camera.Main</c> answers.</summary>
    public const string MainCamera = "MainCamera";
}
