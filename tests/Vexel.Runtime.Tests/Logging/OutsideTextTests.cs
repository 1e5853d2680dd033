/*
 * Checks how text from outside is made fit for one log line: control, bidirectional and invisible
 * characters become visible escapes, and long text is cut with a count of what is missing. A table
 * covers the escapes, while separate tests cover lone surrogates, the length cap and the order of
 * cutting and escaping.
 */
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Tests.Logging;

public sealed class OutsideTextTests
{
    public static TheoryData<string, string> Escapes() => new()
    {
        { "plain text, 中文 and é stay as they are", "plain text, 中文 and é stay as they are" },
        { "two\nlines", "two\\nlines" },
        { "forged\r\n12:00:00.000 ERROR fake entry", "forged\\r\\n12:00:00.000 ERROR fake entry" },
        { "tab\there", "tab\\there" },
        { "\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m" },
        { "nul\0and del\u007f", "nul\\x00and del\\x7F" },
        { "c1 \u009b control", "c1 \\x9B control" },
        { "right-to-left \u202Eevil\u202C", "right-to-left \\u202Eevil\\u202C" },
        { "isolates \u2066a\u2067b\u2068c\u2069 marks \u200E\u200F\u061C", "isolates \\u2066a\\u2067b\\u2068c\\u2069 marks \\u200E\\u200F\\u061C" },
        { "separators \u2028 and \u2029", "separators \\u2028 and \\u2029" },
        { "a backslash \\n is no escape of ours", "a backslash \\n is no escape of ours" },
        { "byte order mark \uFEFFand zero width\u200Bspace", "byte order mark \\uFEFFand zero width\\u200Bspace" },
        { "joiners \u200C\u200D, word joiner \u2060, soft hyphen \u00AD", "joiners \\u200C\\u200D, word joiner \\u2060, soft hyphen \\xAD" },
        { "invisible times a\u2062b", "invisible times a\\u2062b" },
        { "tags \U000E0041\U000E007F hide text", "tags \\U000E0041\\U000E007F hide text" },
        { "blank letters \u3164\u115F and selectors x\uFE0F\U000E0100", "blank letters \\u3164\\u115F and selectors x\\uFE0F\\U000E0100" },
        { "emoji 😀, 桥梁 and ñ stay", "emoji 😀, 桥梁 and ñ stay" },
        { string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Control_bidirectional_and_invisible_characters_of_outside_text_are_escaped_for_the_log(string text, string logged)
    {
        Assert.Equal(logged, OutsideText.ForLog(text));
    }

    [Fact]
    public void A_surrogate_without_its_partner_is_escaped_and_a_whole_pair_is_kept()
    {
        // Built here rather than in the table: a lone surrogate does not survive the test runner's serialisation.
        var text = "lone " + '\uD800' + " low " + '\uDC00' + " pair 😀";

        Assert.Equal("lone \\uD800 low \\uDC00 pair 😀", OutsideText.ForLog(text));
    }

    [Fact]
    public void Outside_text_longer_than_the_cap_is_cut_with_a_marker_of_how_much_was_cut()
    {
        // The cap falls exactly where the letters change, so a single b in the result would show a
        // cut one place late.
        var text = new string('a', OutsideText.MAX_LOGGED_CHARS) + new string('b', 1000);

        var logged = OutsideText.ForLog(text);

        Assert.Equal(new string('a', OutsideText.MAX_LOGGED_CHARS) + "… [1000 more characters]", logged);
    }

    [Fact]
    public void Text_within_the_cap_with_nothing_to_escape_is_logged_as_the_same_string()
    {
        var text = new string('a', OutsideText.MAX_LOGGED_CHARS);

        // Same compares references: text exactly at the cap is neither cut nor copied.
        Assert.Same(text, OutsideText.ForLog(text));
        Assert.Equal(string.Empty, OutsideText.ForLog(null));
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair_and_escapes_count_after_the_cut()
    {
        // Eight UTF-16 units: four letters, two for the emoji and two escape characters.
        var text = new string('a', 4) + "😀" + "\u001b\u001b";

        // A cap of 5 falls inside the emoji, so the cut moves back to 4 and 8 - 4 = 4 units are
        // reported.
        Assert.Equal("aaaa… [4 more characters]", OutsideText.ForLog(text, maxChars: 5));
        Assert.Equal("aaaa😀… [2 more characters]", OutsideText.ForLog(text, maxChars: 6));
        // The escape character counts as one unit towards the cap although it is logged as four
        // characters.
        Assert.Equal("aaaa😀\\x1B… [1 more character]", OutsideText.ForLog(text, maxChars: 7));
    }
}
