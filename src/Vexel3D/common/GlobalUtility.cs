using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// Pile conversions, positions along marker rows, rounding and a few scene and path helpers used by the bridge and
/// tunnel views. Every member is static; the type is a behaviour only so that it can sit in a scene.
/// </summary>
public class GlobalUtility : Behaviour
{
    public const string FLAG_CONNECT = PileNumbers.FLAG_CONNECT;
    public const string NUMBER_ZERO = PileNumbers.NUMBER_ZERO;

    /// <summary>Characters that are neither digits nor points; kept for templates and scripts that match piles.</summary>
    public const string REGEX_PILE = "[^0-9\\.]+";

    private const string UI_CAMERA_PATH = "Canvas/UICamera";
    private const string ASSET_BUNDLES = "AssetBundles";

    // The UI camera belongs to the running world's UI root, so the cache lives in that world's services: a second
    // world (on this thread or another) searches afresh, and a destroyed camera is searched for again.
    internal sealed class UICameraCache
    {
        public Camera? Camera;
    }

    /// <summary>The camera at "Canvas/UICamera", found on first use and cached; none while it does not exist.</summary>
    public static Camera? UICamera
    {
        get
        {
            var cache = WorldState.Current<UICameraCache>();
            if (cache?.Camera is { } cached && cached)
            {
                return cached;
            }

            var camera = SceneObject.Find(UI_CAMERA_PATH)?.GetComponent<Camera>();
            if (cache is not null)
            {
                cache.Camera = camera;
            }

            return camera;
        }
    }

    public static float PileStr2Num(string? pile) => PileNumbers.PileStr2Num(pile);

    public static string Number2PileStr(string? preName, int number) => PileNumbers.Number2PileStr(preName, number);

    public static Vector3 GetPilePosition(Transform? parent, float pile, float interval, float startPile) =>
        PileNumbers.GetPilePosition(parent, pile, interval, startPile);

    public static float Round(float value, int precision) => PileNumbers.Round(value, precision);

    public static float Round(string? valueStr, int precision) => PileNumbers.Round(valueStr, precision);

    /// <summary>Puts the node under the UI camera keeping its local placement; nothing happens without a UI camera.</summary>
    public static void AttachToUIRoot(Transform node)
    {
        var camera = UICamera;
        if (camera is null)
        {
            return;
        }

        node.SetParent(camera.Transform, false);
    }

    public static void AttachToNode(Transform source, Transform? parent) => PileNumbers.AttachToNode(source, parent);

    /// <summary>The folder of the bundles packaged with the application.</summary>
    public static string GetStreamingAssetsPath() =>
        string.Format("{0}/StreamingAssets/{1}/", PlatformServices.DataPath, ASSET_BUNDLES);

    /// <summary>The folder of bundles kept in the persistent data folder.</summary>
    public static string GetPersistentDataPath() =>
        string.Format("{0}/{1}/", PlatformServices.PersistentDataPath, ASSET_BUNDLES);

    /// <summary>A file address for <paramref name="path"/>; the packaged folder's address when <paramref name="bIsStreaming"/>.</summary>
    public static string AppendFileProtocal(string path, bool bIsStreaming) =>
        bIsStreaming
            ? string.Format("jar:file://{0}!/assets/{1}/", PlatformServices.DataPath, ASSET_BUNDLES)
            : "file://" + path;
}
