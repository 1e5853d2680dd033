namespace Vexel.Server.Records;

public sealed class TunnelProgressData
{
    public string LocationStart { get; set; } = string.Empty;

    public string LocationEnd { get; set; } = string.Empty;

    public string Length { get; set; } = string.Empty;

    /// <summary>1 upper heading, 2 lower heading, 3 invert, 4 secondary lining.</summary>
    public int LocationType { get; set; }
}
