using System.Text.Json;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>Inspection records of one unit, and the project the unit belongs to (bridge queries select by project).</summary>
public sealed class InspectionSeed : InspectionData
{
    public int ProjectUnitId { get; set; }
}
