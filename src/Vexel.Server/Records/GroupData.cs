/*
 * Carries one organisation's id and name with its project list.
 */
namespace Vexel.Server.Records;

public class GroupData
{
    public int OrganId { get; set; }

    public string Organ { get; set; } = string.Empty;

    public List<ProjectData> Extra { get; set; } = new();
}
