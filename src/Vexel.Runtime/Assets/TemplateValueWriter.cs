/*
 * Turns a member value into a JSON node by testing its runtime type in a fixed order: scalars and
 * engine objects first, then lists, structs and serializable classes. Write calls itself for
 * elements and members, passing both naming callbacks along unchanged and raising the depth by one
 * each time. WriteReference ends the walk at an engine object, so its own fields are not expanded
 * here. Null stands both for a null value and for one that has no JSON form.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>The writing half of <see cref="TemplateValues"/>: a member's value as a document's JSON value.</summary>
internal static class TemplateValueWriter
{
    private const int MaxDepth = TemplateValues.MaxDepth;

    /// <summary>
    /// The JSON form of a member value. References to objects inside the written tree become <c>$ref</c> paths
    /// (through <paramref name="pathOf"/>), other engine objects <c>$asset</c> names (through
    /// <paramref name="assetNameOf"/>), or null when neither knows them.
    /// </summary>
    internal static JsonNode? Write(object? value, Func<SceneObject, string?> pathOf, Func<EngineObject, string?> assetNameOf, int depth = 0)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case char c:
                return JsonValue.Create(c.ToString());
            case float f:
                // JSON numbers cannot express NaN or infinity, so such a value is written as 0.
                return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(0f);
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(0d);
            case decimal m:
                return JsonValue.Create(m);
            case Enum e:
                var name = Enum.GetName(e.GetType(), e);
                // A value without a name of its own, such as 3 when only 1 and 2 are named, is
                // written as its number.
                return name is not null ? JsonValue.Create(name) : JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture));
            case int or long or short or byte or sbyte or ushort or uint:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong ul:
                return JsonValue.Create(ul);
            case EngineObject engineObject:
                return WriteReference(engineObject, pathOf, assetNameOf);
        }

        // Scalars and references have already returned, so the limit only cuts containers: one at
        // depth 16 is still written, one at depth 17 becomes null. This also ends the recursion
        // when serializable objects refer to each other in a circle.
        if (depth > MaxDepth)
        {
            return null;
        }

        var type = value.GetType();
        // The match is on the exact generic type, so a class derived from List<> is not written as
        // an array.
        if (value is IList list && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var array = new JsonArray();
            foreach (var item in list)
            {
                array.Add(Write(item, pathOf, assetNameOf, depth + 1));
            }

            return array;
        }

        if (type.IsValueType)
        {
            var members = TemplateValueReader.StructMembers(type);
            // A struct of numbers only becomes a bare array in StructMembers order, so a Vector3
            // of 1, 2, 3 gives [1,2,3]; reordering members changes what the positions mean.
            if (members.Length > 0 && members.All(m => TemplateValueReader.IsNumber(m.FieldType)))
            {
                var array = new JsonArray();
                foreach (var member in members)
                {
                    array.Add(Write(member.GetValue(value), pathOf, assetNameOf, depth + 1));
                }

                return array;
            }

            var obj = new JsonObject();
            foreach (var member in members)
            {
                obj[member.Name] = Write(member.GetValue(value), pathOf, assetNameOf, depth + 1);
            }

            return obj;
        }

        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var obj = new JsonObject();
            foreach (var field in SerializableFields.Of(type))
            {
                obj[field.Name] = Write(field.GetValue(value), pathOf, assetNameOf, depth + 1);
            }

            return obj;
        }

        return null;
    }

    private static JsonNode? WriteReference(EngineObject target, Func<SceneObject, string?> pathOf, Func<EngineObject, string?> assetNameOf)
    {
        if (target.IsDestroyed)
        {
            return null;
        }

        var sceneObject = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (sceneObject is not null)
        {
            var path = pathOf(sceneObject);
            return path is null ? null : new JsonObject { ["$ref"] = path };
        }

        var name = assetNameOf(target);
        return name is null ? null : new JsonObject { ["$asset"] = name };
    }
}
