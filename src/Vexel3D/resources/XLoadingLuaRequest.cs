using System.Collections;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;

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

    protected override Action? FailureCallback => OnLoadFailed;

    public override IEnumerator LoadingAsync() => LoadAsset(typeof(TextAsset));

    public override void Dispose()
    {
        base.Dispose();
        OnLoaded = null;
        OnLoadFailed = null;
    }

    protected override bool HandOver(EngineObject? asset)
    {
        if (asset is not TextAsset text)
        {
            return false;
        }

        Invoke(OnLoaded, text.Bytes);
        // The bytes are the caller's now; holding its bundle for the rest of the run would add one hold per load.
        ReleaseHold();
        return true;
    }
}
