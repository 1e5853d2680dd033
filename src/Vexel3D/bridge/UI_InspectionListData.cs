namespace Vexel3D;

/// <summary>The data of the inspection list: the inspections behind one mark and the mark's type.</summary>
public class UI_InspectionListData : UIPanelData
{
    public List<Inspection> inspectionList = new();

    public InspectionType inspectionType;
}
