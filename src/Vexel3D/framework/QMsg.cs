using Vexel.Runtime.Loop;

namespace Vexel3D;

/// <summary>
/// A message: an event ID, one body object and the ID of the sender's manager. Records made by
/// <see cref="Allocate(QEventID, object?, int)"/> come from a pool and go back to it after dispatch; records
/// made with a constructor are never pooled.
/// </summary>
public class QMsg : IPoolable
{
    private int m_EventID;
    private bool m_IsRecycled;

    // The pool the record came from, so that giving it back needs no lookup (and never lands in another world's pool).
    private QObjectPool<QMsg>? m_Pool;

    /// <summary>The message pool of the current world.</summary>
    public static QObjectPool<QMsg> Pool => World.Current?.Services.GetOrAdd<QObjectPool<QMsg>>() ?? QObjectPool<QMsg>.Instance;

    /// <summary>Makes an empty record; the pool uses it.</summary>
    public QMsg()
    {
    }

    /// <summary>Makes a record outside the pool.</summary>
    public QMsg(int eventId)
    {
        m_EventID = eventId;
    }

    public QMsg(QEventID eventId)
        : this((int)eventId)
    {
    }

    public QMsg(QEventIDCamera eventId)
        : this((int)eventId)
    {
    }

    /// <summary>Set by the message centre once every listener has run.</summary>
    public bool Processed { get; set; }

    /// <summary>True for pooled records; the message centre recycles them after dispatch.</summary>
    public bool ReuseAble { get; set; }

    /// <summary>The payload; its type is fixed per event ID.</summary>
    public object? Body { get; set; }

    /// <summary>Manager ID of the sender's manager; informational, nothing routes on it.</summary>
    public int ManagerID { get; set; }

    public virtual void OnRecycled()
    {
        Body = null;
        Processed = false;
    }

    public virtual bool IsRecycled
    {
        get => m_IsRecycled;
        set => m_IsRecycled = value;
    }

    public virtual int EventID
    {
        get => m_EventID;
        set => m_EventID = value;
    }

    /// <summary>The event ID as stored, for a record known to be a plain <see cref="QMsg"/> (no override to ask).</summary>
    internal int PlainEventID => m_EventID;

    /// <summary>Second name of <see cref="EventID"/>.</summary>
    public int msgId
    {
        get => EventID;
        set => EventID = value;
    }

    public int GetMgrID() => ManagerID;

    /// <summary>Takes a record from the pool of the current world and fills it.</summary>
    public static QMsg Allocate(int eventId, object? body, int managerID) => Allocate(Pool, eventId, body, managerID);

    /// <summary>Takes a record from a pool already at hand (the message centre holds its world's pool).</summary>
    internal static QMsg Allocate(QObjectPool<QMsg> pool, int eventId, object? body, int managerID)
    {
        var msg = pool.Take() ?? new QMsg();
        if (msg.GetType() == typeof(QMsg))
        {
            // A plain record (every record the message centre sends): its fields are set as they are, without the
            // virtual members a derived record may override. This is the path of every event sent.
            msg.m_IsRecycled = false;
            msg.m_EventID = eventId;
        }
        else
        {
            msg.IsRecycled = false;
            msg.EventID = eventId;
        }

        if (!ReferenceEquals(msg.m_Pool, pool))
        {
            msg.m_Pool = pool;
        }

        msg.Body = body;
        msg.ManagerID = managerID;
        msg.ReuseAble = true;
        return msg;
    }

    /// <summary>
    /// Gives a plain record back to <paramref name="pool"/> after dispatch as <see cref="QObjectPool{T}.Recycle"/>
    /// does (cleared; kept when the pool has room; ignored when already given back), without virtual calls.
    /// </summary>
    internal void RecyclePlain(QObjectPool<QMsg> pool)
    {
        if (m_IsRecycled)
        {
            return;
        }

        Body = null;
        Processed = false;
        if (pool.HasRoom)
        {
            m_IsRecycled = true;
            pool.Put(this);
        }
    }

    public static QMsg Allocate(QEventID eventId, object? body, int managerID) => Allocate((int)eventId, body, managerID);

    public static QMsg Allocate(QEventIDCamera eventId, object? body, int managerID) => Allocate((int)eventId, body, managerID);

    /// <summary>Returns the record to the pool (its body is cleared).</summary>
    public virtual void Recycle2Cache() => (m_Pool ?? Pool).Recycle(this);
}
