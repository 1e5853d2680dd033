using System.Globalization;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// The bridge as it stood on a chosen day. Bound to the units the bridge view found records for, it shows a unit
/// finished (its opaque materials) when its record is done with a construction date on or before the day, and
/// otherwise planned-only (see-through in <see cref="PLANNED_TINT"/>) or hidden. With no day chosen the view's
/// own colouring stands untouched. The slots of every look are prepared when binding, so moving the day touches
/// only the units built in between and allocates nothing. It is also the finished-state provider that counts and
/// legends read. Main thread only.
/// </summary>
public sealed class BridgeTimeline : ITimelineTarget, IFinishedStateProvider, IUnitStateSink
{
    /// <summary>Appended to a material's name to name its planned-only copy.</summary>
    public const string POST_NAME_PLANNED = "Planned";

    /// <summary>The tint of a planned-only unit: a pale blue, distinct from the view's see-through unfinished units.</summary>
    public static readonly Color PLANNED_TINT = new(0.45f, 0.72f, 1f, 0.28f);

    /// <summary>How much of the tint a planned copy takes over its source colour.</summary>
    public const float PLANNED_TINT_WEIGHT = 0.7f;

    private readonly List<RendererLook> m_Looks = new();
    private readonly List<int> m_UnitLookStart = new();
    private readonly List<QueryBridgeBuildData> m_Records = new();
    private readonly Dictionary<QueryBridgeBuildData, int> m_RecordIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Material> m_PlannedMaterials = new(StringComparer.Ordinal);
    private readonly List<MeshRenderer> m_Renderers = new();
    private readonly List<(Collider Collider, bool LiveEnabled)> m_Colliders = new();
    private readonly List<int> m_UnitColliderStart = new();
    private readonly List<Collider> m_FoundColliders = new();
    private readonly List<int> m_Days = new();
    private UnitSchedule m_Schedule = new([]);
    private int m_DoneCount;
    private int? m_Day;
    private bool m_Applied;
    private TimelineMode m_Mode;

    public event Action? Changed;

    public bool HasRange => m_Schedule.HasDates;

    public int FirstDay => m_Schedule.FirstDay;

    public int LastDay => m_Schedule.LastDay;

    public int? Day => m_Day;

    public int UnitCount => m_Records.Count;

    public int FinishedCount => m_Day is { } day ? m_Schedule.FinishedBy(day) : m_DoneCount;

    public TimelineMode Mode
    {
        get => m_Mode;
        set
        {
            if (m_Mode == value)
            {
                return;
            }

            m_Mode = value;
            if (m_Day is { } day && m_Applied)
            {
                m_Schedule.ForEach(day, this);
            }

            Changed?.Invoke();
        }
    }

    /// <summary>
    /// While set (the complete display is on) the chosen day is kept and counted but not drawn: the complete display
    /// the host asked for stands until it is turned off, and the day shows again when the view colours the model.
    /// </summary>
    public bool Suspended { get; set; }

    public string CountsText => "已完成 " + FinishedCount.ToString(CultureInfo.InvariantCulture) + " / " + UnitCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The planned-only copies made so far, by source material name.</summary>
    public IReadOnlyDictionary<string, Material> PlannedMaterials => m_PlannedMaterials;

    /// <summary>The schedule of the bound units, in binding order.</summary>
    public UnitSchedule Schedule => m_Schedule;

    public bool IsFinished(QueryBridgeBuildData record)
    {
        if (!m_RecordIndex.TryGetValue(record, out var unit))
        {
            return false;
        }

        return m_Day is { } day ? m_Schedule.IsFinishedOn(unit, day) : record.is_done;
    }

    /// <summary>
    /// Takes the units the view coloured, as they stand now, and shows the chosen day again on them. The view's
    /// material cache gives each unit's opaque materials; a material not in it is kept as it is.
    /// </summary>
    public void Bind(IReadOnlyDictionary<Transform, QueryBridgeBuildData> units, IReadOnlyDictionary<string, Material> materials)
    {
        Restore();
        m_Looks.Clear();
        m_UnitLookStart.Clear();
        m_Colliders.Clear();
        m_UnitColliderStart.Clear();
        m_Records.Clear();
        m_RecordIndex.Clear();
        m_Days.Clear();
        m_DoneCount = 0;
        foreach (var (unit, record) in units)
        {
            if (!unit || !m_RecordIndex.TryAdd(record, m_Records.Count))
            {
                continue;
            }

            m_Records.Add(record);
            m_Days.Add(DayOf(record));
            m_DoneCount += record.is_done ? 1 : 0;
            m_UnitLookStart.Add(m_Looks.Count);
            m_UnitColliderStart.Add(m_Colliders.Count);
            AddLooks(unit, materials);
        }

        m_UnitLookStart.Add(m_Looks.Count);
        m_UnitColliderStart.Add(m_Colliders.Count);
        m_Schedule = new UnitSchedule(m_Days);
        if (m_Day is not null && !HasRange)
        {
            m_Day = null;
        }
        else if (m_Day is { } day)
        {
            m_Day = Math.Clamp(day, FirstDay, LastDay);
            if (!Suspended)
            {
                m_Schedule.ForEach(m_Day.Value, this);
                m_Applied = true;
            }
        }

        Changed?.Invoke();
    }

