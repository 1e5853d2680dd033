using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// Base of every view. A view answers to the block of a manager (<see cref="ManagerId"/>) and gets its own
/// ID from the framework when it is registered; the ID is set once.
/// </summary>
public abstract class QViewBehaviour : QBehaviour
{
    protected int m_Id;
    protected bool m_bSetID;

    /// <summary>The manager whose block the view belongs to.</summary>
    public abstract int ManagerId { get; }

    /// <summary>The view ID handed out by the framework.</summary>
    public int Id => m_Id;

    /// <summary>The registered manager of <see cref="ManagerId"/> (an error is logged when there is none).</summary>
    public override QMgrBehaviour? Manager => XFramework.Instance.GetManager(ManagerId);

    /// <summary>Stores the view ID; a second call is refused with an error and the old ID kept.</summary>
    public void SetId(int id)
    {
        if (m_bSetID)
        {
            Log.Error("Id has been set!", SceneObject);
            return;
        }

        m_Id = id;
        m_bSetID = true;
    }
}
