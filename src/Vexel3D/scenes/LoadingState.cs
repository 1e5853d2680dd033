namespace Vexel3D;

/// <summary>The state of a dynamic scene manager and of each of its placeholders.</summary>
public enum LoadingState
{
    /// <summary>Nothing requested; for a placeholder, no model.</summary>
    Unloaded = 0,

    /// <summary>Configurations (manager) or the template (placeholder) requested and not yet arrived.</summary>
    Loading = 1,

    /// <summary>The scene is built (manager) or the model is placed (placeholder).</summary>
    Loaded = 2,
}