    /// <summary>When a record's unit counts as built: a done record on its date, one without a readable date from the start.</summary>
    public static int DayOf(QueryBridgeBuildData record)
    {
        if (!record.is_done)
        {
            return UnitSchedule.NEVER;
        }

        return ConstructionDate.TryParseDay(record.bo_construct_time, out var day) ? day : UnitSchedule.ALWAYS;
    }

    public void ShowDay(int? day)
    {
        if (day is { } chosen && HasRange)
        {
            chosen = Math.Clamp(chosen, FirstDay, LastDay);
            if (Suspended)
            {
                // Counted, not drawn.
            }
            else if (m_Applied && m_Day is { } shown)
            {
                m_Schedule.ForEachChanged(shown, chosen, this);
            }
            else
            {
                m_Schedule.ForEach(chosen, this);
            }

            m_Day = chosen;
            m_Applied = !Suspended;
        }
        else
        {
            Restore();
            m_Day = null;
        }

        Changed?.Invoke();
    }

    /// <summary>Puts back the view's own colouring (before the view colours the model again).</summary>
    public void Restore()
    {
        if (!m_Applied)
        {
            return;
        }

        foreach (var look in m_Looks)
        {
            look.Apply(look.Live, look.LiveEnabled);
        }

        foreach (var (collider, enabled) in m_Colliders)
        {
            if (collider)
            {
                collider.Enabled = enabled;
            }
        }

        m_Applied = false;
    }

    /// <summary>Forgets the units (the model is going); nothing is put back.</summary>
    public void Clear()
    {
        m_Looks.Clear();
        m_UnitLookStart.Clear();
        m_Colliders.Clear();
        m_UnitColliderStart.Clear();
        m_Records.Clear();
        m_RecordIndex.Clear();
        m_Days.Clear();
        m_DoneCount = 0;
        m_Schedule = new UnitSchedule([]);
        m_Day = null;
        m_Applied = false;
        foreach (var material in m_PlannedMaterials.Values)
        {
            EngineObject.Destroy(material);
        }

        m_PlannedMaterials.Clear();

        // Sized for a model of well over a thousand units: their slots are slack once the model has gone.
        m_Looks.TrimExcess();
        m_UnitLookStart.TrimExcess();
        m_Colliders.TrimExcess();
        m_UnitColliderStart.TrimExcess();
        m_Records.TrimExcess();
        m_RecordIndex.TrimExcess();
        m_Days.TrimExcess();
        Changed?.Invoke();
    }

    void IUnitStateSink.SetFinished(int unit, bool finished)
    {
        var hidden = !finished && m_Mode == TimelineMode.Hidden;
        for (var i = m_UnitLookStart[unit]; i < m_UnitLookStart[unit + 1]; i++)
        {
            var look = m_Looks[i];
            look.Apply(finished ? look.Finished : look.Planned, !hidden && look.LiveEnabled);
        }

        // A hidden unit cannot be tapped either.
        for (var i = m_UnitColliderStart[unit]; i < m_UnitColliderStart[unit + 1]; i++)
        {
            var (collider, enabled) = m_Colliders[i];
            if (collider)
            {
                collider.Enabled = !hidden && enabled;
            }
        }
    }

    private void AddLooks(Transform unit, IReadOnlyDictionary<string, Material> materials)
    {
        m_Renderers.Clear();
        unit.SceneObject.GetComponentsInChildren(m_Renderers, includeInactive: false);
        foreach (var renderer in m_Renderers)
        {
            var live = renderer.SharedMaterials;
            var finished = new Material?[live.Length];
            var planned = new Material?[live.Length];
            for (var i = 0; i < live.Length; i++)
            {
                if (live[i] is not { } material)
                {
                    continue;
                }

                finished[i] = materials.TryGetValue(BIMBridgeView.FinishStateName(material.Name, true), out var opaque) ? opaque : material;
                planned[i] = Planned(finished[i]!);
            }

            m_Looks.Add(new RendererLook(renderer, live, finished, planned));
        }

        m_Renderers.Clear();
        m_FoundColliders.Clear();
        unit.SceneObject.GetComponentsInChildren(m_FoundColliders, includeInactive: false);
        foreach (var collider in m_FoundColliders)
        {
            m_Colliders.Add((collider, collider.Enabled));
        }

        m_FoundColliders.Clear();
    }

    private Material Planned(Material source)
    {
        if (m_PlannedMaterials.TryGetValue(source.Name, out var planned))
        {
            return planned;
        }

        var colour = Color.Lerp(source.Color, PLANNED_TINT, PLANNED_TINT_WEIGHT);
        planned = new Material(source)
        {
            Name = source.Name + POST_NAME_PLANNED,
            Color = new Color(colour.R, colour.G, colour.B, PLANNED_TINT.A),
        };
        planned.Shader = Shader.Find(Shader.TransparentDiffuseName) ?? Shader.TransparentDiffuse;
        m_PlannedMaterials[source.Name] = planned;
        return planned;
    }
}
