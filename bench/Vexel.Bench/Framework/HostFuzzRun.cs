/*
 * Fuzzes the API manager of a freshly started module and reports whether it stayed usable. Run
 * installs a recording host, starts Main, and feeds it generated messages, counting exceptions
 * instead of stopping at them. Afterwards a probe object and the recording host check one command
 * in each direction, and the world is disposed whatever happens. An exception thrown by those
 * final checks is not counted but leaves Run.
 */
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Framework;

/// <summary>
/// Starts the module in a world of its own on a stepping clock, feeds fuzzed messages to the bridge's
/// ExecuteCommand (stepping a frame now and then), then checks that valid commands still run both ways.
/// </summary>
public static class HostFuzzRun
{
    public static HostFuzzResult Run(int count, int seed)
    {
        var host = new CountingHost();
        using var log = LogCapture.Begin();
        var world = new World(new SteppingClock());
        try
        {
            HostPlayer.currentActivity = host;
            new SceneObject("Main").AddComponent<Main>();
            var bridge = (APIManager)XFramework.Instance.GetManager((int)QMgrID.API)!;
            var fuzzer = new HostMessageFuzzer(seed);
            var escaped = 0;
            string? first = null;
            for (var i = 0; i < count; i++)
            {
                var message = fuzzer.Next();
                try
                {
                    bridge.ExecuteCommand(message);
                }
                catch (Exception ex)
                {
                    escaped++;
                    // Keeps only the first failure; later ones just raise the count.
                    first ??= $"{Escape(message)}: {ex.GetType().Name} {ex.Message}";
                }

                // True at i = 63, 127 and so on, which gives one frame per 64 messages. Clearing
                // the captured log there keeps it from growing with count.
                if ((i & 63) == 63)
                {
                    world.Step();
                    log.Clear();
                }
            }

            var probe = new SceneObject("Probe").AddComponent<FuzzProbe>();
            probe.Hear();
            bridge.ExecuteCommand("10101#@42");
            bridge.ExecuteCommand("2000#@12#@5");
            // Fuzzed commands may have called the host already, so the old value is dropped to
            // keep it from passing the check.
            host.Last = null;
            probe.SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.Inspection, "2#@abc"));
            var works = Vexel.Runtime.Timing.Time.TargetFrameRate == 42 && probe.Transfer == "12#@5" && host.Last == "9#@2#@abc";
            return new HostFuzzResult(count, escaped, works, first);
        }
        finally
        {
            world.Dispose();
        }
    }

    private static string Escape(string? message) =>
        message is null ? "(null)" : message.Length > 80 ? string.Concat(message.AsSpan(0, 80), "...") : message;

    private sealed class CountingHost : IHostActivity
    {
        public string? Last;

        public void Call(string methodName, string argument) => Last = argument;
    }

    /// <summary>Hears the scene transfer after the run.</summary>
    public sealed class FuzzProbe : QMgrBehaviour
    {
        public string? Transfer;

        public override int ManagerId => 99000;

        public void Hear() => RegisterEvent(QEventID.SceneTransfer, OnTransfer);

        private void OnTransfer(int key, QMsg msg) => Transfer = msg.Body as string;
    }
}
