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

    public virtual bool IsRecycled { get; set; }

    public virtual int EventID
    {
        get => m_EventID;
        set => m_EventID = value;
    }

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
        var msg = pool.Allocate();
        msg.m_Pool = pool;
        msg.EventID = eventId;
        msg.Body = body;
        msg.ManagerID = managerID;
        msg.ReuseAble = true;
        return msg;
    }

    public static QMsg Allocate(QEventID eventId, object? body, int managerID) => Allocate((int)eventId, body, managerID);

    public static QMsg Allocate(QEventIDCamera eventId, object? body, int managerID) => Allocate((int)eventId, body, managerID);

    /// <summary>Returns the record to the pool (its body is cleared).</summary>
    public virtual void Recycle2Cache() => (m_Pool ?? Pool).Recycle(this);
}
