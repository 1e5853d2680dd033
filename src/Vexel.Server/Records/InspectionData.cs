/*
 * Groups the inspections of one bridge unit or tunnel into safety and quality lists, both starting
 * empty, beside a pile range kept as text.
 */
namespace Vexel.Server.Records;

public class InspectionData
{
    public int UnitId { get; set; }

    public string VexelFlag { get; set; } = string.Empty;

    /// <summary>2 for a bridge unit, 1 for a tunnel.</summary>
    public int ProjectUnitType { get; set; }

    public string PileStart { get; set; } = string.Empty;

    public string PileEnd { get; set; } = string.Empty;

    public List<Inspection> SafetyInspections { get; set; } = new();

    public List<Inspection> QualityInspections { get; set; } = new();
}
