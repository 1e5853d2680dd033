namespace Vexel3D;

/// <summary>One unsafe place of a tunnel; no operation uses it yet.</summary>
public class TunnelSafetyData
{
    public string pile_unsafety = string.Empty;
}
