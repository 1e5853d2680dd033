/*
 * Returns inspection rows without PagedResult, so its JSON holds only "result".
 */
namespace Vexel.Server.Records;

public sealed class QueryInspectionRectificationUnitResponse
{
    public List<InspectionData> Result { get; set; } = new();
}
