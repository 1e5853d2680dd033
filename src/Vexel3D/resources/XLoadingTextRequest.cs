using System.Collections;
using Vexel.Runtime.Assets;

namespace Vexel3D.Resources;

/// <summary>Loads a text asset (a JSON document) and hands over its text.</summary>
public sealed class XLoadingTextRequest : XLoadingRequest
{
    public Action<string>? OnLoaded;
    public Action? OnLoadFailed;

    public XLoadingTextRequest(string assetName, Action<string>? OnLoaded, Action? OnLoadFailed)
        : base(assetName, XResourceType.Json)
    {
        this.OnLoaded = OnLoaded;
        this.OnLoadFailed = OnLoadFailed;
    }

    public override IEnumerator LoadingAsync()
    {
        var operation = BundleLoader.LoadAssetAsync(m_AssetName, m_AssetName, typeof(TextAsset));
        MarkLoading(operation);
        yield return operation;
        if (CheckDirtyAndUnload())
        {
            yield break;
        }

        if (operation.GetAsset() is not TextAsset text)
        {
            ReleaseHold();
            Invoke(OnLoadFailed);
            yield break;
        }

        Invoke(OnLoaded, text.Text);
    }

    public override void Dispose()
    {
        base.Dispose();
        OnLoaded = null;
        OnLoadFailed = null;
    }
}
