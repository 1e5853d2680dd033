// Kept whole: the queue, the running requests and the result dispatch share the queue's state and its
// ordering promises (URL callbacks, own callback, common failure), which one file keeps visible together.
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Network;

/// <summary>
/// The module's one HTTP client. Requests wait in a first-in-first-out queue and at most <see cref="MaxRequestingCount"/>
/// of them run at a time. When a request ends its result goes, in this order, to the callbacks registered for its URL,
/// to its own callback and (on failure) to <see cref="OnRequestFailedCommon"/>; on success the payload is first
/// converted into the record type registered for the URL. The manager owns every request from creation to disposal.
/// <para>
/// Main thread only. Requests run as per-frame tasks of the manager (a fault inside one fails that request); every callback is called from inside a task
/// resumption, never from the call that queued the request and never from another thread. While the callbacks of a
/// finished request run it still holds its running slot, so a request a callback queues starts after them.
/// </para>
/// <para>
/// <see cref="TimeOut"/> is kept as a setting but no request applies it; the engine HTTP facility's own time limit still
/// ends a request to a peer that never answers, so the queue cannot hang for ever.
/// </para>
/// </summary>
public sealed class XHttpManager : Behaviour
{
    /// <summary>Joins the URL prefix and an operation name.</summary>
    public const string REQUEST_OPERATION_KEY = "?op=";

    private StringBuilder? m_StringBuilder = new();
    private float m_TimeOut;
    private bool m_EnableLogError = true;
    private Action? m_OnNetworkNotAvailable;
    private Action<XHttpRequest>? m_OnRequestFailedCommon;
    private int m_MaxRequestingCount = 1;
    private readonly LinkedList<XHttpRequest> m_LListWaiting = new();
    private readonly LinkedList<XHttpRequest> m_LListRequesting = new();
    private readonly XHttpUrlRoutes m_Routes;
    private readonly OrderedDictionary<string, string> m_DictHeader = new(StringComparer.Ordinal);
    private string? m_UrlPrefix;

    public XHttpManager()
    {
        m_Routes = new XHttpUrlRoutes(this);
    }

    /// <summary>The manager made by <see cref="Initialize"/> in the current world.</summary>
    public static XHttpManager? Instance => WorldSingleton.Get<XHttpManager>();

    /// <summary>
    /// A stored time-out in seconds. No request applies it: requests have no time limit of their own beyond the engine
    /// facility's. A value below 0 is refused.
    /// </summary>
    public float TimeOut
    {
        get => m_TimeOut;
        set
        {
            if (value < 0)
            {
                Log.Error("Set failed! Time out seconds can not be less than 0!", this);
                return;
            }

            m_TimeOut = value;
        }
    }

    /// <summary>Whether every failed request is logged.</summary>
    public bool EnableLogError
    {
        get => m_EnableLogError;
        set => m_EnableLogError = value;
    }

    /// <summary>Called when a request is due and the device has no network; all requests are then dropped.</summary>
    public Action? OnNetworkNotAvailable
    {
        get => m_OnNetworkNotAvailable;
        set
        {
            // Setting the callback it already has (a second server setting, say) replaces nothing.
            if (Equals(m_OnNetworkNotAvailable, value))
            {
                return;
            }

            if (m_OnNetworkNotAvailable is not null)
            {
                Log.Error("OnNetworkNotAvailable has been replaced but it's not null!", this);
            }

            m_OnNetworkNotAvailable = value;
        }
    }

    /// <summary>Called after the callbacks of every failed request, with the request (not yet disposed).</summary>
    public Action<XHttpRequest>? OnRequestFailedCommon
    {
        get => m_OnRequestFailedCommon;
        set => m_OnRequestFailedCommon = value;
    }

    /// <summary>How many requests may run at once (1 or more). Raising it starts nothing by itself.</summary>
    public int MaxRequestingCount
    {
        get => m_MaxRequestingCount;
        set
        {
            if (value <= 0)
            {
                Log.Error("Set failed! MaxRequestingCount must be 1 or more", this);
                return;
            }

            m_MaxRequestingCount = value;
        }
    }

