/*
 * Carries one project as plain data; WireJson.Options turns each property name into a snake-case
 * key and writes them in declaration order, so renaming or reordering a property changes the JSON.
 */
namespace Vexel.Server.Records;

public sealed class ProjectData
{
    public int ProjectUnitId { get; set; }

    public string ProjectUnitName { get; set; } = string.Empty;

    /// <summary>
    /// Held as text: reading a bare JSON number such as 104.5 into it throws a JsonException, so
    /// the value must be quoted.
    /// </summary>
    public string Longitude { get; set; } = string.Empty;

    public string Latitude { get; set; } = string.Empty;

    public string ProjectPilePrefix { get; set; } = string.Empty;

    public string ProjectPileStart { get; set; } = string.Empty;

    public string ProjectPileEnd { get; set; } = string.Empty;

    public string ProjectLength { get; set; } = string.Empty;

    public string ProjectBed { get; set; } = string.Empty;

    public string ProjectSlice { get; set; } = string.Empty;

    public bool IsBim { get; set; }

    public bool IsShow { get; set; }

    public string ProjectVexel { get; set; } = string.Empty;

    /// <summary>0 GIS, 1 tunnel, 2 bridge, 3 beam yard.</summary>
    public int ProjectUnitType { get; set; }

    public int ProjectUnitStageId { get; set; }
}
