using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// Base of every manager: a singleton behaviour with a fixed <see cref="ManagerId"/>, registered with the
/// framework. It carries the waiting protocol, by which a manager can wait for other managers and for named
/// internal start-up steps before it calls itself ready.
/// </summary>
public abstract partial class QMgrBehaviour : QBehaviour
{
    /// <summary>Managers this manager waits for.</summary>
    protected readonly List<int> m_ListWaitingManagerID = new();

    /// <summary>Named internal start-up steps still pending.</summary>
    protected readonly List<string> m_ListWaitingEventsInside = new();

    /// <summary>All internal steps have finished (and none failed).</summary>
    protected bool m_bInitEventsInside;

    /// <summary>No internal step has failed so far.</summary>
    protected bool m_bInitEventsInsideTemp = true;

    /// <summary>The manager's ID: the first event ID of its block.</summary>
    public abstract int ManagerId { get; }

    /// <summary>A manager belongs to itself.</summary>
    public override QMgrBehaviour? Manager => this;

    /// <summary>Whether every internal start-up step has finished without failure.</summary>
    public bool InitEventsInside => m_bInitEventsInside;

    /// <summary>Runs when no awaited manager is left.</summary>
    protected virtual void OnInitAllOtherManagers()
    {
    }

    /// <summary>Runs when the last pending internal step has finished.</summary>
    protected virtual void OnFinishAllEventsInside()
    {
    }

    // ---- Waiting protocol ----

    public void AddWaitingManagerID(int managerID)
    {
        if (m_ListWaitingManagerID.Contains(managerID))
        {
            Log.Info("AddWaitingAnotherManager managerID " + managerID + " is exist.", this);
            return;
        }

        m_ListWaitingManagerID.Add(managerID);
    }

    /// <summary>Takes a notice addressed to this manager (or to all, -1) and recycles it.</summary>
    public void OnInitAnotherManager(WaitingManagerData? data)
    {
        if (data is null)
        {
            return;
        }

        if (data.receiverMgrID != -1 && data.receiverMgrID != ManagerId)
        {
            return;
        }

        if (m_ListWaitingManagerID.Remove(data.senderMgrID) && !data.bSuccees)
        {
            Log.Error("Init manager config failed! " + data.senderMgrID, this);
        }

        if (m_ListWaitingManagerID.Count == 0)
        {
            OnInitAllOtherManagers();
        }

        data.Recycle2Cache();
    }

    public void AddWaitingEventsInside(string eventFlag)
    {
        if (m_ListWaitingEventsInside.Contains(eventFlag))
        {
            Log.Info("AddWaitingInitInterval eventFlag " + eventFlag + " is exist.", this);
            return;
        }

        m_ListWaitingEventsInside.Add(eventFlag);
        m_bInitEventsInside = false;
    }

    public void OnFinishEventsInside(string eventFlag, bool bSuccees)
    {
        if (m_bInitEventsInside)
        {
            Log.Error("OnFinishEventsInside has been called!", this);
            return;
        }

        if (!m_ListWaitingEventsInside.Remove(eventFlag))
        {
            return;
        }

        if (!bSuccees)
        {
            m_bInitEventsInsideTemp = false;
        }

        if (m_ListWaitingEventsInside.Count > 0)
        {
            return;
        }

        m_bInitEventsInside = m_bInitEventsInsideTemp;
        OnFinishAllEventsInside();
    }
}
