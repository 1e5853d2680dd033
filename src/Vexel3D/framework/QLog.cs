using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The framework's own small logger, used for registration and dispatch diagnostics. It filters by
/// <see cref="Level"/> and then writes through the process logger, so test captures and sinks see it.
/// The level is per world, like the rest of the framework state; outside any world it reads as
/// <see cref="QLogLevel.Normal"/> and cannot be set.
/// </summary>
public static class QLog
{
    internal sealed class Setting
    {
        public QLogLevel Level = QLogLevel.Normal;
    }

    /// <summary>Current verbosity; starts at <see cref="QLogLevel.Normal"/>.</summary>
    public static QLogLevel Level
    {
        get => WorldState.Current<Setting>()?.Level ?? QLogLevel.Normal;
        set
        {
            if (WorldState.Current<Setting>() is { } setting)
            {
                setting.Level = value;
            }
        }
    }

    /// <summary>Writes an informational line when the level is <see cref="QLogLevel.Normal"/> or higher.</summary>
    public static void I(string message, object? context = null)
    {
        if (Level >= QLogLevel.Normal)
        {
            Log.Info(message, context);
        }
    }

    /// <summary>Writes a warning when the level is <see cref="QLogLevel.Warning"/> or higher.</summary>
    public static void W(string message, object? context = null)
    {
        if (Level >= QLogLevel.Warning)
        {
            Log.Warning(message, context);
        }
    }

    /// <summary>Writes an error when the level is <see cref="QLogLevel.Error"/> or higher.</summary>
    public static void E(string message, object? context = null)
    {
        if (Level >= QLogLevel.Error)
        {
            Log.Error(message, context);
        }
    }

    /// <summary>Writes an exception as an error when the level is <see cref="QLogLevel.Exception"/> or higher.</summary>
    public static void E(Exception exception, object? context = null)
    {
        if (Level >= QLogLevel.Exception)
        {
            Log.Error(exception.ToString(), context);
        }
    }
}
