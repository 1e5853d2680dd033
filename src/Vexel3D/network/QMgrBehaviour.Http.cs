using Vexel3D.Network;

namespace Vexel3D;

/// <summary>
/// The request operations of a manager: requests go through <see cref="XHttpManager"/>, and the manager keeps the
/// handles of those not yet finished in <see cref="m_ListXHttpRequest"/> so that it can stop them. A request leaves the
/// list when it completes, fails or is stopped; destroying a manager does not stop its requests by itself.
/// </summary>
public abstract partial class QMgrBehaviour
{
    /// <summary>The HTTP requests this manager started that have not finished yet.</summary>
    protected readonly List<XHttpRequest> m_ListXHttpRequest = new();

    /// <summary>The handles of this manager's unfinished requests.</summary>
    public IReadOnlyList<XHttpRequest> HttpRequests => m_ListXHttpRequest;

    /// <summary>Starts a text download (<paramref name="toJson"/> is not used by it) and keeps its handle.</summary>
    public virtual XHttpRequest? GetText(string url, Action<object?>? onSuccess, Action? onFailed, bool toJson = true)
    {
        var manager = XHttpManager.Instance;
        if (manager.IsNull("GetText failed! " + url))
        {
            return null;
        }

        XHttpRequest? request = null;
        request = manager!.GetText(url, payload => OnOwnedSuccess(request, onSuccess, payload), () => OnOwnedFailure(request, onFailed));
        KeepUnlessEnded(request);
        return request;
    }

    /// <summary>
    /// Starts a text download of a JSON document that arrives as a record of <typeparamref name="T"/>, and keeps its
    /// handle. The record type is registered for the URL first (replacing any registered before), so the HTTP manager
    /// decodes the document once instead of handing the raw text on with its "no record type" warning.
    /// </summary>
    public XHttpRequest? GetRecord<T>(string url, Action<object?>? onSuccess, Action? onFailed)
        where T : class, new()
    {
        var manager = XHttpManager.Instance;
        if (manager.IsNull("GetText failed! " + url))
        {
            return null;
        }

        manager!.UnregisterProtocalType(url);
        manager.RegisterProtocalType<T>(url);
        return GetText(url, onSuccess, onFailed);
    }

    /// <summary>Starts an image download, decoded into a texture, and keeps its handle. Nothing in the system calls it.</summary>
    public virtual XHttpRequest? GetTexture(string url, Action<object?>? onSuccess, Action? onFailed, bool toJson = true)
    {
        var manager = XHttpManager.Instance;
        if (manager.IsNull("GetTexture failed! " + url))
        {
            return null;
        }

        XHttpRequest? request = null;
        request = manager!.GetTexture(url, payload => OnOwnedSuccess(request, onSuccess, payload), () => OnOwnedFailure(request, onFailed));
        KeepUnlessEnded(request);
        return request;
    }

    /// <summary>Starts a POST carrying the token (the data object as JSON when <paramref name="toJson"/>) and keeps its handle.</summary>
    public virtual XHttpRequest? Post(string url, object? dataObj, Action<object?>? onSuccess, Action? onFailed, bool toJson = true)
    {
        var manager = XHttpManager.Instance;
        if (manager.IsNull("Post failed! " + url))
        {
            return null;
        }

        XHttpRequest? request = null;
        request = manager!.Post(url, dataObj, payload => OnOwnedSuccess(request, onSuccess, payload), () => OnOwnedFailure(request, onFailed), toJson);
        KeepUnlessEnded(request);
        return request;
    }

    /// <summary>Stops one of this manager's requests; a request it does not own is left alone.</summary>
    public virtual void StopHttpRequest(XHttpRequest? request)
    {
        if (request is null || !m_ListXHttpRequest.Remove(request))
        {
            return;
        }

        XHttpManager.Instance?.StopRequest(request);
    }

    /// <summary>Stops every request of this manager, in the order they were started.</summary>
    public void StopAllHttpRequest()
    {
        var manager = XHttpManager.Instance;
        for (var i = 0; i < m_ListXHttpRequest.Count; i++)
        {
            manager?.StopRequest(m_ListXHttpRequest[i]);
        }

        m_ListXHttpRequest.Clear();
    }

    // Without network the manager drops a request inside the very call that queues it; such a handle is already
    // disposed and would otherwise stay in the list for good, since no callback comes to take it out.
    private void KeepUnlessEnded(XHttpRequest request)
    {
        if (request.State != XHttpRequestState.Dirty)
        {
            m_ListXHttpRequest.Add(request);
        }
    }

    private void OnOwnedSuccess(XHttpRequest? request, Action<object?>? onSuccess, object? payload)
    {
        if (request is not null)
        {
            m_ListXHttpRequest.Remove(request);
        }

        onSuccess?.Invoke(payload);
    }

    private void OnOwnedFailure(XHttpRequest? request, Action? onFailed)
    {
        if (request is not null)
        {
            m_ListXHttpRequest.Remove(request);
        }

        onFailed?.Invoke();
    }
}
