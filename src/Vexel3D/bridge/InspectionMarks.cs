using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The inspection marks a BIM view places and the inspection list a mark opens. A record's safety and quality
/// inspections are grouped at the sample points of its pile range (<see cref="InspectionGrouping"/>); each group
/// becomes one mark, safety marks first, loaded from the "UI_Inspection3D" template by the owning view so that its
/// pending loads end with the view. Main thread only.
/// </summary>
public sealed class InspectionMarks
{
    /// <summary>The template of an inspection mark.</summary>
    public const string INSPECTION_3D = "UI_Inspection3D";

    private readonly QBehaviour m_Owner;
    private readonly List<UI_Inspection3D> m_Marks = new();
    private UI_InspectionList? m_InspectionListPanel;

    public InspectionMarks(QBehaviour owner) => m_Owner = owner;

    /// <summary>The marks placed so far, in the order their templates loaded.</summary>
    public IReadOnlyList<UI_Inspection3D> Marks => m_Marks;

    /// <summary>The inspection list panel, while open.</summary>
    public UI_InspectionList? ListPanel => m_InspectionListPanel && m_InspectionListPanel!.SceneObject ? m_InspectionListPanel : null;

    /// <summary>
    /// Places the marks of one record at the sample points: world positions spread evenly over its pile range from
    /// <paramref name="start"/> to <paramref name="end"/> (pile values).
    /// </summary>
    public void Place(InspectionData data, float start, float end, Vector3[] positions)
    {
        var safety = InspectionGrouping.Group(start, end, positions, data.safety_inspections);
        var quality = InspectionGrouping.Group(start, end, positions, data.quality_inspections);
        foreach (var mark in safety)
        {
            CreateMark(mark, InspectionType.Safety);
        }

        foreach (var mark in quality)
        {
            CreateMark(mark, InspectionType.Quality);
        }
    }

    private void CreateMark(InspectionMark mark, InspectionType type)
    {
        m_Owner.LoadTemplateAsync(INSPECTION_3D, obj =>
        {
            var panel = XCommonUtility.BindComponentAutomatically<UI_Inspection3D>(obj);
            if (panel is null)
            {
                EngineObject.Destroy(obj);
                return;
            }

            panel.Initialize(mark.Position, mark.Inspections, type);
            m_Marks.Add(panel);
        });
    }

    /// <summary>Opens the inspection list with the data a mark sent and keeps the panel when it has loaded.</summary>
    public void OpenList(object? body) =>
        UIMgr.OpenPanel(UI_InspectionList.NAME, body as UI_InspectionListData, UILevel.Common, panel => m_InspectionListPanel = panel as UI_InspectionList);

    /// <summary>Closes the list and forgets the marks (they go with the scene).</summary>
    public void Clear()
    {
        m_Marks.Clear();
        UIMgr.ClosePanel(UI_InspectionList.NAME);
        m_InspectionListPanel = null;
    }
}
