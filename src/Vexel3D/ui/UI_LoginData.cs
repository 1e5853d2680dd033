namespace Vexel3D;

/// <summary>The data of the login panel.</summary>
public class UI_LoginData : UIPanelData
{
    public int id = 1024;
}
