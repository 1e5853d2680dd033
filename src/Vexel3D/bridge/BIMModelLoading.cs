using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// How the tunnel and beam-yard views open their scene: load the model template named first in the configuration
/// and start the minimap. A missing name is logged and nothing is loaded, so the loading panel is never told that
/// the scene is ready.
/// </summary>
public static class BIMModelLoading
{
    /// <summary>Element 0 of the configuration's asset names, or null.</summary>
    public static string? FirstAssetName(BIMConfig config) => config.assetName is { Length: > 0 } ? config.assetName[0] : null;

    /// <summary>Loads the configuration's model with the view's own loader, then starts the minimap.</summary>
    public static void Open(QViewBehaviour view, BIMConfig config, Action<string?> loadModel)
    {
        loadModel(FirstAssetName(config));
        view.SendEvent(QEventID.InitMinimap, config.minimapData);
    }

    /// <summary>Loads the model template for the view; an empty name logs the text as an error.</summary>
    public static void Load(QViewBehaviour view, string? assetName, string missingText, Action<SceneObject> onLoaded)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            Log.Error(missingText, view);
            return;
        }

        view.LoadTemplateAsync(assetName, onLoaded);
    }
}
