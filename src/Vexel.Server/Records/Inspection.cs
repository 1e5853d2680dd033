/*
 * Holds one inspection as plain values; its strings start empty rather than null, and the date is
 * kept as text.
 */
namespace Vexel.Server.Records;

public sealed class Inspection
{
    public string InspectionId { get; set; } = string.Empty;

    public string InspectionPile { get; set; } = string.Empty;

    public string InspectionTopic { get; set; } = string.Empty;

    public string InspectionDate { get; set; } = string.Empty;

    /// <summary>0 safety, 1 quality.</summary>
    public int InspectionType { get; set; }
}
