using System.Runtime.InteropServices;

namespace Vexel.App.Demo;

/// <summary>
/// Turns Ctrl+C and a termination signal into a request the frame loop sees, so the demo still closes its
/// window and stops its server when interrupted. Dispose removes the handlers.
/// </summary>
public sealed class Interruption : IDisposable
{
    private readonly PosixSignalRegistration? _terminate;
    private volatile bool _requested;

    public Interruption()
    {
        Console.CancelKeyPress += OnCancel;
        if (!OperatingSystem.IsWindows())
        {
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                _requested = true;
            });
        }
    }

    /// <summary>True once an interruption has arrived. Read from any thread.</summary>
    public bool Requested => _requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _terminate?.Dispose();
    }
}
