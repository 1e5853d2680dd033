using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;
using Vexel.Runtime.Tasks;

namespace Vexel3D.Network;

/// <summary>
/// One HTTP request queued and run by <see cref="XHttpManager"/>, which owns it from creation to disposal. Callers
/// keep the handle only to stop the request; once it has completed, failed or been stopped the handle refers to a
/// disposed request (<see cref="State"/> is <see cref="XHttpRequestState.Dirty"/>, every reference cleared).
/// Main thread only: its task is resumed by the frame loop, and every callback runs inside that resumption.
/// </summary>
public abstract class XHttpRequest
{
    public const string SUCCEES_MESSAGE = "Succees";

    /// <summary>Where the request goes (for a GET with fields, including its query).</summary>
    public string? url;

    /// <summary>The caller's success callback; takes the payload.</summary>
    public Action<object?>? OnRequestSuccees;

    /// <summary>The caller's failure callback.</summary>
    public Action? OnRequestFailed;

    protected XHttpResponse? m_Response;
    protected FrameTask? m_Routine;
    protected WebRequest? m_WebRequest;
    protected XHttpRequestState m_State = XHttpRequestState.Waiting;

    /// <summary>
    /// Why the request failed before anything went on the wire (a token that could not be encrypted, say); it then
    /// counts as an error and this text is its <see cref="Error"/>.
    /// </summary>
    protected string? m_Failure;

    /// <summary>The request's place in the manager's waiting or running list, so that moving and removing it cost constant time.</summary>
    internal LinkedListNode<XHttpRequest>? QueueNode;

    protected XHttpRequest(string? url, Action<object?>? success, Action? failure)
    {
        this.url = url;
        OnRequestSuccees = success;
        OnRequestFailed = failure;
        m_State = XHttpRequestState.Waiting;
    }

    /// <summary>The answer, once built.</summary>
    public XHttpResponse? Response => m_Response;

    /// <summary>The manager task that runs this request.</summary>
    public FrameTask? Routine
    {
        get => m_Routine;
        set
        {
            if (m_Routine is not null)
            {
                Log.Error("Routine has been replaced but it's not null!");
            }

            m_Routine = value;
        }
    }

    public XHttpRequestState State => m_State;

    /// <summary>True on a transport error or any HTTP status other than 200 (and, with no engine request, after an error line).</summary>
    public bool IsError
    {
        get
        {
            if (m_Failure is not null)
            {
                return true;
            }

            if (m_WebRequest is null)
            {
                Log.Error("Accees XHttpRequest.IsError but m_WebRequest is null!");
                return true;
            }

            return m_WebRequest.IsTransportError || m_WebRequest.ResponseCode != 200;
        }
    }

    /// <summary>The engine's error text, or the downloaded body when the engine has none.</summary>
    public string Error
    {
        get
        {
            if (m_Failure is not null)
            {
                return m_Failure;
            }

            if (m_WebRequest is null)
            {
                Log.Error("Accees XHttpRequest.Error but m_WebRequest is null!");
                return string.Empty;
            }

            var error = m_WebRequest.Error;
            return string.IsNullOrEmpty(error) ? m_WebRequest.Text ?? string.Empty : error;
        }
    }

    /// <summary>The downloaded body as text; empty without an engine request.</summary>
    public string Text => m_WebRequest?.Text ?? string.Empty;

    /// <summary>The downloaded texture of a texture download, else none.</summary>
    public DecodedImage? Texture => m_WebRequest?.Texture;

    /// <summary>Sends the request and ends when the answer is in. The plain kind sends a GET on <see cref="url"/>.</summary>
    public virtual IEnumerator StartRequest()
    {
        m_WebRequest = WebRequest.Get(url ?? string.Empty);
        m_State = XHttpRequestState.Requesting;
        yield return SendWebRequest();
    }

    /// <summary>Whether the request succeeded: an engine request exists and reports no error.</summary>
    public virtual bool IsRequestSuccees() => m_Failure is null && m_WebRequest is not null && !IsError;

    /// <summary>
    /// Clears the URL, the callbacks and the task handle, aborts and releases the engine request, drops the answer and
    /// marks the request <see cref="XHttpRequestState.Dirty"/>. Safe to call more than once.
    /// </summary>
    public virtual void Dispose()
    {
        url = null;
        OnRequestSuccees = null;
        OnRequestFailed = null;
        m_Routine = null;
        m_State = XHttpRequestState.Dirty;
        if (m_WebRequest is not null)
        {
            var webRequest = m_WebRequest;
            m_WebRequest = null;
            webRequest.Abort();
            webRequest.Dispose();
        }

        if (m_Response is not null)
        {
            m_Response.Dispose();
            m_Response = null;
        }
    }

    /// <summary>Sends the engine request and waits for it; the kinds build their answer from it.</summary>
    protected virtual IEnumerator SendWebRequest()
    {
        if (m_WebRequest is null)
        {
            yield break;
        }

        yield return m_WebRequest.Send();
    }

    /// <summary>Fails the request before it goes out; the failure is reported from a later frame, never inside the call that queued it.</summary>
    protected IEnumerator FailBeforeSending(string failure)
    {
        m_Failure = failure;
        ReleaseWebRequest();
        yield return null;
    }

    /// <summary>Fails the request after a fault inside its own task (the engine refused the URL, say); nothing more goes out.</summary>
    internal void FailWith(Exception exception)
    {
        m_Failure = exception.GetType().Name + ": " + exception.Message;
        if (m_WebRequest is not null)
        {
            m_WebRequest.Abort();
            ReleaseWebRequest();
        }
    }

    /// <summary>Releases an engine request that was made but will not be sent.</summary>
    protected void ReleaseWebRequest()
    {
        if (m_WebRequest is null)
        {
            return;
        }

        var webRequest = m_WebRequest;
        m_WebRequest = null;
        webRequest.Dispose();
    }
}
