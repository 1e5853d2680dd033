/*
 * Turns one JSON node into a CLR object of a requested type by recursion. The private TryRead
 * tests the type in a fixed order: simple values first, then engine references and adapted assets,
 * then arrays and lists, then structs and serializable classes. Containers call it again for each
 * item with a greater depth, while the scope is passed along unchanged to look up objects and
 * assets by name. A failure comes back as false with a reason, and each container puts its index
 * or field name in front as the calls unwind. Containers are handed out only once complete. The
 * number helpers keep no state and are internal, so they can be used on their own.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The reading half of <see cref="TemplateValues"/>: a document's JSON value into a member's value, guided by the
/// member's type. Never throws: a value that does not fit answers false with the reason.
/// </summary>
internal static class TemplateValueReader
{
    private const int MaxDepth = TemplateValues.MaxDepth;

    /// <summary>
    /// Starts the recursion at depth 0. The scope is consulted only for "$ref" and "$asset" objects
    /// and adapted assets; plain values never touch it.
    /// </summary>
    internal static bool TryRead(JsonNode? json, Type type, IValueScope scope, out object? value, out string? error) =>
        TryRead(json, type, scope, 0, out value, out error);

    /// <summary>
    /// The order of the type tests matters: enums, chars and numbers are value types too, so they
    /// must be handled before the general struct branch. Errors read from the outside in. For a
    /// list whose item 2 is a struct V with a float X given as "a", the result is: [2]: V.X: "a"
    /// does not fit Single.
    /// </summary>
    private static bool TryRead(JsonNode? json, Type type, IValueScope scope, int depth, out object? value, out string? error)
    {
        value = null;
        error = null;
        // Bounds the recursion, so a deeply nested document ends in an error instead of exhausting
        // the stack. The outermost value has depth 0, so depth MaxDepth itself is still accepted.
        if (depth > MaxDepth)
        {
            error = "values are nested too deeply";
            return false;
        }

        var underlying = Nullable.GetUnderlyingType(type);
        // JSON null arrives as a null node. It is a successful read with a null value for
        // reference types and for Nullable, so a caller must go by the returned flag and not by
        // whether the value is null.
        if (json is null)
        {
            if (!type.IsValueType || underlying is not null)
            {
                return true;
            }

            error = $"null does not fit {type.Name}";
            return false;
        }

        // From here on int? is read just like int. A boxed int can be stored in an int? member
        // through reflection, so nothing has to be wrapped again.
        if (underlying is not null)
        {
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (json is JsonValue v && v.TryGetValue<string>(out var s))
            {
                value = s;
                return true;
            }

            return Fail(json, type, out error);
        }

        if (type == typeof(bool))
        {
            if (json is JsonValue v && v.TryGetValue<bool>(out var b))
            {
                value = b;
                return true;
            }

            return Fail(json, type, out error);
        }

        if (type.IsEnum)
        {
            return TryReadEnum(json, type, out value, out error);
        }

        // JSON has no character type, so a char is written as a string of exactly one UTF-16 unit.
        // An empty string or a longer one is refused.
        if (type == typeof(char))
        {
            if (json is JsonValue v && v.TryGetValue<string>(out var s) && s.Length == 1)
            {
                value = s[0];
                return true;
            }

            return Fail(json, type, out error);
        }

        if (IsNumber(type))
        {
            return TryReadNumber(json, type, out value, out error);
        }

        // Must come before the serializable class branch: engine objects are only ever referred
        // to, never built from the fields in a document.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return TryReadReference(json, type, scope, out value, out error);
        }

        // For types that are not engine objects but that an adapter serves. This has to run before
        // the struct and class branches, which would take "$asset" for an ordinary member name. An
        // object with a second key is not treated as an asset name.
        if (json is JsonObject { Count: 1 } assetRef && assetRef["$asset"] is JsonValue assetName && assetName.TryGetValue<string>(out var adaptedName)
            && TemplateAssetAdapters.Serves(type))
        {
            return TemplateAssetAdapters.TryAdapt(adaptedName, type, scope.Assets, out value, out error);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // Only one-dimensional arrays are read. An array of arrays still works, because each
            // inner array is an element with rank 1 and is read by the recursive call.
            if (json is not JsonArray array || type.GetArrayRank() != 1)
            {
                return Fail(json, type, out error);
            }

            var result = Array.CreateInstance(elementType, array.Count);
            for (var i = 0; i < array.Count; i++)
            {
                if (!TryRead(array[i], elementType, scope, depth + 1, out var item, out error))
                {
                    error = $"[{i}]: {error}";
                    return false;
                }

                result.SetValue(item, i);
            }

            value = result;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (json is not JsonArray array)
            {
                return Fail(json, type, out error);
            }

            // The element type is known only at run time, so the list is made by reflection and
            // filled through the non-generic IList. The count is passed as the starting capacity,
            // not as a number of items.
            var list = (IList)Activator.CreateInstance(type, array.Count)!;
            for (var i = 0; i < array.Count; i++)
            {
                if (!TryRead(array[i], elementType, scope, depth + 1, out var item, out error))
                {
                    error = $"[{i}]: {error}";
                    return false;
                }

                list.Add(item);
            }

            value = list;
            return true;
        }

        if (type.IsValueType)
        {
            return TryReadStruct(json, type, scope, depth, out value, out error);
        }

        // A class must carry the Serializable attribute itself, as an inherited one does not
        // count, and needs a parameterless constructor, which may be private. Other classes, and
        // all interfaces, end at the error below.
        if (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            if (json is not JsonObject obj)
            {
                return Fail(json, type, out error);
            }

            // Running the constructor first means that fields the document leaves out keep the
            // values the constructor or the initializers gave them.
            var instance = ctor.Invoke(null);
            var fields = SerializableFields.Of(type);
            foreach (var (key, member) in obj)
            {
                // An exact match is tried over all fields before case is ignored, so a class with
                // both "speed" and "Speed" still gets the one named. An unknown key fails the
                // whole value instead of being skipped, which brings typos to light.
                var field = fields.FirstOrDefault(f => f.Name == key) ?? fields.FirstOrDefault(f => string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase));
                if (field is null)
                {
                    error = $"{type.Name} has no saved field \"{key}\"";
                    return false;
                }

                if (!TryRead(member, field.FieldType, scope, depth + 1, out var fieldValue, out error))
                {
                    error = $"{field.Name}: {error}";
                    return false;
                }

                field.SetValue(instance, fieldValue);
            }

            value = instance;
            return true;
        }

        error = $"{type.Name} values cannot be given in a document";
        return false;
    }

    private static bool TryReadEnum(JsonNode json, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (json is JsonValue v)
        {
            if (v.TryGetValue<string>(out var name))
            {
                // Names only: a number in quotes is not a name, and an undefined name is a typo, not a value.
                var parts = name.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                // Enum.TryParse alone would accept "3", so each part must first be a declared
                // name. "Red, Blue" splits into two names, and TryParse then combines their bits.
                // The length test is needed because All is true for an empty list, as with the
                // text ",".
                if (parts.Length > 0 && parts.All(p => Enum.GetNames(type).Contains(p, StringComparer.OrdinalIgnoreCase))
                    && Enum.TryParse(type, name, ignoreCase: true, out var parsed))
                {
                    value = parsed;
                    return true;
                }

                error = $"\"{name}\" is no value of {type.Name}";
                return false;
            }

            // An unquoted whole number is converted directly, without a look at the declared
            // names, so a combination of flags can also be given as its number.
            if (TryGetInteger(v, out var number))
            {
                value = Enum.ToObject(type, number);
                return true;
            }
        }

        return Fail(json, type, out error);
    }

    private static bool TryReadNumber(JsonNode json, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        // The double serves as a first test that the value is a number at all, and as the text for
        // errors. Decimal and integer targets go back to the JSON value, since a double would
        // round large numbers: 9007199254740993 would become 9007199254740992.
        if (json is not JsonValue v || !TryGetDouble(v, out var d))
        {
            return Fail(json, type, out error);
        }

        if (type == typeof(float))
        {
            value = (float)d;
            return true;
        }

        if (type == typeof(double))
        {
            value = d;
            return true;
        }

        if (type == typeof(decimal))
        {
            // A node parsed from text gives its digits directly as a decimal, so 0.1 stays exactly
            // 0.1. Nodes that hold a CLR value instead go through the double below.
            if (v.TryGetValue<JsonElement>(out var e) && e.TryGetDecimal(out var m))
            {
                value = m;
                return true;
            }

            // The cast to decimal throws for NaN and for values out of range, so both are turned
            // away first. The comparison uses >= because decimal.MaxValue rounds up when converted
            // to double, and that rounded value no longer fits.
            if (double.IsNaN(d) || Math.Abs(d) >= (double)decimal.MaxValue)
            {
                error = $"{d.ToString(CultureInfo.InvariantCulture)} is outside the range of {type.Name}";
                return false;
            }

            value = (decimal)d;
            return true;
        }

        if (!TryGetInteger(v, out var integer))
        {
            error = $"{d.ToString(CultureInfo.InvariantCulture)} is no whole number for {type.Name}";
            return false;
        }

        try
        {
            // ChangeType does the range check for the narrower types: 300 for a byte, or -1 for a
            // uint, throws OverflowException, which becomes an error text here.
            value = Convert.ChangeType(integer, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            error = $"{integer} is outside the range of {type.Name}";
            return false;
        }
    }

    private static bool TryReadReference(JsonNode json, Type type, IValueScope scope, out object? value, out string? error)
    {
        value = null;
        error = null;
        // A reference is an object with exactly one key, so "$ref" and "$asset" cannot be combined
        // and extra keys are refused.
        if (json is not JsonObject obj || obj.Count != 1)
        {
            return Fail(json, type, out error);
        }

        if (obj["$ref"] is JsonValue r && r.TryGetValue<string>(out var path))
        {
            // Checked before the lookup, so an asset type given a "$ref" gets an error about the
            // type and not about the path.
            if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type))
            {
                error = $"{type.Name} is no object or component, so it cannot refer to \"{path}\"";
                return false;
            }

            var target = scope.FindObject(path);
            if (target is null)
            {
                error = $"no object at \"{path}\" inside the template";
                return false;
            }

            // A member typed as the scene object gets the object found at the path. A component
            // type goes on to ask that object for its component.
            if (type.IsAssignableFrom(typeof(SceneObject)))
            {
                value = target;
                return true;
            }

            var component = target.GetComponent(type);
            if (component is null)
            {
                error = $"the object at \"{path}\" has no {type.Name}";
                return false;
            }

            value = component;
            return true;
        }

        if (obj["$asset"] is JsonValue a && a.TryGetValue<string>(out var name))
        {
            var asset = scope.Assets.ResolveAsset(name, type);
            // The resolver's answer is checked against the member's type as well, so an asset of
            // another kind is reported as not found and does not fail later when the member is
            // set.
            if (asset is null || !type.IsInstanceOfType(asset))
            {
                error = $"no {type.Name} asset named \"{name}\"";
                return false;
            }

            value = asset;
            return true;
        }

        return Fail(json, type, out error);
    }

    private static bool TryReadStruct(JsonNode json, Type type, IValueScope scope, int depth, out object? value, out string? error)
    {
        value = null;
        error = null;
        // This shortcut is taken only when every key is one that JsonShapes lists for the type. If
        // that read fails, the object is still tried field by field below.
        if (json is JsonObject shaped && Json.JsonShapes.Has(type) && shaped.All(m => Json.JsonShapes.Keys(type).Contains(m.Key))
            && Json.JsonShapes.TryRead(JsonSerializer.SerializeToElement(shaped), type, null, out value))
        {
            // Vectors, colours and boxes written as objects take the shapes the record utility gives them; an
            // object with other keys goes on to be read member by member (and refused for a key it lacks).
            return true;
        }

        var members = StructMembers(type);
        // The struct stays boxed while it is filled. SetValue changes the box in place, whereas
        // unboxing it to a local would make a copy and lose the writes.
        var boxed = Activator.CreateInstance(type)!;
        switch (json)
        {
            case JsonArray array:
                // A shorter array fills the leading fields and leaves the others as created: [1,
                // 2] for a struct of three floats sets the first two, and the third stays 0 unless
                // the struct's own constructor sets it. An empty array is refused.
                if (array.Count > members.Length || array.Count == 0)
                {
                    error = $"{type.Name} takes 1 to {members.Length} values, not {array.Count}";
                    return false;
                }

                for (var i = 0; i < array.Count; i++)
                {
                    if (!TryRead(array[i], members[i].FieldType, scope, depth + 1, out var item, out error))
                    {
                        error = $"{type.Name}.{members[i].Name}: {error}";
                        return false;
                    }

                    members[i].SetValue(boxed, item);
                }

                value = boxed;
                return true;
            case JsonObject obj:
                foreach (var (key, member) in obj)
                {
                    var field = members.FirstOrDefault(f => f.Name == key) ?? members.FirstOrDefault(f => string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase));
                    if (field is null)
                    {
                        error = $"{type.Name} has no member \"{key}\"";
                        return false;
                    }

                    if (!TryRead(member, field.FieldType, scope, depth + 1, out var item, out error))
                    {
                        error = $"{type.Name}.{field.Name}: {error}";
                        return false;
                    }

                    field.SetValue(boxed, item);
                }

                value = boxed;
                return true;
            // Only strings that begin with # are tried as colours; other strings, numbers and
            // booleans drop out of the switch to the general error.
            case JsonValue v when v.TryGetValue<string>(out var text) && text.StartsWith('#'):
                return TryReadHexColour(text, type, members, boxed, out value, out error);
        }

        return Fail(json, type, out error);
    }

    private static bool TryReadHexColour(string text, Type type, FieldInfo[] members, object boxed, out object? value, out string? error)
    {
        value = null;
        error = null;
        // The order red, green, blue, alpha must match the byte order used by the shifts below.
        // All four fields have to exist, even when the text gives no alpha.
        var channels = new[] { Json.JsonShapes.R, Json.JsonShapes.G, Json.JsonShapes.B, Json.JsonShapes.A }
            .Select(n => members.FirstOrDefault(f => string.Equals(f.Name, n, StringComparison.OrdinalIgnoreCase)))
            .ToArray();
        if (channels.Any(c => c is null))
        {
            error = $"{type.Name} is no colour, so \"{text}\" does not fit it";
            return false;
        }

        var hex = text[1..];
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed))
        {
            error = $"\"{text}\" is no #RRGGBB or #RRGGBBAA colour";
            return false;
        }

        // Six digits are moved up one byte and given full alpha, so both forms share one layout:
        // #FF8000 becomes 0xFF8000FF.
        if (hex.Length == 6)
        {
            packed = (packed << 8) | 0xFF;
        }

        for (var i = 0; i < 4; i++)
        {
            // Takes the bytes from the top down, with shifts of 24, 16, 8 and 0. For 0xFF8000FF
            // that gives 255, 128, 0 and 255; a float channel stores 128 as 128 / 255, about
            // 0.502.
            var channel = (byte)(packed >> (24 - (8 * i)));
            var field = channels[i]!;
            object channelValue = field.FieldType == typeof(byte) ? channel
                : field.FieldType == typeof(float) ? channel / 255f
                : field.FieldType == typeof(double) ? channel / 255d
                : null!;
            if (channelValue is null)
            {
                error = $"{type.Name}.{field.Name} is no byte or float channel";
                return false;
            }

            field.SetValue(boxed, channelValue);
        }

        value = boxed;
        return true;
    }

    /// <summary>
    /// Sets the reason and returns false, so a caller can leave with a single return. Text over 60
    /// characters is cut to 57 plus three dots, which keeps a large object from flooding the
    /// message.
    /// </summary>
    private static bool Fail(JsonNode json, Type type, out string? error)
    {
        var text = json.ToJsonString();
        if (text.Length > 60)
        {
            text = text[..57] + "...";
        }

        error = $"{text} does not fit {type.Name}";
        return false;
    }

    internal static bool TryGetDouble(JsonValue value, out double number)
    {
        // A parsed node is backed by a JsonElement, and one made in code holds a CLR value. The
        // kind is tested first because TryGetDouble on an element throws if it is not a number, so
        // "5" in quotes is refused.
        if (value.TryGetValue<JsonElement>(out var element))
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out number))
            {
                return true;
            }

            number = 0;
            return false;
        }

        // A value made in code is asked for under one CLR type after another, since a stored float
        // or int is not handed out as a double.
        if (value.TryGetValue(out double d))
        {
            number = d;
            return true;
        }

        if (value.TryGetValue(out float f))
        {
            number = f;
            return true;
        }

        if (value.TryGetValue(out long l))
        {
            number = l;
            return true;
        }

        if (value.TryGetValue(out int i))
        {
            number = i;
            return true;
        }

        if (value.TryGetValue(out decimal m))
        {
            number = (double)m;
            return true;
        }

        number = 0;
        return false;
    }

    internal static bool TryGetInteger(JsonValue value, out long number)
    {
        if (value.TryGetValue<JsonElement>(out var element))
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out number))
            {
                return true;
            }

            number = 0;
            return false;
        }

        if (value.TryGetValue(out long l))
        {
            number = l;
            return true;
        }

        if (value.TryGetValue(out int i))
        {
            number = i;
            return true;
        }

        // Covers whole numbers held in code as a floating or decimal value: 3.0 gives 3 and 3.5 is
        // refused. NaN fails because it never equals itself.
        if (TryGetDouble(value, out var d) && Math.Floor(d) == d && d is >= long.MinValue and <= long.MaxValue)
        {
            number = (long)d;
            return true;
        }

        number = 0;
        return false;
    }

    /// <summary>
    /// Must agree with TryReadNumber: a type listed here needs a branch there or a conversion from
    /// long through Convert.ChangeType. Char and bool are left out because TryRead handles them
    /// itself.
    /// </summary>
    internal static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) || type == typeof(short)
        || type == typeof(byte) || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong)
        || type == typeof(decimal);

    /// <summary>The members of a struct that arrays fill in order: its public fields, else its saved fields.</summary>
    internal static FieldInfo[] StructMembers(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        // The marked non-public fields count only when there is no public field at all; the two
        // groups are never mixed.
        if (fields.Length == 0)
        {
            fields = type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic).Where(f => f.IsDefined(typeof(SavedFieldAttribute))).ToArray();
        }

        // Reflection promises no order for GetFields, so the metadata token, which normally
        // follows declaration order, fixes it. Arrays are matched by position, so reordering a
        // struct's fields changes what existing documents mean.
        return fields.OrderBy(f => f.MetadataToken).ToArray();
    }
}
