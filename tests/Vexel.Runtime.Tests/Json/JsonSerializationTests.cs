/*
 * Pins down how the general JSON serializer reads and writes. The tests pass literal text through
 * the static JsonSerialization methods and compare either the typed result or the exact output, so
 * a change of naming, spacing or escaping shows up as a failure. They cover typed reading, the
 * non-throwing read path, writing, maths values and untyped nodes. No state is shared between
 * them.
 */
using System.Numerics;
using System.Text.Json;
using Vexel.Runtime.Json;

namespace Vexel.Runtime.Tests.Json;

public sealed class JsonSerializationTests
{
    [Fact]
    public void The_answer_envelope_reads_its_state_as_an_integer_and_keeps_the_payload_generic()
    {
        var envelope = JsonSerialization.Deserialize<Envelope>(
            "{\"state\":5,\"message\":\"禁止\",\"ext\":{\"total_count\":2,\"total_pages\":1,\"result\":[{\"id\":1,\"label\":\"a\"},{\"id\":2}]}}")!;

        Assert.Equal(ResponseState.STATE_FORBIDDEN, envelope.state);
        Assert.Equal("禁止", envelope.message);
        // The ext payload stays a raw JsonElement after the first read, and ConvertTo is the
        // second step that gives it a type once the caller knows which one to expect.
        var payload = Assert.IsType<JsonElement>(envelope.ext);
        Assert.Equal(JsonValueKind.Object, payload.ValueKind);

        var page = JsonSerialization.ConvertTo<PagedResult>(envelope.ext)!;
        Assert.Equal(2, page.total_count);
        Assert.Equal([1, 2], page.result!.Select(r => r.id).ToArray());
    }

    /// <summary>
    /// The four texts fail for different reasons: an array where an object is needed, a word in the
    /// integer state, text that is no JSON, and empty text.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"state\":\"five\"}")]
    [InlineData("<html>")]
    [InlineData("")]
    public void Text_that_does_not_fit_is_reported_not_thrown(string json)
    {
        Assert.False(JsonSerialization.TryDeserialize<Envelope>(json, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Writing_is_compact_with_fields_by_name_and_letters_as_they_are()
    {
        var json = JsonSerialization.Serialize(new TwoFields { a = 1, b = "桥 & <x>" });
        Assert.Equal("{\"a\":1,\"b\":\"桥 & <x>\"}", json);
    }

    [Fact]
    public void Vectors_and_boxes_have_the_same_shapes_as_in_the_record_utility()
    {
        // Bounds takes a centre and a full size, so size 2 comes out below as an m_Extent of 1 on
        // each axis.
        var record = new SceneRecord { position = new Vector3(1, 2, 3), range = new Vexel.Runtime.Maths.Bounds(Vector3.One, new Vector3(2, 2, 2)) };
        var json = JsonSerialization.Serialize(record);
        Assert.Contains("\"position\":{\"x\":1,\"y\":2,\"z\":3}", json, StringComparison.Ordinal);
        Assert.Contains("\"range\":{\"m_Center\":{\"x\":1,\"y\":1,\"z\":1},\"m_Extent\":{\"x\":1,\"y\":1,\"z\":1}}", json, StringComparison.Ordinal);

        var back = JsonSerialization.Deserialize<SceneRecord>(json)!;
        Assert.Equal((record.position, record.range), (back.position, back.range));
    }

    [Fact]
    public void Generic_values_parse_and_print_back()
    {
        var node = JsonSerialization.Parse("{\"a\":[1,{\"b\":null}]}");
        Assert.NotNull(node);
        Assert.Equal("{\"a\":[1,{\"b\":null}]}", JsonSerialization.ToText(node));
        // Malformed text yields null here instead of an exception.
        Assert.Null(JsonSerialization.Parse("{oops"));
    }
}
