namespace Vexel.Server.Records;

// Request and answer records of the five operations. Members are written in snake case by the server's JSON
// options (ProjectUnitId is "project_unit_id"), in declaration order, which is the order the module declares.

/// <summary>Body of <c>QueryGroupAndProject</c>: the groups and projects under an organization node.</summary>
public sealed class QueryGroupAndProjectRequest
{
    public int OrganNode { get; set; }

    /// <summary>0 asks for projects of every kind.</summary>
    public int ProjectUnitType { get; set; }
}

public sealed class QueryGroupAndProjectResponse : PagedResult<GroupData>;

public class GroupData
{
    public int OrganId { get; set; }

    public string Organ { get; set; } = string.Empty;

    public List<ProjectData> Extra { get; set; } = new();
}

public sealed class ProjectData
{
    public int ProjectUnitId { get; set; }

    public string ProjectUnitName { get; set; } = string.Empty;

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

/// <summary>Body of <c>QueryBridgeBuild</c>; a zero member does not filter.</summary>
public sealed class QueryBridgeBuildRequest
{
    public int GroupPid { get; set; }

    public int ProjectUnitStageId { get; set; }

    public int ProjectUnitId { get; set; }

    public int BridgeId { get; set; }
}

public sealed class QueryBridgeBuildResponse : PagedResult<QueryBridgeBuildResult>;

public sealed class QueryBridgeBuildResult
{
    public int GroupPid { get; set; }

    public int GroupId { get; set; }

    public string GroupName { get; set; } = string.Empty;

    public int ProjectUnitId { get; set; }

    public string ProjectUnitName { get; set; } = string.Empty;

    public int BridgeId { get; set; }

    public string BridgePartName { get; set; } = string.Empty;

    public string VexelFlag { get; set; } = string.Empty;

    public List<QueryBridgeBuildData> Extra { get; set; } = new();
}

public sealed class QueryBridgeBuildData
{
    /// <summary>Bridge unit type code (1 pile foundation, 3 pile cap, 4 pier column, ...).</summary>
    public int BridgeDetailType { get; set; }

    public string BridgeDetailNumber { get; set; } = string.Empty;

    public string BridgeDetailUnit { get; set; } = string.Empty;

    public string LogTime { get; set; } = string.Empty;

    public bool IsDone { get; set; }

    public string BoConstructPerson { get; set; } = string.Empty;

    public string BoConstructTime { get; set; } = string.Empty;

    public string BoSupervisePerson { get; set; } = string.Empty;
}

/// <summary>Body of <c>QueryInspectionRectificationUnit</c>: a bridge project's units, or one tunnel; zero does not filter.</summary>
public sealed class QueryInspectionRectificationUnitRequest
{
    public int ProjectUnitId { get; set; }

    public int TunnelId { get; set; }
}

public sealed class QueryInspectionRectificationUnitResponse
{
    public List<InspectionData> Result { get; set; } = new();
}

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

public sealed class Inspection
{
    public string InspectionId { get; set; } = string.Empty;

    public string InspectionPile { get; set; } = string.Empty;

    public string InspectionTopic { get; set; } = string.Empty;

    public string InspectionDate { get; set; } = string.Empty;

    /// <summary>0 safety, 1 quality.</summary>
    public int InspectionType { get; set; }
}

/// <summary>Body of <c>QueryTunnel</c>; tunnel 0 asks for every tunnel.</summary>
public sealed class QueryTunnelRequest
{
    public int TunnelId { get; set; }
}

public sealed class QueryTunnelResponse : PagedResult<QueryTunnelResult>;

public class QueryTunnelResult
{
    public int TunnelId { get; set; }

    public string TunnelPartName { get; set; } = string.Empty;

    public string SubUrlConfig { get; set; } = string.Empty;
}

/// <summary>Body of <c>QueryTunnelBuildSummary</c>; tunnel 0 asks for every tunnel's summary.</summary>
public sealed class QueryTunnelBuildSummaryRequest
{
    public int TunnelIda { get; set; }
}

public sealed class QueryTunnelBuildSummaryResponse : PagedResult<TunnelBuildSummaryResult>;

public sealed class TunnelBuildSummaryResult
{
    public int TunnelId { get; set; }

    public string Important { get; set; } = string.Empty;

    public string Intro { get; set; } = string.Empty;

    public string LrLine { get; set; } = string.Empty;

    public string TunnelIo { get; set; } = string.Empty;

    public string TunnelCycleStart { get; set; } = string.Empty;

    public string TunnelCycleEnd { get; set; } = string.Empty;

    public string TunnelCycleTime { get; set; } = string.Empty;

    public string PileStart { get; set; } = string.Empty;

    public string PileEnd { get; set; } = string.Empty;

    public string PileLength { get; set; } = string.Empty;

    public string TunnelPartName { get; set; } = string.Empty;

    public string VexelFlag { get; set; } = string.Empty;

    public int ProjectUnitIda { get; set; }

    public string PileUnitPrefix { get; set; } = string.Empty;

    public List<TunnelProgressData> Extra { get; set; } = new();
}

public sealed class TunnelProgressData
{
    public string LocationStart { get; set; } = string.Empty;

    public string LocationEnd { get; set; } = string.Empty;

    public string Length { get; set; } = string.Empty;

    /// <summary>1 upper heading, 2 lower heading, 3 invert, 4 secondary lining.</summary>
    public int LocationType { get; set; }
}
