/*
 * Fixes the contract of RecordJson, which maps JSON objects to records by field name. Reading is
 * lenient: missing, unknown or ill-typed members leave the record's start values alone, and text
 * that is not an object gives a default result instead of an exception. Writing is strict about
 * order, spacing and shape, and its output must read back to equal values. Most reading rules sit
 * in one table of texts and checks, and the remaining tests cover rejected text, structs, writing
 * and overwriting.
 */
using System.Numerics;
using Vexel.Runtime.Json;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Tests.Json;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// Each row pairs a text with a check on the record read from it. Start values show through
    /// where the text says nothing usable: fov stays 60 for {} and also for "wide". An undefined
    /// enum number such as 7 is kept as it is, and 2.9 read into an integer is cut to 2, not
    /// rounded to 3. The value 9007199254740993 is 2^53 + 1, which a double cannot hold, so it
    /// fails if longs are read by way of double. An explicit null leaves a string null but turns an
    /// array into an empty one.
    /// </summary>
    public static TheoryData<string, Action<SceneRecord>> ReadCases => new()
    {
        { "{}", r => Assert.Equal((60f, null, UnitKind.None, Quaternion.Identity), (r.fov, r.name, r.kind, r.rotation)) },
        { "{\"fov\":30,\"name\":\"桥梁 A\"}", r => Assert.Equal((30f, "桥梁 A"), (r.fov, r.name)) },
        { "{\"kind\":2}", r => Assert.Equal(UnitKind.Bridge, r.kind) },
        { "{\"kind\":7}", r => Assert.Equal((UnitKind)7, r.kind) },
        { "{\"position\":{\"x\":1,\"y\":2.5,\"z\":-3}}", r => Assert.Equal(new Vector3(1, 2.5f, -3), r.position) },
        { "{\"position\":{\"x\":1}}", r => Assert.Equal(new Vector3(1, 0, 0), r.position) },
        { "{\"screen\":{\"x\":1920,\"y\":1080}}", r => Assert.Equal(new Vector2(1920, 1080), r.screen) },
        { "{\"plane\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4}}", r => Assert.Equal(new Vector4(1, 2, 3, 4), r.plane) },
        { "{\"color\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":0.25}}", r => Assert.Equal(new Color(1, 0.5f, 0, 0.25f), r.color) },
        {
            "{\"range\":{\"m_Center\":{\"x\":1,\"y\":2,\"z\":3},\"m_Extent\":{\"x\":10,\"y\":20,\"z\":30}}}",
            r => Assert.Equal((new Vector3(1, 2, 3), new Vector3(10, 20, 30)), (r.range.Center, r.range.Extents))
        },
        { "{\"ids\":[3,1,2],\"tags\":[\"a\",\"b\"]}", r =>
            {
                // The order 3, 1, 2 is deliberately unsorted, so the check also proves that array
                // order is kept.
                Assert.Equal([3, 1, 2], r.ids!);
                Assert.Equal(["a", "b"], r.tags!);
            } },
        {
            "{\"children\":[{\"id\":1,\"label\":\"a\"},{\"id\":2}],\"single\":{\"id\":9}}",
            r =>
            {
                // The second child has no label in the text, so its label stays null; leniency
                // applies to nested records as well.
                Assert.Equal([(1, "a"), (2, null)], r.children!.Select(c => (c.id, c.label)).ToArray());
                Assert.Equal(9, r.single!.id);
            }
        },
        { "{\"zzz\":1,\"nested\":{\"deep\":[1,2]},\"fov\":45}", r => Assert.Equal(45f, r.fov) },
        { "{\"fov\":\"wide\",\"kind\":\"x\",\"position\":5,\"ids\":{}}", r => Assert.Equal((60f, UnitKind.None, Vector3.Zero, null), (r.fov, r.kind, r.position, r.ids)) },
        { "{\"baseValue\":7,\"hiddenButSaved\":8,\"notSaved\":9,\"Property\":\"x\"}", r => Assert.Equal((7, 8, 0, "not a field"), (r.baseValue, r.HiddenButSaved, r.NotSaved, r.Property)) },
        { "{\"big\":9007199254740993,\"precise\":0.1,\"enabled\":true}", r => Assert.Equal((9007199254740993L, 0.1, true), (r.big, r.precise, r.enabled)) },
        { "{\"baseValue\":2.9}", r => Assert.Equal(2, r.baseValue) },
        { "{\"anything\":{\"k\":[1,\"two\"]}}", r => Assert.Equal("{\"k\":[1,\"two\"]}", JsonSerialization.ToText(r.anything)) },
        { "{\"name\":null,\"ids\":null}", r => Assert.Equal((null, 0), (r.name, r.ids!.Length)) },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Records_are_read_by_field_name_with_absent_members_kept_and_unknown_ones_ignored(string json, Action<SceneRecord> check)
    {
        // The type is created by the reader, so absent members show the record's own initial
        // values, not zeros.
        var record = RecordJson.FromJson<SceneRecord>(json);
        Assert.NotNull(record);
        check(record);
    }

    /// <summary>
    /// These are three kinds of refusal: no text at all, broken JSON, and valid JSON whose root is
    /// an array, number, string or null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"fov\":")]
    [InlineData("[1,2,3]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    public void A_text_that_is_no_json_object_yields_nothing_and_does_not_throw(string? json)
    {
        // A refused text gives null for a class and the default value for a struct, so a struct
        // caller cannot tell refusal from an object of zeros. FromJsonOverwrite reports it through
        // its return value.
        Assert.Null(RecordJson.FromJson<SceneRecord>(json));
        Assert.Equal(default, RecordJson.FromJson<PointRecord>(json));
        Assert.False(RecordJson.FromJsonOverwrite(json, new SceneRecord()));
    }

    [Fact]
    public void Structs_read_as_well()
    {
        Assert.Equal(new PointRecord { x = 3, y = 4 }, RecordJson.FromJson<PointRecord>("{\"x\":3,\"y\":4}"));
    }

    [Fact]
    public void A_record_is_written_as_compact_json_in_declaration_order()
    {
        // Members follow declaration order, which makes the output stable enough to compare as a
        // whole string.
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", RecordJson.ToJson(new TwoFields { a = 1, b = "x" }));
    }

    [Fact]
    public void Writing_uses_the_same_shapes_as_reading()
    {
        // Several members are left unset on purpose, because the checks below also cover how those
        // are written.
        var record = new SceneRecord
        {
            baseValue = 1,
            position = new Vector3(1, 2, 3),
            screen = new Vector2(0.5f, 0.1f),
            color = new Color(1, 0, 0, 1),
            range = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 4, 6)),
            kind = UnitKind.Bridge,
            ids = [1, 2],
            children = [new ChildRecord { id = 5, label = "c" }],
        };

        var json = RecordJson.ToJson(record);
        // The base class field baseValue comes first, ahead of the fields that follow it in the
        // text. The value 0.1 must print in its short form, not as the digits of its nearest
        // double.
        Assert.StartsWith("{\"baseValue\":1,\"position\":{\"x\":1,\"y\":2,\"z\":3},\"screen\":{\"x\":0.5,\"y\":0.1},", json, StringComparison.Ordinal);
        Assert.Contains("\"color\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1}", json, StringComparison.Ordinal);
        Assert.Contains("\"range\":{\"m_Center\":{\"x\":0,\"y\":1,\"z\":0},\"m_Extent\":{\"x\":1,\"y\":2,\"z\":3}}", json, StringComparison.Ordinal);
        // Unset members are not written as null: name becomes an empty string, tags an empty
        // array, and single an object holding its own default members. The enum is written as its
        // number, 2.
        Assert.Contains("\"kind\":2,\"name\":\"\",\"ids\":[1,2],\"tags\":[],\"children\":[{\"id\":5,\"label\":\"c\"}],\"single\":{\"id\":0,\"label\":\"\"}", json, StringComparison.Ordinal);
        Assert.Contains("\"hiddenButSaved\":0", json, StringComparison.Ordinal);
        // These two names mirror the read case in which notSaved and Property were ignored, so
        // reading and writing agree on which members count.
        Assert.DoesNotContain("notSaved", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Property", json, StringComparison.Ordinal);
        // None of the values set above contains a space, so a space anywhere would come from
        // formatting or from a member that should not be written.
        Assert.DoesNotContain(" ", json, StringComparison.Ordinal);

        var back = RecordJson.FromJson<SceneRecord>(json)!;
        // Compared as tuples of values, because the record read back is a different instance.
        Assert.Equal((record.position, record.screen, record.color, record.range, record.kind), (back.position, back.screen, back.color, back.range, back.kind));
        Assert.Equal([5], back.children!.Select(c => c.id).ToArray());
    }

    [Fact]
    public void Overwriting_keeps_the_members_the_text_lacks()
    {
        var record = new SceneRecord { name = "kept", fov = 10 };
        // The same instance is filled in place: fov goes from 10 to 20, and name survives because
        // the text does not mention it.
        Assert.True(RecordJson.FromJsonOverwrite("{\"fov\":20}", record));
        Assert.Equal(("kept", 20f), (record.name, record.fov));
    }

    [Fact]
    public void Null_gives_an_empty_text()
    {
        // A null object gives empty text, not the JSON word null, and reading that empty text
        // gives null again.
        Assert.Equal(string.Empty, RecordJson.ToJson(null));
    }
}
