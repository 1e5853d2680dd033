/*
 * Converts JSON text into objects by reflection, one field at a time. RecordJson parses with
 * TryParseObject, gets a target from CreateInstance or from its own caller, and passes both to
 * Populate, which hands each member it finds to TryRead. TryRead picks the conversion by the
 * field's type and goes back into Populate for nested records or into TryList for arrays and
 * lists, with the depth rising on the way down. A false from a converter is no error: Populate
 * then keeps the field's value, and TryList puts a default in that position. No state is kept
 * between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Json;

/// <summary>The reading half of <see cref="RecordJson"/>: a JSON object into a record's public fields, forgivingly.</summary>
internal static class RecordJsonReader
{
    private const int MaxDepth = RecordJson.MaxDepth;

    /// <summary>
    /// The parser's limit is 64 + 8 = 72, above the record limit, so text nested slightly too deep
    /// still parses and loses only its deepest records, while anything past 72 fails as a whole in
    /// TryParseObject.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth + 8,
    };

    /// <summary>
    /// Only a true result hands over a document, which the caller must dispose; after false it is
    /// null or already disposed.
    /// </summary>
    internal static bool TryParseObject(string? json, out JsonDocument document)
    {
        document = null!;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }

        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException)
        {
            return false;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // Text such as [1] or 5 is valid JSON but has no members to read, and the caller does
            // not dispose after false.
            document.Dispose();
            return false;
        }

        return true;
    }

    internal static object? CreateInstance(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type == typeof(string) || type.IsArray)
        {
            return null;
        }

        try
        {
            if (type.IsValueType)
            {
                return Activator.CreateInstance(type);
            }

            // A non-public parameterless constructor serves too. Without one the object is made
            // with no constructor or field initialiser run, so members the JSON lacks stay zero or
            // null.
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return constructor is not null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (Exception ex)
        {
            Log.Error($"RecordJson cannot make a {type.Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A struct target must come in boxed: SetValue writes into that box, so the caller has to go
    /// on using the same object. Keys match field names with exact case, and the last of duplicate
    /// keys wins.
    /// </summary>
    internal static void Populate(JsonElement element, object target, Type type, int depth)
    {
        if (depth > MaxDepth)
        {
            return;
        }

        foreach (var field in JsonRecordFields.Of(type))
        {
            if (!element.TryGetProperty(field.Name, out var member))
            {
                continue;
            }

            // The current value goes along so that a partly given struct keeps its other members.
            if (TryRead(member, field.FieldType, field.GetValue(target), depth + 1, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>Converts one JSON value to a field type; false leaves the field as it is.</summary>
    private static bool TryRead(JsonElement element, Type type, object? existing, int depth, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (element.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            type = nullable;
        }

        if (type == typeof(string))
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    value = element.GetString();
                    return true;
                case JsonValueKind.Null:
                    return true;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    // Keeps the value as it was spelled, so 1.50 gives "1.50" and true gives
                    // "true".
                    value = element.GetRawText();
                    return true;
                default:
                    return false;
            }
        }

        if (type == typeof(bool))
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.True:
                    value = true;
                    return true;
                case JsonValueKind.False:
                    value = false;
                    return true;
                case JsonValueKind.Number when element.TryGetDouble(out var number):
                    value = number != 0;
                    return true;
                default:
                    return false;
            }
        }

        if (type.IsEnum)
        {
            // The number is not checked against the enumeration's members, and a fraction is cut,
            // so 2.9 selects the value 2.
            if (element.ValueKind == JsonValueKind.Number && TryInteger(element, out var raw))
            {
                value = Enum.ToObject(type, raw);
                return true;
            }

            if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, element.GetString(), ignoreCase: false, out var named))
            {
                value = named;
                return true;
            }

            return false;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return TryNumber(element, type, out value);
        }

        if (JsonShapes.Has(type))
        {
            return JsonShapes.TryRead(element, type, existing, out value);
        }

        if (type == typeof(object))
        {
            // The clone outlives the parsed document, which RecordJson disposes as soon as the
            // read ends.
            value = element.Clone();
            return true;
        }

        if (type.IsArray)
        {
            return TryList(element, type.GetElementType()!, depth, asArray: true, type, out value);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return TryList(element, type.GetGenericArguments()[0], depth, asArray: false, type, out value);
        }

        if (element.ValueKind == JsonValueKind.Null)
        {
            // Records are never left null by a read: an explicit null reads as a record of defaults.
            value = type.IsValueType ? existing : CreateInstance(type);
            // A struct inside a list has no existing value, so a null there gives false and
            // TryList fills in the default.
            return value is not null;
        }

        if (element.ValueKind != JsonValueKind.Object || depth > MaxDepth)
        {
            return false;
        }

        // A struct goes on from its present value, but a class gets a new instance, so members its
        // JSON lacks return to what the constructor set, and other references to the old object do
        // not see the change.
        var record = type.IsValueType ? existing ?? CreateInstance(type) : CreateInstance(type);
        if (record is null)
        {
            return false;
        }

        Populate(element, record, type, depth);
        value = record;
        return true;
    }

    /// <summary>
    /// Whole numbers in range are read exactly; others go through a double and lose their fraction
    /// towards zero, so -2.9 gives -2.
    /// </summary>
    private static bool TryInteger(JsonElement element, out long value)
    {
        if (element.TryGetInt64(out value))
        {
            return true;
        }

        if (element.TryGetDouble(out var d) && !double.IsNaN(d) && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)Math.Truncate(d);
            return true;
        }

        return false;
    }

    private static bool TryNumber(JsonElement element, Type type, out object? value)
    {
        value = null;
        double d;
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (!element.TryGetDouble(out d))
            {
                return false;
            }
        }
        else if (element.ValueKind == JsonValueKind.String && (type == typeof(float) || type == typeof(double)))
        {
            // Written that way for values JSON numbers cannot hold.
            switch (element.GetString())
            {
                case "NaN":
                    d = double.NaN;
                    break;
                case "Infinity":
                    d = double.PositiveInfinity;
                    break;
                case "-Infinity":
                    d = double.NegativeInfinity;
                    break;
                default:
                    return false;
            }
        }
        else
        {
            return false;
        }

        try
        {
            if (type == typeof(float))
            {
                value = (float)d;
            }
            else if (type == typeof(double))
            {
                value = d;
            }
            else if (type == typeof(decimal))
            {
                value = element.TryGetDecimal(out var m) ? m : (decimal)d;
            }
            else if (type == typeof(long) && element.TryGetInt64(out var l))
            {
                // Read again from the text because a double has 53 bits of precision:
                // 9007199254740993 would turn into 9007199254740992.
                value = l;
            }
            else if (type == typeof(ulong) && element.TryGetUInt64(out var ul))
            {
                value = ul;
            }
            else if (type == typeof(char))
            {
                // Takes a character code, the form the writer uses: 65 gives 'A', while 65536
                // overflows and is refused.
                value = checked((char)(long)Math.Truncate(d));
            }
            else
            {
                // Other integers: the truncated value, refused when it does not fit.
                var truncated = Math.Truncate(d);
                // For a byte field 3.9 gives 3, while 300 makes ChangeType throw, which the catch
                // below turns into false, so the field keeps its value.
                value = Convert.ChangeType(checked((long)truncated), type, CultureInfo.InvariantCulture);
            }

            return true;
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException)
        {
            return false;
        }
    }

    /// <summary>
    /// Builds a new array or list rather than adding to the field's current one. Nesting is not
    /// limited here, but the parser's limit bounds it.
    /// </summary>
    private static bool TryList(JsonElement element, Type elementType, int depth, bool asArray, Type listType, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null)
        {
            value = asArray ? Array.CreateInstance(elementType, 0) : Activator.CreateInstance(listType);
            return true;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        // An int[] read from [1, "x", 3] becomes 1, 0, 3.
        var items = new List<object?>();
        foreach (var item in element.EnumerateArray())
        {
            // An element of the wrong kind becomes the element type's default, so indices stay where they were.
            items.Add(TryRead(item, elementType, null, depth + 1, out var read) ? read : DefaultOf(elementType));
        }

        if (asArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            value = array;
            return true;
        }

        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        value = list;
        return true;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
