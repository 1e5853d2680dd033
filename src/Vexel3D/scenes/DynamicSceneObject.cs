using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// A placeholder of a streamed scene: an empty object standing where a model goes, which loads the object template
/// <see cref="AssetName"/> while it is <see cref="Visible"/> and destroys the model when it is hidden. The model
/// becomes a child of the placeholder at its origin, so the placeholder's transform places it.
/// Main thread only; templates arrive in later frames.
/// </summary>
public class DynamicSceneObject : Behaviour
{
    private string m_AssetName = string.Empty;

    /// <summary>Called with the model once it is placed under the placeholder; may be empty.</summary>
    public Action<SceneObject>? OnLoaded;

    /// <summary>Called with the model just before it is destroyed; only for a model <see cref="OnLoaded"/> was called with.</summary>
    public Action<SceneObject>? OnUnloaded;

    private bool m_Visible;
    private LoadingState m_State = LoadingState.Unloaded;
    private SceneObject? m_ModelObj;
    private XLoadingRequest? m_LoadingRequest;

    /// <summary>The template name.</summary>
    public string AssetName => m_AssetName;

    /// <summary><see cref="LoadingState.Loading"/> from the request until the model arrives (and for good if it never does), then <see cref="LoadingState.Loaded"/>.</summary>
    public LoadingState State => m_State;

    /// <summary>The placed model, or null.</summary>
    public SceneObject? ModelObject => m_ModelObj;

    /// <summary>Whether the placeholder should show its model. Setting a new value loads (true) or unloads (false).</summary>
    public bool Visible
    {
        get => m_Visible;
        set
        {
            if (m_Visible == value)
            {
                return;
            }

            m_Visible = value;
            if (value)
            {
                Load();
            }
            else
            {
                Unload();
            }
        }
    }

    /// <summary>Names the template; with <paramref name="bLoadImmediately"/> the placeholder becomes visible and loads at once.</summary>
    public void Initialize(string assetName, bool bLoadImmediately)
    {
        // A placeholder named again must not keep the model of its former name. It starts hidden, so that loading at
        // once also works on one that was visible: setting the flag it already had would do nothing.
        Unload();
        m_Visible = false;
        m_AssetName = assetName ?? string.Empty;
        if (bLoadImmediately)
        {
            Visible = true;
        }
    }

    /// <summary>Unloads, then forgets the name and both callbacks.</summary>
    public void Dispose()
    {
        Unload();
        m_AssetName = string.Empty;
        OnLoaded = null;
        OnUnloaded = null;
    }

    protected override void OnDestroy() => Unload();

    private void Load()
    {
        if (m_State != LoadingState.Unloaded)
        {
            return;
        }

        m_State = LoadingState.Loading;
        RequestTemplate();
    }

    private void Unload()
    {
        if (m_State == LoadingState.Unloaded)
        {
            return;
        }

        CancelTemplateRequest();
        var model = m_ModelObj;
        m_ModelObj = null;
        m_State = LoadingState.Unloaded;
        if (model is not null)
        {
            if (model)
            {
                OnUnloaded?.Invoke(model);
            }

            DestroyImmediate(model);
        }
    }

    private void OnTemplateLoaded(XLoadingRequest? request, SceneObject obj)
    {
        if (request is null || !ReferenceEquals(request, m_LoadingRequest))
        {
            // The answer to a request this placeholder has given up; it is not ours to show.
            DestroyImmediate(obj);
            return;
        }

        m_LoadingRequest = null;
        if (m_ModelObj is not null)
        {
            QLog.E(m_AssetName + " m_ModelObj != null.", this);
            DestroyImmediate(m_ModelObj);
            m_ModelObj = null;
        }

        if (IsDestroyed || !m_Visible)
        {
            // Hidden (or gone) while the template was on its way: the model was never shown, so it is dropped
            // without the unload callback, which only pairs with a load callback.
            m_State = LoadingState.Unloaded;
            DestroyImmediate(obj);
            return;
        }

        m_State = LoadingState.Loaded;
        m_ModelObj = obj;
        var trans = obj.Transform;
        trans.SetParent(Transform, false);
        trans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        trans.LocalScale = Vector3.One;
        obj.SetActive(true);
        OnLoaded?.Invoke(obj);
    }

    private void RequestTemplate()
    {
        var resources = XResourceManager.Instance;
        if (resources.IsNull("Can not load " + m_AssetName + "."))
        {
            // Stays loading, as a template that cannot be loaded does, until it is hidden.
            return;
        }

        // No failure callback: a template that cannot be loaded leaves the placeholder loading until it is hidden.
        XLoadingRequest? request = null;
        request = resources!.LoadTemplateAsync(m_AssetName, obj => OnTemplateLoaded(request, obj), null);
        m_LoadingRequest = request;
    }

    private void CancelTemplateRequest()
    {
        var request = m_LoadingRequest;
        m_LoadingRequest = null;
        if (request is not null)
        {
            XResourceManager.Instance?.CancelLoadingRequest(request);
        }
    }
}
