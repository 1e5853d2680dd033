namespace Vexel3D;

/// <summary>Receives the units whose finished state differs between two days of a <see cref="UnitSchedule"/>.</summary>
public interface IUnitStateSink
{
    void SetFinished(int unit, bool finished);
}
