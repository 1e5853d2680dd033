using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Time;
using Vexel3D;

namespace Vexel.Bench.Framework;

/// <summary>
/// Random and mutated host messages for the bridge: valid commands with odd data, garbage, broken
/// separators, huge and signed numbers, control characters and long texts. Deterministic for a seed.
/// </summary>
public sealed class HostMessageFuzzer
{
    private static readonly int[] KnownCodes = Enum.GetValues<APICommand>().Select(c => (int)c).ToArray();

    private static readonly string[] Seeds =
    [
        "1003", "1003#@", "2000#@12#@5", "3000#@7", "4000#@1", "10100#@1920#@1080", "10101#@60", "1002#@true",
        "2001#@1", "3#@{\"userid\":\"u\",\"platform\":4,\"organ_node\":1}", "9000#@{\"id\":1,\"children\":[]}",
        "2#@GIS#@x", "10#@http://127.0.0.1:5000/VNTP", "1001#@17", "8", "1000", "10200#@k", "2003#@0", "3001#@2",
    ];

    private static readonly string[] Fragments =
    [
        "#@", "#", "@", "@#", "-", "+", " ", "\t", "\n", "\r\n", "\0", "0", "-1", "2147483648", "-2147483649", "99999999999999999999",
        "1e3", "0x10", "１２", "true", "True", "TRUE", "null", "{", "}", "[]", "{\"a\":", "\"", "\\", "桥梁", "\uD83D", "\uFFFF", "NaN", "∞",
    ];

    private readonly Random _random;

    public HostMessageFuzzer(int seed)
    {
        _random = new Random(seed);
    }

    /// <summary>The next message (sometimes null or empty).</summary>
    public string? Next()
    {
        switch (_random.Next(8))
        {
            case 0:
                return Code();
            case 1:
            case 2:
                return Code() + "#@" + Data();
            case 3:
                return Garbage(_random.Next(0, 64));
            case 4:
            case 5:
                return Mutate(Seeds[_random.Next(Seeds.Length)]);
            case 6:
                return Fragment() + Code() + Fragment() + "#@" + Data() + Fragment();
            default:
                return _random.Next(4) switch
                {
                    0 => null,
                    1 => string.Empty,
                    2 => "#@" + Data(),
                    _ => Code() + "#@" + new string('9', _random.Next(1, 4000)),
                };
        }
    }

    private string Code() => _random.Next(10) switch
    {
        0 => _random.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => Fragment(),
        _ => KnownCodes[_random.Next(KnownCodes.Length)].ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private string Data()
    {
        var builder = new StringBuilder();
        var parts = _random.Next(0, 5);
        for (var i = 0; i < parts; i++)
        {
            builder.Append(_random.Next(4) switch
            {
                0 => _random.Next(-100000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture),
                1 => Fragment(),
                2 => Garbage(_random.Next(0, 24)),
                _ => "#@",
            });
        }

        return builder.ToString();
    }

    private string Fragment() => Fragments[_random.Next(Fragments.Length)];

    private string Garbage(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = _random.Next(6) switch
            {
                0 => (char)_random.Next(0, 32),
                1 => (char)_random.Next(0x4E00, 0x9FFF),
                2 => (char)_random.Next(0xD800, 0xE000),
                3 => "#@"[_random.Next(2)],
                _ => (char)_random.Next(32, 127),
            };
        }

        return new string(chars);
    }

    private string Mutate(string seed)
    {
        var text = new StringBuilder(seed);
        var edits = _random.Next(1, 4);
        for (var i = 0; i < edits; i++)
        {
            var at = text.Length == 0 ? 0 : _random.Next(text.Length + 1);
            switch (_random.Next(4))
            {
                case 0:
                    text.Insert(at, Fragment());
                    break;
                case 1 when text.Length > 0:
                    text.Remove(Math.Min(at, text.Length - 1), 1);
                    break;
                case 2 when text.Length > 0:
                    text[Math.Min(at, text.Length - 1)] = (char)_random.Next(0, 0x3000);
                    break;
                default:
                    text.Insert(at, "#@");
                    break;
            }
        }

        return text.ToString();
    }
}

/// <summary>What a fuzz run found.</summary>
public readonly record struct HostFuzzResult(int Messages, int Escaped, bool BridgeWorksAfter, string? FirstEscape)
{
    public bool Passed => Escaped == 0 && BridgeWorksAfter;

    public override string ToString() =>
        $"{Messages} messages, {Escaped} exceptions escaped, bridge works afterwards: {BridgeWorksAfter}" + (FirstEscape is null ? string.Empty : $"; first escape: {FirstEscape}");
}

/// <summary>
/// Starts the module in a world of its own on a stepping clock, feeds fuzzed messages to the bridge's
/// ExecuteCommand (stepping a frame now and then), then checks that valid commands still run both ways.
/// </summary>
public static class HostFuzzRun
{
    public static HostFuzzResult Run(int count, int seed)
    {
        var host = new CountingHost();
        var previousHost = HostPlayer.currentActivity;
        HostPlayer.currentActivity = host;
        using var log = LogCapture.Begin();
        var world = new World(new SteppingClock());
        try
        {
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
                    first ??= $"{Escape(message)}: {ex.GetType().Name} {ex.Message}";
                }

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
            host.Last = null;
            probe.SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.Inspection, "2#@abc"));
            var works = Vexel.Runtime.Time.Time.TargetFrameRate == 42 && probe.Transfer == "12#@5" && host.Last == "9#@2#@abc";
            return new HostFuzzResult(count, escaped, works, first);
        }
        finally
        {
            world.Dispose();
            HostPlayer.currentActivity = previousHost;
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