    /// <summary>The server's public key (PEM); every token is encrypted with it.</summary>
    public string RSAPublicKey
    {
        set => XHttpRequestWithHeader.RSAPublicKey = value;
    }

    /// <summary>The client's private key (PEM); it decrypts answers when data encryption is on. Never logged.</summary>
    public string RSAPrivateKey
    {
        set => XHttpRequestWithHeader.RSAPrivateKey = value;
    }

    /// <summary>
    /// Why tokens cannot be made (an unusable server key), or null: while set, requests with token fields fail before
    /// they are sent (see <see cref="XHttpRequestWithHeader.TokenRefusal"/>).
    /// </summary>
    public string? TokenRefusal
    {
        get => XHttpRequestWithHeader.TokenRefusal;
        set => XHttpRequestWithHeader.TokenRefusal = value;
    }

    /// <summary>Encrypt JSON bodies and decrypt answers (off in this system).</summary>
    public static bool ApplyDataEncrypted
    {
        set => XHttpRequestWithHeader.ApplyDataEncrypted = value;
    }

    /// <summary>The server's operation URL without query; operation URLs are built on it.</summary>
    public string? UrlPrefix
    {
        get => m_UrlPrefix;
        set
        {
            if (!string.IsNullOrEmpty(m_UrlPrefix))
            {
                Log.Warning("Url prefix has been replaced : " + value, this);
            }

            m_UrlPrefix = value;
        }
    }

    /// <summary>Requests waiting to start, oldest first.</summary>
    public int WaitingCount => m_LListWaiting.Count;

    /// <summary>Requests running now.</summary>
    public int RequestingCount => m_LListRequesting.Count;

    /// <summary>The record types and callbacks per URL.</summary>
    public XHttpUrlRoutes Routes => m_Routes;

    /// <summary>The token-field table (key to value, in first-insertion order).</summary>
    public IReadOnlyDictionary<string, string> Headers => m_DictHeader;

    // ---- Creation ----

    /// <summary>
    /// Makes (or finds) the one manager, on a scene object of its own named "XHttpManager" that survives scene loads,
    /// sets its network-unavailable callback and makes it <see cref="Instance"/>.
    /// </summary>
    public static XHttpManager Initialize(Action? onNetworkNotAvailable = null)
    {
        var manager = XCommonUtility.GetComponentSingleton<XHttpManager>();
        manager.OnNetworkNotAvailable = onNetworkNotAvailable;
        MarkPersistent(manager.SceneObject);
        WorldSingleton.Assign(manager);
        return manager;
    }

    protected override void OnDestroy()
    {
        Reset();
        WorldSingleton.Release(this);
    }

    // ---- Record types, callbacks and token fields ----

    /// <summary>Registers the record type answers of the URL are converted into; a URL keeps its first type.</summary>
    public void RegisterProtocalType(string url, Type type) => m_Routes.RegisterProtocalType(url, type);

    /// <summary>Registers the record type <typeparamref name="T"/> for the URL.</summary>
    public void RegisterProtocalType<T>(string url)
        where T : class, new() => m_Routes.RegisterProtocalType<T>(url);

    /// <summary>Registers a record factory for the URL; a URL keeps its first one.</summary>
    public void RegisterProtocalType(string url, XHttpRecordType recordType) => m_Routes.RegisterProtocalType(url, recordType);

    /// <summary>Removes the URL's record type; answers whether there was one.</summary>
    public bool UnregisterProtocalType(string url) => m_Routes.UnregisterProtocalType(url);

    /// <summary>Appends a success callback for the URL (the same callback may be appended twice).</summary>
    public void RegisterSucceesCallback(string url, Action<object?>? callback) => m_Routes.RegisterSucceesCallback(url, callback);

    /// <summary>Appends a failure callback for the URL (the same callback may be appended twice).</summary>
    public void RegisterFailedCallback(string url, Action? callback) => m_Routes.RegisterFailedCallback(url, callback);

