namespace Vexel3D;

/// <summary>One group of the user's organization with its projects, as the server lists them.</summary>
public class GroupData
{
    public int organ_id;

    public string organ = string.Empty;

    public ProjectData[] extra = [];
}
