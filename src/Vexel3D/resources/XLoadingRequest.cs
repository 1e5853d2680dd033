using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Resources;

/// <summary>
/// One queued load of one asset out of the asset bundles. Only <see cref="XResourceManager"/> makes requests; it
/// runs <see cref="LoadingAsync"/> as a per-frame task and disposes the request when that task ends. A caller keeps
/// the request only to cancel it. Callbacks are called at most once, always from a task resumption (never inside the
/// call that queued the load), and never after <see cref="SetDirty"/> or <see cref="Dispose"/>. Main thread only.
/// </summary>
public abstract class XLoadingRequest
{
    /// <summary>The full lower-case asset name with its suffix; it names both the bundle and the asset inside it.</summary>
    protected string m_AssetName;

    protected XResourceType m_Type;

    protected XLoadingRequestState m_State;

    /// <summary>Whether the running load took a bundle hold that this request has not handed on or given back.</summary>
    protected bool m_bHoldsBundle;

    protected XLoadingRequest(string assetName, XResourceType type)
    {
        m_AssetName = assetName ?? string.Empty;
        m_Type = type;
        m_State = XLoadingRequestState.Waiting;
    }

    /// <summary>The full asset name (empty once disposed).</summary>
    public string AssetName => m_AssetName;

    public XLoadingRequestState State => m_State;

    public XResourceType Type => m_Type;

    /// <summary>Position of the request in the manager's waiting or loading list, while it is in one.</summary>
    internal LinkedListNode<XLoadingRequest>? QueueNode { get; set; }

    /// <summary>The loading task: asks the bundle loader for the asset, waits for it and hands the result on.</summary>
    public abstract IEnumerator LoadingAsync();

    /// <summary>
    /// The loading task of the asset kinds: load the asset of the type out of its bundle, then give it to
    /// <see cref="HandOver"/>; a cancelled load ends without callbacks, a missing asset calls the failure callback.
    /// </summary>
    protected IEnumerator LoadAsset(Type assetType)
    {
        var operation = BundleLoader.LoadAssetAsync(m_AssetName, m_AssetName, assetType);
        MarkLoading(operation);
        yield return operation;
        if (CheckDirtyAndUnload())
        {
            yield break;
        }

        if (!HandOver(operation.GetAsset()))
        {
            ReleaseHold();
            Invoke(FailureCallback);
        }
    }

    /// <summary>Hands a loaded asset to the caller; false when it is missing or not of the kind's type.</summary>
    protected virtual bool HandOver(EngineObject? asset) => false;

    /// <summary>The caller's failure callback.</summary>
    protected abstract Action? FailureCallback { get; }

    /// <summary>
    /// Cancels the request: it is only marked <see cref="XLoadingRequestState.Dirty"/>. A waiting request is dropped
    /// when its turn comes; a loading one lets its loader operation finish and throws the result away.
    /// </summary>
    public virtual void SetDirty() => m_State = XLoadingRequestState.Dirty;

    /// <summary>Forgets the asset name and marks the request dirty; the kinds also drop their callbacks.</summary>
    public virtual void Dispose()
    {
        m_AssetName = string.Empty;
        m_State = XLoadingRequestState.Dirty;
    }

    /// <summary>When the request was cancelled, releases the bundle hold its load took and answers true.</summary>
    protected virtual bool CheckDirtyAndUnload()
    {
        if (m_State != XLoadingRequestState.Dirty)
        {
            return false;
        }

        ReleaseHold();
        return true;
    }

    /// <summary>Marks the request as loading, unless it was cancelled meanwhile, and notes whether its operation took a hold.</summary>
    protected void MarkLoading(BundleLoadOperation operation)
    {
        m_bHoldsBundle = operation.HoldsBundle;
        if (m_State == XLoadingRequestState.Waiting)
        {
            m_State = XLoadingRequestState.Loading;
        }
    }

    /// <summary>
    /// Gives back the hold the load took, if it took one: for a cancelled load, and for a load that produced nothing, so that the bundle can be unloaded (or fetched afresh once its error has been forgotten).
    /// </summary>
    protected void ReleaseHold()
    {
        if (m_bHoldsBundle)
        {
            m_bHoldsBundle = false;
            BundleLoader.UnloadBundle(m_AssetName);
        }
    }

    /// <summary>Runs a caller's callback; what it throws is logged and goes no further, so the manager's queue goes on.</summary>
    protected void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("A loading callback of " + m_AssetName + " failed: " + ex);
        }
    }

    /// <inheritdoc cref="Invoke(Action?)"/>
    protected void Invoke<T>(Action<T>? callback, T value)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(value);
        }
        catch (Exception ex)
        {
            Log.Error("A loading callback of " + m_AssetName + " failed: " + ex);
        }
    }
}
