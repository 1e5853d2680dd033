using Microsoft.Extensions.Logging;
using OutsideText = Vexel.Runtime.Logging.OutsideText;
using RuntimeLog = Vexel.Runtime.Logging.Log;
using AspLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vexel.Server.Hosting;

/// <summary>Hands the web host's own warnings and errors to the process logger, so the server writes where the rest of the system does.</summary>
internal sealed class RuntimeLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(AspLogLevel logLevel) => logLevel >= AspLogLevel.Warning && logLevel != AspLogLevel.None;

        public void Log<TState>(AspLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            // The web server's messages may quote what a client sent (a request line, a header).
            var text = "Supervision server (" + category + "): " + OutsideText.ForLog(formatter(state, exception) + (exception is null ? string.Empty : " " + exception.Message));
            if (logLevel >= AspLogLevel.Error)
            {
                RuntimeLog.Error(text);
            }
            else
            {
                RuntimeLog.Warning(text);
            }
        }
    }
}
