namespace Vexel3D;

/// <summary>Verbosity of the framework logger: a message is written when its level is at or below the current one.</summary>
public enum QLogLevel
{
    None = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Normal = 4,
    Max = 5,
}
