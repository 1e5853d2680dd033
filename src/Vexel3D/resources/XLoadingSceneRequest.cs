using System.Collections;

namespace Vexel3D.Resources;

/// <summary>Loads a scene out of its bundle, in place of the open scenes or additively.</summary>
public sealed class XLoadingSceneRequest : XLoadingRequest
{
    /// <summary>The scene's name as the caller gave it (the bundle name is its lower-cased, suffixed form).</summary>
    public string sceneName;
    public bool isAdditive;
    public Action? OnLoaded;
    public Action? OnLoadFailed;

    public XLoadingSceneRequest(string assetName, string sceneName, Action? OnLoaded, Action? OnLoadFailed, bool isAdditive)
        : base(assetName, XResourceType.Scene)
    {
        this.sceneName = sceneName ?? string.Empty;
        this.isAdditive = isAdditive;
        this.OnLoaded = OnLoaded;
        this.OnLoadFailed = OnLoadFailed;
    }

    protected override Action? FailureCallback => OnLoadFailed;

    public override IEnumerator LoadingAsync()
    {
        var operation = BundleLoader.LoadLevelAsync(m_AssetName, sceneName, isAdditive);
        MarkLoading(operation);
        yield return operation;
        if (CheckDirtyAndUnload())
        {
            yield break;
        }

        if (!string.IsNullOrEmpty(operation.DownloadingError))
        {
            // A scene that failed inside its load may have built part of itself on the bundle's assets, so the
            // bundle stays held; a bundle that never arrived is given back.
            if (!BundleLoader.IsBundleLoaded(m_AssetName))
            {
                ReleaseHold();
            }

            Invoke(OnLoadFailed);
            yield break;
        }

        // The hold now belongs to the open scene: the resource manager gives it back once a later scene replaces it.
        if (m_bHoldsBundle)
        {
            m_bHoldsBundle = false;
            XResourceManager.Instance?.OnSceneOpened(m_AssetName, isAdditive);
        }

        Invoke(OnLoaded);
    }

    public override void Dispose()
    {
        base.Dispose();
        sceneName = string.Empty;
        OnLoaded = null;
        OnLoadFailed = null;
    }
}
