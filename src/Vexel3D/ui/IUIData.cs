namespace Vexel3D;

/// <summary>Marks the data object handed to a panel when it is opened.</summary>
public interface IUIData
{
}
