namespace Vexel3D;

/// <summary>The two kinds of inspection.</summary>
public enum InspectionType
{
    Safety = 0,
    Quality = 1,
}