    /// <summary>Removes the first equal success callback of the URL; answers whether one was removed.</summary>
    public bool UnregisterSucceesCallback(string url, Action<object?>? callback) => m_Routes.UnregisterSucceesCallback(url, callback);

    /// <summary>Removes the first equal failure callback of the URL; answers whether one was removed.</summary>
    public bool UnregisterFailedCallback(string url, Action? callback) => m_Routes.UnregisterFailedCallback(url, callback);

    /// <summary>Adds a token field at the end of the table, or gives an existing one a new value in its place.</summary>
    public void RegisterHeader(string key, string value)
    {
        if (key is null)
        {
            Log.Error("Register header failed! Key is null.", this);
            return;
        }

        value ??= string.Empty;
        if (m_DictHeader.TryGetValue(key, out var old))
        {
            Log.Warning(string.Format(null, "Header has been replaced! {0} : {1} to {2} : {3}", key, old, key, value), this);
            m_DictHeader[key] = value;
            return;
        }

        m_DictHeader.Add(key, value);
    }

    /// <summary>Removes a token field; answers whether it was there.</summary>
    public bool UnregisterHeader(string key) => key is not null && m_DictHeader.Remove(key);

    /// <inheritdoc cref="XHttpUrlRoutes.AutoBindHttpOperation"/>
    public void AutoBindHttpOperation(string httpURLPrefix, object? instance) => m_Routes.AutoBindHttpOperation(httpURLPrefix, instance);

    // ---- Requests ----

    /// <summary>Queues a GET of a text document.</summary>
    public XHttpRequest GetText(string url, Action<object?>? success, Action? failure) =>
        Enqueue(new XHttpRequestGetText(url, success, failure));

    /// <summary>Queues a GET of an image, decoded into a texture.</summary>
    public XHttpRequest GetTexture(string url, Action<object?>? success, Action? failure) =>
        Enqueue(new XHttpRequestGetTexture(url, success, failure));

    /// <summary>Queues a GET with the data object's fields as query, carrying the token.</summary>
    public XHttpRequest Get(string url, object? dataObj, Action<object?>? success, Action? failure) =>
        Enqueue(new XHttpRequestGet(url, dataObj, m_DictHeader, success, failure));

    /// <summary>Queues a POST carrying the token: the data object as JSON (<paramref name="toJson"/>) or as a form.</summary>
    public XHttpRequest Post(string url, object? dataObj, Action<object?>? success, Action? failure, bool toJson = true) =>
        Enqueue(toJson
            ? new XHttpRequestBytes(url, dataObj, m_DictHeader, success, failure)
            : new XHttpRequestForm(url, dataObj, m_DictHeader, success, failure));

    /// <summary>As <see cref="Get"/>, on the operation's URL; no request when that URL cannot be built.</summary>
    public XHttpRequest? GetOperation(string operation, object? dataObj, Action<object?>? success, Action? failure)
    {
        var url = GetUrlWithOperation(operation);
        return url.Length == 0 ? null : Get(url, dataObj, success, failure);
    }

    /// <summary>As <see cref="Post"/>, on the operation's URL; no request when that URL cannot be built.</summary>
    public XHttpRequest? PostOperation(string operation, object? dataObj, Action<object?>? success, Action? failure, bool toJson = true)
    {
        var url = GetUrlWithOperation(operation);
        return url.Length == 0 ? null : Post(url, dataObj, success, failure, toJson);
    }

    /// <summary>The prefix + "?op=" + the operation; empty (after an error line) without an operation or a prefix.</summary>
    public string GetUrlWithOperation(string? operation)
    {
        if (string.IsNullOrEmpty(operation))
        {
            Log.Error("Operation is null or empty!", this);
            return string.Empty;
        }

        if (string.IsNullOrEmpty(m_UrlPrefix))
        {
            Log.Error("UrlPrefix has not been assigned!", this);
            return string.Empty;
        }

        var builder = m_StringBuilder ??= new StringBuilder();
        builder.Clear();
        var url = builder.Append(m_UrlPrefix).Append(REQUEST_OPERATION_KEY).Append(operation).ToString();
        builder.Clear();
        return url;
    }

