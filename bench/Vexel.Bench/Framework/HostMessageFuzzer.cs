/*
 * Builds text commands of the form code, "#@", data, and damages them in different ways. Next
 * picks a message shape, then composes it from Code, Data, Fragment and Garbage, or hands a
 * well-formed seed to Mutate. All helpers draw from one Random, so the number and order of draws
 * are part of the result: an added draw, a changed bound or a reordered table gives other messages
 * for the same seed.
 */
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Framework;

/// <summary>
/// Random and mutated host messages for the bridge: valid commands with odd data, garbage, broken
/// separators, huge and signed numbers, control characters and long texts. Deterministic for a seed.
/// </summary>
public sealed class HostMessageFuzzer
{
    /// <summary>
    /// Taken from the enum at run time, so a new command joins the fuzzing by itself, but it also
    /// shifts which code a given draw selects.
    /// </summary>
    private static readonly int[] KnownCodes = Enum.GetValues<APICommand>().Select(c => (int)c).ToArray();

    private static readonly string[] Seeds =
    [
        "1003", "1003#@", "2000#@12#@5", "3000#@7", "4000#@1", "10100#@1920#@1080", "10101#@60", "1002#@true",
        "2001#@1", "3#@{\"userid\":\"u\",\"platform\":4,\"organ_node\":1}", "9000#@{\"id\":1,\"children\":[]}",
        "2#@GIS#@x", "10#@http://127.0.0.1:9/VNTP", "1001#@17", "8", "1000", "10200#@k", "2003#@0", "3001#@2",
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
        // The repeated labels are weights out of eight: code with data and mutated seeds get two
        // each, the other shapes one. Null comes from one arm in four of the default, so about one
        // message in 32.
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

    /// <summary>
    /// Eight draws in ten give a known code, so most messages get past the code lookup to the data.
    /// The upper bound is exclusive, so int.MaxValue itself is not drawn; numbers beyond int come
    /// from the fragments.
    /// </summary>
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
            // Surrogates are drawn one at a time, so they are mostly unpaired and the string need
            // not be valid UTF-16. Two arms of six fall to printable ASCII.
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

    /// <summary>
    /// Applies one to three edits, each to the result of the one before.
    /// </summary>
    private string Mutate(string seed)
    {
        var text = new StringBuilder(seed);
        var edits = _random.Next(1, 4);
        for (var i = 0; i < edits; i++)
        {
            // The position may equal the length, which lets an insertion append. Removal and
            // replacement need an existing character, hence their clamp: in "1003" position 4
            // becomes index 3.
            var at = text.Length == 0 ? 0 : _random.Next(text.Length + 1);
            // The guards send an empty text to the default arm. Seed "8" can lose its only
            // character; a second removal then inserts "#@" instead.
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
