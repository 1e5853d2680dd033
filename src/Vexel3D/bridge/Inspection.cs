namespace Vexel3D;

/// <summary>One safety or quality inspection at a pile.</summary>
public class Inspection
{
    /// <summary>Sent back to the host when the inspection is chosen.</summary>
    public string inspection_id = string.Empty;

    public string inspection_pile = string.Empty;

    public string inspection_topic = string.Empty;

    public string inspection_date = string.Empty;

    /// <summary>Overwritten on the client with the type of the mark that was clicked.</summary>
    public InspectionType inspection_type;
}
