using System.Collections;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;

namespace Vexel3D.Resources;

/// <summary>
/// Loads an object template and makes a new scene object from it, named as the template and carrying an
/// <see cref="XAutoUnload"/> that gives the bundle hold back when the object is destroyed.
/// </summary>
public sealed class XLoadingTemplateRequest : XLoadingRequest
{
    private const string CLONE_SUFFIX = "(Clone)";

    public Action<SceneObject>? OnLoaded;
    public Action? OnLoadFailed;

    public XLoadingTemplateRequest(string assetName, Action<SceneObject>? OnLoaded, Action? OnLoadFailed)
        : base(assetName, XResourceType.Template)
    {
        this.OnLoaded = OnLoaded;
        this.OnLoadFailed = OnLoadFailed;
    }

    protected override Action? FailureCallback => OnLoadFailed;

    public override IEnumerator LoadingAsync() => LoadAsset(typeof(ObjectTemplate));

    public override void Dispose()
    {
        base.Dispose();
        OnLoaded = null;
        OnLoadFailed = null;
    }

    /// <summary>Cuts everything from the last "(Clone)" on, so the object is named as its template.</summary>
    internal static string CutClone(string name)
    {
        var at = name.LastIndexOf(CLONE_SUFFIX, StringComparison.Ordinal);
        return at >= 0 ? name[..at] : name;
    }

    protected override bool HandOver(EngineObject? asset)
    {
        var instance = (asset as ObjectTemplate)?.Instantiate();
        if (instance is null)
        {
            return false;
        }

        // The hold the load took passes to the new object, which gives it back when it is destroyed.
        instance.Name = CutClone(instance.Name);
        instance.AddComponent<XAutoUnload>().Initialize(m_AssetName);
        m_bHoldsBundle = false;
        Invoke(OnLoaded, instance);
        return true;
    }
}
