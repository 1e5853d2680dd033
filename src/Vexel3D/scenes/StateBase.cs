namespace Vexel3D;

/// <summary>A state of a small state machine; its identity is <see cref="m_State"/>. The base forms do nothing.</summary>
public class StateBase
{
    /// <summary>The state's identity: two states with the same value count as the same state.</summary>
    public int m_State;

    /// <summary>Runs when the state becomes current.</summary>
    public virtual void OnEnterState()
    {
    }

    /// <summary>Runs every frame while the state is current.</summary>
    public virtual void OnStayState()
    {
    }

    /// <summary>Whether the machine may leave this state for <paramref name="nextState"/>.</summary>
    public virtual bool CheckExitState(int nextState) => true;

    /// <summary>Runs when the state stops being current, before the next one enters.</summary>
    public virtual void OnExitState()
    {
    }
}