    /// <summary>True unless the engine reports the internet as not reachable.</summary>
    public bool CheckNetworkAvailable() => Vexel.Runtime.Net.Network.IsReachable;

    /// <summary>
    /// True unless the server of <paramref name="url"/> is out of reach: a server on this machine or its link is
    /// reachable without an outside network; any other needs the engine to report the internet as reachable.
    /// </summary>
    public bool CheckNetworkAvailable(string? url) => Vexel.Runtime.Net.Network.CanReach(url);

    /// <summary>
    /// Stops a request without calling any of its callbacks and disposes it. A running request frees its slot at once,
    /// so the next waiting request starts.
    /// </summary>
    public void StopRequest(XHttpRequest? request)
    {
        if (request is null)
        {
            Log.Error("The request you want to stop is null!", this);
            return;
        }

        if (request.Routine is not null)
        {
            StopTask(request.Routine);
        }

        var node = request.QueueNode;
        if (node is not null && node.List == m_LListRequesting)
        {
            m_LListRequesting.Remove(node);
            request.QueueNode = null;
            TryStartRequest();
        }
        else if (node is not null && node.List == m_LListWaiting)
        {
            m_LListWaiting.Remove(node);
            request.QueueNode = null;
        }

        request.Dispose();
    }

    /// <summary>Disposes every waiting request, then stops and disposes every running one. No callbacks are called.</summary>
    public void StopAllRequest()
    {
        foreach (var request in Drain(m_LListWaiting))
        {
            request.Dispose();
        }

        foreach (var request in Drain(m_LListRequesting))
        {
            if (request.Routine is not null)
            {
                StopTask(request.Routine);
            }

            request.Dispose();
        }
    }

    /// <summary>
    /// Stops every request and forgets the callbacks, record types and token fields. Runs when the manager's object is
    /// destroyed; the URL prefix stays.
    /// </summary>
    public void Reset()
    {
        StopAllRequest();
        m_StringBuilder?.Clear();
        m_StringBuilder = null;
        m_OnNetworkNotAvailable = null;
        m_OnRequestFailedCommon = null;
        m_Routes.Clear();
        m_DictHeader.Clear();
    }

    private XHttpRequest Enqueue(XHttpRequest request)
    {
        request.QueueNode = m_LListWaiting.AddLast(request);
        TryStartRequest();
        return request;
    }

    /// <summary>Starts waiting requests, oldest first, while running slots are free; requests disposed while waiting are skipped.</summary>
    private void TryStartRequest()
    {
        while (m_LListRequesting.Count < m_MaxRequestingCount && m_LListWaiting.First is { } node)
        {
            m_LListWaiting.RemoveFirst();
            var request = node.Value;
            if (request.State == XHttpRequestState.Dirty)
            {
                request.QueueNode = null;
                request.Dispose();
                continue;
            }

            m_LListRequesting.AddLast(node);
            var routine = StartTask(StartRequest(request), fault => OnRequestFault(request, fault));

            // The task may already have ended the request (no network, say); a disposed request keeps no handle.
            if (request.State != XHttpRequestState.Dirty && node.List == m_LListRequesting && !routine.IsDone)
            {
                request.Routine = routine;
            }
        }
    }

    /// <summary>The manager's task for one request: check the network, run the request, hand on its result.</summary>
    private IEnumerator StartRequest(XHttpRequest request)
    {
        if (!CheckNetworkAvailable(request.url))
        {
            // Every queued request is dropped without its callbacks, so this line and the callback are all anyone
            // hears of it: never let it pass in silence.
            Log.Error("Network is not available!", this);
            Call(m_OnNetworkNotAvailable);
            StopAllRequest();
            yield break;
        }

        // The request's own routine runs nested in this task; a fault inside it ends the task and comes to
        // OnRequestFault, which fails the request instead of leaving it in its running slot for ever.
        yield return request.StartRequest();

        if (request.State == XHttpRequestState.Dirty)
        {
            // Disposed by its owner while it ran: like a stopped request, it calls nothing, but its slot must be freed.
            Finish(request);
            yield break;
        }

        if (request.IsRequestSuccees())
        {
            OnRequestSuccees(request);
        }
        else
        {
            OnRequestFailed(request);
        }
    }

