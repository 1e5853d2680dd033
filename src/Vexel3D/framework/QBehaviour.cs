using System.Runtime.CompilerServices;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// Base of every manager, view and panel. Behaviours talk only through messages: they register listeners
/// for the event IDs they handle (in <see cref="OnAwake"/>) and send events through the message centre.
/// Destroying a behaviour removes its listeners.
/// </summary>
public abstract partial class QBehaviour : Behaviour
{
    /// <summary>Kept for templates; delivery never consults it (hidden behaviours still hear their events).</summary>
    public bool mReceiveMsgOnlyObjActive = true;

    /// <summary>The registrations made by this behaviour, kept to undo them at destruction.</summary>
    protected Dictionary<ushort, OnEvent>? mPrivateEventIds;

    /// <summary>The message centre, taken when the behaviour is created.</summary>
    protected QMsgCenter? m_MsgCenter;

    // Set at creation when the behaviour's type keeps the plain SendMsg; until then every send goes through SendMsg.
    private bool m_SendsStraight;

    /// <summary>The manager this behaviour belongs to; messages it sends carry that manager's ID.</summary>
    public abstract QMgrBehaviour? Manager { get; }

    /// <summary>The registrations of this behaviour (event ID to callback).</summary>
    public IReadOnlyDictionary<ushort, OnEvent> PrivateEventIds => mPrivateEventIds ??= new Dictionary<ushort, OnEvent>();

    // ---- Lifecycle ----

    protected sealed override void Awake()
    {
        m_SendsStraight = !SendMsgOverrides.Of(GetType());
        m_MsgCenter = QMsgCenter.Instance;
        OnAwake();
    }

    /// <summary>Creation hook: register events here.</summary>
    protected virtual void OnAwake()
    {
    }

    protected sealed override void OnDestroy()
    {
        CancelAllLoadingRequest();
        OnBeforeDestroy();
        UnRegisterAllEvent();
    }

    /// <summary>Runs on destruction, before the listeners are removed.</summary>
    protected virtual void OnBeforeDestroy()
    {
    }

    // ---- Show and hide ----

    /// <summary>Activates the behaviour's scene object, then calls <see cref="OnShow"/>.</summary>
    public virtual void Show()
    {
        SceneObject.SetActive(true);
        OnShow();
    }

    protected virtual void OnShow()
    {
    }

    /// <summary>Calls <see cref="OnHide"/>, then deactivates the behaviour's scene object.</summary>
    public virtual void Hide()
    {
        OnHide();
        SceneObject.SetActive(false);
    }

    protected virtual void OnHide()
    {
    }

    // ---- Registration ----

    public void RegisterEvent(QEventID eventId, OnEvent process) => RegisterEventCore((int)eventId, eventId.ToString, process);

    public void RegisterEvent(QEventIDCamera eventId, OnEvent process) => RegisterEventCore((int)eventId, eventId.ToString, process);

    public void UnRegisterEvent(QEventID eventId, OnEvent process) => UnRegisterEventCore((int)eventId, process);

    public void UnRegisterEvent(QEventIDCamera eventId, OnEvent process) => UnRegisterEventCore((int)eventId, process);

    /// <summary>Removes every registration this behaviour made from the message centre (when it still exists).</summary>
    public void UnRegisterAllEvent()
    {
        if (mPrivateEventIds is null)
        {
            return;
        }

        if (m_MsgCenter)
        {
            foreach (var pair in mPrivateEventIds)
            {
                m_MsgCenter!.UnRegisterEvent(pair.Key, pair.Value);
            }
        }

        // Forget them too, so that the behaviour may register the same IDs again afterwards.
        mPrivateEventIds.Clear();
    }

    private void RegisterEventCore(int eventId, Func<string> name, OnEvent process)
    {
        if (process is null)
        {
            QLog.E("Register event failed! " + name() + " has no callback.", this);
            return;
        }

        mPrivateEventIds ??= new Dictionary<ushort, OnEvent>();
        var key = (ushort)eventId;
        if (!mPrivateEventIds.TryAdd(key, process))
        {
            // One behaviour holds one callback per event ID; a second one is refused rather than thrown at the caller.
            QLog.E("Register event failed! " + name() + " has been registered by " + GetType().Name + ".", this);
            return;
        }

        var center = CurrentCenter;
        if (!center.RegisterEvent(eventId, process))
        {
            // The centre already holds this very callback for someone else: it is not ours to remove later.
            mPrivateEventIds.Remove(key);
        }
    }

    private void UnRegisterEventCore(int eventId, OnEvent process)
    {
        var key = (ushort)eventId;
        if (mPrivateEventIds is not null && mPrivateEventIds.TryGetValue(key, out var registered) && registered.Equals(process))
        {
            mPrivateEventIds.Remove(key);
        }

        if (m_MsgCenter)
        {
            m_MsgCenter!.UnRegisterEvent(eventId, process);
        }
    }

    // ---- Sending ----

    /// <summary>
    /// Sends an event with a pooled message. Delivery is synchronous: every listener has run when this
    /// returns. Nothing is sent when the behaviour has no manager.
    /// </summary>
    public virtual void SendEvent(QEventID eventId, object? body = null)
    {
        var manager = Manager;
        if (manager is null || manager.IsDestroyed)
        {
            LogSendFailed(eventId);
            return;
        }

        Send((int)eventId, body, manager.ManagerId);
    }

    /// <summary>Sends a camera event with a pooled message.</summary>
    public virtual void SendEvent(QEventIDCamera eventId, object? body = null)
    {
        var manager = Manager;
        if (manager is null || manager.IsDestroyed)
        {
            LogSendFailed(eventId);
            return;
        }

        Send((int)eventId, body, manager.ManagerId);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Send(int eventId, object? body, int managerId)
    {
        var center = CurrentCenter;
        if (m_SendsStraight)
        {
            center.SendEvent(eventId, body, managerId);
        }
        else
        {
            SendMsg(QMsg.Allocate(center.MsgPool, eventId, body, managerId));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogSendFailed(Enum eventId) => QLog.E("Send event failed! " + eventId, this);

    /// <summary>Hands a ready message to the message centre.</summary>
    public virtual void SendMsg(QMsg msg) => CurrentCenter.SendMsg(msg);

    // The centre taken at creation. Once it is gone (the world is ending) sends reach nobody, quietly.
    private QMsgCenter CurrentCenter => m_MsgCenter ??= QMsgCenter.Instance;
}
