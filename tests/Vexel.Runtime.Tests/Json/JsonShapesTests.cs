/*
 * Holds three JSON paths to one textual shape per maths type: RecordJson, JsonSerialization and
 * TemplateValues. A shared table pairs each value with its JSON, and one theory pushes each pair
 * through all three, so a change to one path alone breaks the test. The other tests cover what the
 * table cannot show: partly filled shapes, numbers that JSON has no literal for, and keys a shape
 * does not have.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Json;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Tests.Json;

/// <summary>The record utility, the general serializer and template values give the maths values one shape.</summary>
public sealed class JsonShapesTests
{
    /// <summary>
    /// The number text must match exactly, so whole floats print without a decimal point. The
    /// Bounds row shows the one conversion: it is built from size (2,4,6) but written as half of
    /// that, (1,2,3).
    /// </summary>
    public static TheoryData<object, string> Shapes => new()
    {
        { new Vector2(1, 2), """{"x":1,"y":2}""" },
        { new Vector3(1, 2, 3), """{"x":1,"y":2,"z":3}""" },
        { new Vector4(1, 2, 3, 4), """{"x":1,"y":2,"z":3,"w":4}""" },
        { new Quaternion(0, 0, 0, 1), """{"x":0,"y":0,"z":0,"w":1}""" },
        { new Color(1, 0.5f, 0, 1), """{"r":1,"g":0.5,"b":0,"a":1}""" },
        { new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6)), """{"m_Center":{"x":1,"y":2,"z":3},"m_Extent":{"x":1,"y":2,"z":3}}""" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Record_utility_serializer_and_template_values_read_and_write_one_shape(object value, string json)
    {
        // The value arrives boxed as object, so the holder is closed over its runtime type. With a
        // plain object field the serializers would not be given the maths type to work from.
        var holder = Activator.CreateInstance(typeof(Holder<>).MakeGenericType(value.GetType()))!;
        holder.GetType().GetField("value")!.SetValue(holder, value);
        // The record utility is exercised through an object with a field, while the bare json is
        // used below for the two paths that are handed the value type directly.
        var wrapped = "{\"value\":" + json + "}";

        Assert.Equal(wrapped, RecordJson.ToJson(holder));
        Assert.Equal(wrapped, JsonSerialization.Serialize(holder));
        var readBack = RecordJson.FromJson(wrapped, holder.GetType())!;
        Assert.Equal(value, readBack.GetType().GetField("value")!.GetValue(readBack));
        Assert.Equal(value, JsonSerialization.Deserialize(json, value.GetType()));
        // The error text is passed as the assertion message, so a refused read says why in the
        // test output.
        Assert.True(TemplateValues.TryRead(JsonNode.Parse(json), value.GetType(), new NoScope(), out var read, out var error), error);
        Assert.Equal(value, read);
    }

    [Fact]
    public void Members_a_shape_leaves_out_keep_the_start_value_and_numbers_JSON_cannot_hold_go_as_text()
    {
        var record = new Holder<Vector3> { value = new Vector3(7, 8, 9) };

        // Overwriting works inside the nested value too: y becomes 2, while x and z keep the 7 and
        // 9 they started with.
        Assert.True(RecordJson.FromJsonOverwrite("""{"value":{"y":2}}""", record));
        Assert.Equal(new Vector3(7, 2, 9), record.value);

        // JSON has no number literal for NaN or infinity, so both writers must put them out as
        // strings, and the reader must accept such a string for a float.
        var odd = new Holder<Vector2> { value = new Vector2(float.NaN, float.PositiveInfinity) };
        Assert.Equal("""{"value":{"x":"NaN","y":"Infinity"}}""", RecordJson.ToJson(odd));
        Assert.Equal(RecordJson.ToJson(odd), JsonSerialization.Serialize(odd));
        Assert.True(float.IsNaN(JsonSerialization.Deserialize<Holder<Vector2>>(JsonSerialization.Serialize(odd))!.value.X));
    }

    [Fact]
    public void A_template_object_with_a_key_the_shape_lacks_is_refused_not_read_as_zero()
    {
        // Vector2 has no q, so the read fails as a whole although x is valid, and the error must
        // name the key so that the template can be corrected.
        Assert.False(TemplateValues.TryRead(JsonNode.Parse("""{"x":1,"q":2}"""), typeof(Vector2), new NoScope(), out _, out var error));
        Assert.Contains("\"q\"", error, StringComparison.Ordinal);
    }

    public sealed class Holder<T>
    {
        public T value = default!;
    }

    /// <summary>
    /// Smallest scope TryRead can be given: it finds no scene object, and the maths values tested
    /// here need no lookup.
    /// </summary>
    private sealed class NoScope : IValueScope
    {
        public IAssetResolver Assets { get; } = new Assets.DictionaryResolver();

        public SceneObject? FindObject(string path) => null;
    }
}
