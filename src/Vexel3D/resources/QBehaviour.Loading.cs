using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// The loading helpers of every behaviour: loads started through them are kept in <see cref="m_ListXLoadingRequest"/>
/// until they complete, so that the behaviour can cancel them, and does so when it is destroyed. A behaviour's
/// callbacks are therefore never called after its destruction.
/// </summary>
public abstract partial class QBehaviour
{
    /// <summary>The loads this behaviour started that have not completed yet, oldest first.</summary>
    protected List<XLoadingRequest>? m_ListXLoadingRequest;

    /// <summary>Pending loads this behaviour owns.</summary>
    public int LoadingRequestCount => m_ListXLoadingRequest?.Count ?? 0;

    /// <summary>Loads a template and makes a scene object from it; null (logged) when the resource manager is not initialised.</summary>
    public XLoadingRequest? LoadTemplateAsync(string assetName, Action<SceneObject>? OnLoaded, Action? OnLoadFailed = null)
    {
        if (ResourceManager() is not { } manager)
        {
            return null;
        }

        XLoadingRequest? request = null;
        request = manager.LoadTemplateAsync(
            assetName,
            instance =>
            {
                ForgetLoadingRequest(request);
                OnLoaded?.Invoke(instance);
            },
            () =>
            {
                ForgetLoadingRequest(request);
                OnLoadFailed?.Invoke();
            });
        return Own(request);
    }

    /// <summary>Loads a JSON text; null (logged) when the resource manager is not initialised.</summary>
    public XLoadingRequest? LoadJsonAsync(string assetName, Action<string>? OnLoaded, Action? OnLoadFailed = null)
    {
        if (ResourceManager() is not { } manager)
        {
            return null;
        }

        XLoadingRequest? request = null;
        request = manager.LoadJsonAsync(
            assetName,
            text =>
            {
                ForgetLoadingRequest(request);
                OnLoaded?.Invoke(text);
            },
            () =>
            {
                ForgetLoadingRequest(request);
                OnLoadFailed?.Invoke();
            });
        return Own(request);
    }

    /// <summary>Loads a scene, in place of the open ones or additively; null (logged) when the resource manager is not initialised.</summary>
    public XLoadingRequest? LoadSceneAsync(string assetName, Action? OnLoaded, Action? OnLoadFailed = null, bool isAdditive = false)
    {
        if (ResourceManager() is not { } manager)
        {
            return null;
        }

        XLoadingRequest? request = null;
        request = manager.LoadSceneAsync(
            assetName,
            () =>
            {
                ForgetLoadingRequest(request);
                OnLoaded?.Invoke();
            },
            () =>
            {
                ForgetLoadingRequest(request);
                OnLoadFailed?.Invoke();
            },
            isAdditive);
        return Own(request);
    }

    /// <summary>Loads the bytes of a script; null (logged) when the resource manager is not initialised.</summary>
    public XLoadingRequest? LoadLuaAsync(string assetName, Action<byte[]>? OnLoaded, Action? OnLoadFailed = null)
    {
        if (ResourceManager() is not { } manager)
        {
            return null;
        }

        XLoadingRequest? request = null;
        request = manager.LoadLuaAsync(
            assetName,
            bytes =>
            {
                ForgetLoadingRequest(request);
                OnLoaded?.Invoke(bytes);
            },
            () =>
            {
                ForgetLoadingRequest(request);
                OnLoadFailed?.Invoke();
            });
        return Own(request);
    }

    /// <summary>Cancels one of this behaviour's pending loads; a request it does not own is left alone.</summary>
    public void CancelLoadingRequest(XLoadingRequest? request)
    {
        if (request is null || m_ListXLoadingRequest is null || !m_ListXLoadingRequest.Remove(request))
        {
            return;
        }

        Cancel(request);
    }

    /// <summary>Cancels every pending load of this behaviour, oldest first. Runs first when the behaviour is destroyed.</summary>
    public void CancelAllLoadingRequest()
    {
        if (m_ListXLoadingRequest is null || m_ListXLoadingRequest.Count == 0)
        {
            return;
        }

        foreach (var request in m_ListXLoadingRequest)
        {
            Cancel(request);
        }

        m_ListXLoadingRequest.Clear();
    }

    private static void Cancel(XLoadingRequest request)
    {
        if (XResourceManager.Instance is { } manager)
        {
            manager.CancelLoadingRequest(request);
        }
        else
        {
            // The manager has gone (the world is ending): the mark alone keeps the callbacks from running.
            request.SetDirty();
        }
    }

    private XLoadingRequest? Own(XLoadingRequest request)
    {
        // A request the manager refused at once (no network, assets being released) will never call back.
        if (request.State != XLoadingRequestState.Dirty)
        {
            (m_ListXLoadingRequest ??= new List<XLoadingRequest>()).Add(request);
        }

        return request;
    }

    private void ForgetLoadingRequest(XLoadingRequest? request)
    {
        if (request is not null)
        {
            m_ListXLoadingRequest?.Remove(request);
        }
    }

    private XResourceManager? ResourceManager()
    {
        var manager = XResourceManager.Instance;
        if (manager is null)
        {
            Log.Error("Load failed! The resource manager has not been initialized.", this);
        }

        return manager;
    }
}
