using Vexel.Runtime.Timing;

namespace Vexel3D;

/// <summary>
/// The active level of a <see cref="LODManager"/>: entering builds the level's scene through its streaming manager,
/// staying refreshes it around the focus on even frames, leaving empties it (keeping its parsed configurations).
/// Its identity is the level's maximum range truncated to an integer, so levels whose ranges share that integer count
/// as one state.
/// </summary>
public class LODState : StateBase
{
    public LODData m_Data;
    public DynamicSceneManager? m_DynamicSceneManager;
    public Vector3Function? GetFocusPosition;

    public LODState(LODData data, DynamicSceneManager? dynamicSceneManager, Vector3Function? getFocusPosition)
    {
        m_Data = data;
        m_DynamicSceneManager = dynamicSceneManager;
        GetFocusPosition = getFocusPosition;
        m_State = StateOf(data.maxRange);
    }

    /// <summary>The state identity of a maximum range: truncated toward zero.</summary>
    public static int StateOf(float maxRange) => (int)maxRange;

    public override void OnEnterState()
    {
        if (m_DynamicSceneManager)
        {
            m_DynamicSceneManager!.Initialize(m_Data.arrayConfig, m_Data.OnEnter, null);
        }
    }

    public override void OnStayState()
    {
        if (Time.FrameCount % 2 == 0 && m_DynamicSceneManager && GetFocusPosition is not null)
        {
            m_DynamicSceneManager!.Refresh(GetFocusPosition());
        }

        m_Data.OnStay?.Invoke();
    }

    public override bool CheckExitState(int nextState) => nextState != m_State;

    public override void OnExitState()
    {
        if (m_DynamicSceneManager)
        {
            m_DynamicSceneManager!.Reset(false);
        }

        m_Data.OnExit?.Invoke();
    }
}
