using System.Collections;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;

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

        Invoke(OnLoaded, text.Text);
        // The text is the caller's now; holding its bundle for the rest of the run would add one hold per load.
        ReleaseHold();
        return true;
    }
}
