using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel3D;

/// <summary>
/// Switches a scene between levels of detail by viewing distance. Each <see cref="LODData"/> level streams its own
/// configurations through its own <see cref="DynamicSceneManager"/> on this object; one level is active at a time.
/// Every frame after <see cref="Initialize"/> (and after the start delay) the active level is refreshed around the
/// focus and, when automatic, the level is decided again from the distance at most once per switch interval of real time.
/// Main thread only.
/// </summary>
public class LODManager : Behaviour
{
    private float m_SwitchInterValTime;
    private float m_UpdateDelayTime;
    private bool m_bAutoChangeState = true;

    /// <summary>The current viewing distance.</summary>
    public FloatFunction? GetDistance;

    /// <summary>The point around which the active level streams its blocks.</summary>
    public Vector3Function? GetFocusPosition;

    private LODState? m_CurrentState;
    private readonly List<LODData> m_ListLODData = new();
    private readonly Dictionary<int, DynamicSceneManager> m_DictDynamicSceneManager = new();
    private bool m_bInit;
    private float m_LastSwitchTime;

    /// <summary>Least real time, in seconds, between two automatic level decisions.</summary>
    public float SwitchInterValTime
    {
        get => m_SwitchInterValTime;
        set => m_SwitchInterValTime = value;
    }

    /// <summary>Game time, in seconds, to wait before any per-frame work; counts down from here.</summary>
    public float UpdateDelayTime
    {
        get => m_UpdateDelayTime;
        set => m_UpdateDelayTime = value;
    }

    /// <summary>Whether the level is decided automatically every frame.</summary>
    public bool bAutoChangeState
    {
        get => m_bAutoChangeState;
        set => m_bAutoChangeState = value;
    }

    /// <summary>The active level, or null.</summary>
    public LODState? CurrentState => m_CurrentState;

    /// <summary>The levels, by ascending maximum range.</summary>
    public IReadOnlyList<LODData> Levels => m_ListLODData;

    /// <summary>Whether <see cref="Initialize"/> has run since the last <see cref="Reset"/>.</summary>
    public bool IsInitialized => m_bInit;

    /// <summary>The streaming manager of the level at <paramref name="index"/>, or null.</summary>
    public DynamicSceneManager? GetDynamicSceneManager(int index) => m_DictDynamicSceneManager.GetValueOrDefault(index);

    /// <summary>Replaces the levels with <paramref name="arrayLODData"/>, one streaming manager each, and enters the level of the current distance.</summary>
    public void Initialize(LODData[]? arrayLODData, FloatFunction? GetDistance, Vector3Function? GetFocusPosition)
    {
        if (arrayLODData is null)
        {
            QLog.E("arrayLODData is null", this);
            return;
        }

        if (GetDistance is null)
        {
            QLog.E("GetDistance delegate is null", this);
            return;
        }

        if (GetFocusPosition is null)
        {
            QLog.E("GetFocusPosition delegate is null", this);
            return;
        }

        Reset();

        // A stable sort: levels of equal range stay in the order given.
        var sorted = arrayLODData.Where(static data => data is not null).OrderBy(static data => data.maxRange).ToArray();
        for (var k = 0; k < sorted.Length; k++)
        {
            var data = sorted[k];
            var manager = SceneObject.AddComponent<DynamicSceneManager>();
            manager.EachBlockRange = data.eachBlockRange;
            manager.InsideOffset = data.insideOffset;
            manager.ArrayAssetsNamePriority = data.arrayAssetsNamePriority;
            m_DictDynamicSceneManager[k] = manager;
            m_ListLODData.Add(data);
        }

        this.GetDistance = GetDistance;
        this.GetFocusPosition = GetFocusPosition;
        ChangeState(GetLODIndexByDistance(GetDistance()));
        m_bInit = true;
    }

    /// <summary>The first level whose maximum range is above <paramref name="distance"/>; the last when none is; 0 without levels.</summary>
    public int GetLODIndexByDistance(float distance)
    {
        if (m_ListLODData.Count == 0)
        {
            return 0;
        }

        for (var k = 0; k < m_ListLODData.Count - 1; k++)
        {
            if (m_ListLODData[k].maxRange > distance)
            {
                return k;
            }
        }

        return m_ListLODData.Count - 1;
    }

    /// <summary>Switches to the level at <paramref name="index"/> unless it counts as the current state; an index outside the levels is refused with an error.</summary>
    public void ChangeState(int index)
    {
        if (index < 0 || index >= m_ListLODData.Count)
        {
            QLog.E("Index out of range. Length of LODData is " + m_ListLODData.Count, this);
            return;
        }

        if (m_CurrentState is not null && !m_CurrentState.CheckExitState(LODState.StateOf(m_ListLODData[index].maxRange)))
        {
            return;
        }

        ChangeState(CreateState(index));
    }

    /// <summary>Destroys the streaming managers of the levels (and with them their scenes) and forgets the levels.</summary>
    public void Reset()
    {
        foreach (var manager in m_DictDynamicSceneManager.Values)
        {
            if (manager)
            {
                DestroyImmediate(manager);
            }
        }

        m_DictDynamicSceneManager.Clear();
        m_ListLODData.Clear();
        m_bInit = false;
        m_CurrentState = null;
    }

    protected override void Update()
    {
        if (!m_bInit)
        {
            return;
        }

        if (m_UpdateDelayTime > 0f)
        {
            m_UpdateDelayTime -= Time.DeltaTime;
            return;
        }

        m_CurrentState?.OnStayState();
        if (m_bAutoChangeState)
        {
            AutoChangeState();
        }
    }

    private void AutoChangeState()
    {
        var now = Time.RealtimeSinceStartup;
        if (now - m_LastSwitchTime < m_SwitchInterValTime || GetDistance is null)
        {
            return;
        }

        ChangeState(GetLODIndexByDistance(GetDistance()));
        m_LastSwitchTime = now;
    }

    private LODState CreateState(int index) => new(m_ListLODData[index], m_DictDynamicSceneManager.GetValueOrDefault(index), GetFocusPosition);

    private void ChangeState(LODState state)
    {
        m_CurrentState?.OnExitState();
        m_CurrentState = state;
        state.OnEnterState();
    }
}
