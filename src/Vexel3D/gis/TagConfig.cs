namespace Vexel3D;

/// <summary>The tag configuration document (the system configuration's urlTAG): one tag per 3D project location.</summary>
public class TagConfig
{
    public TagData[] arrayData = [];
}
