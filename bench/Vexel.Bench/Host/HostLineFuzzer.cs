using System.Globalization;
using System.Text;
using Vexel.Bench.Framework;

namespace Vexel.Bench.Host;

/// <summary>
/// Lines for the host channel as bytes on the wire: the messages of <see cref="HostMessageFuzzer"/> in UTF-8, mixed
/// with invalid UTF-8 (lone continuation bytes, cut sequences, overlong forms, surrogates encoded), empty lines, lines
/// of huge data (some longer than a host line may be), and user and organization commands carrying JSON, well formed,
/// mutated or cut. Every line is one line: its own bytes hold no line end. Deterministic for a seed.
/// </summary>
public sealed class HostLineFuzzer
{
    private static readonly byte[][] InvalidUtf8 =
    [
        [0x80], [0xBF], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80],
        [0xFF], [0xFE], [0xC3], [0xE6, 0xA1], [0xF0, 0x9F, 0x98], [0xF4, 0x90, 0x80, 0x80],
    ];

    private static readonly string[] JsonCodes = ["3", "9000", "9001"];

    private readonly Random _random;
    private readonly HostMessageFuzzer _messages;
    private readonly int _hugeChars;

    /// <param name="seed">Seeds both this and the message fuzzer.</param>
    /// <param name="hugeChars">Length of the longest lines made, in characters; some come out just over it.</param>
    public HostLineFuzzer(int seed, int hugeChars)
    {
        _random = new Random(seed);
        _messages = new HostMessageFuzzer(seed ^ 0x5EED);
        _hugeChars = hugeChars;
    }

    /// <summary>How many lines made so far were longer than <c>hugeChars</c> (a reader with that cap drops them).</summary>
    public int OverCap { get; private set; }

    /// <summary>The next line's bytes, without its line end.</summary>
    public byte[] Next()
    {
        // One line in 500 is huge: enough to meet the cap often, few enough that a run is not all copying.
        if (_random.Next(500) == 0)
        {
            return Huge();
        }

        var roll = _random.Next(100);
        if (roll < 55)
        {
            return Utf8(_messages.Next() ?? string.Empty);
        }

        if (roll < 70)
        {
            return Utf8(Pick(JsonCodes) + "#@" + Json());
        }

        if (roll < 85)
        {
            return WithInvalidBytes(_messages.Next() ?? string.Empty);
        }

        return roll < 95 ? WithInvalidBytes(Pick(JsonCodes) + "#@" + Json()) : [];
    }

    private byte[] Utf8(string text) => Encoding.UTF8.GetBytes(OneLine(text));

    // Line ends inside a message would make it several lines; they become spaces (the reader's own splitting is
    // tested elsewhere), so that what was written can be counted line by line.
    private static string OneLine(string text) => text.Replace('\n', ' ').Replace('\r', ' ');

    private byte[] WithInvalidBytes(string text)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(OneLine(text)));
        var count = _random.Next(1, 4);
        for (var i = 0; i < count; i++)
        {
            bytes.InsertRange(_random.Next(bytes.Count + 1), Pick(InvalidUtf8));
        }

        return bytes.ToArray();
    }

    private byte[] Huge()
    {
        var over = _random.Next(4) == 0;
        var length = over ? _hugeChars + _random.Next(1, 64) : _random.Next(_hugeChars / 2, _hugeChars - 16);
        if (over)
        {
            OverCap++;
        }

        var code = Pick(["3", "9000", "2000", "10", "1001", "777"]);
        var prefix = code + "#@";
        var fill = (byte)Pick(['9', '{', '[', 'x', '"']);
        var bytes = new byte[Math.Max(prefix.Length, length)];
        Encoding.ASCII.GetBytes(prefix, bytes);
        bytes.AsSpan(prefix.Length).Fill(fill);
        return bytes;
    }

    // A user record or an organization tree: well formed, with wrong types or missing members, cut, or nested deep.
    private string Json()
    {
        return _random.Next(6) switch
        {
            0 => $"{{\"userid\":\"u{_random.Next(1000)}\",\"platform\":{_random.Next(-2, 6)},\"organ_node\":{_random.Next(-5, 200)}}}",
            1 => Tree(_random.Next(0, 4)),
            2 => Mutate(Tree(_random.Next(0, 3))),
            3 => "{\"organ_id\":\"one\",\"leaves\":{\"a\":1},\"subRoot\":[],\"bShowChildren\":\"yes\",\"organ\":7}",
            4 => new string('[', _random.Next(1, 3000)) + new string(']', _random.Next(0, 3000)),
            _ => Tree(2)[..Math.Max(1, _random.Next(1, 40))],
        };
    }

    private string Tree(int depth)
    {
        var builder = new StringBuilder();
        AppendNode(builder, depth, _random.Next(1, 100_000));
        return builder.ToString();
    }

    private void AppendNode(StringBuilder builder, int depth, int id)
    {
        builder.Append("{\"organ_id\":").Append(id.ToString(CultureInfo.InvariantCulture))
            .Append(",\"organ\":\"节点").Append(id.ToString(CultureInfo.InvariantCulture))
            .Append("\",\"organ_type\":").Append(_random.Next(0, 4).ToString(CultureInfo.InvariantCulture))
            .Append(",\"bShowChildren\":").Append(_random.Next(2) == 0 ? "true" : "false");
        if (depth > 0 && _random.Next(4) == 0)
        {
            builder.Append(",\"subRoot\":");
            AppendNode(builder, depth - 1, id * 10);
        }

        builder.Append(",\"leaves\":[");
        var leaves = depth > 0 ? _random.Next(0, 4) : 0;
        for (var i = 0; i < leaves; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            AppendNode(builder, depth - 1, (id * 10) + i + 1);
        }

        builder.Append("]}");
    }

    private string Mutate(string json)
    {
        var text = new StringBuilder(json);
        var edits = _random.Next(1, 4);
        for (var i = 0; i < edits && text.Length > 0; i++)
        {
            var at = _random.Next(text.Length);
            switch (_random.Next(3))
            {
                case 0:
                    text.Remove(at, 1);
                    break;
                case 1:
                    text.Insert(at, Pick(["{", "}", "[", "]", ",", ":", "\"", "null", "#@", "1e999", "-0"]));
                    break;
                default:
                    text[at] = (char)_random.Next(32, 127);
                    break;
            }
        }

        return text.ToString();
    }

    private T Pick<T>(T[] items) => items[_random.Next(items.Length)];
}
