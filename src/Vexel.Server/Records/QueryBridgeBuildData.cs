/*
 * Holds one entry of the Extra list in QueryBridgeBuildResult, with BridgeDetailType telling which
 * kind of bridge unit the entry is about.
 */
namespace Vexel.Server.Records;

public sealed class QueryBridgeBuildData
{
    /// <summary>Bridge unit type code (1 pile foundation, 3 pile cap, 4 pier column, ...).</summary>
    public int BridgeDetailType { get; set; }

    public string BridgeDetailNumber { get; set; } = string.Empty;

    public string BridgeDetailUnit { get; set; } = string.Empty;

    /// <summary>
    /// Plain text rather than a date type, so nothing here checks or normalizes its format.
    /// </summary>
    public string LogTime { get; set; } = string.Empty;

    public bool IsDone { get; set; }

    public string BoConstructPerson { get; set; } = string.Empty;

    public string BoConstructTime { get; set; } = string.Empty;

    public string BoSupervisePerson { get; set; } = string.Empty;
}
