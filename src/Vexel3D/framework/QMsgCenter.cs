using System.Runtime.CompilerServices;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The message centre: one per world, on a persistent scene object named "QMsgCenter", made on first use and
/// kept in the world's services. Messages are delivered synchronously, inside the sender's call, to every listener of their ID in
/// registration order; the centre does not look at whether listeners are active.
/// </summary>
public sealed class QMsgCenter : Behaviour
{
    /// <summary>Name of the centre's scene object.</summary>
    public const string OBJECT_NAME = "QMsgCenter";

    private QEventSystem? mEventSystem;
    private QObjectPool<QMsg>? m_MsgPool;

    /// <summary>The centre of the current world, created (with its scene object) on first use.</summary>
    public static QMsgCenter Instance
    {
        get
        {
            if (WorldSingleton.Get<QMsgCenter>() is { } centre)
            {
                return centre;
            }

            var existing = FindObjectOfType<QMsgCenter>(includeInactive: true);
            if (!WorldSingleton.IsCurrent(existing))
            {
                var host = new SceneObject(OBJECT_NAME);
                MarkPersistent(host);
                existing = host.AddComponent<QMsgCenter>();
            }

            WorldSingleton.Assign(existing!);
            return existing!;
        }
    }

    /// <summary>Whether a live centre exists, without making one.</summary>
    public static bool Exists => WorldSingleton.Get<QMsgCenter>() is not null;

    /// <summary>The message pool of the centre's world.</summary>
    internal QObjectPool<QMsg> MsgPool => m_MsgPool ??= QMsg.Pool;

    /// <summary>The centre's event table.</summary>
    public QEventSystem? EventSystem => mEventSystem;

    protected override void Awake()
    {
        mEventSystem = QObjectPool<QEventSystem>.Instance.Allocate();
        WorldSingleton.Claim(this);
    }

    public bool RegisterEvent(int msgId, OnEvent process) => mEventSystem is not null && mEventSystem.Register(msgId, process);

    public bool RegisterEvent(QEventID msgId, OnEvent process) => RegisterEvent((int)msgId, process);

    public bool RegisterEvent(QEventIDCamera msgId, OnEvent process) => RegisterEvent((int)msgId, process);

    public void UnRegisterEvent(int msgEvent, OnEvent process) => mEventSystem?.UnRegister(msgEvent, process);

    public void UnRegisterEvent(QEventID msgEvent, OnEvent process) => UnRegisterEvent((int)msgEvent, process);

    public void UnRegisterEvent(QEventIDCamera msgEvent, OnEvent process) => UnRegisterEvent((int)msgEvent, process);

    /// <summary>
    /// Delivers a message to the listeners of its ID, marks it processed and, when it came from the pool,
    /// returns it there. An ID that was never registered is reported as a warning.
    /// </summary>
    public void SendMsg(QMsg tmpMsg)
    {
        if (tmpMsg.GetType() != typeof(QMsg))
        {
            SendDerived(tmpMsg);
            return;
        }

        Deliver(tmpMsg, tmpMsg.PlainEventID, null, 0);
    }

    /// <summary>
    /// <c>SendMsg(QMsg.Allocate(eventId, body, managerId))</c> with this centre's pool, for senders whose
    /// <see cref="QBehaviour.SendMsg"/> is the plain one: the path of every event a behaviour sends.
    /// </summary>
    internal void SendEvent(int eventId, object? body, int managerId) => Deliver(null, eventId, body, managerId);

    /// <summary>
    /// Takes and fills a pooled record when <paramref name="given"/> is null, calls the listeners and gives the
    /// record back: one frame for both sends, so that a behaviour's event is built where it is dispatched
    /// instead of in a frame of the sender's that must keep the record alive across the dispatch.
    /// </summary>
    private void Deliver(QMsg? given, int eventId, object? body, int managerId)
    {
        var tmpMsg = given ?? QMsg.Allocate(MsgPool, eventId, body, managerId);
        if (tmpMsg.GetType() != typeof(QMsg))
        {
            // A derived record was waiting in the pool: its own members decide.
            SendDerived(tmpMsg);
            return;
        }

        // A centre that has been torn down (the world is ending) has nobody left to hear the message.
        var system = mEventSystem;
        if (system is not null && !system.Send(eventId, tmpMsg))
        {
            WarnNobodyListens(eventId);
        }

        if (tmpMsg.ReuseAble)
        {
            // Straight back to the pool at hand. A pooled record comes out of it cleared, so being processed is
            // never seen on it.
            tmpMsg.RecyclePlain(MsgPool);
        }
        else
        {
            tmpMsg.Processed = true;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SendDerived(QMsg tmpMsg)
    {
        var eventId = tmpMsg.EventID;
        var system = mEventSystem;
        if (system is not null && !system.Send(eventId, tmpMsg))
        {
            WarnNobodyListens(eventId);
        }

        tmpMsg.Processed = true;
        if (tmpMsg.ReuseAble)
        {
            tmpMsg.Recycle2Cache();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarnNobodyListens(int eventId) => QLog.W("Send event " + eventId + " failed!");

    /// <summary>Drops the singleton; the next use of <see cref="Instance"/> makes a new centre.</summary>
    public void Dispose()
    {
        WorldSingleton.Release(this);
    }

    protected override void OnDestroy()
    {
        Dispose();
        var system = mEventSystem;
        mEventSystem = null;
        QObjectPool<QEventSystem>.Instance.Recycle(system);
    }
}
