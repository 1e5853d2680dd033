namespace Vexel3D;

/// <summary>Pooled notice that a manager has finished its initialisation, for managers waiting on it.</summary>
public sealed class WaitingManagerData : IPoolable
{
    /// <summary>The manager that finished.</summary>
    public int senderMgrID;

    /// <summary>The manager addressed, or -1 for every manager.</summary>
    public int receiverMgrID;

    /// <summary>Whether the sender's initialisation succeeded.</summary>
    public bool bSuccees;

    public bool IsRecycled { get; set; }

    public static WaitingManagerData Allocate(int senderMgrID, bool bSuccees, int receiverMgrID = -1)
    {
        var data = QObjectPool<WaitingManagerData>.Instance.Allocate();
        data.senderMgrID = senderMgrID;
        data.bSuccees = bSuccees;
        data.receiverMgrID = receiverMgrID;
        return data;
    }

    public void OnRecycled()
    {
    }

    public void Recycle2Cache() => QObjectPool<WaitingManagerData>.Instance.Recycle(this);
}