    /// <summary>The request's task threw: the request fails (its callbacks run) or, disposed meanwhile, just frees its slot.</summary>
    private void OnRequestFault(XHttpRequest request, Exception fault)
    {
        if (request.State == XHttpRequestState.Dirty)
        {
            Finish(request);
            return;
        }

        request.FailWith(fault);
        OnRequestFailed(request);
    }

    private void OnRequestSuccees(XHttpRequest request)
    {
        var url = request.url ?? string.Empty;
        var response = request.Response;
        var ext = response?.ext;
        if (response is not null && ext is not null)
        {
            if (m_Routes.TryGetRecordType(url, out var recordType) && TryConvert(recordType, ext, response.ExtJson, out var record))
            {
                ext = record;
                response.ext = record;
            }
            else
            {
                // A payload that is no record of the registered type is handed on as it came, like one without a type.
                Log.Warning("Type not found! Returning raw data. " + url, this);
            }
        }

        if (m_Routes.SucceesCallbacks(url) is { } callbacks)
        {
            for (var i = 0; i < callbacks.Count; i++)
            {
                var callback = callbacks[i];
                if (callback is null)
                {
                    Log.Error("One of url request succees callback is lost! " + url, this);
                    continue;
                }

                Call(callback, ext);
            }
        }

        Call(request.OnRequestSuccees, ext);
        Finish(request);
    }

    private void OnRequestFailed(XHttpRequest request)
    {
        var url = request.url ?? string.Empty;
        if (m_EnableLogError)
        {
            Log.Error(string.Format(null, "Http request error : {0}.\n{1}", url, OutsideText.ForLog(request.Error)), this);
        }

        if (m_Routes.FailedCallbacks(url) is { } callbacks)
        {
            for (var i = 0; i < callbacks.Count; i++)
            {
                var callback = callbacks[i];
                if (callback is null)
                {
                    Log.Error("One of url request failed callback is lost! " + url, this);
                    continue;
                }

                Call(callback);
            }
        }

        Call(request.OnRequestFailed);
        if (m_OnRequestFailedCommon is { } common)
        {
            try
            {
                common(request);
            }
            catch (Exception e)
            {
                Log.Error("The common failure callback of " + url + " failed: " + e, this);
            }
        }

        Finish(request);
    }

    /// <summary>Disposes a finished request, frees its running slot and starts the next waiting ones.</summary>
    private void Finish(XHttpRequest request)
    {
        var node = request.QueueNode;
        request.Dispose();
        if (node is not null && node.List == m_LListRequesting)
        {
            m_LListRequesting.Remove(node);
        }

        request.QueueNode = null;
        TryStartRequest();
    }

    private static bool TryConvert(XHttpRecordType recordType, object payload, string? payloadJson, out object? record)
    {
        var json = payload switch
        {
            string text => text,
            JsonNode node => payloadJson ?? node.ToJsonString(),
            _ => null,
        };
        record = null;
        return json is not null && recordType.TryCreate(json, out record);
    }

    private static List<XHttpRequest> Drain(LinkedList<XHttpRequest> list)
    {
        var requests = new List<XHttpRequest>(list.Count);
        foreach (var request in list)
        {
            request.QueueNode = null;
            requests.Add(request);
        }

        list.Clear();
        return requests;
    }

    // A callback that throws is logged; the queue goes on.
    private void Call(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("An HTTP callback failed: " + e, this);
        }
    }

    private void Call(Action<object?>? callback, object? payload)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(payload);
        }
        catch (Exception e)
        {
            Log.Error("An HTTP callback failed: " + e, this);
        }
    }
}
