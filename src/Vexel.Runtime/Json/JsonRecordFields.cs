using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Json;

/// <summary>
/// The members the record utility reads and writes: public instance fields and non-public ones marked
/// <see cref="SavedFieldAttribute"/>, base class first, in declaration order; read-only, constant,
/// <see cref="NonSerializedAttribute"/> and compiler-made fields are left out, and so are fields of kinds
/// the utility cannot hold (delegates, dictionaries, interfaces, scene objects and components).
/// </summary>
internal static class JsonRecordFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static bool IsSupported(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(object))
        {
            return true;
        }

        if (typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsByRefLike || typeof(EngineObject).IsAssignableFrom(type)
            || typeof(IDictionary).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract)
        {
            return false;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSupported(type.GetGenericArguments()[0]);
        }

        return type.IsValueType || type.IsClass;
    }

    private static FieldInfo[] Collect(Type type) => SerializableFields.CollectSaved(type, static _ => false, IsSupported);
}
