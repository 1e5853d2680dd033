using System.Collections;
using Vexel.Runtime.Assets;

namespace Vexel3D.Resources;

/// <summary>Loads a script text asset and hands over its raw bytes (the script source).</summary>
public sealed class XLoadingLuaRequest : XLoadingRequest
{
    public Action<byte[]>? OnLoaded;
    public Action? OnLoadFailed;

    public XLoadingLuaRequest(string assetName, Action<byte[]>? OnLoaded, Action? OnLoadFailed)
        : base(assetName, XResourceType.Lua)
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

        Invoke(OnLoaded, text.Bytes);
    }

    public override void Dispose()
    {
        base.Dispose();
        OnLoaded = null;
        OnLoadFailed = null;
    }
}
